using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Darkroom.Desktop.Render;
using Darkroom.Platform;
using Camera = Darkroom.Platform.Camera;

namespace Darkroom.Desktop;

/// <summary>
/// --bench: the player runs a route through the level that passes every room, with the HUD up,
/// in fixed steps of 1/60 s and no vsync; frame times are collected from present to present after
/// a warm-up. The route is the level's waypoints (where its enemies walk), each next one the
/// nearest along the walkable grid from where the player stands, through the same walking a
/// player's hands make (the input script's walk), each leg given the time its length needs. The enemies hunt as in play and come into view, but never catch the runner,
/// so every frame is one of play. A level's opening story is skipped at once and the warm-up
/// outlasts its ending and fade. A scene without waypoints turns the view about its camera.
/// </summary>
public sealed class BenchRun
{
    /// <summary>Frames at most when --frames is not given: the route ends the run before.</summary>
    public const int DefaultFrames = 12000;
    /// <summary>Frames left out at the start: the story's 1 s ending and the fade that uncovers the level.</summary>
    public const int WarmUpFrames = 150;
    /// <summary>
    /// Frames a leg of the route may take before the runner is put where it was going: the time its
    /// walk takes at a slow walker's pace, and two seconds more (for the turns).
    /// </summary>
    private static int LegFrames(float length) => 120 + (int)(length / SlowPace * 60f);
    /// <summary>Metres a second the runner walks at least.</summary>
    private const float SlowPace = 1.5f;

    private readonly Stopwatch _watch = new();
    private readonly List<double> _ms = new();
    private readonly bool _untilRouteEnds;
    private Scene? _scene;
    private Camera? _camera;
    private Vector3 _startPos;
    private float _startYaw;
    private InputScript? _route;
    private readonly Queue<(string Target, int Frames, InputScript Script)> _legsLeft = new();
    private string _target = "";
    private int _legs, _missed, _unreachable;
    private NavGrid? _walkGrid;
    private Engine? _engine;

    public BenchRun(int? frames)
    {
        _untilRouteEnds = frames == null;
        Frames = Math.Max(frames ?? DefaultFrames, WarmUpFrames + 10);
        _ms.Capacity = Frames;
    }

    public int Frames { get; }

    /// <summary>The last line of a bench run, printed after everything else.</summary>
    public static string? ResultLine { get; private set; }
    /// <summary>Where a frame's time went, printed just before the last line.</summary>
    public static string? SplitLine { get; private set; }

    /// <summary>Whether the run is over before its frame limit: the route has been run to its end.</summary>
    public bool Done(int frame) => _untilRouteEnds && frame > WarmUpFrames + 10 && _route is { Finished: true } && _legsLeft.Count == 0;

    /// <summary>After the engine's step: starts the route in a new scene, or turns the view where there is none.</summary>
    public void Drive(Engine engine, int frame)
    {
        var scene = engine.ActiveScene;
        if (scene == null) return;
        if (_scene != scene)
        {
            _scene = scene;
            _route = null;
            _legsLeft.Clear();
            _missed = 0;
            _camera = null;
            _engine = engine;
            // A level opens behind its story panel: skip it, so the bench measures the building.
            var level = scene.Find<Darkroom.Game.GameControll>();
            if (level != null && !level.m_cutsceneEnded) level.SkipCutscene();
            _walkGrid = WalkGrid(scene);
            var route = _walkGrid != null ? Route(scene, _walkGrid, out _unreachable) : new List<(string, float)>();
            // Every leg is read before the run, so reading them costs no frame anything.
            foreach (var (target, length) in route)
                if (Leg(target, LegFrames(length), first: _legsLeft.Count == 0) is { } leg) _legsLeft.Enqueue((target, LegFrames(length), leg));
            _legs = _legsLeft.Count;
            NextLeg();
        }
        // The enemies hunt but never catch the runner (the level's difficulty may set their reach later).
        foreach (var e in scene.FindAll<Darkroom.Game.Enemy>()) e.killDistance = 0f;
        // A leg the runner cannot finish (an enemy in the doorway) ends with the runner put where
        // it was going, and the route goes on from there.
        if (_route != null)
        {
            if (_route.Finished && _legsLeft.Count > 0)
            {
                bool missed = _route.State == InputScript.Outcome.Failed;
                if (missed) _missed++;
                NextLeg(missed ? _target : null);
            }
            return;
        }
        if (_camera == null)
        {
            _camera = Camera.main ?? scene.FindAll<Camera>().Find(c => c.Enabled && c.targetTexture.Length == 0);
            if (_camera == null) return;
            _startPos = _camera.Transform.Position;
            _startYaw = _camera.Transform.EulerAngles.Y;
        }
        float t = frame / (float)Frames;
        float yaw = _startYaw + 720f * t;
        float pitch = 12f * MathF.Sin(t * MathF.Tau * 3f);
        var forward = MathUtil.Euler(0, yaw, 0);
        _camera.Transform.Position = _startPos + Vector3.Transform(Vector3.UnitZ, forward) * (0.5f * MathF.Sin(t * MathF.Tau * 2f));
        _camera.Transform.Rotation = MathUtil.Euler(pitch, yaw, 0);
    }

