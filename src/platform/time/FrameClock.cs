namespace Darkroom.Platform;

/// <summary>The frame clock: real and scaled delta time and the global time scale.</summary>
public sealed class FrameClock
{
    public const float MaxDelta = 0.1f;
    private float _scale = 1f;

    /// <summary>Global time scale; outlives scene changes.</summary>
    public float Scale { get => _scale; set => _scale = MathF.Max(0f, value); }
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since the engine started.</summary>
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public long FrameCount { get; private set; }

    internal void BeginFrame(float realDt)
    {
        if (float.IsNaN(realDt) || realDt < 0) realDt = 0;
        UnscaledDeltaTime = MathF.Min(realDt, MaxDelta);
        DeltaTime = UnscaledDeltaTime * _scale;
        Time += DeltaTime;
        UnscaledTime += UnscaledDeltaTime;
        FrameCount++;
    }
}
