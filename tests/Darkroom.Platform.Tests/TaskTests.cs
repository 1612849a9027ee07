/*
 * Pins down how tasks started on a component wait, resume and end as the engine steps through
 * frames. Worker supplies iterator bodies that write to its log; a test runs a number of frames
 * and compares the entries. Each test has its own engine and an open scene with two workers, so it
 * can tell a task's owner from the component whose body and log it uses.
 */
using System.Collections;

namespace Darkroom.Platform.Tests;

public sealed class Worker : Component
{
    public readonly List<string> Log = new();

    /// <summary>
    /// Waits before it logs, so 0.1 s waits with 0.1 s frames add one entry per frame, the first
    /// included.
    /// </summary>
    public IEnumerator Ticks(string name, float seconds, int count)
    {
        for (int i = 0; i < count; i++)
        {
            yield return Wait.Seconds(seconds);
            Log.Add($"{name}{i} at {Time.Now:F2}");
        }
    }

    public IEnumerator Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Log.Add($"f{Time.FrameCount}");
            yield return Wait.Frame;
        }
    }
}

public sealed class TaskTests : IDisposable
{
    /// <summary>
    /// Equal to the longest real frame the engine counts, so these steps are not cut short.
    /// </summary>
    private const float Dt = 0.1f;
    private readonly Engine _engine = new(new EngineOptions { Seed = 1 });
    private readonly Scene _scene;
    private readonly Worker _a, _b;

    public TaskTests()
    {
        _scene = new Scene("Tasks");
        _a = _scene.CreateObject("A").AddComponent<Worker>();
        _b = _scene.CreateObject("B").AddComponent<Worker>();
        _engine.Scenes.Open(_scene);
    }

    public void Dispose() => _engine.Shutdown();

    [Fact]
    public void ScaledWaitsFollowTheTimeScaleAndStandStillAtZero()
    {
        _a.StartTask(_a.Ticks("t", 0.5f, 3));
        _engine.Run(5, Dt);
        Assert.Equal(new[] { "t0 at 0.50" }, _a.Log);

        Time.Scale = 0;
        _engine.Run(50, Dt);
        Assert.Equal((0f, Dt), (Time.DeltaTime, Time.UnscaledDeltaTime));
        Assert.Equal(0.5f, Time.Now, 3);
        Assert.Single(_a.Log);

        Time.Scale = 0.5f;
        // Ten frames at half scale add 10 x 0.05 = 0.5 s, so the second wait, held through the
        // pause, ends at 1.00.
        _engine.Run(10, Dt);
        Assert.Equal(0.05f, Time.DeltaTime, 4);
        Assert.Equal(new[] { "t0 at 0.50", "t1 at 1.00" }, _a.Log);

        // The time scale outlives a change of scene.
        _engine.Scenes.Register("Next", () => new Scene("Next"));
        _engine.Scenes.Load("Next");
        Assert.Equal(0.5f, Time.Scale);
        // A real frame longer than 0.1 s counts as 0.1 s.
        _engine.Step(5f);
        Assert.Equal((0.1f, 0.05f), (Time.UnscaledDeltaTime, Time.DeltaTime));
    }

    [Fact]
    public void AFrameWaitResumesOnceInEachFollowingFrame()
    {
        _engine.Run(2, Dt);
        _a.StartTask(_a.Frames(3));
        _engine.Run(4, Dt);
        // Four frames give three entries because the body has ended; the numbers run on without
        // gap or repeat.
        Assert.Equal(new[] { "f2", "f3", "f4" }, _a.Log);
    }

    [Fact]
    public void StopAllTasksEndsOnlyTheOwnersTasks()
    {
        _a.StartTask(_a.Ticks("a", 0.1f, 100));
        _a.StartTask(_a.Ticks("x", 0.1f, 100));
        _b.StartTask(_b.Ticks("b", 0.1f, 100));
        _engine.Run(2, Dt);
        _a.StopAllTasks();
        int before = _a.Log.Count;
        _engine.Run(5, Dt);
        Assert.Equal(before, _a.Log.Count);
        // Two frames before the stop and five after it make 7 for B.
        Assert.Equal(7, _b.Log.Count);
    }

