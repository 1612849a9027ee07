namespace Darkroom.Platform;

/// <summary>What a timed task yields to wait.</summary>
public abstract class WaitInstruction { }

public static class Wait
{
    /// <summary>Wait until the next frame.</summary>
    public static readonly WaitInstruction Frame = new WaitFrame();

    /// <summary>Wait a number of scaled seconds (frozen while the time scale is 0).</summary>
    public static WaitInstruction Seconds(float seconds) => new WaitSeconds(seconds);

    /// <summary>Wait a number of unscaled (real) seconds.</summary>
    public static WaitInstruction RealSeconds(float seconds) => new WaitSeconds(seconds) { Unscaled = true };
}

public sealed class WaitFrame : WaitInstruction { }

public sealed class WaitSeconds : WaitInstruction
{
    public WaitSeconds(float seconds) { Duration = seconds; }
    public float Duration { get; }
    public bool Unscaled { get; init; }
}
