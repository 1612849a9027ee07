using Darkroom.Platform;
using Raylib_cs;

namespace Darkroom.Desktop;

/// <summary>The game window: opening it by the flags, full screen toggles, the captured mouse, screenshots.</summary>
public static class Window
{
    private static bool _cursorLocked;

    private static bool _full, _vsync;
    private static int _cap = -1, _width, _height;
    private static bool _fixedSize;
    private static string? _note;
    private static double _noteUntil;

    /// <summary>
    /// Opens the window; false when there is no display to open it on. Size and mode come from
    /// the flags, else from the last run (the settings), else 1280 × 720 in a window.
    /// </summary>
    public static bool Open(HostOptions options)
    {
        // Without a display the window library cannot start (and does not recover): say so first.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return false;
        // Benchmarks and flag-given sizes are what they say; otherwise the player's last window comes back.
        _fixedSize = options.Bench || options.Windowed || options.Fullscreen;
        int w = options.WindowWidth, h = options.WindowHeight;
        if (!_fixedSize)
        {
            w = PlayerSettings.GetInt(PlayerSettings.WindowWidth, w, MinWidth, 16384);
            h = PlayerSettings.GetInt(PlayerSettings.WindowHeight, h, MinHeight, 16384);
        }
        _vsync = !options.Bench && PlayerSettings.GetBool(PlayerSettings.VSync, true);
        var flags = ConfigFlags.ResizableWindow;
        if (_vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(w, h, "Darkroom");
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetExitKey(KeyboardKey.Null);   // Esc pauses the game; it does not close the window
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        Raylib.SetTargetFPS(0);   // the frame cap of the settings follows on the first frame
        _cap = -1;
        _full = false;
        _width = w; _height = h;
        if (options.Quality is { } quality) QualitySettings.SetQualityLevel(quality);
        else if (!options.Bench && Engine.Current.Settings.HasKey(PlayerSettings.Quality))
            QualitySettings.SetQualityLevel(PlayerSettings.GetInt(PlayerSettings.Quality, QualitySettings.Level, 0, 2));
        _seenFull = PlayerSettings.GetBool(PlayerSettings.Fullscreen);
        _seenSize = StoredSize();
        bool full = options.Fullscreen || (!_fixedSize && _seenFull);
        if (full) SetFullscreen(true);
        // A size kept from a bigger monitor than this one is brought within it.
        else if (!_fixedSize && MonitorSize() is var (mw, mh) && (w > mw || h > mh)) Resize(w, h);
        _cursorLocked = false;
        return true;
    }

    public const int MinWidth = 640, MinHeight = 360;

    /// <summary>
    /// Brings the window to the settings (mode, size, vsync, frame cap) once a frame, and keeps a
    /// size the player dragged the window to, so the next run opens the same.
    /// </summary>
    public static void ApplySettings(HostOptions options)
    {
        if (options.Bench) return;
        var settings = Engine.Current.Settings;
        // A setting is followed when it changes; what it was at the start is in force already (or the flags are).
        bool wantFull = PlayerSettings.GetBool(PlayerSettings.Fullscreen);
        if (wantFull != _seenFull)
        {
            _seenFull = wantFull;
            SetFullscreen(wantFull);
            // Back in a window: the size chosen meanwhile, rather than the one before full screen.
            if (!wantFull && StoredSize() is var (fw, fh) && (fw != Raylib.GetScreenWidth() || fh != Raylib.GetScreenHeight())) Resize(fw, fh);
        }

        bool vsync = PlayerSettings.GetBool(PlayerSettings.VSync, true);
        if (vsync != _vsync)
        {
            if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint); else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            _vsync = vsync;
        }
        int cap = PlayerSettings.GetInt(PlayerSettings.FrameCap, 0, 0, 1000);
        if (cap != _cap) { Raylib.SetTargetFPS(cap); _cap = cap; }

        var wanted = StoredSize();
        if (wanted != _seenSize)
        {
            _seenSize = wanted;
            if (!_full && wanted is var (w, h)) Resize(w, h);
        }
        if (!_full && Raylib.IsWindowResized())
        {
            // Dragged by the player: remembered as it is.
            _width = Raylib.GetScreenWidth();
            _height = Raylib.GetScreenHeight();
            settings.SetInt(PlayerSettings.WindowWidth, _width);
            settings.SetInt(PlayerSettings.WindowHeight, _height);
            _seenSize = (_width, _height);
        }
    }

