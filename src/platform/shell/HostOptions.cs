using System.Globalization;

namespace Darkroom.Platform;

/// <summary>
/// The command line of the game. <see cref="Parse"/> never throws: a bad flag or value leaves
/// <see cref="Error"/> set (the caller prints it and exits with <see cref="UsageExitCode"/>).
/// </summary>
public sealed class HostOptions
{
    /// <summary>Exit code for a command line that cannot be understood.</summary>
    public const int UsageExitCode = 2;

    public string? Scene { get; private set; }
    public string? DataDir { get; private set; }
    public int? Seed { get; private set; }
    public int WindowWidth { get; private set; } = 1280;
    public int WindowHeight { get; private set; } = 720;
    /// <summary>Whether --windowed was given.</summary>
    public bool Windowed { get; private set; }
    public bool Fullscreen { get; private set; }
    public bool Touch { get; private set; }
    public string? Screenshot { get; private set; }
    /// <summary>Frames to run; null when not given.</summary>
    public int? Frames { get; private set; }
    public bool Bench { get; private set; }
    /// <summary>Whether --time-start was given: the time from the process's start to the menu's first frame is printed.</summary>
    public bool TimeStart { get; private set; }
    /// <summary>The quality level to draw at (--quality 0..2), over the player's setting; null when not given.</summary>
    public int? Quality { get; private set; }
    public bool Headless { get; private set; }
    public bool Help { get; private set; }
    /// <summary>A file of scripted input (--input-script), played frame by frame; null when not given.</summary>
    public string? InputScript { get; private set; }

    /// <summary>The script of --input-script once the command line has read and checked it, handed to the one host that plays it.</summary>
    private Darkroom.Platform.InputScript? _readScript;
    internal void KeepReadScript(Darkroom.Platform.InputScript script) => _readScript = script;
    internal Darkroom.Platform.InputScript? TakeReadScript()
    {
        var s = _readScript;
        _readScript = null;
        return s;
    }
    /// <summary>Whether --autoplay was given: the game plays the level by itself.</summary>
    public bool Autoplay { get; private set; }
    /// <summary>Minutes of --autoplay-soak: the levels played by themselves one after another, headless; null when not given.</summary>
    public int? AutoplaySoakMinutes { get; private set; }
    /// <summary>Content folder (--content-dir, a tool's flag: levels under work, test content); null: the default.</summary>
    public string? ContentDir { get; private set; }

    /// <summary>What was wrong with the command line, or null.</summary>
    public string? Error { get; private set; }
    public bool IsValid => Error == null;

    /// <summary>Frames a headless run takes when --frames is not given.</summary>
    public const int DefaultHeadlessFrames = 60;

    public static string HelpText { get; } =
        """
        Darkroom — a first-person horror game.

        usage: darkroom [flags]
          --scene NAME          open this scene instead of the start scene
          --data-dir DIR        keep preferences and the log in DIR
          --seed N              seed the random source (a run can be replayed)
          --windowed WxH        window size (default 1280x720)
          --fullscreen          start in full screen
          --touch               the mouse acts as one finger (touch controls)
          --screenshot PATH     write a PNG of frame N (see --frames) and exit
          --frames N            number of frames to run (with --screenshot or --headless)
          --bench               walk a route through the level with vsync off, print frame times, exit
          --time-start          print how long the start took, to the menu's first frame in the window, exit
          --quality N           draw at quality level N (0 low, 1 medium, 2 high) for this run
          --headless            run without a window (with --scene and --frames)
          --input-script FILE   play scripted input from FILE (see content/scripts), exit at its end
          --autoplay            the game plays the level by itself and prints how it went (with --scene)
          --autoplay-soak MIN   headless: plays every level by itself in turn, seeds in turn, for MIN
                                minutes; a line per run (result, time, memory) and a summary
          --content-dir DIR     tool: read scenes, prefabs and shaders from DIR instead of content
          --help                this text
        usage: darkroom validate FILE...   check scene files and exit
               darkroom format [--check] FILE...   write scene files in their canonical layout

        Preferences and the log live in $XDG_DATA_HOME/darkroom (or ~/.local/share/darkroom).
        """;

