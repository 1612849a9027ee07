using Darkroom.Platform;
using Raylib_cs;

namespace Darkroom.Desktop;

/// <summary>The game window: opening it by the flags, full screen toggles, the captured mouse, screenshots.</summary>
public static class Window
{
    private static bool _cursorLocked;

    /// <summary>Opens the window; false when there is no display to open it on.</summary>
    public static bool Open(HostOptions options)
    {
        // Without a display the window library cannot start (and does not recover): say so first.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return false;
        var flags = ConfigFlags.ResizableWindow;
        if (!options.Bench) flags |= ConfigFlags.VSyncHint;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, "Darkroom");
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetExitKey(KeyboardKey.Null);   // Esc pauses the game; it does not close the window
        Raylib.SetTargetFPS(0);
        if (options.Fullscreen) ToggleFullscreen();
        _cursorLocked = false;
        return true;
    }

    public static void Close()
    {
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }

    /// <summary>F11 or Alt+Enter: full screen on or off; F3: the debug view.</summary>
    public static void HandleKeys(DebugView debug)
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter))) ToggleFullscreen();
        if (Raylib.IsKeyPressed(KeyboardKey.F3)) debug.Visible = !debug.Visible;
    }

    /// <summary>Borderless full screen at the monitor's size (no video mode change).</summary>
    private static void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

    /// <summary>Captures the mouse while the game wants it locked and frees it while a panel needs the pointer.</summary>
    public static void ApplyCursor()
    {
        bool want = Cursor.Locked && Raylib.IsWindowFocused();
        if (want == _cursorLocked) return;
        if (want) Raylib.DisableCursor(); else Raylib.EnableCursor();
        _cursorLocked = want;
    }

    /// <summary>Writes what has been drawn so far this frame (world and UI) as a PNG.</summary>
    public static bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool ok;
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            ok = Raylib.ExportImage(image, full);
            if (ok) Log.Info($"screenshot: {full} ({image.Width}x{image.Height})");
            else Console.Error.WriteLine($"darkroom: cannot write the screenshot {full}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"darkroom: cannot write the screenshot {path}: {ex.Message}");
            ok = false;
        }
        Raylib.UnloadImage(image);
        return ok;
    }
}