    private void NextLeg(string? placeAt = null)
    {
        if (_legsLeft.Count == 0 || _engine == null) return;
        var (target, frames, leg) = _legsLeft.Dequeue();
        // A leg after a missed one starts where that one was going.
        if (placeAt != null) leg = Leg(target, frames, first: false, placeAt) ?? leg;
        _target = target;
        _route = leg;
        _engine.Input.Script = leg;
    }

    /// <summary>The input script of a leg: walk to the target (the first leg waits out the story's ending first).</summary>
    private InputScript? Leg(string target, int frames, bool first, string? placeAt = null)
    {
        string script = (first ? "+20 " : "") + $"walk-to {target} {frames}\n+0 end";
        if (placeAt != null) script = $"place-player {placeAt}\n+1 " + script;
        var leg = InputScript.Parse(script, "bench route", out var error);
        if (leg == null) { Log.Warn($"bench: the route cannot be walked to {target}: {error}"); return null; }
        leg.WalkGrid = _walkGrid;
        // A line in the log for each leg would be garbage the frames of the run are charged with.
        leg.LogsEnd = false;
        return leg;
    }

    /// <summary>Room the runner keeps from walls and door frames beyond its own radius, so it does not catch on corners.</summary>
    private const float WalkMargin = 0.1f;

    /// <summary>
    /// The grid the runner walks: for the player's body with a margin, blocked by the scene's doors
    /// as they stand. Null when the scene has no player.
    /// </summary>
    public static NavGrid? WalkGrid(Scene scene)
    {
        var mover = scene.FindWithTag("Player")?.GetComponent<CharacterMover>();
        if (mover == null) return null;
        var nav = scene.Service<NavWorld>();
        var grid = NavGrid.Bake(scene, nav.Grid.Settings with { AgentHeight = mover.height + 0.05f, AgentRadius = mover.radius + WalkMargin });
        nav.BlockObstacles(grid);
        return grid;
    }

    /// <summary>
    /// The route: the level's waypoints (where its enemies walk), each next one the nearest to walk
    /// to along the grid (not in a straight line: a room above is a stair away) of those not yet
    /// visited. Waypoints the runner cannot walk to from where it starts are left out and counted.
    /// </summary>
    public static List<(string Target, float Length)> Route(Scene scene, NavGrid grid, out int unreachable)
    {
        var legs = new List<(string, float)>();
        unreachable = 0;
        var player = scene.FindWithTag("Player");
        var route = scene.Find<Darkroom.Game.WayPoints>();
        if (player == null || route == null) return legs;
        var left = new List<SceneObject>(route.Object.Children);
        var at = player.Transform.Position;
        var corners = new List<Vector3>();
        // Those that cannot be reached from the start at all.
        for (int i = left.Count - 1; i >= 0; i--)
            if (WalkLength(grid, at, left[i].Transform.Position, corners) == null) { left.RemoveAt(i); unreachable++; }
        while (left.Count > 0)
        {
            int best = -1;
            float bestLength = float.MaxValue;
            for (int i = 0; i < left.Count; i++)
                if (WalkLength(grid, at, left[i].Transform.Position, corners) is { } length && length < bestLength) { best = i; bestLength = length; }
            // Cut off from here (a door shut behind): the first left, reached by being put there.
            if (best < 0) (best, bestLength) = (0, 0f);
            var next = left[best];
            left.RemoveAt(best);
            at = next.Transform.Position;
            legs.Add((next.Path, bestLength));
        }
        return legs;
    }

