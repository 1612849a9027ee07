/*
 * Checks how noise and nearness tie enemies to props. A CollideEvent that hits hard enough plays
 * its sound and has the EnemyCall on the same object send enemies to search there, while an
 * EnemyReactionTrigger works the other way round and animates a prop when an enemy is inside its
 * volume. The noise tests build their props through a rig's design callback, so the props exist
 * before play begins, and then read the enemies' search fields. The closet tests share ClosetRig
 * and move its walkers by writing their positions.
 */
using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Game.Tests;

/// <summary>Noise sources, props that clatter, and volumes where props react to a passing enemy.</summary>
public class NoiseTests
{
    /// <summary>A prop that floats (no gravity) and is sent into the floor at a speed, with its noise source.</summary>
    private static (CollideEvent Prop, Rigidbody Body) Bucket(Scene scene, Vector3 at)
    {
        // Without gravity the body keeps the velocity a test gives it, so the speed at impact is
        // the speed under test. EnemyCall sits on the same object as CollideEvent, which is what
        // turns a knock into a call.
        var o = scene.CreateObject("Bucket");
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>().radius = 0.15f;
        var rb = o.AddComponent<Rigidbody>();
        rb.useGravity = false;
        var noise = o.AddComponent<CollideEvent>();
        noise.collideSound = DoorKit.Second("knock");
        o.AddComponent<EnemyCall>();
        return (noise, rb);
    }

    /// <summary>
    /// The limit is exclusive: a hit at exactly 2.0 stays silent and calls nobody, and 2.1 does
    /// both.
    /// </summary>
    [Theory]
    [InlineData(2.0f, false)]
    [InlineData(2.1f, true)]
    public void APropHittingTheFloorFasterThanTwoMetresASecondCallsTheEnemies(float speed, bool heard)
    {
        CollideEvent prop = null!;
        Rigidbody body = null!;
        // The callback fills the two captured variables while the rig is being built, so they can
        // be used once the constructor returns. The ball's centre starts at 0.2 with a radius of
        // 0.15, leaving its underside at 0.05, a short drop.
        using var rig = new HuntRig(2, design: (r, s) => (prop, body) = Bucket(s, new Vector3(0, 0.2f, 4f)));
        // With sight off, a search can be put down to the noise alone.
        foreach (var e in rig.Enemies) e.seeDistance = 0f;
        Assert.Equal(2, prop.GetComponent<EnemyCall>()!.enemy.Length);   // gathered while they slept through the story
        body.velocity = new Vector3(0, -speed, 0);
        Vector3 hitAt = default;
        // The default vector stands for "not heard yet". That works because the prop is at z = 4,
        // so a real hit is not recorded at the origin.
        for (int i = 0; i < 30 && hitAt == default; i++)
        {
            var before = prop.Transform.Position;
            rig.Step();
            // The step may move the prop after the sound has started, so the sound is looked for
            // both where the prop was and where it is now.
            if (Mixer.Current!.IsPlayingAt(prop.collideSound!, prop.Transform.Position) || Mixer.Current.IsPlayingAt(prop.collideSound!, before))
                hitAt = prop.Transform.Position;
        }
        Assert.Equal(heard, hitAt != default);
        // The silent case is checked as strictly as the loud one: no enemy may be searching.
        Assert.All(rig.Enemies, e =>
        {
            Assert.Equal(heard, e.searchPlayer);
            if (heard) Assert.True(Vector3.Distance(e.lastSawPoint, hitAt) < 0.1f, $"called to {e.lastSawPoint}");
        });
    }

    [Fact]
    public void AnEnemyThatSeesThePlayerIgnoresTheNoiseAndTheOthersGo()
    {
        EnemyCall call = null!;
        using var rig = new HuntRig(2, design: (r, s) =>
        {
            var o = s.CreateObject("Radio");
            o.Transform.Position = new Vector3(5, 0, -5);
            call = o.AddComponent<EnemyCall>();
        });
        var seer = rig.Enemies[0];
        // The sighting is set by hand, with follow time to spare, so the enemy still counts as
        // seeing the player when the call comes.
        seer.seePlayer = true;
        seer.m_currentFollowTime = 10f;
        rig.Enemies[1].seeDistance = 0f;
        call.CallEnemy();
        // Only a search aimed at the radio is ruled out; the enemy may hold other search state of
        // its own.
        Assert.False(seer.searchPlayer && seer.lastSawPoint == call.Transform.Position);
        Assert.True(rig.Enemies[1].searchPlayer);
        Assert.Equal(call.Transform.Position, rig.Enemies[1].lastSawPoint);
        Assert.True(rig.Until(() => Vector3.Distance(rig.Enemies[1].Transform.Position, call.Transform.Position) < 2.1f, 30f), "the other enemy never came");
    }

    [Fact]
    public void AnEnemyOutsideTheChosenModeIsNeverCalled()
    {
        EnemyCall call = null!;
        using var level = new LevelRig(2, store: p => p.SetInt(PrefKeys.EnemyMode, 0), design: r =>
        {
            var o = r.Player.Object.Scene!.CreateObject("Radio");
            o.Transform.Position = new Vector3(5, 0, -5);
            call = o.AddComponent<EnemyCall>();
        });
        // Play has to start before the call, since the test relies on the chosen mode having
        // already switched the second enemy off.
        level.StartPlaying();
        call.CallEnemy();
        Assert.True(level.Enemies[0].Object.ActiveSelf);
        Assert.True(level.Enemies[0].searchPlayer);
        Assert.False(level.Enemies[1].Object.ActiveSelf);
        Assert.False(level.Enemies[1].searchPlayer);
    }

