using System.Globalization;
using System.Numerics;

namespace Darkroom.Platform;

// Fingers of a script: "touch-down ID X Y" puts finger ID on the screen at pixels X Y (origin
// bottom-left), "touch-move ID X Y" moves it there, "touch-up ID" lifts it. Any number of
// fingers may be down at once; each reaches the input layer as a touch with its own id and
// phase (began, moved, stationary, ended), beside a finger the real mouse plays.
public sealed partial class InputScript
{
    private sealed class Finger
    {
        public Vector2 Position, Last;
        public bool Began, Lifted;
    }

    private readonly SortedDictionary<int, Finger> _fingers = new();
    private readonly List<Touch> _touchFrame = new();
    private bool _fingersShown;
    private readonly HashSet<int> _lastFingers = new();

    private static bool ValidTouch(string[] args, out string why)
    {
        why = "";
        if (!int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) || id < 0)
        {
            why = $"'{args[0]}' is not a finger id (a whole number from 0)";
            return false;
        }
        if (args.Length == 3 && !(TryFloat(args[1], out _) && TryFloat(args[2], out _)))
        {
            why = "a finger goes to two numbers of pixels, X and Y from the bottom-left corner";
            return false;
        }
        return true;
    }

    private void RunTouch(Line line)
    {
        var a = line.Args;
        int id = int.Parse(a[0], NumberStyles.Integer, CultureInfo.InvariantCulture);
        _fingers.TryGetValue(id, out var f);
        switch (line.Command)
        {
            case "touch-down":
                if (f is { Lifted: false }) { Fail(line, $"finger {id} is down already"); return; }
                TryFloat(a[1], out var x);
                TryFloat(a[2], out var y);
                _fingers[id] = new Finger { Position = new Vector2(x, y), Last = new Vector2(x, y), Began = true };
                break;
            case "touch-move":
                if (f is not { Lifted: false }) { Fail(line, $"finger {id} is not down (touch-down {id} X Y first)"); return; }
                TryFloat(a[1], out var mx);
                TryFloat(a[2], out var my);
                f.Position = new Vector2(mx, my);
                break;
            case "touch-up":
                if (f is not { Lifted: false }) { Fail(line, $"finger {id} is not down"); return; }
                f.Lifted = true;
                break;
        }
    }

    /// <summary>The script's fingers join this frame's touches; a lifted finger ends once and is gone.</summary>
    private void ApplyFingers(VirtualInput input)
    {
        // Once the last finger has ended, the touches it left are taken away (no device may set them again).
        if (_fingers.Count == 0 && !_fingersShown) return;
        _touchFrame.Clear();
        foreach (var t in input.Touches)
            if (!_fingers.ContainsKey(t.FingerId) && !_lastFingers.Contains(t.FingerId)) _touchFrame.Add(t);
        _lastFingers.Clear();
        var gone = new List<int>();
        foreach (var (id, f) in _fingers)
        {
            var phase = f.Began ? TouchPhase.Began : f.Lifted ? TouchPhase.Ended : f.Position != f.Last ? TouchPhase.Moved : TouchPhase.Stationary;
            _touchFrame.Add(new Touch(id, f.Position, f.Began ? Vector2.Zero : f.Position - f.Last, phase));
            f.Began = false;
            f.Last = f.Position;
            if (f.Lifted) gone.Add(id);
        }
        foreach (var id in gone) _fingers.Remove(id);
        foreach (var id in _fingers.Keys) _lastFingers.Add(id);
        foreach (var id in gone) _lastFingers.Add(id);
        _fingersShown = _lastFingers.Count > 0;
        input.SetTouches(_touchFrame);
    }
}
