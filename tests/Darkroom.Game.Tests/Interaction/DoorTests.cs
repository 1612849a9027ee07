/*
 * Builds hinged and automatic doors in code and plays them frame by frame with a player, enemies
 * and props around them. DoorKit assembles the objects, clips and volumes; a HandRig takes the
 * scene's design as a callback, so a door is placed and configured before StartPlaying.
 * HingedDoorTests uses doors through the interact key or by calling Interact, and checks the swing
 * against bodies and the path grid. AutomaticDoorTests moves bodies in and out of the two trigger
 * volumes and follows m_state: 0 for shut, 1 for opened from side A, 2 for opened from side B.
 */
using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Game.Tests;

/// <summary>Doors built as the levels build them: a clip player swinging a hinge, a kinematic leaf, volumes on both sides.</summary>
internal static class DoorKit
{
    public static AudioClip Second(string name) => new(name, new float[44100]);

    /// <summary>
    /// Two keys turn the target about the vertical axis. The target is found by name, so the object
    /// built for the clip has to be called Hinge.
    /// </summary>
    private static AnimClip Turn(string name, float from, float to, float length = 1f, string target = "Hinge") => new()
    {
        name = name,
        length = length,
        tracks = { new ClipTrack { target = target, property = "rotation", keys = { new Keyframe { t = 0, v = new[] { 0f, from, 0f } }, new Keyframe { t = length, v = new[] { 0f, to, 0f } } } } },
    };

    /// <summary>
    /// A 1 m hinged door across z = <paramref name="z"/>, hinged at x = -0.5; it opens away from
    /// the player (towards +z) by a quarter turn in a second.
    /// </summary>
    public static Door Hinged(Scene scene, float z, string tag, int layer, float x = 0f)
    {
        var root = scene.CreateObject("HingedDoor");
        root.Transform.Position = new Vector3(x, 0, z);
        var anim = root.AddComponent<ClipPlayer>();
        anim.clips.Add(Turn("Open", 0, -90));
        anim.clips.Add(Turn("Close", -90, 0));
        var hinge = scene.CreateObject("Hinge", root);
        // Hinge and leaf carry opposite offsets of 0.5, so the shut leaf is centred on the root
        // and spans x -0.5 to 0.5. At -90 degrees it lies along x = -0.5 and reaches 1 m towards
        // +z.
        hinge.Transform.LocalPosition = new Vector3(-0.5f, 0, 0);
        var leaf = scene.CreateObject("Leaf", hinge);
        leaf.Tag = tag;
        leaf.Layer = layer;
        leaf.Transform.LocalPosition = new Vector3(0.5f, 1.1f, 0);
        leaf.AddComponent<BoxCollider>().size = new Vector3(1f, 2.2f, 0.06f);
        // Kinematic, because the clip moves the leaf; physics must not swing or drop it.
        leaf.AddComponent<Rigidbody>().isKinematic = true;
        leaf.AddComponent<NavObstacle>().size = new Vector3(1f, 2.2f, 0.06f);
        var door = leaf.AddComponent<Door>();
        door.m_doorAnimation = anim;
        door.m_openDoorAnimationName = "Open";
        door.m_closeDoorAnimationName = "Close";
        door.openSound = Second("doorOpen");
        door.closeSound = Second("doorClose");
        return door;
    }