    /// <summary>A closet whose door rattles while an enemy stands in the volume in front of it.</summary>
    private sealed class ClosetRig : IDisposable
    {
        public readonly LevelRig Level;
        public EnemyReactionTrigger Volume = null!;
        public ClipPlayer Closet = null!;
        public SceneObject EnemyA = null!, EnemyB = null!, Crate = null!;

        /// <summary>
        /// The level has no enemies of its own, so only the walkers made here can set off the
        /// volume. The fields are filled inside the callback, which runs before StartPlaying.
        /// </summary>
        public ClosetRig()
        {
            Level = new LevelRig(0, design: r =>
            {
                var s = r.Player.Object.Scene!;
                var closet = s.CreateObject("Closet");
                Closet = closet.AddComponent<ClipPlayer>();
                Closet.clips.Add(new AnimClip { name = "Idle", length = 1f, loop = true });
                Closet.clips.Add(new AnimClip { name = "Rattle", length = 0.2f, loop = true });
                Closet.playAutomatically = "Idle";
                var v = s.CreateObject("RattleVolume");
                v.Transform.Position = new Vector3(0, 1, 8);
                var box = v.AddComponent<BoxCollider>();
                box.isTrigger = true;
                // Centred on (0, 1, 8), the box covers x from -1 to 1 and z from 7 to 9. All three
                // walkers start outside it.
                box.size = new Vector3(2, 2, 2);
                var source = v.AddComponent<AudioSource>();
                source.loop = true;
                Volume = v.AddComponent<EnemyReactionTrigger>();
                Volume.m_reactor = new ClipPlayer?[] { Closet };
                Volume.m_idleAnimationName = "Idle";
                Volume.m_reactionAnimationName = "Rattle";
                Volume.m_reactionSound = DoorKit.Second("closetRattle");
                Volume.m_AS = source;
                Volume.m_animationFade = 0.2f;
                EnemyA = DoorKit.Walker(s, "Enemy", new Vector3(6, 0, 8));
                EnemyB = DoorKit.Walker(s, "Enemy", new Vector3(-6, 0, 8));
                // Differs from the other two by its tag, which lets a test show that not just any
                // body sets off the reaction.
                Crate = DoorKit.Walker(s, "Untagged", new Vector3(6, 0, 12));
            });
            Level.StartPlaying();
        }

        public void Dispose() => Level.Dispose();
    }

    [Fact]
    public void AnEnemyWalkingThroughStartsTheReactionOnceAndTheIdleOnce()
    {
        using var rig = new ClosetRig();
        var src = rig.Volume.m_AS!;
        // Changes of state are counted rather than frames, so a reaction that flickers on and off
        // during one crossing gives more than (1, 1).
        int reactions = 0, idles = 0, lastState = 0;
        Put(rig.Crate, new Vector3(0, 0, 8));
        rig.Level.Step(5);
        Assert.Equal(0, rig.Volume.state);                // props are no enemies

        // 121 steps of 0.1 m take the enemy from x = 6 to x = -6. Its centre enters the box around
        // step 50 and leaves around step 70.
        for (int i = 0; i <= 120; i++)
        {
            rig.EnemyA.Transform.Position = new Vector3(6 - i * 0.1f, 0, 8);   // 6 m a second across the volume
            rig.Level.Step();
            if (rig.Volume.state != lastState)
            {
                if (rig.Volume.state == 1) { reactions++; Assert.True(rig.Closet.IsPlaying("Rattle")); Assert.True(src.isPlaying); }
                else { idles++; Assert.False(src.isPlaying); }
                lastState = rig.Volume.state;
            }
        }
        Assert.Equal((1, 1), (reactions, idles));
        Assert.Same(rig.Volume.m_reactionSound, src.clip);
        // Twenty frames are a third of a second, enough for the 0.2 second fade back to the idle
        // clip to finish.
        rig.Level.Step(20);
        Assert.True(rig.Closet.IsPlaying("Idle"));
        Assert.False(rig.Closet.IsPlaying("Rattle"));
    }

    [Fact]
    public void OneOfTwoLeavingStillsThePropsUntilTheOtherIsFeltAgain()
    {
        using var rig = new ClosetRig();
        // Both stand inside the box, half a metre either side of its centre, so one can leave
        // while the other stays.
        Put(rig.EnemyA, new Vector3(0.5f, 0, 8));
        Put(rig.EnemyB, new Vector3(-0.5f, 0, 8));
        rig.Level.Step(3);
        Assert.Equal(1, rig.Volume.state);
        Put(rig.EnemyA, new Vector3(6, 0, 8));
        // The exit clears the flag; the frame after, the props fall still, and the next stay of the
        // one still inside sets them off again.
        var seen = new List<int>();
        // The states are recorded frame by frame because the drop to 0 is brief and would be
        // missed by looking only at the end.
        for (int i = 0; i < 4; i++) { rig.Level.Step(); seen.Add(rig.Volume.state); }
        Assert.Contains(0, seen);
        Assert.Equal(1, seen[^1]);
    }

    /// <summary>
    /// Moves the object in one jump, without passing through the space between.
    /// </summary>
    private static void Put(SceneObject o, Vector3 at) => o.Transform.Position = at;
}
