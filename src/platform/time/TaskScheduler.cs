using System.Collections;

namespace Darkroom.Platform;

/// <summary>
/// The scene's timed tasks. A task waits for scaled seconds or one frame; it ends when it
/// finishes, when its owner stops it, when its owner's object is deactivated or destroyed,
/// and with the scene.
/// </summary>
public sealed class TaskScheduler
{
    private readonly List<TaskState> _tasks = new();
    private readonly Stack<TaskState> _spare = new();
    private readonly FrameClock _clock;

    public TaskScheduler(FrameClock clock) { _clock = clock; }

    public int Count => _tasks.Count;

    public TaskHandle Start(Component owner, IEnumerator body)
    {
        var t = _spare.Count > 0 ? _spare.Pop() : new TaskState();
        t.Run++;
        t.Owner = owner;
        t.IsRunning = true;
        t.ResumeAt = 0;
        t.Unscaled = false;
        t.StartedFrame = _clock.FrameCount;
        t.Stack.Clear();
        t.Stack.Push(body);
        _tasks.Add(t);
        var h = new TaskHandle(t);
        Advance(t);
        return h;
    }

    public void Stop(TaskHandle h)
    {
        if (h.State is { } t) t.IsRunning = false;
    }

    public void StopAll(Component owner)
    {
        foreach (var t in _tasks) if (t.Owner == owner) t.IsRunning = false;
    }

    public void StopAllOf(SceneObject obj)
    {
        foreach (var t in _tasks)
            if (t.Owner.Object == obj) t.IsRunning = false;
    }

    public void StopEverything()
    {
        foreach (var t in _tasks) t.IsRunning = false;
        _tasks.Clear();
    }

    /// <summary>Takes the ended tasks out of the list; their states serve later tasks.</summary>
    private void Sweep()
    {
        int kept = 0;
        for (int i = 0; i < _tasks.Count; i++)
        {
            var t = _tasks[i];
            if (t.IsRunning) { _tasks[kept++] = t; continue; }
            t.Stack.Clear();
            t.Owner = null!;
            _spare.Push(t);
        }
        _tasks.RemoveRange(kept, _tasks.Count - kept);
    }

    /// <summary>Resumes every task whose wait is over. Tasks started this frame wait at least until the next.</summary>
    public void Resume()
    {
        long frame = _clock.FrameCount;
        // Tasks started during this pass are not resumed in it.
        int n = _tasks.Count;
        for (int i = 0; i < n && i < _tasks.Count; i++)
        {
            var t = _tasks[i];
            if (!t.IsRunning) continue;
            if (t.StartedFrame >= frame) continue;
            double now = t.Unscaled ? _clock.UnscaledTime : _clock.Time;
            if (now + 1e-9 < t.ResumeAt) continue;
            Advance(t);
        }
        Sweep();
    }

    private void Advance(TaskState t)
    {
        while (t.IsRunning)
        {
            if (!t.Owner.Object.ActiveInHierarchy || t.Owner.IsDestroyed) { t.IsRunning = false; return; }
            var top = t.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception ex)
            {
                Log.Error($"task of {t.Owner} failed: {ex.GetType().Name}: {ex.Message}");
                t.IsRunning = false;
                return;
            }
            if (!more)
            {
                t.Stack.Pop();
                if (t.Stack.Count == 0) { t.IsRunning = false; return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                case WaitFrame:
                    t.Unscaled = false;
                    t.ResumeAt = double.NegativeInfinity;
                    t.StartedFrame = _clock.FrameCount;
                    return;
                case WaitSeconds ws:
                    t.Unscaled = ws.Unscaled;
                    t.ResumeAt = (ws.Unscaled ? _clock.UnscaledTime : _clock.Time) + ws.Duration;
                    t.StartedFrame = _clock.FrameCount;
                    return;
                case IEnumerator nested:
                    t.Stack.Push(nested);
                    continue;
                case TaskHandle other:
                    // Waiting for another task: poll once per frame.
                    t.Stack.Push(WaitFor(other));
                    continue;
                default:
                    t.ResumeAt = double.NegativeInfinity;
                    t.StartedFrame = _clock.FrameCount;
                    return;
            }
        }
    }

    private static IEnumerator WaitFor(TaskHandle other)
    {
        while (other.IsRunning) yield return Wait.Frame;
    }
}
