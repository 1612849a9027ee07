using System.Globalization;
using System.Numerics;
using System.Text;

namespace Darkroom.Platform;

/// <summary>
/// Scripted input played frame by frame, for whole runs of the game with no hands on the keys
/// (the --input-script flag). One command per line, each at a frame:
/// <code>
/// wait-scene Menu                  wait until that scene is open; later frames count from here
/// +30 click UI/Start/Play          press and release the pointer on the middle of a UI object
/// +2 click UI/Panel/Volume 0.25 0.5 ... or at a point given as fractions of its width and height
/// +5 press Interact                hold a button ... +8 release Interact
/// +0 axis Vertical 1               hold an axis at a value (0 lets it go)
/// +20 key Pause                    a button down for one frame
/// walk-to Archive/Table            walk there along the walkable grid with the axes and the mouse
/// look-at nearest:Enemy            turn the view with mouse motion until it faces the nearest enemy
/// expect-field nearest:Enemy Enemy.seePlayer true   a component's public field must hold a value
/// +0 key-down Tab                  a physical key, through the key bindings (tap KEY for one frame)
/// 120 end                          frame 120 after the last wait: the run ends with exit code 0
/// </code>
/// "+N" is N frames after the line before; a bare "N" is frame N after the last wait (or the
/// start). Lines without a frame run at "+0". A bad line is refused before the run starts, with
/// its number (<see cref="Parse"/>); a failed expectation or a wait that runs out ends the run
/// with exit code 3 (<see cref="FailedExitCode"/>). See content/scripts/README.md for every command.
/// </summary>
public sealed partial class InputScript : IInputDevice
{
    /// <summary>Exit code of a run whose script failed (an expectation or a wait).</summary>
    public const int FailedExitCode = 3;
    /// <summary>Frames a wait gives its condition when the line names no limit (30 s at 60 frames a second).</summary>
    public const int DefaultWaitFrames = 1800;

    public enum Outcome { Running, Passed, Failed }

    private readonly List<Line> _lines;
    private int _next;
    private long _frame = -1, _anchor, _last;
    private long _waitStart = -1;

    // What the script holds on the input layer.
    private readonly HashSet<string> _held = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly List<string> _keysToRelease = new();
    private readonly HashSet<Key> _heldKeys = new();
    private readonly List<Key> _tapsToRelease = new();
    private readonly bool[] _mouseHeld = new bool[3];
    private readonly bool[] _mouseLetGo = new bool[3];
    private Vector2 _look;
    private bool _ownsPointer, _pointerDown, _pointerWasDown;
    private Vector2 _pointer;
    private long _releasePointerAt = -1;
    private string? _pendingShot;

    private InputScript(string fileName, List<Line> lines)
    {
        FileName = fileName;
        _lines = lines;
    }

    public string FileName { get; }
    public Outcome State { get; private set; }
    public bool Finished => State != Outcome.Running;
    /// <summary>Why the run failed, naming the file and the line; null while running or after a pass.</summary>
    public string? FailureMessage { get; private set; }
    public int ExitCode => State == Outcome.Failed ? FailedExitCode : 0;
    /// <summary>Whether a window draws the frames (screenshots can be taken); headless runs skip "shot".</summary>
    public bool HasWindow { get; set; }
    /// <summary>Frames the script has been polled.</summary>
    public long Frame => _frame + 1;

    /// <summary>Ends the application when the script ends (the host's runs); tests leave it off.</summary>
    public bool QuitAtEnd { get; set; }
    /// <summary>Whether the end of the script is written to the log (a bench's many short walks keep quiet).</summary>
    public bool LogsEnd { get; set; } = true;
    /// <summary>Whether a failed line is an error of the run (a test script's), or only a note (a walk a bot will try another way).</summary>
    public bool FailureIsError { get; set; } = true;

    /// <summary>The screenshot the script asked for in this frame, handed to the window once.</summary>
    public string? TakeScreenshotRequest()
    {
        var s = _pendingShot;
        _pendingShot = null;
        return s;
    }

