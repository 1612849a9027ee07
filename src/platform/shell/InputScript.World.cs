using System.Globalization;
using System.Numerics;

namespace Darkroom.Platform;

/// <summary>
/// The commands that reach places in a level: targets (an object path, "nearest:TYPE" or a point
/// "x,y,z"), putting the player somewhere for a set-up, walking there along the walkable grid and
/// turning the view, all through the same axes and mouse motion a player's hands make.
/// </summary>
public sealed partial class InputScript
{
    private const string NearestPrefix = "nearest:";
    /// <summary>How close the view must point at a target to face it, in degrees.</summary>
    public const float FacingDegrees = 1.5f;
    /// <summary>How close (across the floor) the player must come to the end of a walk, in metres.</summary>
    public const float ArriveDistance = 0.3f;
    /// <summary>A walk whose path ends farther than this from its target cannot reach it, in metres.</summary>
    public const float ReachDistance = 1.5f;
    /// <summary>What stands higher than this above the floor a walk ends on is out of reach (the storey above), in metres.</summary>
    public const float ReachAbove = 2.5f;
    /// <summary>What lies lower than this under the floor a walk ends on is out of reach (the storey below), in metres.</summary>
    public const float ReachBelow = 1f;

    /// <summary>
    /// Whether a walk that ends at <paramref name="end"/> (on the floor) has come within reach of
    /// <paramref name="target"/>: near it across the floor, and on its storey rather than above or below it.
    /// </summary>
    public static bool WithinReach(Vector3 end, Vector3 target)
    {
        float rise = target.Y - end.Y;
        return Flat(end - target).Length() <= ReachDistance && rise <= ReachAbove && rise >= -ReachBelow;
    }
    private const float CornerDistance = 0.25f;
    private const float LookTurnPerFrame = 12f, WalkTurnPerFrame = 6f;
    private const int ReplanFrames = 60;
    private const int PlaceNearCells = 16;

    // The walk or turn in progress (one line at a time).
    // Room for a long path from the start, so planning one never grows the list during play.
    private readonly List<Vector3> _corners = new(64);
    private int _corner;
    private long _plannedAt;
    private Vector3 _goal;
    private Vector2 _walk;
    private string _progress = "";
    // Where the walk or the turn stands, put into words only when it fails.
    private enum Progress { Said, Walking, Looking }
    private Progress _progressOf;
    private Vector3 _progressAt;
    private float _progressLeft;
    // Degrees the view turned per pixel of mouse motion, as last seen (the player's sensitivity, inverted look included).
    private float _yawGain = 0.15f, _pitchGain = 0.15f;
    private Vector2 _lastLookPixels;
    private float _lastHeading, _lastElevation;
    private bool _looked;

    // ---- checks when the script is read ----

    private static bool TryCheckWorldArgs(string cmd, string[] a, out string why)
    {
        why = "";
        switch (cmd)
        {
            case "place-player" or "walk-to" or "look-at":
                return TryCheckTarget(a[0], allowPoint: true, out why);
            case "wait-field" or "expect-field":
                if (!TryCheckTarget(a[0], allowPoint: false, out why)) return false;
                int dot = a[1].IndexOf('.');
                if (dot <= 0 || dot == a[1].Length - 1 || a[1].Split('.').Any(p => p.Length == 0))
                {
                    why = $"'{a[1]}' is not a component and its field (TYPE.field, as Enemy.seePlayer)";
                    return false;
                }
                return true;
            case "key-down" or "key-up" or "tap" when !TryParseKey(a[0], out _):
                why = $"'{a[0]}' is not a key (Tab, E, F1..F12, Digit1..Digit9 or 1..9, Escape, Space, Up, ...)";
                return false;
            case "mouse-button" when MouseButtonIndex(a[0]) < 0 || a[1] is not ("down" or "up"):
                why = "mouse-button takes left, right or middle and then down or up";
                return false;
            case "pointer" when a.Length == 2 && !(TryFloat(a[0], out _) && TryFloat(a[1], out _)):
                why = "pointer takes a point X Y in screen pixels (from the bottom left), or a path and optionally two fractions of its rectangle";
                return false;
            case "pointer" when a.Length == 3 && !(TryFraction(a[1]) && TryFraction(a[2])):
                why = "pointer PATH FX FY takes two fractions from 0 to 1 of the object's width and height";
                return false;
        }
        return true;
    }