    /// <summary>
    /// An automatic door across z = <paramref name="z"/> whose panel slides up: side A is the
    /// volume before it (smaller z), side B the one behind it.
    /// </summary>
    public static AutomaticDoor Automatic(Scene scene, float z, string tag, int layer, float x = 0f)
    {
        var root = scene.CreateObject("AutoDoor");
        root.Transform.Position = new Vector3(x, 0, z);
        var anim = root.AddComponent<ClipPlayer>();
        // Both opening clips make the same slide, 2.2 m up, which is the panel's own height. They
        // differ in name alone, so a test can tell which side the door chose.
        foreach (var name in new[] { "OpenA", "OpenB" }) anim.clips.Add(Slide(name, 1.1f, 3.3f));
        foreach (var name in new[] { "CloseA", "CloseB" }) anim.clips.Add(Slide(name, 3.3f, 1.1f));
        var panel = scene.CreateObject("Panel", root);
        panel.Transform.LocalPosition = new Vector3(0, 1.1f, 0);
        panel.AddComponent<BoxCollider>().size = new Vector3(1.2f, 2.2f, 0.1f);
        panel.AddComponent<Rigidbody>().isKinematic = true;
        panel.Tag = tag;
        panel.Layer = layer;
        // The hand reaches the panel's body, so the door's component sits on it.
        var door = panel.AddComponent<AutomaticDoor>();
        door.m_doorAnimation = anim;
        door.m_open_A_Name = "OpenA"; door.m_open_B_Name = "OpenB";
        door.m_close_A_Name = "CloseA"; door.m_close_B_Name = "CloseB";
        door.m_openSound = Second("doorOpen");
        door.m_closeSound = Second("doorClose");
        door.m_unlockSound = Second("unlock");
        // The id of the key item that the unlocking test puts in the inventory.
        door.m_keyId = 1;
        var volumes = scene.CreateObject("Volumes", root);
        door.m_triggersParent = volumes;
        // The volumes are 1.6 m deep and centred 1 m before and behind the door, so side A covers
        // -1.8 to -0.2 and side B 0.2 to 1.8 along z. A walker standing at either centre touches
        // one volume, not both.
        door.m_triggerA = Volume(scene, volumes, door, 0, -1.0f);
        door.m_triggerB = Volume(scene, volumes, door, 1, 1.0f);
        // The obstacle sits on an object of its own that stays in the doorway. On the panel it
        // would ride up with the slide; here the way is closed or opened by switching the obstacle
        // on or off.
        var block = scene.CreateObject("Doorway", root);
        block.Transform.LocalPosition = new Vector3(0, 1.1f, 0);
        var obstacle = block.AddComponent<NavObstacle>();
        obstacle.size = new Vector3(1.2f, 2.2f, 0.1f);
        door.m_navObstacle = obstacle;
        return door;
    }

    /// <summary>
    /// The keys set the whole local position, so x and z stay 0 to keep the panel in line with its
    /// root; only the height runs from one value to the other.
    /// </summary>
    private static AnimClip Slide(string name, float from, float to) => new()
    {
        name = name,
        length = 0.5f,
        tracks = { new ClipTrack { target = "Panel", property = "position", keys = { new Keyframe { t = 0, v = new[] { 0f, from, 0f } }, new Keyframe { t = 0.5f, v = new[] { 0f, to, 0f } } } } },
    };

    private static DoorTrigger Volume(Scene scene, SceneObject parent, AutomaticDoor door, int id, float dz)
    {
        var o = scene.CreateObject(id == 0 ? "SideA" : "SideB", parent);
        // Side A's volume lies between the player and the panel, so it is kept on the layer that
        // raycasts are meant to skip.
        o.Layer = Layers.IgnoreRaycast;
        o.Transform.LocalPosition = new Vector3(0, 1, dz);
        var box = o.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(1.6f, 2f, 1.6f);
        var t = o.AddComponent<DoorTrigger>();
        t.triggerID = id;
        t.m_automaticDoor = door;
        return t;
    }

    /// <summary>A body with a collider tagged as an actor (or not), put down at a point.</summary>
    public static SceneObject Walker(Scene scene, string tag, Vector3 at)
    {
        var o = scene.CreateObject(tag + "Walker");
        o.Tag = tag;
        o.Transform.Position = at;
        var c = o.AddComponent<CapsuleCollider>();
        // The centre is half the height, so a walker's position is its feet: it is put down at y =
        // 0, while the player is placed at 0.95.
        c.center = new Vector3(0, 0.9f, 0);
        c.height = 1.8f;
        c.radius = 0.3f;
        o.AddComponent<Rigidbody>().isKinematic = true;
        return o;
    }
}

