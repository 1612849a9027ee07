/*
 * Starts the game and runs its windowed frame loop. Main hands control to the host along with
 * callbacks; the host calls back into RunWindowed when a window is wanted. That method builds the
 * window, renderer, UI and audio in turn, loops over frames, then takes them down. Results travel
 * back to Main through static fields, here and in BenchRun, and are printed once the host has
 * returned.
 */
using Darkroom.Desktop.Audio;
using Darkroom.Desktop.Input;
using Darkroom.Desktop.Render;
using Darkroom.Desktop.Ui;
using Darkroom.Platform;
using Raylib_cs;

namespace Darkroom.Desktop;

public static class Program
{
    /// <summary>"validate FILE…", --help and --headless are handled by the host; everything else opens the window.</summary>
    public static int Main(string[] args)
    {
        StartTimer.Mark("runtime");
        TypeRegistry.AddAssembly(typeof(Darkroom.Game.GameControll).Assembly);
        int code = GameHost.Main(args, RunWindowed, MakeAutoPlayer, Darkroom.Game.AutoplaySoak.Run);
        // Each line stays null unless its mode ran and got far enough: a bench that measured no
        // frame has a result line but no split line.
        if (BenchRun.SplitLine != null) Console.WriteLine(BenchRun.SplitLine);
        if (BenchRun.ResultLine != null) Console.WriteLine(BenchRun.ResultLine);
        if (_autoPlayer?.ResultLine != null) Console.WriteLine(_autoPlayer.ResultLine);
        if (_startLine != null) Console.WriteLine(_startLine);
        return code;
    }

    /// <summary>
    /// Kept when the host asks for the device, so that Main can read its result after the run.
    /// </summary>
    private static Darkroom.Game.AutoPlayer? _autoPlayer;
    /// <summary>
    /// Set only once the awaited scene has been presented under TimeStart; a start that fails
    /// leaves it null and prints nothing.
    /// </summary>
    private static string? _startLine;

    private static IInputDevice MakeAutoPlayer(HostOptions options) =>
        _autoPlayer = new Darkroom.Game.AutoPlayer(options.Seed ?? 0) { QuitAtEnd = true };

