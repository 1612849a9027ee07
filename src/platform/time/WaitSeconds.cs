namespace Darkroom.Platform;

public sealed class WaitSeconds : WaitInstruction
{
    public WaitSeconds(float seconds) { Duration = seconds; }
    /// <summary>The length; the scheduler's own delayed calls set theirs each time they are used.</summary>
    public float Duration { get; internal set; }
    public bool Unscaled { get; init; }
}
