using System.Diagnostics;
using System.Globalization;
using Darkroom.Desktop.Render;
using Darkroom.Platform;
using Camera = Darkroom.Platform.Camera;

namespace Darkroom.Desktop;

/// <summary>
/// --bench: the main camera turns twice around on the spot where the scene put it, looking a
/// little up and down, with fixed steps of 1/60 s and no vsync; frame times are collected from
/// present to present after a warm-up. A level's opening story is skipped at once and the warm-up
/// outlasts its ending and fade, so the figures are those of the building in play.
/// </summary>
public sealed class BenchRun
{
    public const int DefaultFrames = 720;
    /// <summary>Frames left out at the start: the story's 1 s ending and the fade that uncovers the level.</summary>
    public const int WarmUpFrames = 150;

    private readonly Stopwatch _watch = new();
    private readonly List<double> _ms = new();
    private System.Numerics.Vector3 _startPos;
    private float _startYaw;
    private Camera? _camera;

    public BenchRun(int frames) { Frames = Math.Max(frames, WarmUpFrames + 10); }

    public int Frames { get; }

    /// <summary>The last line of a bench run, printed after everything else.</summary>
    public static string? ResultLine { get; private set; }

    public void PlaceCamera(Scene? scene, int frame)
    {
        if (scene == null) return;
        if (_camera == null || _camera.Scene != scene)
        {
            // A level opens behind its story panel: skip it, so the bench measures the building.
            var level = scene.Find<Darkroom.Game.GameControll>();
            if (level != null && !level.m_cutsceneEnded) level.SkipCutscene();
            _camera = Camera.main ?? scene.FindAll<Camera>().Find(c => c.Enabled && c.targetTexture.Length == 0);
            if (_camera == null) return;
            _startPos = _camera.Transform.Position;
            _startYaw = _camera.Transform.EulerAngles.Y;
        }
        float t = frame / (float)Frames;
        float yaw = _startYaw + 720f * t;
        float pitch = 12f * MathF.Sin(t * MathF.Tau * 3f);
        var forward = MathUtil.Euler(0, yaw, 0);
        _camera.Transform.Position = _startPos + System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, forward) * (0.5f * MathF.Sin(t * MathF.Tau * 2f));
        _camera.Transform.Rotation = MathUtil.Euler(pitch, yaw, 0);
    }

    public enum Phase { Step, World }
    private readonly double[] _phaseMs = new double[2];
    private double _lastMark;
    private int _gcAtStart;
    private long _allocatedAtStart;

    /// <summary>Notes the time spent since the previous mark in a part of the frame (engine step, drawing the world).</summary>
    public void Mark(Phase phase)
    {
        double now = _watch.Elapsed.TotalMilliseconds;
        _phaseMs[(int)phase] += now - _lastMark;
        _lastMark = now;
    }

    public void FrameDone(int frame)
    {
        if (frame > WarmUpFrames) _ms.Add(_watch.Elapsed.TotalMilliseconds);
        else
        {
            Array.Clear(_phaseMs);
            _gcAtStart = GC.CollectionCount(0);
            _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        }
        _watch.Restart();
        _lastMark = 0;
    }

    public void Report(Renderer renderer)
    {
        if (_ms.Count == 0) { ResultLine = "bench: frames=0 median_ms=0 p95_ms=0 p99_ms=0 median_fps=0"; return; }
        var sorted = _ms.OrderBy(x => x).ToArray();
        double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        double median = P(0.5);
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"bench: {Screen.Width}x{Screen.Height}, quality {QualitySettings.Level}, last frame {renderer.DrawCalls} draw calls, {renderer.Triangles} triangles; per frame {_phaseMs[0] / sorted.Length:F2} ms engine step, {_phaseMs[1] / sorted.Length:F2} ms issuing the world, the rest UI, present and waiting for the picture; {(GC.GetAllocatedBytesForCurrentThread() - _allocatedAtStart) / 1024.0 / sorted.Length:F1} KiB allocated per frame, {GC.CollectionCount(0) - _gcAtStart} collections"));
        ResultLine = string.Create(CultureInfo.InvariantCulture,
            $"bench: frames={sorted.Length} median_ms={median:F2} p95_ms={P(0.95):F2} p99_ms={P(0.99):F2} median_fps={1000.0 / median:F0}");
    }
}