    /// <summary>The window and its frame loop: poll devices, step the engine, draw the world, the UI on top, present.</summary>
    private static int RunWindowed(HostOptions options)
    {
        using var host = GameHost.Create(options, out var error, MakeAutoPlayer);
        if (host == null) { Console.Error.WriteLine(Log.Clean("darkroom: " + error)); return 1; }
        var engine = host.Engine;
        Application.Opener = AddressOpener.Open;
        StartTimer.Mark("host");

        if (!Window.Open(options)) { Console.Error.WriteLine("darkroom: cannot open a window (no display?); --headless runs without one"); return 1; }
        StartTimer.Mark("window");
        // Made after the window, whose graphics context the shaders need.
        var renderer = new Renderer(host.ContentRoot);
        if (!renderer.Ready) { Window.Close(); Console.Error.WriteLine("darkroom: the shaders could not be built (see the log)"); return 1; }
        StartTimer.Mark("shaders");
        engine.Input.Devices.Add(new DesktopInput(options.Touch));
        var debug = new DebugView(renderer);
        UiRenderer.RenderTextureLookup = name => Renderer.TryGetTargetTexture(name, out var texture) ? texture : null;
        UiRenderer.Load();
        StartTimer.Mark("ui");
        AudioDevice.Start(engine);
        StartTimer.Mark("audio");

        int exitCode = 0;
        // A failed scene does not return here: the code 1 stops the loop before its first frame,
        // and the teardown below still runs.
        if (!host.OpenFirstScene()) exitCode = 1;
        StartTimer.Mark("scene");
        var bench = options.Bench ? new BenchRun(options.Frames) : null;
        // A screenshot run ends at --frames or 30, and this wins over a bench. A bench uses its
        // own limit, which is at least 160 even for --frames 50. Otherwise --frames counts, or
        // there is no practical limit.
        int stopAfter = options.Screenshot != null ? options.Frames ?? 30 : bench?.Frames ?? options.Frames ?? int.MaxValue;

        for (int frame = 1; exitCode == 0 && frame <= stopAfter && !Raylib.WindowShouldClose() && !Application.QuitRequested && bench?.Done(frame) != true; frame++)
        {
            Window.HandleKeys(debug);
            Window.ApplySettings(options);
            engine.Input.WindowFocused = Raylib.IsWindowFocused();
            // Read after the keys and settings, which may resize the window, and before the step,
            // so game and drawing share one size.
            Screen.Width = Raylib.GetScreenWidth();
            Screen.Height = Raylib.GetScreenHeight();
            Window.ApplyCursor();

            // Benchmarks, screenshots and scripted runs step by a fixed 1/60 s, so frame N is the same every run.
            engine.Step(bench != null || options.Screenshot != null || host.Script != null || options.Autoplay ? 1f / 60f : Raylib.GetFrameTime());
            var scene = engine.ActiveScene;
            // Runs after the step, so a script it sets is first played by the next step, while a
            // camera it turns shows in this frame.
            bench?.Drive(engine, frame);
            AudioDevice.Update();
            bench?.Mark(BenchRun.Phase.Step);

            // Laid out before the world is drawn because the renderer is told whether the UI
            // covers the screen.
            bool covered = scene != null && UiRenderer.Prepare(scene, Screen.Width, Screen.Height);
            bench?.Mark(BenchRun.Phase.Ui);
            Raylib.BeginDrawing();
            renderer.Render(scene, Screen.Width, Screen.Height, screenCovered: covered);
            bench?.Mark(BenchRun.Phase.World);
            if (scene != null) UiRenderer.Draw(Screen.Width, Screen.Height);
            debug.DrawOverlay(scene);
            // Second UI mark of the frame; marks add up, so 0.4 ms of preparing and 0.6 ms of
            // drawing count as 1.0 ms.
            bench?.Mark(BenchRun.Phase.Ui);
            // F12 keeps the picture as it was, without the window's note; flagged and scripted shots show the note too.
            if (Window.ScreenshotKey(engine.Input))
            {
                var path = Window.ScreenshotPath(host.DataDir);
                Window.Note(Window.SaveScreenshot(path) ? "screenshot saved: " + Path.GetFileName(path) : "the screenshot could not be written");
            }
            Window.DrawNote(Screen.Width, Screen.Height);
            // Taken before EndDrawing, while this frame's picture can still be read back. A failed
            // write sets the exit code, which also ends the loop.
            if (frame == stopAfter && options.Screenshot != null && !Window.SaveScreenshot(options.Screenshot)) exitCode = 1;
            if (host.Script?.TakeScreenshotRequest() is { } shot && !Window.SaveScreenshot(shot)) exitCode = 1;
            Raylib.EndDrawing();
            // Called after EndDrawing so that the wait for the present is charged to this frame.
            bench?.FrameDone(frame, renderer);
            if (options.TimeStart)
            {
                if (frame == 1) StartTimer.Mark("first_frame");
                // The menu (or the scene the flags name) is up once a frame of it has been presented.
                if (scene != null && (options.Scene != null ? scene.Name == options.Scene : scene.Find<Darkroom.Game.MainMenu>() != null))
                {
                    // Must be the last mark before Line, which takes the last mark as the total.
                    StartTimer.Mark("to_menu");
                    _startLine = StartTimer.Line();
                    break;
                }
                if (frame == StartTimer.MaxFrames) { Console.Error.WriteLine($"darkroom: the menu did not open in {frame} frames"); exitCode = 1; }
            }
        }

        // Reported before Dispose, as it reads the renderer's last figures; the window closes last
        // because the others release resources that depend on it.
        bench?.Report(renderer);
        AudioDevice.Stop();
        UiRenderer.Unload();
        renderer.Dispose();
        Window.Close();
        // Read while the run's engine is still there: the host ends it on the way out.
        return exitCode != 0 ? exitCode : Application.ExitCode;
    }
}
