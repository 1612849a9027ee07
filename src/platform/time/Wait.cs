namespace Darkroom.Platform;

public static class Wait
{
    /// <summary>Wait until the next frame.</summary>
    public static readonly WaitInstruction Frame = new WaitFrame();

    /// <summary>Wait a number of scaled seconds (frozen while the time scale is 0).</summary>
    public static WaitInstruction Seconds(float seconds) => Of(seconds, unscaled: false);

    /// <summary>Wait a number of unscaled (real) seconds.</summary>
    public static WaitInstruction RealSeconds(float seconds) => Of(seconds, unscaled: true);

    // A wait holds nothing but its length, so one of each length serves every task: the
    // lengths a game waits are a few designer values, and starting a wait makes no garbage.
    private const int MaxKept = 512;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(float, bool), WaitSeconds> Kept = new();

    private static WaitSeconds Of(float seconds, bool unscaled)
    {
        if (Kept.TryGetValue((seconds, unscaled), out var w)) return w;
        w = new WaitSeconds(seconds) { Unscaled = unscaled };
        if (Kept.Count < MaxKept && !float.IsNaN(seconds)) Kept.TryAdd((seconds, unscaled), w);
        return w;
    }
}
