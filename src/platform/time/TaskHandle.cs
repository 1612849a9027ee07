using System.Collections;

namespace Darkroom.Platform;

/// <summary>
/// A timed task as its starter holds it. The scheduler keeps the task's state and uses it again
/// for a later task once this one has ended, so a handle names its own run: it stays "not
/// running" after its task ended, whatever runs in that state later.
/// </summary>
public readonly struct TaskHandle : IEquatable<TaskHandle>
{
    private readonly TaskState? _state;
    private readonly int _run;

    internal TaskHandle(TaskState state) { _state = state; _run = state.Run; }

    internal TaskState? State => _state != null && _state.Run == _run ? _state : null;
    public bool IsRunning => State is { IsRunning: true };
    /// <summary>The component the task belongs to (null once the task has ended and its state serves another).</summary>
    public Component? Owner => State?.Owner;

    public bool Equals(TaskHandle other) => _state == other._state && _run == other._run;
    public override bool Equals(object? obj) => obj is TaskHandle h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(_state, _run);
}

/// <summary>What the scheduler keeps of a task: its owner, its body (and nested bodies), its wait.</summary>
internal sealed class TaskState
{
    public Component Owner = null!;
    public bool IsRunning;
    /// <summary>Counts the tasks this state has carried.</summary>
    public int Run;
    public readonly Stack<IEnumerator> Stack = new(4);
    /// <summary>The body the task was started with.</summary>
    public IEnumerator? Body;
    public double ResumeAt;
    public bool Unscaled;
    public long StartedFrame;
}