    public static HostOptions Parse(string[] args)
    {
        var o = new HostOptions();
        try { o.ParseInto(args ?? Array.Empty<string>()); }
        catch (Exception ex) { o.Error = "cannot read the command line: " + ex.Message; }
        return o;
    }

    private void ParseInto(string[] args)
    {
        for (int i = 0; i < args.Length && Error == null; i++)
        {
            string a = args[i];
            string? inline = null;
            if (a.StartsWith("--", StringComparison.Ordinal) && a.IndexOf('=') is int eq and > 2)
            {
                inline = a[(eq + 1)..];
                a = a[..eq];
            }

            string? Value()
            {
                if (inline != null) return inline;
                if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                Fail($"{a} needs a value");
                return null;
            }

            // A value that must not be empty ("--scene=" names nothing).
            string? NonEmpty(string what)
            {
                var v = Value();
                if (v is { Length: 0 }) { Fail($"{a} needs {what}"); return null; }
                return v;
            }

            void NoValue()
            {
                if (inline != null) Fail($"{a} takes no value");
            }

            switch (a)
            {
                case "--scene":
                    if (NonEmpty("a scene name") is { } s) Scene = s;
                    break;
                case "--data-dir":
                    if (NonEmpty("a folder") is { } d) DataDir = d;
                    break;
                case "--content-dir":
                    if (Value() is { } cd) ContentDir = cd;
                    break;
                case "--seed":
                    if (Value() is { } seed)
                    {
                        if (int.TryParse(seed, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) Seed = n;
                        else Fail($"--seed expects a whole number, got '{seed}'");
                    }
                    break;
                case "--windowed":
                    if (Value() is { } size)
                    {
                        if (TryParseSize(size, out var w, out var h)) { WindowWidth = w; WindowHeight = h; Windowed = true; }
                        else Fail($"--windowed expects WIDTHxHEIGHT such as 1280x720 (each 64 to 16384), got '{size}'");
                    }
                    break;
                case "--quality":
                    if (Value() is { } q)
                    {
                        if (q is "0" or "1" or "2") Quality = q[0] - '0';
                        else Fail($"--quality expects 0, 1 or 2, got '{q}'");
                    }
                    break;
                case "--frames":
                    if (Value() is { } f)
                    {
                        if (int.TryParse(f, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0) Frames = n;
                        else Fail($"--frames expects a positive whole number, got '{f}'");
                    }
                    break;
                case "--screenshot":
                    if (NonEmpty("a file path") is { } p) Screenshot = p;
                    break;
                case "--input-script":
                    if (NonEmpty("a file path") is { } script) InputScript = script;
                    break;
                case "--autoplay-soak":
                    if (Value() is { } m)
                    {
                        if (int.TryParse(m, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is > 0 and <= 10080) AutoplaySoakMinutes = n;
                        else Fail($"--autoplay-soak expects a whole number of minutes from 1 to 10080, got '{m}'");
                    }
                    break;
                case "--fullscreen": NoValue(); Fullscreen = true; break;
                case "--touch": NoValue(); Touch = true; break;
                case "--bench": NoValue(); Bench = true; break;
                case "--time-start": NoValue(); TimeStart = true; break;
                case "--headless": NoValue(); Headless = true; break;
                case "--autoplay": NoValue(); Autoplay = true; break;
                case "--help" or "-h": NoValue(); Help = true; break;
                default:
                    Fail(a.StartsWith('-') ? $"unknown flag '{a}' (see --help)" : $"unexpected argument '{a}' (see --help)");
                    break;
            }
        }
        if (Error == null && Fullscreen && Windowed) Fail("--fullscreen and --windowed cannot both be given");
        if (Error == null && Autoplay && InputScript != null) Fail("--autoplay and --input-script cannot both be given");
        if (Error == null && AutoplaySoakMinutes != null && InputScript != null) Fail("--autoplay-soak and --input-script cannot both be given");
    }

    private void Fail(string message) => Error ??= message;

    private static bool TryParseSize(string s, out int w, out int h)
    {
        w = h = 0;
        var parts = s.ToLowerInvariant().Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w is >= 64 and <= 16384 && h is >= 64 and <= 16384;
    }
}