    private static bool TryCheckTarget(string target, bool allowPoint, out string why)
    {
        why = "";
        if (target.StartsWith(NearestPrefix, StringComparison.Ordinal))
        {
            var type = target[NearestPrefix.Length..];
            if (type.Length > 0 && type.All(c => char.IsAsciiLetterOrDigit(c) || c == '_')) return true;
            why = $"'{target}' does not name a component type (nearest:TYPE, as nearest:Enemy)";
            return false;
        }
        if (!LooksLikePoint(target)) return true;
        if (!allowPoint) { why = $"'{target}' is a point; this command needs an object (a path or nearest:TYPE)"; return false; }
        if (TryPoint(target, out _)) return true;
        why = $"'{target}' is not a point (x,y,z: three numbers with commas and no spaces)";
        return false;
    }

    private static bool LooksLikePoint(string s) => s.Contains(',') && s.Length > 0 && (char.IsAsciiDigit(s[0]) || s[0] is '-' or '+' or '.');

    private static bool TryPoint(string s, out Vector3 p)
    {
        p = default;
        var parts = s.Split(',');
        if (parts.Length != 3 || !TryFloat(parts[0], out var x) || !TryFloat(parts[1], out var y) || !TryFloat(parts[2], out var z)) return false;
        p = new Vector3(x, y, z);
        return true;
    }

