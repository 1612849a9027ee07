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
/// a warm-up. The route is the level's waypoints (where its enemies walk), taken nearest first
/// from where the player starts, through the same walking a player's hands make (the input
/// script's walk). The enemies hunt as in play and come into view, but never catch the runner,
/// so every frame is one of play. A level's opening story is skipped at once and the warm-up
/// outlasts its ending and fade. A scene without waypoints turns the view about its camera.
/// </summary>
public sealed class BenchRun
{
    /// <summary>Frames at most when --frames is not given: the route ends the run before.</summary>
    public const int DefaultFrames = 4800;
    /// <summary>Frames left out at the start: the story's 1 s ending and the fade that uncovers the level.</summary>
    public const int WarmUpFrames = 150;
    /// <summary>Frames a leg of the route may take before the runner goes on to the next point.</summary>
    private const int LegFrames = 420;

    private readonly Stopwatch _watch = new();
    private readonly List<double> _ms = new();
    private readonly bool _untilRouteEnds;
    private Scene? _scene;
    private Camera? _camera;
    private Vector3 _startPos;
    private float _startYaw;
    private InputScript? _route;
    private readonly Queue<(string Target, string Script)> _legsLeft = new();
    private string _target = "";
    private int _legs, _missed;
    private Engine? _engine;

    public BenchRun(int? frames)
    {
        _untilRouteEnds = frames == null;
        Frames = Math.Max(frames ?? DefaultFrames, WarmUpFrames + 10);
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
            foreach (var leg in Route(scene)) _legsLeft.Enqueue(leg);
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
        var (target, script) = _legsLeft.Dequeue();
        _target = target;
        if (placeAt != null) script = $"place-player {placeAt}\n+1 " + script;
        _route = InputScript.Parse(script, "bench route", out var error);
        if (_route == null) { Log.Warn("bench: the route cannot be walked: " + error); _legsLeft.Clear(); return; }
        _engine.Input.Script = _route;
    }

    /// <summary>
    /// The route as input scripts, one a leg: walk to each waypoint in turn, the nearest one not
    /// yet visited next. Empty when the scene has no player or no waypoints.
    /// </summary>
    internal static List<(string Target, string Script)> Route(Scene scene)
    {
        var legs = new List<(string, string)>();
        var player = scene.FindWithTag("Player");
        var route = scene.Find<Darkroom.Game.WayPoints>();
        if (player == null || route == null) return legs;
        var left = new List<SceneObject>(route.Object.Children);
        var at = player.Transform.Position;
        while (left.Count > 0)
        {
            int best = 0;
            for (int i = 1; i < left.Count; i++)
                if (Vector3.DistanceSquared(left[i].Transform.Position, at) < Vector3.DistanceSquared(left[best].Transform.Position, at)) best = i;
            var next = left[best];
            left.RemoveAt(best);
            at = next.Transform.Position;
            // The first leg waits out the story's ending.
            legs.Add((next.Path, (legs.Count == 0 ? "+20 " : "") + $"walk-to {next.Path} {LegFrames}\n+0 end"));
        }
        return legs;
    }

    /// <summary>The parts of a frame, in the order they happen.</summary>
    public enum Phase { Step, Ui, World, Present }
    private readonly double[] _phaseMs = new double[4];
    private readonly long[] _phaseBytes = new long[4];
    private double _lastMark;
    private long _lastBytes;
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

    public void FrameDone(int frame)
    {
        Mark(Phase.Present);
        if (frame > WarmUpFrames) _ms.Add(_watch.Elapsed.TotalMilliseconds);
        else
        {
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
        if (_ms.Count == 0) { ResultLine = "bench: frames=0 median_ms=0 p95_ms=0 p99_ms=0 median_fps=0"; return; }
        var sorted = _ms.OrderBy(x => x).ToArray();
        double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        double median = P(0.5);
        int n = sorted.Length;
        string route = _route == null ? "the view turning on the spot"
            : $"a route of {_legs} waypoints, {_legs - _legsLeft.Count - (_route.Finished ? 0 : 1) - _missed} reached, {_missed} put there after {LegFrames} frames{(_legsLeft.Count > 0 || !_route.Finished ? " (the frames ran out first)" : "")}";
        double perFrame = (GC.GetAllocatedBytesForCurrentThread() - _allocatedAtStart) / (double)n;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"bench: {Screen.Width}x{Screen.Height}, quality {QualitySettings.Level}, {route}, last frame {renderer.DrawCalls} draw calls, {renderer.Triangles} triangles; {perFrame:F0} bytes allocated per frame (step {_phaseBytes[0] / (double)n:F0}, world {_phaseBytes[2] / (double)n:F0}, UI {_phaseBytes[1] / (double)n:F0}, present {_phaseBytes[3] / (double)n:F0}), {GC.CollectionCount(0) - _gcAtStart} collections"));
        SplitLine = string.Create(CultureInfo.InvariantCulture,
            $"bench split: step_ms={_phaseMs[0] / n:F2} world_ms={_phaseMs[2] / n:F2} ui_ms={_phaseMs[1] / n:F2} present_ms={_phaseMs[3] / n:F2} route_legs={_legs} alloc_bytes_per_frame={perFrame:F0}");
        ResultLine = string.Create(CultureInfo.InvariantCulture,
            $"bench: frames={n} median_ms={median:F2} p95_ms={P(0.95):F2} p99_ms={P(0.99):F2} median_fps={1000.0 / median:F0}");
    }
}