/// <summary>The hinged door: the swing, its sounds, and what the moving leaf does to the player.</summary>
public class HingedDoorTests
{
    [Fact]
    public void AUseDuringTheSwingIsIgnoredAndAUseAfterItShutsTheDoor()
    {
        Door door = null!;
        // The callback runs while the rig is being built and fills in door, which is why door can
        // be used from the next line on.
        using var h = new HandRig(enemies: 0, design: x => door = DoorKit.Hinged(x.Player.Object.Scene!, 1.6f, HandRig.Tag, HandRig.PickupLayer));
        h.StartPlaying();
        var anim = door.m_doorAnimation!;

        // Read before the press: the leaf moves as it swings, and the sound is looked for where it
        // began.
        var at = door.Transform.Position;
        h.Tap(Bindings.Interact);
        Assert.True(door.m_isOpen);
        Assert.True(anim.IsPlaying("Open"));
        Assert.True(Mixer.Current!.IsPlayingAt(door.openSound!, at));
        h.Advance(0.3f);
        h.Tap(Bindings.Interact);
        Assert.True(door.m_isOpen);                       // not reversed in mid-swing
        Assert.True(anim.IsPlaying("Open"));

        h.Advance(1f);
        Assert.False(anim.isPlaying);
        // The angle may come back as 270 instead of -90; values over 180 have 360 taken off, so
        // 270 becomes -90.
        Assert.Equal(-90f, door.Object.Parent!.Transform.LocalEulerAngles.Y is var y && y > 180 ? y - 360 : y, 1);
        h.Tap(Bindings.Interact);                         // the leaf is no longer under the crosshair
        Assert.True(door.m_isOpen);
        at = door.Transform.Position;
        door.Interact();
        Assert.False(door.m_isOpen);
        Assert.True(anim.IsPlaying("Close"));
        Assert.True(Mixer.Current!.IsPlayingAt(door.closeSound!, at));
    }

    [Fact]
    public void TheShutLeafBlocksThePlayerAndTheEnemiesPathsTheOpenOneLetsThemThrough()
    {
        Door door = null!;
        using var h = new HandRig(enemies: 0, design: x =>
        {
            door = DoorKit.Hinged(x.Player.Object.Scene!, 2f, HandRig.Tag, HandRig.PickupLayer);
            // Centred 3.5 m to each side and 6 m wide, the walls end at x = -0.5 and 0.5 and leave
            // just the doorway free.
            Wall(x.Player.Object.Scene!, new Vector3(-3.5f, 1.5f, 2f), new Vector3(6f, 3f, 0.2f));
            Wall(x.Player.Object.Scene!, new Vector3(3.5f, 1.5f, 2f), new Vector3(6f, 3f, 0.2f));
        });
        h.StartPlaying();
        var grid = h.Scene.Service<NavWorld>();
        Assert.False(grid.Grid.IsWalkable(grid.Grid.NodeAt(new Vector3(0, 0, 2f), includeBlocked: true)));

        // Walking into the shut door stops at it.
        h.Level.Keys.SetAxis("Vertical", 1f);
        h.Step(90);
        Assert.True(h.Player.Transform.Position.Z < 2f - 0.3f, $"walked through the shut door to {h.Player.Transform.Position}");

        h.Level.Keys.SetAxis("Vertical", 0f);
        door.Interact();
        h.Advance(1.2f);
        // The open leaf stands along x = -0.5, so the point is taken at x = 0.2, clear of it.
        Assert.True(grid.Grid.IsWalkable(grid.Grid.NodeAt(new Vector3(0.2f, 0, 2f), includeBlocked: true)));
        h.Level.Keys.SetAxis("Vertical", 1f);
        h.Step(90);
        Assert.True(h.Player.Transform.Position.Z > 2.5f, $"the open door still blocks at {h.Player.Transform.Position}");
    }