    /// <summary>
    /// A key by its name as scripts write it, in any case: "Tab", "E", "F5", "Digit1" or just "1",
    /// "Esc" for Escape, "Shift"/"Ctrl"/"Alt" for the left ones, "Return" for Enter.
    /// </summary>
    public static bool TryParseKey(string name, out Key key)
    {
        key = Key.None;
        if (string.IsNullOrWhiteSpace(name) || name.Trim() != name) return false;
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) { key = Key.Digit0 + (name[0] - '0'); return true; }
        switch (name.ToLowerInvariant())
        {
            case "esc": key = Key.Escape; return true;
            case "shift": key = Key.LeftShift; return true;
            case "ctrl" or "control": key = Key.LeftControl; return true;
            case "alt": key = Key.LeftAlt; return true;
            case "return": key = Key.Enter; return true;
        }
        // Names only: no numbers that happen to be key codes.
        return !char.IsAsciiDigit(name[0]) && name[0] is not ('-' or '+')
            && Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key);
    }

    private static int MouseButtonIndex(string name) => name switch { "left" => 0, "right" => 1, "middle" => 2, _ => -1 };

    // ---- targets ----

    private static SceneObject? Player => OpenScene?.FindWithTag("Player");

    /// <summary>The object a target names (null for a point); fails the run when there is none.</summary>
    private bool TryTargetObject(Line line, string target, out SceneObject? obj)
    {
        if (FindTarget(target, out obj) is not { } missing) return true;
        Fail(line, missing);
        return false;
    }

    /// <summary>The object a target names (null for a point), or why there is none.</summary>
    private static string? FindTarget(string target, out SceneObject? obj)
    {
        obj = null;
        if (LooksLikePoint(target)) return null;
        var scene = OpenScene;
        if (!target.StartsWith(NearestPrefix, StringComparison.Ordinal))
        {
            obj = scene?.FindObject(target);
            return obj == null ? $"there is no object {target} in {SceneLabel}" : null;
        }
        var type = target[NearestPrefix.Length..];
        var from = Player?.Transform.Position ?? Vector3.Zero;
        float best = float.MaxValue;
        if (scene != null)
            foreach (var c in scene.Ordered())
            {
                if (c.IsDestroyed || !c.Object.ActiveInHierarchy || c.GetType().Name != type) continue;
                float d = Vector3.DistanceSquared(c.Transform.Position, from);
                if (d < best) { best = d; obj = c.Object; }
            }
        return obj == null ? $"there is no shown object with a {type} in {SceneLabel}" : null;
    }

    /// <summary>
    /// The point of a target: a point as given; an object's position (<paramref name="centre"/>
    /// off, where one stands) or the middle of what shows it (its renderers, else its colliders).
    /// </summary>
    private bool TryTargetPoint(Line line, string target, bool centre, out Vector3 point, out SceneObject? obj)
    {
        point = default;
        if (!TryTargetObject(line, target, out obj)) return false;
        if (obj == null) return TryPoint(target, out point);
        point = centre ? VisibleCentre(obj) : obj.Transform.Position;
        return true;
    }

    private static Vector3 VisibleCentre(SceneObject o)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        bool any = false;
        Renderers(o, ref min, ref max, ref any);
        if (!any) Colliders(o, ref min, ref max, ref any);
        return any ? (min + max) * 0.5f : o.Transform.Position;

        static void Renderers(SceneObject o, ref Vector3 min, ref Vector3 max, ref bool any)
        {
            if (!o.ActiveSelf) return;
            foreach (var c in o.Components)
            {
                if (c is not MeshRenderer || c.IsDestroyed) continue;
                var t = c.Transform;
                // Meshes are made to a unit size and scaled by their transform.
                var half = AxisExtent(t.Rotation, Vector3.Abs(t.LossyScale) * 0.5f);
                var p = t.Position;
                min = Vector3.Min(min, p - half); max = Vector3.Max(max, p + half);
                any = true;
            }
            foreach (var ch in o.Children) Renderers(ch, ref min, ref max, ref any);
        }

        static void Colliders(SceneObject o, ref Vector3 min, ref Vector3 max, ref bool any)
        {
            if (!o.ActiveSelf) return;
            foreach (var c in o.Components)
            {
                if (c is not Collider col || c.IsDestroyed) continue;
                var b = col.bounds;
                if (b.Min == b.Max) continue;
                min = Vector3.Min(min, b.Min); max = Vector3.Max(max, b.Max);
                any = true;
            }
            foreach (var ch in o.Children) Colliders(ch, ref min, ref max, ref any);
        }
    }

    private static Vector3 AxisExtent(Quaternion q, Vector3 half)
    {
        var ax = Vector3.Abs(Vector3.Transform(Vector3.UnitX, q)) * half.X;
        var ay = Vector3.Abs(Vector3.Transform(Vector3.UnitY, q)) * half.Y;
        var az = Vector3.Abs(Vector3.Transform(Vector3.UnitZ, q)) * half.Z;
        return ax + ay + az;
    }

    // ---- the player ----

    private bool TryPlayer(Line line, out SceneObject player, out CharacterMover mover)
    {
        player = Player!;
        mover = null!;
        if (player == null) { Fail(line, $"there is no player (an object tagged Player) in {SceneLabel}"); return false; }
        if (player.GetComponent<CharacterMover>() is not { } m) { Fail(line, $"the player {player.Path} has no CharacterMover"); return false; }
        mover = m;
        return true;
    }

    /// <summary>Where the player's feet are: the bottom of its capsule.</summary>
    public static Vector3 Feet(CharacterMover m)
    {
        var t = m.Transform;
        return PhysicsWorld.MoverCenter(t, m.center) - new Vector3(0, m.height * 0.5f * MathF.Abs(t.LossyScale.Y), 0);
    }

    /// <summary>The grid walks plan on: the scene's own unless one was given (as one baked for a crouching player).</summary>
    public NavGrid? WalkGrid { get; set; }

    private NavGrid? Grid => WalkGrid ?? OpenScene?.Service<NavWorld>().Grid;

    private void PlacePlayer(Line line)
    {
        if (!TryPlayer(line, out _, out var mover) || !TryTargetPoint(line, line.Args[0], centre: false, out var target, out _)) return;
        var grid = Grid;
        int node = NavGrid.NoNode;
        if (grid != null && grid.NodeCount > 0)
        {
            // Floor the player can walk on from where it stands comes first (not the top of a crate
            // beside it); a place cut off from there (a room behind a crawl) is found on its own.
            int here = grid.Nearest(Feet(mover), 16);
            if (here >= 0) node = grid.Nearest(target, PlaceNearCells, grid.Island[here]);
            if (node < 0) node = grid.Nearest(target, 256);
        }
        if (node < 0) { Fail(line, $"there is no walkable point near {line.Args[0]} ({Format(target)}) in {SceneLabel}"); return; }
        var floor = grid!.NodePosition(node);
        var t = mover.Transform;
        // The capsule's bottom a hair above the floor; one still move settles it there and tells the physics.
        t.Position += floor - Feet(mover) + new Vector3(0, mover.skinWidth + 0.01f, 0);
        mover.velocity = Vector3.Zero;
        mover.Move(Vector3.Zero);
        Log.Info($"input script {FileName} line {line.Number}: the player stands at {Format(t.Position)}");
    }

    // ---- walking ----

    private bool WalkStep(Line line, bool first)
    {
        if (!TryPlayer(line, out var player, out var mover)) return false;
        var feet = Feet(mover);
        if (first || _frame - _plannedAt >= ReplanFrames)
        {
            if (!TryTargetPoint(line, line.Args[0], centre: false, out var target, out _)) return false;
            var grid = Grid;
            if (grid == null || !grid.FindPath(feet, target, _corners) || _corners.Count == 0)
            {
                Fail(line, $"the player at {Format(feet)} is not on the walkable grid of {SceneLabel}");
                return false;
            }
            _goal = _corners[^1];
            if (!WithinReach(_goal, target))
            {
                float off = Vector3.Distance(_goal, target);
                Fail(line, $"{line.Args[0]} ({Format(target)}) cannot be reached from {Format(feet)}: the walk ends {off.ToString("F1", CultureInfo.InvariantCulture)} m from it, at {Format(_goal)}");
                return false;
            }
            _corner = 0;
            _plannedAt = _frame;
        }
        while (_corner < _corners.Count - 1 && Flat(_corners[_corner] - feet).Length() < CornerDistance) _corner++;
        var to = Flat(_corners[_corner] - feet);
        float left = Flat(_goal - feet).Length();
        (_progressOf, _progressAt, _progressLeft) = (Progress.Walking, feet, left);
        if (left < ArriveDistance) { _walk = Vector2.Zero; return true; }
        if (to.LengthSquared() < 1e-8f) return false;
        var dir = Vector3.Normalize(to);
        var body = player.Transform;
        // Walk straight at the corner with both axes while the view turns that way.
        _walk = new Vector2(Vector3.Dot(dir, Flat(body.Right)), Vector3.Dot(dir, Flat(body.Forward)));
        TurnView(View(player).Forward, dir, WalkTurnPerFrame, pitchToo: false);
        return false;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>How far the wait in progress got, in words.</summary>
    private string ProgressText => _progressOf switch
    {
        Progress.Walking => $"the player stands at {Format(_progressAt)}, {_progressLeft.ToString("F2", CultureInfo.InvariantCulture)} m from the end of the walk at {Format(_goal)}",
        Progress.Looking => $"the view points {_progressLeft.ToString("F1", CultureInfo.InvariantCulture)}° away from {Format(_progressAt)}",
        _ => _progress,
    };

    // ---- looking ----

    /// <summary>The player's eyes: its camera, else its own transform.</summary>
    private static Transform View(SceneObject player) => player.GetComponentInChildren<Camera>()?.Transform ?? player.Transform;

    private bool LookStep(Line line)
    {
        if (!TryPlayer(line, out var player, out _) || !TryTargetPoint(line, line.Args[0], centre: true, out var target, out _)) return false;
        var eye = View(player);
        var to = target - eye.Position;
        if (to.LengthSquared() < 1e-4f) return true;
        var want = Vector3.Normalize(to);
        float off = MathF.Acos(Math.Clamp(Vector3.Dot(eye.Forward, want), -1f, 1f)) * MathUtil.Rad2Deg;
        (_progressOf, _progressAt, _progressLeft) = (Progress.Looking, target, off);
        if (off <= FacingDegrees) return true;
        TurnView(eye.Forward, want, LookTurnPerFrame, pitchToo: true);
        return false;
    }

    private static float Heading(Vector3 v) => MathF.Atan2(v.X, v.Z) * MathUtil.Rad2Deg;
    private static float Elevation(Vector3 v) => MathF.Asin(Math.Clamp(v.Y / MathF.Max(v.Length(), 1e-6f), -1f, 1f)) * MathUtil.Rad2Deg;

    /// <summary>
    /// Mouse motion for this frame that turns the view from <paramref name="now"/> towards
    /// <paramref name="want"/>, at most <paramref name="maxDegrees"/> a frame. How far a pixel turns
    /// the view is learnt from the frame before, so the player's sensitivity (and an inverted look)
    /// is honoured without the script knowing it.
    /// </summary>
    private void TurnView(Vector3 now, Vector3 want, float maxDegrees, bool pitchToo)
    {
        float heading = Heading(now), elevation = Elevation(now);
        if (_looked)
        {
            float turned = WrapDegrees(heading - _lastHeading), lifted = elevation - _lastElevation;
            _yawGain = Learn(_yawGain, turned, _lastLookPixels.X);
            _pitchGain = Learn(_pitchGain, lifted, _lastLookPixels.Y);
        }
        float yaw = WrapDegrees(Heading(want) - heading);
        float pitch = pitchToo ? Elevation(want) - elevation : 0f;
        var px = new Vector2(
            Math.Clamp(yaw, -maxDegrees, maxDegrees) / _yawGain,
            Math.Clamp(pitch, -maxDegrees, maxDegrees) / _pitchGain);
        _look += px;
        _lastLookPixels = px;
        _lastHeading = heading;
        _lastElevation = elevation;
        _looked = true;
    }

    private static float Learn(float gain, float degrees, float pixels)
    {
        if (MathF.Abs(pixels) < 0.5f || MathF.Abs(degrees) < 1e-3f) return gain;
        float g = degrees / pixels;
        float size = Math.Clamp(MathF.Abs(g), 0.005f, 5f);
        return g < 0 ? -size : size;
    }

    private static float WrapDegrees(float d)
    {
        d %= 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }

    /// <summary>Ends a walk or a turn: the axes and the mouse are let go.</summary>
    private void StopMoving()
    {
        _walk = Vector2.Zero;
        _looked = false;
        _lastLookPixels = Vector2.Zero;
        _corners.Clear();
    }

    private static string Format(Vector3 p) =>
        string.Create(CultureInfo.InvariantCulture, $"({p.X:F2}, {p.Y:F2}, {p.Z:F2})");
}
