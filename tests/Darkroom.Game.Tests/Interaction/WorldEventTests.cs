/*
 * Checks the small scripted parts of a level by building them in the design callback of a rig,
 * starting play and moving time, the player or an event forward. The parts work on their own once
 * play runs, so the tests only watch what they leave behind: listener counts, a door's power,
 * destroyed objects or where the player ends up.
 */
using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Game.Tests;

/// <summary>The small parts a level is scripted with: one-shot volumes, relayed calls, delayed removal, hidden helpers.</summary>
public class WorldEventTests
{
    [Fact]
    public void AOneShotVolumeFiresOnThePlayersFirstEntryOnlyAndReplaysItsOutcomeOnDemand()
    {
        TriggerEvents volume = null!;
        SceneObject enemy = null!;
        int fired = 0, replayed = 0;
        using var level = new LevelRig(0, design: r =>
        {
            var s = r.Player.Object.Scene!;
            var o = s.CreateObject("Slam");
            o.Transform.Position = new Vector3(0, 1, -6);
            var box = o.AddComponent<BoxCollider>();
            box.isTrigger = true;
            // Centred on (0, 1, -6), the box reaches from z -7 to -5 and x -1 to 1. The player is
            // inside at z -6 and outside at z 0, and the enemy starts outside at x 6.
            box.size = new Vector3(2, 2, 2);
            volume = o.AddComponent<TriggerEvents>();
            volume.interactEvent.AddListener(() => fired++);
            volume.OnSaveEvent.AddListener(() => replayed++);
            enemy = DoorKit.Walker(s, "Enemy", new Vector3(6, 0, -6));
        });
        level.StartPlaying();
        volume.LoadState();
        Assert.Equal(0, replayed);                      // not gone off yet

        // The enemy goes in first, while the volume is still unspent; if it could set it off,
        // fired would already be 1.
        enemy.Transform.Position = new Vector3(0, 0, -6);
        level.Step(3);
        Assert.Equal(0, fired);
        var player = level.Player.Transform;
        // Two full visits, in and out, so a volume that fired on each entry would reach 2.
        for (int pass = 0; pass < 2; pass++)
        {
            player.Position = new Vector3(0, 0.95f, -6);
            level.Step(3);
            player.Position = new Vector3(0, 0.95f, 0);
            level.Step(3);
        }
        Assert.Equal(1, fired);
        Assert.True(volume.activated);
        volume.LoadState();
        volume.LoadState();
        // Once the volume has gone off, each LoadState call replays OnSaveEvent; the call made
        // before that added nothing.
        Assert.Equal(2, replayed);
    }

    [Fact]
    public void ACallEventRelaysToTheLevelsOperations()
    {
        AutomaticDoor door = null!;
        InteractCallEvent fuse = null!;
        using var h = new HandRig(enemies: 0, design: x =>
        {
            var s = x.Player.Object.Scene!;
            door = DoorKit.Automatic(s, 6f, HandRig.Tag, HandRig.PickupLayer);
            door.m_needPower = true;
            fuse = s.CreateObject("FuseBox").AddComponent<InteractCallEvent>();
            // The call is stored as target, component name and method name, and is looked up by
            // those strings when the event fires.
            fuse.interactEvent.Add(door.Object, "AutomaticDoor", "SetPower");
        });
        h.StartPlaying();
        Assert.False(door.Works);
        fuse.InteractCall();
        Assert.True(door.Works);
        Assert.False(door.m_needPower);
    }

    [Fact]
    public void ADelayedRemovalCountsScaledTimeFromTheFirstFrame()
    {
        SceneObject smoke = null!;
        using var level = new LevelRig(0, design: r =>
        {
            smoke = r.Player.Object.Scene!.CreateObject("Smoke");
            r.Player.Object.Scene!.CreateObject("Puff", smoke);
            smoke.AddComponent<DestroyDelay>().destroyDelay = 3f;
        });
        level.StartPlaying();                            // 1.05 s and a frame in
        // PauseGame switches between paused and running, so the second call resumes play. The 600
        // frames between must not count towards the delay.
        level.Gc.PauseGame();
        level.Step(600);
        level.Gc.PauseGame();
        Assert.False(smoke.Destroyed);
        // About 1.05 + 1.8 = 2.85 s of the 3 s have passed here, and 0.3 s more makes 3.15 s.
        level.Advance(1.8f);
        Assert.False(smoke.Destroyed);
        level.Advance(0.3f);
        Assert.True(smoke.Destroyed);
    }

    [Fact]
    public void AHiddenHelperStillBlocks()
    {
        SceneObject helper = null!;
        using var level = new LevelRig(0, design: r =>
        {
            helper = r.Player.Object.Scene!.CreateObject("Blocker");
            helper.Transform.Position = new Vector3(0, 1, 2f);
            helper.AddComponent<MeshRenderer>();
            helper.AddComponent<BoxCollider>().size = new Vector3(4, 2, 0.3f);
            helper.AddComponent<DisableOnGame>();
        });
        level.StartPlaying();
        var hide = helper.GetComponent<DisableOnGame>()!;
        Assert.Same(helper.GetComponent<MeshRenderer>(), hide.m_render);
        Assert.False(hide.m_render!.Enabled);
        level.Keys.SetAxis("Vertical", 1f);
        level.Step(90);
        // The box is 0.3 deep around z 2, so its near face is at 1.85 and a player who is stopped
        // by it stays below 1.8.
        Assert.True(level.Player.Transform.Position.Z < 1.8f, $"walked through at {level.Player.Transform.Position}");
    }
}
