/*
 * Forwards to the clock of the current engine, looked up anew on each access, so no time is kept
 * here.
 */
namespace Darkroom.Platform;

/// <summary>The running engine's frame clock.</summary>
public static class Time
{
    private static FrameClock Clock => Engine.Current.Clock;
    public static float Scale { get => Clock.Scale; set => Clock.Scale = value; }
    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    /// <summary>
    /// Narrowed to float, so steps coarsen as time grows: past 65536 seconds they are about 0.008
    /// seconds apart.
    /// </summary>
    public static float Now => (float)Clock.Time;
    public static float UnscaledNow => (float)Clock.UnscaledTime;
    public static long FrameCount => Clock.FrameCount;
}
