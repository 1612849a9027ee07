/*
 * Checks clip playback, the animator's damped parameters and the procedural figure by stepping an
 * engine with fixed time steps and comparing results worked out by hand. Clip tests build clips
 * with Move and hand them to Open, which puts a ClipPlayer and an EventCounter on one object and
 * opens the scene. Engine.Step and Engine.Run then advance time, and the tests read the object's
 * position or the recorded calls. The Animator tests set up their own scenes.
 */
using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Platform.Tests;

/// <summary>
/// Receives the calls that clip events make by method name and keeps them in order. Step adds null
/// and Mark adds its number, so one list tells the two apart.
/// </summary>
public sealed class EventCounter : Component
{
    public readonly List<object?> Calls = new();
    public void Step() => Calls.Add(null);
    public void Mark(int n) => Calls.Add(n);
}

public sealed class AnimationTests : IDisposable
{
    private readonly Engine _engine = new(new EngineOptions { Seed = 1 });
    /// <summary>
    /// The clock's scale is put back even when the time-scale test fails while it is zero.
    /// </summary>
    public void Dispose() { _engine.Clock.Scale = 1f; _engine.Shutdown(); }

    /// <summary>
    /// Two keys move x from 0 at the start to toX at the end, so the object's x position shows how
    /// far the clip has run.
    /// </summary>
    private static AnimClip Move(string name, float length, bool loop, float toX) => new()
    {
        name = name, length = length, loop = loop,
        tracks = { new ClipTrack { property = "position", keys = { new Keyframe { t = 0, v = new[] { 0f, 0, 0 } }, new Keyframe { t = length, v = new[] { toX, 0, 0 } } } } },
    };

    /// <summary>
    /// The clips are added before the scene opens, so the player has them when it starts.
    /// </summary>
    private (SceneObject obj, ClipPlayer player, EventCounter counter) Open(params AnimClip[] clips)
    {
        var scene = new Scene("anim");
        var o = scene.CreateObject("Door");
        var p = o.AddComponent<ClipPlayer>();
        p.clips.AddRange(clips);
        var c = o.AddComponent<EventCounter>();
        _engine.Scenes.Open(scene);
        return (o, p, c);
    }

    [Fact]
    public void DampedFloatFollowsTheCriticallyDampedSmoother()
    {
        var scene = new Scene("a");
        var animator = scene.CreateObject("Body").AddComponent<Animator>();
        _engine.Scenes.Open(scene);
        // By hand, smooth time 0.2 s, steps of 0.1 s from 0 towards 1:
        // omega = 10, e = 1 / (1 + 1 + 0.48 + 0.235); step 1: 1 - 2e; step 2 (velocity 10e kept): 1 - (1 - 2e + e) e... = 0.593012
        animator.SetFloat("DirectionX", 1f, 0.2f, 0.1f);
        Assert.Equal(0.263352f, animator.GetFloat("DirectionX"), 4);
        animator.SetFloat("SpineAngle", -1f, 0.2f, 0.1f);      // another parameter keeps its own velocity
        animator.SetFloat("DirectionX", 1f, 0.2f, 0.1f);
        // With e = 0.368324, the gap after the first step is 2e and the kept velocity is 10e,
        // which gives 1 - 3e² = 0.593012. Without the kept velocity the second step would land
        // elsewhere.
        Assert.Equal(0.593012f, animator.GetFloat("DirectionX"), 4);
        // The mirror image of the first step towards 1, since it also starts from rest at 0; a
        // velocity shared with DirectionX would spoil it.
        Assert.Equal(-0.263352f, animator.GetFloat("SpineAngle"), 4);

        float last = animator.GetFloat("DirectionX");
        for (int i = 0; i < 60; i++)
        {
            animator.SetFloat("DirectionX", 1f, 0.2f, 1f / 60f);
            float now = animator.GetFloat("DirectionX");
            // The previous value is the lower bound, so a step backwards fails as well as an
            // overshoot.
            Assert.InRange(now, last, 1f);   // approaches without overshoot
            last = now;
        }
        Assert.Equal(1f, last, 2);
        animator.SetFloat("DirectionX", 0f, 0.2f, 0f);          // no time passed: no change
        Assert.Equal(last, animator.GetFloat("DirectionX"));
    }

    [Fact]
    public void ClipEventsFireOncePerPass()
    {
        var loop = Move("walk", 1f, true, 1f);
        loop.events.Add(new ClipEvent { time = 0f, method = "Mark", arg = 0 });
        loop.events.Add(new ClipEvent { time = 0.5f, method = "Step" });
        var once = Move("open", 1f, false, 1f);
        once.events.Add(new ClipEvent { time = 1f, method = "Mark", arg = 9 });
        var (_, p, counter) = Open(loop, once);

        p.Play("walk");
        for (int i = 0; i < 155; i++) _engine.Step(1f / 60f);   // 2.58 s: three passes begun
        // The passes begin at 0, 1 and 2 s, so the event at time 0 fires three times; the one at
        // 0.5 fires at 0.5, 1.5 and 2.5 s, also three times.
        Assert.Equal(3, counter.Calls.Count(c => c is 0));
        Assert.Equal(3, counter.Calls.Count(c => c == null));

        counter.Calls.Clear();
        p.Play("open");
        // Runs 4 s for a clip of 1 s: an event at the very end must not be missed, nor fire again
        // while time goes on.
        _engine.Run(120, 1f / 30f);
        Assert.Equal(new object?[] { 9 }, counter.Calls);
        Assert.False(p.isPlaying);
    }