    /// <summary>
    /// Each name needs its case in the switch below; an unknown one would end nothing and leave the
    /// task running.
    /// </summary>
    public static TheoryData<string> Endings => new() { "deactivate", "destroy", "destroy at end of frame", "close" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void TasksEndWithTheirOwnersObjectOrScene(string how)
    {
        var h = _a.StartTask(_a.Ticks("a", 0.1f, 100));
        _engine.Run(2, Dt);
        switch (how)
        {
            case "deactivate": _a.Object.SetActive(false); break;
            case "destroy": _scene.DestroyImmediate(_a.Object); break;
            case "destroy at end of frame": _scene.Destroy(_a.Object); break;
            case "close": _scene.Close(); break;
        }
        _engine.Run(5, Dt);
        Assert.False(h.IsRunning);
        // Destroy outside a frame waits for the end of the next one, so that frame still runs the task.
        Assert.Equal(how == "destroy at end of frame" ? 3 : 2, _a.Log.Count);
        if (how == "deactivate")
        {
            // Reactivating does not bring the task back.
            _a.Object.SetActive(true);
            _engine.Run(5, Dt);
            Assert.Equal(2, _a.Log.Count);
        }
    }

    [Fact]
    public void ATaskStartedOnAnotherComponentBelongsToIt()
    {
        // A's code starts a body on B: B owns it.
        var h = _b.StartTask(_a.Ticks("a", 0.1f, 100));
        // The owner is the component StartTask was called on, yet the body still writes to A's
        // log, so the counts below follow B's task.
        Assert.Same(_b, h.Owner);
        _engine.Run(2, Dt);
        _a.Object.SetActive(false);
        _engine.Run(2, Dt);
        Assert.Equal(4, _a.Log.Count);
        _a.StopAllTasks();
        _engine.Run(1, Dt);
        Assert.Equal(5, _a.Log.Count);
        _b.Object.SetActive(false);
        _engine.Run(3, Dt);
        Assert.Equal(5, _a.Log.Count);
    }

    [Fact]
    public void ADelayedCallWaitsLikeATaskBodyAndStartingOneAgainMakesNoGarbage()
    {
        int calls = 0;
        // One delegate, made before the measurement and reused, keeps the test's own closure out
        // of the byte count.
        Action call = () => calls++;
        var h = _a.StartTask(0.5f, call);
        Assert.True(h.IsRunning);
        _engine.Run(4, Dt);
        Assert.Equal(0, calls);
        // The time scale holds it as it holds a body's wait.
        Time.Scale = 0;
        _engine.Run(10, Dt);
        Assert.Equal(0, calls);
        Time.Scale = 1;
        _engine.Run(1, Dt);
        Assert.Equal(1, calls);
        Assert.False(h.IsRunning);

        // Stopped, or ended with its owner, it never calls.
        var stopped = _a.StartTask(0.1f, call);
        _a.StopTask(stopped);
        _b.StartTask(0.1f, call);
        _b.Object.SetActive(false);
        _engine.Run(5, Dt);
        // Both 0.1 s calls would have been due within these five frames, so an unchanged count
        // shows neither ran.
        Assert.Equal(1, calls);

        // This counter only grows, whatever the collector frees. The delayed calls above have
        // already run these paths, which keeps their first-use allocations out of the measurement.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            _a.StartTask(0.1f, call);
            // Two frames finish each call before the next one starts; the frames are measured too,
            // so they must allocate nothing either.
            _engine.Run(2, Dt);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(101, calls);
        Assert.True(bytes == 0, $"{bytes} bytes for 100 delayed calls");
    }
}
