using System.Diagnostics;

namespace Darkroom.Platform;

/// <summary>
/// Makes the engine the way the game runs it: the data folder, the log file, the preference
/// file, the seed, the scenes of the content index, and the first scene. The desktop host
/// steps and draws it; <see cref="RunHeadless"/> steps it with no window.
/// </summary>
public sealed class GameHost : IDisposable
{
    private GameHost(HostOptions options, string dataDir, string contentRoot, ContentIndex index, Engine engine, SceneFileSource scenes, InputScript? script)
    {
        Script = script;
        Options = options;
        DataDir = dataDir;
        ContentRoot = contentRoot;
        Index = index;
        Engine = engine;
        Scenes = scenes;
    }

    public HostOptions Options { get; }
    public string DataDir { get; }
    public string ContentRoot { get; }
    public ContentIndex Index { get; }
    public Engine Engine { get; }
    public SceneFileSource Scenes { get; }
    /// <summary>The input script of --input-script, polled after the real devices; null without one.</summary>
    public InputScript? Script { get; }

    /// <summary>$XDG_DATA_HOME/darkroom, else ~/.local/share/darkroom.</summary>
    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "darkroom");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? ".";
        return Path.Combine(home, ".local", "share", "darkroom");
    }

    /// <summary>
    /// Makes the engine from the options (it becomes the current one). Null, with a message in
    /// <paramref name="error"/>, when the content cannot be read.
    /// </summary>
    public static GameHost? Create(HostOptions options, out string error, Func<HostOptions, IInputDevice>? autoplay = null)
    {
        error = "";
        if (!options.IsValid) { error = options.Error!; return null; }
        InputScript? script = null;
        if (options.InputScript != null && (script = options.TakeReadScript() ?? InputScript.Load(options.InputScript, out error)) == null) return null;
        string dataDir = Path.GetFullPath(options.DataDir ?? DefaultDataDir());
        string contentRoot = Path.GetFullPath(options.ContentDir ?? ContentPaths.DefaultRoot());
        int seed = options.Seed ?? Environment.TickCount;
        // The engine is made first: the run's log file, its quit request and its pointer are its own.
        var engine = new Engine(new EngineOptions
        {
            Seed = seed,
            PreferenceBackend = new PreferenceFile(dataDir),
            SettingsBackend = new PreferenceFile(dataDir, PreferenceFile.SettingsFileName),
            ContentRoot = contentRoot,
            LogFolder = dataDir,
        });
        var problems = new List<string>();
        var index = ContentIndex.Read(contentRoot, problems);
        foreach (var p in problems) Log.Error(p);
        if (index.Scenes.Count == 0)
        {
            error = $"no scenes found: the content index in {contentRoot} lists none";
            engine.Shutdown();
            return null;
        }
        var scenes = new SceneFileSource(index);
        engine.Scenes.Source = scenes;
        engine.Input.TouchMode = options.Touch;
        if (script != null)
        {
            script.HasWindow = !options.Headless;
            script.QuitAtEnd = true;
            engine.Input.Script = script;
        }
        // The player that plays by itself is the game's; it feeds the same input as a script.
        if (options.Autoplay && autoplay != null) engine.Input.Script = autoplay(options);
        Log.Info($"darkroom: data in {dataDir}, seed {seed}");
        return new GameHost(options, dataDir, contentRoot, index, engine, scenes, script);
    }

    /// <summary>The scene to open first: --scene, else the index's start scene.</summary>
    public string FirstSceneName => Options.Scene ?? Index.StartScene;

    /// <summary>Opens the first scene; false (with a log line) when it cannot be opened.</summary>
    public bool OpenFirstScene()
    {
        var name = FirstSceneName;
        if (name.Length == 0) { Log.Error("no scene to open: give --scene NAME or a startScene in the content index"); return false; }
        return Engine.Scenes.Load(name);
    }

    /// <summary>Ends the engine (its log file closes with it).</summary>
    public void Dispose() => Engine.Shutdown();

    /// <summary>Runs the first scene for --frames frames of 1/60 s with no window. Returns the exit code.</summary>
    public static int RunHeadless(HostOptions options, Func<HostOptions, IInputDevice>? autoplay = null)
    {
        try
        {
            if (!options.IsValid) { Console.Error.WriteLine(Log.Clean("darkroom: " + options.Error)); return HostOptions.UsageExitCode; }
            using var host = Create(options, out var error, autoplay);
            if (host == null) { Console.Error.WriteLine(Log.Clean("darkroom: " + error)); return 1; }
            if (!host.OpenFirstScene()) return 1;
            var script = host.Script;
            // A script or the autoplayer runs until its end (both are limited); --frames then caps it.
            int frames = options.Frames ?? (script != null || options.Autoplay ? int.MaxValue : HostOptions.DefaultHeadlessFrames);
            var watch = Stopwatch.StartNew();
            int ran = 0;
            for (; ran < frames && !Application.QuitRequested; ran++) host.Engine.Step(1f / 60f);
            Log.Info($"headless: {ran} frames of '{host.Engine.ActiveScene?.Name}' in {watch.Elapsed.TotalMilliseconds:F0} ms");
            return ScriptResult(script);
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"darkroom: the run failed: {ex.GetType().Name}: {ex.Message}");
            return 1;
        }
    }

    /// <summary>The exit code a scripted headless run ends with.</summary>
    private static int ScriptResult(InputScript? script)
    {
        if (script == null) return 0;
        if (script.State == InputScript.Outcome.Running)
        {
            Console.Error.WriteLine($"darkroom: input script {script.FileName}: the run stopped at frame {script.Frame} before the script's end");
            return InputScript.FailedExitCode;
        }
        return script.ExitCode;
    }

    /// <summary>
    /// The whole command line: "validate FILE…", "format FILE…", --help, --headless, the hidden durability
    /// writer, and otherwise the windowed game given by the desktop host.
    /// </summary>
    public static int Main(string[] args, Func<HostOptions, int> runWindowed, Func<HostOptions, IInputDevice>? autoplay = null,
        Func<HostOptions, int>? soak = null)
    {
        if (args.Length > 0 && args[0] == "validate") return SceneValidator.Run(args[1..]);
        if (args.Length > 0 && args[0] == "format") return SceneFormatter.Run(args[1..]);
        var options = HostOptions.Parse(args);
        if (!options.IsValid)
        {
            Console.Error.WriteLine(Log.Clean("darkroom: " + options.Error));
            Console.Error.WriteLine("run with --help to see the flags");
            return HostOptions.UsageExitCode;
        }
        if (options.Help) { Console.WriteLine(HostOptions.HelpText); return 0; }
        if (options.InputScript != null)
        {
            // Read and checked once, before anything starts; the host plays this one.
            var script = InputScript.Load(options.InputScript, out var scriptError);
            if (script == null)
            {
                Console.Error.WriteLine(Log.Clean("darkroom: " + scriptError));
                return HostOptions.UsageExitCode;
            }
            options.KeepReadScript(script);
        }
        if ((options.Autoplay && autoplay == null) || (options.AutoplaySoakMinutes != null && soak == null))
        {
            Console.Error.WriteLine("darkroom: this build cannot play by itself");
            return HostOptions.UsageExitCode;
        }
        if (options.AutoplaySoakMinutes != null) return soak!(options);
        if (options.Headless) return RunHeadless(options, autoplay);
        try
        {
            int code = runWindowed(options);
            return code != 0 ? code : Application.ExitCode;
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"darkroom: the game stopped: {ex.GetType().Name}: {ex.Message}");
            return 1;
        }
    }
}
