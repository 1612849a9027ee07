namespace Darkroom.Platform;

public sealed class WaitSeconds : WaitInstruction
{
    public WaitSeconds(float seconds) { Duration = seconds; }
    public float Duration { get; }
    public bool Unscaled { get; init; }
}