    /// <summary>The length of the walk between two points along the grid; null when it cannot come within reach of the end.</summary>
    private static float? WalkLength(NavGrid grid, Vector3 from, Vector3 to, List<Vector3> corners)
    {
        if (!grid.FindPath(from, to, corners) || corners.Count == 0) return null;
        var end = corners[^1];
        if (new Vector2(end.X - to.X, end.Z - to.Z).Length() > InputScript.ReachDistance) return null;
        float length = 0;
        var p = from;
        foreach (var c in corners) { length += Vector3.Distance(p, c); p = c; }
        return length;
    }

    /// <summary>The parts of a frame, in the order they happen.</summary>
    public enum Phase { Step, Ui, World, Present }
    private readonly double[] _phaseMs = new double[4];
    private readonly long[] _phaseBytes = new long[4];
    private double _lastMark;
    private long _lastBytes;
    // Sent to the graphics driver over the measured frames: what the world's issue time goes on.
    private long _drawCalls, _triangles;
    private int _gcAtStart;
    private long _allocatedAtStart;

    /// <summary>Notes the time spent since the previous mark in a part of the frame.</summary>
    public void Mark(Phase phase)
    {
        double now = _watch.Elapsed.TotalMilliseconds;
        _phaseMs[(int)phase] += now - _lastMark;
        _lastMark = now;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        _phaseBytes[(int)phase] += bytes - _lastBytes;
        _lastBytes = bytes;
    }

    /// <summary>Ends a frame: its time, and the draw calls and triangles the renderer sent for it.</summary>
    public void FrameDone(int frame, Renderer renderer)
    {
        Mark(Phase.Present);
        if (frame > WarmUpFrames)
        {
            _ms.Add(_watch.Elapsed.TotalMilliseconds);
            _drawCalls += renderer.DrawCalls;
            _triangles += renderer.Triangles;
        }
        else
        {
            _drawCalls = _triangles = 0;
            Array.Clear(_phaseMs);
            Array.Clear(_phaseBytes);
            _gcAtStart = GC.CollectionCount(0);
            _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        }
        _watch.Restart();
        _lastMark = 0;
        _lastBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    public void Report(Renderer renderer)
    {
        long allocated = GC.GetAllocatedBytesForCurrentThread() - _allocatedAtStart;
        if (_ms.Count == 0) { ResultLine = "bench: frames=0 median_ms=0 p95_ms=0 p99_ms=0 median_fps=0"; return; }
        var sorted = _ms.OrderBy(x => x).ToArray();
        double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        double median = P(0.5);
        int n = sorted.Length;
        // The leg under way counts once it is over; the last one may have been missed too.
        int missed = _missed + (_route is { Finished: true, State: InputScript.Outcome.Failed } ? 1 : 0);
        int reached = _route == null ? 0 : _legs - _legsLeft.Count - (_route.Finished ? 0 : 1) - missed;
        string route = _route == null ? "the view turning on the spot"
            : $"a route of {_legs} waypoints{(_unreachable > 0 ? $" ({_unreachable} more out of the runner's reach)" : "")}, {reached} reached, {missed} put there when their time was up{(_legsLeft.Count > 0 || !_route.Finished ? " (the frames ran out first)" : "")}";
        double perFrame = allocated / (double)n;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"bench: {Screen.Width}x{Screen.Height}, quality {QualitySettings.Level}, {route}, last frame {renderer.DrawCalls} draw calls, {renderer.Triangles} triangles; {perFrame:F0} bytes allocated per frame (step {_phaseBytes[0] / (double)n:F0}, world {_phaseBytes[2] / (double)n:F0}, UI {_phaseBytes[1] / (double)n:F0}, present {_phaseBytes[3] / (double)n:F0}), {GC.CollectionCount(0) - _gcAtStart} collections"));
        SplitLine = string.Create(CultureInfo.InvariantCulture,
            $"bench split: step_ms={_phaseMs[0] / n:F2} world_ms={_phaseMs[2] / n:F2} ui_ms={_phaseMs[1] / n:F2} present_ms={_phaseMs[3] / n:F2} route_legs={_legs} route_reached={reached} alloc_bytes_per_frame={perFrame:F0} draws_per_frame={_drawCalls / (double)n:F0} triangles_per_frame={_triangles / (double)n:F0}");
        ResultLine = string.Create(CultureInfo.InvariantCulture,
            $"bench: frames={n} median_ms={median:F2} p95_ms={P(0.95):F2} p99_ms={P(0.99):F2} median_fps={1000.0 / median:F0}");
    }
}
