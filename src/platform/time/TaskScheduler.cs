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
    private readonly Stack<DelayedCall> _spareCalls = new();
    private readonly FrameClock _clock;

    /// <summary>Task states made with the scheduler, so the first tasks of a level make no garbage either.</summary>
    private const int MadeAhead = 32;

    public TaskScheduler(FrameClock clock)
    {
        _clock = clock;
        _tasks.Capacity = MadeAhead;
        for (int i = 0; i < MadeAhead; i++) { _spare.Push(new TaskState()); _spareCalls.Push(new DelayedCall()); }
    }

    public int Count => _tasks.Count;

    /// <summary>
    /// Starts a task that waits scaled seconds and then makes one call: the same as a body that
    /// yields Wait.Seconds and calls, without the body's garbage.
    /// </summary>
    public TaskHandle Start(Component owner, float seconds, Action then)
    {
        var call = _spareCalls.Count > 0 ? _spareCalls.Pop() : new DelayedCall();
        call.Arm(seconds, then);
        return Start(owner, call);
    }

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
        t.Body = body;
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
            if (t.Body is DelayedCall call) { call.Disarm(); _spareCalls.Push(call); }
            t.Body = null;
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

    /// <summary>The body of a task that waits once and calls once; the scheduler keeps them for later tasks.</summary>
    private sealed class DelayedCall : IEnumerator
    {
        // Its own wait, of the length it is armed with: no wait is looked up or made.
        private readonly WaitSeconds _wait = new(0f);
        private Action? _then;
        private int _step;

        public void Arm(float seconds, Action then) { _wait.Duration = seconds; _then = then; _step = 0; }
        public void Disarm() => _then = null;

        public object? Current => _step == 1 ? _wait : null;

        public bool MoveNext()
        {
            if (_step == 0) { _step = 1; return true; }
            if (_step == 1) { _step = 2; _then?.Invoke(); }
            return false;
        }

        public void Reset() => _step = 0;
    }

    private static IEnumerator WaitFor(TaskHandle other)
    {
        while (other.IsRunning) yield return Wait.Frame;
    }
}