    [Fact]
    public void ASwingThatMeetsThePlayerPushesThemOutOfItsWay()
    {
        Door door = null!;
        using var h = new HandRig(enemies: 0, design: x => door = DoorKit.Hinged(x.Player.Object.Scene!, 0.6f, HandRig.Tag, HandRig.PickupLayer));
        h.StartPlaying();
        // Open the door without the player near, then stand in its way.
        h.Player.Transform.Position = new Vector3(3f, 0.95f, -2f);
        door.Interact();
        h.Advance(1.2f);
        // The hinge is at x = -0.5, z = 0.6, so the player stands 0.4 to the side of it and 0.4
        // behind, about 0.57 m away and well inside the 1 m sweep of the leaf.
        h.Player.Transform.Position = new Vector3(-0.1f, 0.95f, 1.0f);
        h.Step();
        door.Interact();                               // shuts: the leaf sweeps through where the player stands
        var before = h.Player.Transform.Position;
        h.Advance(1.2f);
        var after = h.Player.Transform.Position;
        // PushOut gives the shift that would free the mover from the leaf; zero means they do not
        // overlap.
        Assert.True(door.PushOut(h.Player.GetComponent<CharacterMover>()!) == Vector3.Zero, "the player was left inside the leaf");
        // A closing leaf travels towards -z, so that is the way the player has to have gone.
        Assert.True(after.Z < before.Z - 0.05f, $"the player was not pushed out of the way: {before} -> {after}");
        Assert.False(door.m_doorAnimation!.isPlaying);
    }

    [Fact]
    public void APlayerPinnedAgainstAWallHoldsTheSwingTillTheyStepAway()
    {
        Door door = null!;
        using var h = new HandRig(enemies: 0, design: x =>
        {
            door = DoorKit.Hinged(x.Player.Object.Scene!, 0.6f, HandRig.Tag, HandRig.PickupLayer);
            // The first wall's near face is at z = -0.05 and the second's at x = 0.4. Together
            // they close off the ways the leaf would push the player.
            Wall(x.Player.Object.Scene!, new Vector3(0f, 1.5f, -0.15f), new Vector3(4f, 3f, 0.2f));
            Wall(x.Player.Object.Scene!, new Vector3(0.45f, 1.5f, 0.8f), new Vector3(0.1f, 3f, 1.7f));
        });
        h.StartPlaying();
        h.Player.Transform.Position = new Vector3(3f, 0.95f, 3f);
        h.Step();
        door.Interact();
        h.Advance(1.2f);
        // Between the closing leaf and a wall there is no room.
        h.Player.Transform.Position = new Vector3(-0.1f, 0.95f, 1.0f);
        h.Step();
        door.Interact();
        h.Advance(1.5f);
        var p = h.Player.Transform.Position;
        Assert.True(p.Z > -0.05f, $"the player went through the wall: {p}");
        Assert.True(door.m_blocked, "the swing did not hold");
        // A held swing still counts as playing, which is why the use below is ignored.
        Assert.True(door.m_doorAnimation!.isPlaying);
        h.Tap(Bindings.Interact);
        // m_isOpen turned false when the closing began, so a use that was accepted would show here
        // as true.
        Assert.False(door.m_isOpen);                   // still the closing swing: a use is ignored

        // The player steps out sideways and the door shuts.
        h.Player.Transform.Position = new Vector3(2.5f, 0.95f, 0.3f);
        h.Advance(1.5f);
        Assert.False(door.m_blocked);
        Assert.False(door.m_doorAnimation.isPlaying);
    }

    [Fact]
    public void TheSwingingLeafShovesAPropInItsWay()
    {
        Door door = null!;
        SceneObject crate = null!;
        using var h = new HandRig(enemies: 0, design: x =>
        {
            var s = x.Player.Object.Scene!;
            door = DoorKit.Hinged(s, 1.6f, HandRig.Tag, HandRig.PickupLayer);
            crate = s.CreateObject("Crate");
            // 0.7 m across and 0.5 m beyond the hinge, about 0.86 m from it, so the crate lies
            // within reach of the 1 m leaf.
            crate.Transform.Position = new Vector3(0.2f, 0.2f, 2.1f);
            crate.AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.4f, 0.4f);
            crate.AddComponent<Rigidbody>().mass = 2f;
        });
        h.StartPlaying();
        var before = crate.Transform.Position;
        h.Tap(Bindings.Interact);
        h.Advance(1.5f);
        Assert.True(Vector3.Distance(crate.Transform.Position, before) > 0.2f, $"the crate stayed at {crate.Transform.Position}");
    }

    internal static SceneObject Wall(Scene scene, Vector3 at, Vector3 size)
    {
        var w = scene.CreateObject("Wall");
        w.Transform.Position = at;
        w.AddComponent<BoxCollider>().size = size;
        return w;
    }
}

