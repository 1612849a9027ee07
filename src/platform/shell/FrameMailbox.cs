using System.Collections.Concurrent;

namespace Darkroom.Platform;

/// <summary>
/// Work handed to the frame loop from other threads (an advert that finished loading on its
/// worker, the advert service's closed notification). Anything posted runs on the main thread at
/// the start of the next frame, before the components' frames, in the order it was posted.
/// </summary>
public sealed class FrameMailbox
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly object _signal = new();
    private int _posted;

    /// <summary>Safe from any thread.</summary>
    public void Post(Action work)
    {
        _queue.Enqueue(work);
        lock (_signal)
        {
            _posted++;
            Monitor.PulseAll(_signal);
        }
    }

    /// <summary>Everything posted so far (tests wait for a worker with this).</summary>
    public int PostedCount { get { lock (_signal) return _posted; } }

    /// <summary>Blocks until at least <paramref name="count"/> posts have arrived; false when the time ran out.</summary>
    public bool WaitForPosts(int count, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        lock (_signal)
        {
            while (_posted < count)
            {
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_signal, left)) return _posted >= count;
            }
            return true;
        }
    }

    /// <summary>Runs what was posted before this call (work posted while it runs waits for the next frame).</summary>
    internal void Drain()
    {
        for (int n = _queue.Count; n > 0 && _queue.TryDequeue(out var work); n--)
        {
            try { work(); }
            catch (Exception ex) { Log.Error($"posted work failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
        }
    }
}