    private static bool _seenFull;
    private static (int, int)? _seenSize;

    private static (int, int)? StoredSize()
    {
        var settings = Engine.Current.Settings;
        if (!settings.HasKey(PlayerSettings.WindowWidth) || !settings.HasKey(PlayerSettings.WindowHeight)) return null;
        return (PlayerSettings.GetInt(PlayerSettings.WindowWidth, 1280, MinWidth, 16384), PlayerSettings.GetInt(PlayerSettings.WindowHeight, 720, MinHeight, 16384));
    }

    /// <summary>A new size, never larger than the monitor and centred on it, so the window cannot end up out of reach.</summary>
    private static void Resize(int w, int h)
    {
        var (mw, mh) = MonitorSize();
        int cw = Math.Clamp(w, MinWidth, Math.Max(MinWidth, mw - 40)), ch = Math.Clamp(h, MinHeight, Math.Max(MinHeight, mh - 80));
        Raylib.SetWindowSize(cw, ch);
        var origin = Raylib.GetMonitorPosition(Raylib.GetCurrentMonitor());
        Raylib.SetWindowPosition((int)origin.X + Math.Max(0, (mw - cw) / 2), (int)origin.Y + Math.Max(0, (mh - ch) / 2));
        _width = w; _height = h;
        if (cw != w || ch != h) Log.Info($"window: {w}x{h} does not fit the {mw}x{mh} monitor; {cw}x{ch} instead");
    }

    private static (int, int) MonitorSize()
    {
        int m = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        return mw > 0 && mh > 0 ? (mw, mh) : (1920, 1080);
    }

    private static void SetFullscreen(bool on)
    {
        if (on == _full) return;
        if (on && !_fixedSize && Engine.HasCurrent)
        {
            // The window's size is kept for the way back (and shown as the window size meanwhile).
            var settings = Engine.Current.Settings;
            settings.SetInt(PlayerSettings.WindowWidth, Raylib.GetScreenWidth());
            settings.SetInt(PlayerSettings.WindowHeight, Raylib.GetScreenHeight());
            _seenSize = StoredSize();
        }
        Raylib.ToggleBorderlessWindowed();
        _full = on;
    }

    /// <summary>A short note on the screen for a few seconds (drawn by <see cref="DrawNote"/>).</summary>
    public static void Note(string text)
    {
        _note = text;
        _noteUntil = Raylib.GetTime() + 3.0;
    }

    /// <summary>Draws the note while it lasts, fading over its last half second.</summary>
    public static void DrawNote(int width, int height)
    {
        if (_note == null) return;
        double left = _noteUntil - Raylib.GetTime();
        if (left <= 0) { _note = null; return; }
        Darkroom.Desktop.Ui.UiRenderer.DrawNote(_note, (float)Math.Min(1.0, left / 0.5), width, height);
    }

    public static void Close()
    {
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }

    /// <summary>F11 or Alt+Enter: full screen on or off (kept for the next run); F3: the debug view.</summary>
    public static void HandleKeys(DebugView debug)
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter)))
        {
            SetFullscreen(!_full);
            // Kept for the next run (and the settings screen shows it).
            PlayerSettings.SetBool(PlayerSettings.Fullscreen, _full);
            _seenFull = _full;
        }
        if (Raylib.IsKeyPressed(KeyboardKey.F3)) debug.Visible = !debug.Visible;
    }

    /// <summary>F12 went down this frame (on the keyboard or in a script): a screenshot is wanted.</summary>
    public static bool ScreenshotKey(VirtualInput input) => input.GetKeyDown(Key.F12);

    /// <summary>Where F12 puts a screenshot: the data folder's screenshots, named by the moment.</summary>
    public static string ScreenshotPath(string dataDir)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string path = Path.Combine(dataDir, "screenshots", $"darkroom-{stamp}.png");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(dataDir, "screenshots", $"darkroom-{stamp}-{n}.png");
        return path;
    }

    /// <summary>Captures the mouse while the game wants it locked and frees it while a panel needs the pointer (or the window is not in front).</summary>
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