/// <summary>The automatic door: which side opens it, who keeps it open, and the locked, jammed and unpowered doors.</summary>
public class AutomaticDoorTests
{
    /// <summary>A door 3 m ahead of the player (side A towards the player), the player 5 m off to the side.</summary>
    private static (HandRig H, AutomaticDoor Door) Rig(Action<AutomaticDoor>? set = null)
    {
        AutomaticDoor door = null!;
        var h = new HandRig(enemies: 0, design: x =>
        {
            door = DoorKit.Automatic(x.Player.Object.Scene!, 3f, HandRig.Tag, HandRig.PickupLayer);
            // Applied while the scene is designed, so locks, jams and missing power are in place
            // when play starts.
            set?.Invoke(door);
        });
        h.StartPlaying();
        return (h, door);
    }

    private static void Put(HandRig h, SceneObject o, Vector3 at)
    {
        // Setting the position is a jump, so frames have to run before the volumes notice who came
        // or left.
        o.Transform.Position = at;
        h.Step(2);
    }

    /// <summary>Where the panel stands shut (its sounds come from the panel).</summary>
    private static readonly Vector3 Shut = new(0, 1.1f, 3f);

    /// <summary>
    /// Centres of the two volumes for a door at z = 3, and a spot outside both. The height is the
    /// player's; walkers replace it with y = 0.
    /// </summary>
    private static readonly Vector3 SideA = new(0, 0.95f, 2f), SideB = new(0, 0.95f, 4f), Away = new(6f, 0.95f, 0f);

    [Fact]
    public void TheSideEnteredFirstChoosesTheClipsAndTheDoorShutsOnlyWhenBothSidesAreClear()
    {
        var (h, door) = Rig();
        using var _ = h;
        var scene = h.Scene;
        var anim = door.m_doorAnimation!;
        var enemy = DoorKit.Walker(scene, "Enemy", new Vector3(6, 0, 6));
        Put(h, h.Player.Object, Away);

        Put(h, enemy, SideB with { Y = 0 });
        Assert.Equal(2, door.m_state);
        Assert.True(anim.IsPlaying("OpenB"));
        Assert.True(Mixer.Current!.IsPlayingAt(door.m_openSound!, Shut));

        Put(h, h.Player.Object, SideA);
        Assert.Equal(2, door.m_state);                   // already open: nothing changes
        Put(h, enemy, new Vector3(6, 0, 6));
        Assert.Equal(2, door.m_state);                   // the player still stands at side A
        // The panel is up now, so the closing sound is looked for at its raised place and not at
        // Shut.
        var panelAt = door.Transform.Position;
        Put(h, h.Player.Object, Away);
        Assert.Equal(0, door.m_state);
        // The closing clip follows the side that opened the door, B, although the last to leave
        // stood at side A.
        Assert.True(anim.IsPlaying("CloseB"));
        Assert.True(Mixer.Current!.IsPlayingAt(door.m_closeSound!, panelAt));

        // Anything that is not the player or an enemy is no actor.
        var crate = DoorKit.Walker(scene, "Untagged", new Vector3(6, 0, 6));
        h.Advance(1f);
        Put(h, crate, SideA with { Y = 0 });
        Assert.Equal(0, door.m_state);
        Assert.False(door.m_triggerA!.m_actorOnTrigger);

        // Two in one volume: the first to leave clears its flag and the door shuts behind the other.
        Put(h, enemy, SideA with { Y = 0, X = 0.4f });
        Assert.Equal(1, door.m_state);
        Put(h, h.Player.Object, SideA with { X = -0.4f });
        Put(h, enemy, new Vector3(6, 0, 6));
        Assert.Equal(0, door.m_state);
        Assert.True(anim.IsPlaying("CloseA"));
    }