    [Fact]
    public void LengthSpeedAndContinuedPlay()
    {
        var (o, p, _) = Open(Move("swing", 2f, false, 4f));
        Assert.Equal(2f, p.GetLength("swing"));
        // An unknown clip name yields 0 and no exception.
        Assert.Equal(0f, p.GetLength("missing"));
        p.SetSpeed("swing", 2f);
        p.Play("swing");
        // 0.5 s at speed 2 is 1 s of the 2 s clip, and half of the way to 4 is 2.
        _engine.Run(15, 1f / 30f);               // 0.5 s at double speed: halfway
        Assert.Equal(2f, o.Transform.LocalPosition.X, 2);
        p.Play("swing");                         // already playing: goes on, does not restart
        // Now 0.9 s of play, or 1.8 s into the clip.
        _engine.Run(12, 1f / 30f);
        Assert.True(p.IsPlaying("swing"));
        // 1.1 s of play is 2.2 s of clip time, past the end. Had the second Play restarted it,
        // only 1.2 s would have passed and it would still be playing.
        _engine.Run(6, 1f / 30f);                // past 1 s: done, holding the last key
        Assert.False(p.IsPlaying("swing"));
        Assert.Equal(4f, o.Transform.LocalPosition.X, 3);
        Assert.Equal(2f, p.GetSpeed("swing"));
    }

    [Fact]
    public void CrossFadeBlendsAndTimeScaleZeroFreezes()
    {
        var a = Move("a", 10f, true, 0f);
        // A single key holds x at 10 while clip a holds it at 0, so x divided by 10 is the weight
        // of b in the blend.
        var b = new AnimClip { name = "b", length = 10f, loop = true, tracks = { new ClipTrack { property = "position", keys = { new Keyframe { t = 0, v = new[] { 10f, 0, 0 } } } } } };
        var (o, p, _) = Open(a, b);
        p.Play("a");
        _engine.Step(0.05f);
        p.CrossFade("b", 1f);
        // 10 steps of 0.05 s are 0.5 s of the 1 s fade, so both clips weigh half and x is 5.
        _engine.Run(10, 0.05f);                  // half way through the fade
        Assert.Equal(5f, o.Transform.LocalPosition.X, 2);
        _engine.Clock.Scale = 0f;
        // 1.5 s of steps would finish the fade if it ran on unscaled time.
        _engine.Run(30, 0.05f);
        Assert.Equal(5f, o.Transform.LocalPosition.X, 2);
        Assert.True(p.IsPlaying("a"));
        _engine.Clock.Scale = 1f;
        // Together with the first half this makes 1.1 s, past the end of the fade: b alone sets
        // the position and a has stopped.
        _engine.Run(12, 0.05f);
        Assert.Equal(10f, o.Transform.LocalPosition.X, 3);
        Assert.False(p.IsPlaying("a"));
    }

    [Fact]
    public void FigurePosesFromItsAnimator()
    {
        var scene = new Scene("fig");
        var body = scene.CreateObject("Body");
        var animator = body.AddComponent<Animator>();
        var fig = body.AddComponent<HumanoidFigure>();
        var eyes = scene.CreateObject("Eyes", body);
        eyes.Transform.LocalPosition = new Vector3(0, 1.7f, 0.1f);
        fig.attachToHead = eyes;
        _engine.Scenes.Open(scene);
        // Opening the scene moves the eyes from the body to the head joint, and the next check
        // demands that their world position stays the same.
        Assert.Same(fig.Joint("Head"), eyes.Parent);
        Assert.True(Vector3.Distance(new Vector3(0, 1.7f, 0.1f), eyes.Transform.Position) < 1e-4f);
        Assert.Equal(new[] { "box", "box", "sphere" }, body.GetComponentsInChildren<MeshRenderer>().Take(3).Select(m => m.mesh));
        var hip = fig.Joint("HipL")!;
        var hips = fig.Joint("Hips")!;
        // Lets the standing pose settle before it is taken as the reference.
        _engine.Run(30);
        var standing = hips.Transform.LocalPosition.Y;
        var still = hip.Transform.LocalRotation;
        animator.SetFloat("DirectionX", 2f);
        animator.SetBool("Crouch", true);
        _engine.Run(40);
        Assert.True(MathUtil.Angle(still, hip.Transform.LocalRotation) > 20f);
        // The hip angle shows that the legs move, and this shows that the body really sinks by
        // more than 0.2.
        Assert.True(hips.Transform.LocalPosition.Y < standing - 0.2f);
        Assert.True(eyes.Transform.Position.Y < 1.5f);   // the head camera goes down with the crouch
    }
}
