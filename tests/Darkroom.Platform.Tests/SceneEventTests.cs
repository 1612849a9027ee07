/*
 * Tests that a SceneEvent calls its stored methods and listeners, and that it finds its target
 * again after a component was replaced. Lever is both the owner of the event and the target of its
 * calls. The tests add calls by object, component name and method name, open the scene, invoke the
 * event and compare the counters.
 */
using System.Collections;

namespace Darkroom.Platform.Tests;

/// <summary>Counts the calls scene events make on it (counts, not a journal: a call itself makes no garbage).</summary>
public sealed class Lever : Component
{
    /// <summary>
    /// Later goes up when the PullLater task ends, not when it is called.
    /// </summary>
    public int Pulled, PulledBy, Checked, Later;
    public float Amount;
    public SceneEvent onPull = new();
    public void Pull() => Pulled++;
    public void PullBy(float amount) { PulledBy++; Amount += amount; }
    /// <summary>
    /// The result is there to show that an event can call a method that returns a value.
    /// </summary>
    public bool PullChecked() { Checked++; return true; }
    public IEnumerator PullLater()
    {
        yield return Wait.Seconds(0.2f);
        Later++;
    }
}

public sealed class SceneEventTests : IDisposable
{
    private readonly Engine _engine = new(new EngineOptions { Seed = 1 });
    public void Dispose() => _engine.Shutdown();

    [Fact]
    public void AnEventCallsItsMethodsInOrderAndFiringItAgainMakesNoGarbage()
    {
        var scene = new Scene("Events");
        var source = scene.CreateObject("Source").AddComponent<Lever>();
        var target = scene.CreateObject("Target").AddComponent<Lever>();
        var hidden = scene.CreateObject("Hidden");
        hidden.SetActive(false);
        var e = source.onPull;
        e.Add(target.Object, "Lever", "Pull");
        // A number from the scene file is turned into the parameter's type once.
        e.Add(target.Object, "", "PullBy", 2.5);
        e.Add(target.Object, "Lever", "PullChecked");
        e.Add(target.Object, "Lever", "PullLater");
        // An empty component name works for a method of the object itself, as here, and for one of
        // its components, as with PullBy above.
        e.Add(hidden, "", "SetActive", true);
        int heard = 0;
        e.AddListener(() => heard++);
        _engine.Scenes.Open(scene);

        e.Invoke();
        Assert.Equal((1, 1, 2.5f, 1, 0), (target.Pulled, target.PulledBy, target.Amount, target.Checked, target.Later));
        Assert.True(hidden.ActiveSelf);
        Assert.Equal(1, heard);
        // These frames have to cover the 0.2 second wait in PullLater.
        _engine.Run(15);
        Assert.Equal(1, target.Later);

        // A task body is made by its method at each call: the rest costs nothing.
        e.calls.RemoveAt(3);
        // The first Invoke has already paid for one-time work such as converting 2.5, so the 50
        // calls below are measured without it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) e.Invoke();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // One call from before plus 50 from the loop.
        Assert.Equal((51, 51, 51, 51), (target.Pulled, target.PulledBy, target.Checked, heard));
        Assert.True(bytes == 0, $"{bytes} bytes for 50 events");
    }

    [Fact]
    public void ACallWhoseComponentLeftGoesToTheOneThatTookItsPlace()
    {
        var scene = new Scene("Events");
        var source = scene.CreateObject("Source").AddComponent<Lever>();
        var targetObject = scene.CreateObject("Target");
        var first = targetObject.AddComponent<Lever>();
        source.onPull.Add(targetObject, "Lever", "Pull");
        _engine.Scenes.Open(scene);
        source.onPull.Invoke();
        // The event was given the object and the name "Lever", not this instance, so it can find
        // the replacement.
        scene.DestroyImmediate(first);
        var second = targetObject.AddComponent<Lever>();
        source.onPull.Invoke();
        Assert.Equal((1, 1), (first.Pulled, second.Pulled));
    }
}