    [Theory]
    [InlineData("locked", "You need a Key")]
    [InlineData("jammed", "Door is jamned!")]
    [InlineData("power", "No Power!")]
    public void ADoorThatCannotOpenSwitchesItsVolumesOffClosesTheWayAndTellsWhyWhenTouched(string kind, string tip)
    {
        var (h, door) = Rig(d =>
        {
            d.m_locked = kind == "locked";
            d.m_jamned = kind == "jammed";
            d.m_needPower = kind == "power";
        });
        using var _ = h;
        // With the volumes' parent off no one can trigger the door, and the enabled obstacle
        // closes the node in the path grid.
        Assert.False(door.m_triggersParent!.ActiveSelf);
        Assert.True(door.m_navObstacle!.Enabled);
        var grid = h.Scene.Service<NavWorld>().Grid;
        Assert.False(grid.IsWalkable(grid.NodeAt(new Vector3(0, 0, 3f), includeBlocked: true)));

        Put(h, h.Player.Object, SideA);
        Assert.Equal(0, door.m_state);
        h.Tap(Bindings.Interact);
        Assert.Equal(tip, h.Tip);
    }

    [Fact]
    public void TheKeyIsTakenFromTheInventoryAndASecondLaterTheDoorWorksForWhoeverWalksIn()
    {
        var (h, door) = Rig(d => d.m_locked = true);
        using var _ = h;
        h.Inventory.AddItem(1, 1);
        h.Step();
        Put(h, h.Player.Object, SideA);

        h.Hand.DropItemCheck(1);
        Assert.Empty(h.Inventory.m_slots);                          // the one key is spent
        Assert.Equal("Used a Key", h.Tip);
        Assert.True(Mixer.Current!.IsPlayingAt(door.m_unlockSound!, Shut));
        // Spending the key starts a wait; the lock itself opens only when it is over.
        Assert.True(door.m_locked);

        // The wait stands still while the game is paused.
        h.Gc.PauseGame();
        h.Step(120);
        Assert.True(door.m_locked);
        // PauseGame toggles, so the second call resumes the game.
        h.Gc.PauseGame();
        h.Advance(1.05f);
        Assert.False(door.m_locked);
        Assert.True(door.m_triggersParent!.ActiveSelf);
        Assert.False(door.m_navObstacle!.Enabled);

        // The player already stood in the volume when it came on: the door opens for them.
        h.Step(2);
        Assert.True(door.m_triggerA!.m_actorOnTrigger);
        Assert.Equal(1, door.m_state);
        Assert.True(door.m_doorAnimation!.IsPlaying("OpenA"));
    }

    [Fact]
    public void AnUnpoweredDoorOpensOnApproachOnceThePowerIsBack()
    {
        var (h, door) = Rig(d => d.m_needPower = true);
        using var _ = h;
        var enemy = DoorKit.Walker(h.Scene, "Enemy", new Vector3(6, 0, 6));
        Put(h, enemy, SideB with { Y = 0 });
        Assert.Equal(0, door.m_state);
        // Taken out before the power returns, so that the opening below comes from a fresh
        // approach.
        Put(h, enemy, new Vector3(6, 0, 6));

        door.SetPower();
        Assert.True(door.Works);
        Assert.False(door.m_navObstacle!.Enabled);
        h.Step(2);
        Put(h, enemy, SideB with { Y = 0 });
        Assert.Equal(2, door.m_state);
    }

    [Fact]
    public void AnEnemyWaitingAtAnUnpoweredDoorIsLetThroughWhenThePowerComesOn()
    {
        var (h, door) = Rig(d => d.m_needPower = true);
        using var _ = h;
        var enemy = DoorKit.Walker(h.Scene, "Enemy", new Vector3(6, 0, 6));
        Put(h, enemy, SideB with { Y = 0 });
        Assert.Equal(0, door.m_state);

        door.SetPower();
        h.Step(2);
        // The enemy has not moved since the power came on: the door has to react to a body already
        // inside the volume when it is switched on.
        Assert.Equal(2, door.m_state);
        Assert.True(door.m_doorAnimation!.IsPlaying("OpenB"));
    }
}