    /// <summary>Reads a script file; null with a message naming the file (and line) when it cannot be used.</summary>
    public static InputScript? Load(string path, out string error)
    {
        var bytes = BoundedFile.Read(path, BoundedFile.SmallLimit, out var problem);
        if (bytes == null)
        {
            error = $"cannot read the input script {path}: {problem}";
            return null;
        }
        return Parse(BoundedFile.Text(bytes), path, out error);
    }

    /// <summary>Reads a script; null with a message naming the line when a line is not understood.</summary>
    public static InputScript? Parse(string text, string fileName, out string error)
    {
        error = "";
        var lines = new List<Line>();
        long segment = 0;   // the absolute frame of the line before, since the last wait
        var raw = (text ?? "").Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < raw.Length; i++)
        {
            string where = $"{fileName} line {i + 1}";
            string t = raw[i].Trim();
            if (t.Length == 0 || t.StartsWith('#')) continue;
            if (!TryParseLine(t, i + 1, out var line, out var why)) { error = $"{where}: {why}: {t}"; return null; }
            if (!line.Relative)
            {
                if (line.Frame < segment) { error = $"{where}: frame {line.Frame} comes before frame {segment} of the line before (use +N for a later frame): {t}"; return null; }
                segment = line.Frame;
            }
            else segment += line.Frame;
            if (line.IsWait) segment = 0;
            lines.Add(line);
        }
        return new InputScript(fileName, lines);
    }

    public void Poll(VirtualInput input)
    {
        _frame++;
        // What the frame before held for one frame only lets go now.
        foreach (var k in _keysToRelease) _held.Remove(k);
        _keysToRelease.Clear();
        foreach (var k in _tapsToRelease) _heldKeys.Remove(k);
        _tapsToRelease.Clear();
        _look = Vector2.Zero;
        _walk = Vector2.Zero;
        _pointerWasDown = _pointerDown;
        if (_releasePointerAt >= 0 && _frame >= _releasePointerAt) { _pointerDown = false; _releasePointerAt = -1; }

        if (State == Outcome.Running)
        {
            try { Advance(input); }
            catch (Exception ex) { Fail(_next < _lines.Count ? _lines[_next] : null, $"{ex.GetType().Name}: {ex.Message}"); }
            if (State != Outcome.Running) StopMoving();
        }
        Apply(input);
    }

    private void Advance(VirtualInput input)
    {
        while (State == Outcome.Running)
        {
            if (_next >= _lines.Count) { Pass("the script ran out of lines"); return; }
            var line = _lines[_next];
            long due = line.Relative ? _last + line.Frame : _anchor + line.Frame;
            if (_frame < due) return;
            if (line.IsWait)
            {
                bool first = _waitStart < 0;
                if (first) { _waitStart = _frame; _progress = ""; _progressOf = Progress.Said; }
                if (!WaitHolds(line, first))
                {
                    if (State == Outcome.Running && _frame - _waitStart >= line.Limit) Fail(line, WaitFailure(line));
                    return;
                }
                StopMoving();
                _waitStart = -1;
                _anchor = _last = _frame;
                _next++;
                continue;
            }
            // A click needs the pointer up for a frame before it goes down again.
            if (line.Command == "click" && (_pointerDown || _pointerWasDown)) return;
            Run(line, input);
            _last = _frame;
            _next++;
        }
    }

    private void Apply(VirtualInput input)
    {
        foreach (var b in _held) input.SetDeviceButton(b, true);
        foreach (var k in _heldKeys) input.SetKey(k, true);
        foreach (var (a, v) in _axes) input.SetDeviceAxis(a, v);
        if (_walk != Vector2.Zero)
        {
            input.SetDeviceAxis(Bindings.Horizontal, _walk.X);
            input.SetDeviceAxis(Bindings.Vertical, _walk.Y);
        }
        if (_look != Vector2.Zero)
        {
            input.SetDeviceAxis(Bindings.MouseX, Bindings.LookAxis(_look.X));
            input.SetDeviceAxis(Bindings.MouseY, Bindings.LookAxis(_look.Y));
        }
        ApplyPointer(input);
        ApplyFingers(input);
        // A button the script holds is held every frame; one it lets go is let go once (the real mouse has its say after that).
        for (int i = 0; i < _mouseHeld.Length; i++)
        {
            if (_mouseHeld[i] || _mouseLetGo[i]) input.SetMouseButton(i, _mouseHeld[i]);
            _mouseLetGo[i] = false;
        }
    }

    private void ApplyPointer(VirtualInput input)
    {
        if (!_ownsPointer) return;
        input.MousePosition = _pointer;
        if (input.TouchMode)
        {
            if (_pointerDown) input.SetTouches(new[] { new Touch(0, _pointer, Vector2.Zero, _pointerWasDown ? TouchPhase.Stationary : TouchPhase.Began) });
            else if (_pointerWasDown) input.SetTouches(new[] { new Touch(0, _pointer, Vector2.Zero, TouchPhase.Ended) });
            else input.SetTouches(Array.Empty<Touch>());
            input.SetMouseButton(0, false);
        }
        else input.SetMouseButton(0, _pointerDown);
    }

    private void Pass(string why)
    {
        State = Outcome.Passed;
        if (LogsEnd) Log.Info($"input script {FileName}: ended at frame {Frame} ({why})");
        if (QuitAtEnd) Application.Quit(0);
    }

    private void Fail(Line? line, string message)
    {
        State = Outcome.Failed;
        FailureMessage = line is { } l ? $"input script {FileName} line {l.Number}: {message}" : $"input script {FileName}: {message}";
        if (FailureIsError) Log.Error(FailureMessage);
        else Log.Info(FailureMessage);
        if (!QuitAtEnd) return;
        Console.Error.WriteLine("darkroom: " + FailureMessage);
        Application.Quit(FailedExitCode);
    }

    private static Scene? OpenScene => Engine.HasCurrent ? Engine.Current.ActiveScene : null;

    private static string SceneLabel => OpenScene is { } s ? $"scene '{s.Name}'" : "no open scene";

    // ---- the lines ----

    private readonly record struct Line(int Number, long Frame, bool Relative, string Command, string[] Args, int Limit)
    {
        /// <summary>Lines that take frames of their own; later frames count from when they end.</summary>
        public bool IsWait => Command is "wait-scene" or "wait-active" or "walk-to" or "look-at" or "wait-field";
    }

    /// <summary>Every command with the number of arguments it takes (the least and the most).</summary>
    private static readonly Dictionary<string, (int Min, int Max, string Usage)> Commands = new(StringComparer.Ordinal)
    {
        ["wait-scene"] = (1, 2, "wait-scene SCENE [FRAMES]"),
        ["wait-active"] = (1, 2, "wait-active UI/OR/SCENE/PATH [FRAMES]"),
        ["click"] = (1, 3, "click PATH [FX FY]"),
        ["press"] = (1, 1, "press BUTTON"),
        ["release"] = (1, 1, "release BUTTON"),
        ["key"] = (1, 1, "key BUTTON"),
        ["axis"] = (2, 2, "axis NAME VALUE"),
        ["mouse-move"] = (2, 2, "mouse-move DX DY"),
        ["shot"] = (1, 1, "shot PATH.png"),
        ["log"] = (0, int.MaxValue, "log TEXT"),
        ["expect-text"] = (2, 2, "expect-text PATH \"text\""),
        ["expect-pref"] = (2, 2, "expect-pref KEY VALUE"),
        ["expect-active"] = (2, 2, "expect-active PATH yes|no"),
        ["place-player"] = (1, 1, "place-player TARGET"),
        ["walk-to"] = (1, 2, "walk-to TARGET [FRAMES]"),
        ["look-at"] = (1, 2, "look-at TARGET [FRAMES]"),
        ["wait-field"] = (3, 4, "wait-field TARGET TYPE.field VALUE [FRAMES]"),
        ["expect-field"] = (3, 3, "expect-field TARGET TYPE.field VALUE"),
        ["key-down"] = (1, 1, "key-down KEY"),
        ["key-up"] = (1, 1, "key-up KEY"),
        ["tap"] = (1, 1, "tap KEY"),
        ["mouse-button"] = (2, 2, "mouse-button left|right|middle down|up"),
        ["pointer"] = (1, 3, "pointer X Y | pointer PATH [FX FY]"),
        ["touch-down"] = (3, 3, "touch-down ID X Y"),
        ["touch-move"] = (3, 3, "touch-move ID X Y"),
        ["touch-up"] = (1, 1, "touch-up ID"),
        ["end"] = (0, 0, "end"),
    };

    /// <summary>Where the optional frame limit of a waiting command stands among its arguments.</summary>
    private static int LimitIndex(string cmd) => cmd switch
    {
        "wait-scene" or "wait-active" or "walk-to" or "look-at" => 1,
        "wait-field" => 3,
        _ => -1,
    };

    private static bool TryParseLine(string text, int number, out Line line, out string why)
    {
        line = default;
        if (!TrySplit(text, out var words, out why)) return false;
        int at = 0;
        long frame = 0;
        bool relative = true;
        if (words[0].Length > 0 && (words[0][0] == '+' || char.IsAsciiDigit(words[0][0])))
        {
            relative = words[0][0] == '+';
            var digits = relative ? words[0][1..] : words[0];
            if (!long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out frame) || frame > int.MaxValue)
            {
                why = $"'{words[0]}' is not a frame (a whole number N or +N)";
                return false;
            }
            at = 1;
        }
        if (at >= words.Count) { why = "a frame with no command after it"; return false; }
        string cmd = words[at];
        var args = words.Skip(at + 1).ToArray();
        if (!Commands.TryGetValue(cmd, out var shape))
        {
            why = $"unknown command '{cmd}' (known: {string.Join(", ", Commands.Keys)})";
            return false;
        }
        if (cmd == "log") args = new[] { string.Join(' ', args) };
        else if (args.Length < shape.Min || args.Length > shape.Max)
        {
            why = $"'{cmd}' takes {(shape.Min == shape.Max ? shape.Min.ToString(CultureInfo.InvariantCulture) : $"{shape.Min} or {shape.Max}")} argument(s): {shape.Usage}";
            return false;
        }

        int limit = DefaultWaitFrames;
        int li = LimitIndex(cmd);
        if (li >= 0 && args.Length > li
            && (!int.TryParse(args[li], NumberStyles.None, CultureInfo.InvariantCulture, out limit) || limit <= 0))
        {
            why = $"'{args[li]}' is not a number of frames to wait";
            return false;
        }
        if (!TryCheckWorldArgs(cmd, args, out why)) return false;
        switch (cmd)
        {
            case "axis" when !TryFloat(args[1], out _):
                why = $"'{args[1]}' is not a number";
                return false;
            case "mouse-move" when !TryFloat(args[0], out _) || !TryFloat(args[1], out _):
                why = "mouse-move takes two numbers of pixels";
                return false;
            case "click" when args.Length == 2 || (args.Length == 3 && !(TryFraction(args[1]) && TryFraction(args[2]))):
                why = "click takes a path, and optionally a point as two fractions from 0 to 1 of the object's width and height";
                return false;
            case "expect-active" when args[1] is not ("yes" or "no"):
                why = $"expect-active takes yes or no, not '{args[1]}'";
                return false;
            case "shot" when args[0].Length == 0:
                why = "shot needs a file path";
                return false;
            case "touch-down" or "touch-move" or "touch-up" when !ValidTouch(args, out why):
                return false;
        }
        line = new Line(number, frame, relative, cmd, args, limit);
        return true;
    }

    /// <summary>Words split at white space; "double quotes" keep a word together (\" and \\ inside).</summary>
    private static bool TrySplit(string text, out List<string> words, out string why)
    {
        words = new List<string>();
        why = "";
        var sb = new StringBuilder();
        for (int i = 0; i < text.Length;)
        {
            if (char.IsWhiteSpace(text[i])) { i++; continue; }
            sb.Clear();
            if (text[i] == '"')
            {
                i++;
                bool closed = false;
                while (i < text.Length)
                {
                    char c = text[i++];
                    if (c == '\\' && i < text.Length && text[i] is '"' or '\\') { sb.Append(text[i++]); continue; }
                    if (c == '"') { closed = true; break; }
                    sb.Append(c);
                }
                if (!closed) { why = "a quoted text is not closed"; return false; }
            }
            else
            {
                while (i < text.Length && !char.IsWhiteSpace(text[i])) sb.Append(text[i++]);
            }
            words.Add(sb.ToString());
        }
        return true;
    }

    private static bool TryFraction(string s) => TryFloat(s, out var f) && f is >= 0f and <= 1f;

    private static bool TryFloat(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);
}
