using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Game.Tests;

/// <summary>
/// The first level's doors, noises, reacting props and interaction points, played in the real
/// scene: the doors by an input script with the keyboard and mouse, the enemies set on their way
/// and watched.
/// </summary>
public class LivingLevelTests
{
    private const string SkipStory = "wait-active HUD/Cutscene\n+2 click HUD/Cutscene/Skip\n+75 expect-active HUD/Cutscene no\n";

    /// <summary>Level1 past its story with the watcher awake (or, on "Hunted", all three); the player waits in the hideout, where no enemy can walk.</summary>
    private static LoopRun Level1(int mode = 0)
    {
        var run = new LoopRun("Level1", p => p.SetInt(PrefKeys.EnemyMode, mode));
        run.Play(SkipStory);
        run.Object("Player").Transform.Position = new Vector3(33, 0.9f, 5);
        return run;
    }

    private static Enemy Watcher(LoopRun run) => run.Object("Enemies/Watcher").GetComponent<Enemy>()!;

    /// <summary>Puts an enemy down in the corridor and sends it to one of its waypoints, blind to the player.</summary>
    private static void SendTo(Enemy e, Vector3 from, string waypoint)
    {
        e.seeDistance = 0f;
        e.Transform.Position = from;
        int wp = Array.FindIndex(e.wayPoints, w => w.Object.Name == waypoint);
        Assert.True(wp > 0, waypoint);
        e.wpID = wp;
        e.EnemySetDestination(e.wayPoints[wp].Position);
    }

    private static bool Until(LoopRun run, Func<bool> condition, float seconds, Action? everyFrame = null)
    {
        for (int i = 0; i < seconds * 60; i++)
        {
            if (condition()) return true;
            run.Frames(1);
            everyFrame?.Invoke();
        }
        return condition();
    }

    /// <summary>Every level has each of the parts a player should meet, wired to something.</summary>
    [Theory]
    [InlineData("Level1")]
    [InlineData("Level2")]
    [InlineData("Level3")]
    public void EachLevelHasItsDoorsNoisesReactionsPointsAndMoments(string level)
    {
        using var run = new LoopRun(level);
        var s = run.Scene;
        var all = s.AllObjects().SelectMany(o => o.Components).ToList();
        var autos = all.OfType<AutomaticDoor>().ToList();
        Assert.NotEmpty(all.OfType<Door>());
        Assert.Contains(autos, d => !d.m_locked && !d.m_jamned && !d.m_needPower);
        Assert.Contains(autos, d => d.m_jamned);
        var locked = autos.Where(d => d.m_locked).ToList();
        Assert.NotEmpty(locked);
        Assert.All(locked, door => Assert.Contains(all.OfType<Item>(), i => i.itemID == door.m_keyId));
        var unpowered = autos.Where(d => d.m_needPower).ToList();
        Assert.NotEmpty(unpowered);
        Assert.All(unpowered, door => Assert.Contains(all.OfType<InteractObject>(), o => o.Interact_Event.calls.Any(c => c.method == "SetPower" && c.target == door.Object)));
        Assert.True(all.OfType<CollideEvent>().Count(c => c.GetComponent<EnemyCall>() != null && c.GetComponent<Rigidbody>() != null) >= 2);
        Assert.Contains(all.OfType<EnemyReactionTrigger>(), r => r.m_reactor.Length > 0 && r.m_reactionSound != null && r.m_AS != null);
        var points = all.OfType<EnemyInteractPoint>().ToList();
        Assert.True(points.Count(p => p.m_enemyAnimatorActionId != 0 && p.m_enemyHandItemId >= 0) >= 2);
        Assert.True(all.OfType<TriggerEvents>().Count(t => t.interactEvent.Count > 0) >= 2);
        Assert.All(all.OfType<Enemy>(), e => Assert.True(e.m_useEnemyInteractPoints && e.m_enemyHandsObjects.Length >= 2));
    }

    [Theory]
    [InlineData("doors-level1.txt")]
    [InlineData("upstairs-level1.txt")]
    public void TheDoorsOfLevel1PlayWithKeyboardAndMouse(string script)
    {
        using var run = new LoopRun("Level1");
        run.Object("Enemies").SetActive(false);
        run.Play(File.ReadAllText(Path.Combine(GameContent.Root, "scripts", script)), maxFrames: 60 * 60 * 4);
    }

    /// <summary>
    /// A hinged door set in a doorway through a 2 m wall: wherever the player stands in its swing,
    /// opening or shutting it, the swing either has room or holds only until the player walks off
    /// into the room it opens into. A leaf that swings inside the deep doorway corners them there
    /// beside its posts for good.
    /// </summary>
    [Theory]
    [InlineData("Level1", "Doors/DarkroomDoor", -2.2f)]
    [InlineData("Level2", "Doors/BoilerDoor", -2.2f)]
    [InlineData("Level3", "Doors/LinenCupboardDoor", -0.6f)]
    public void AHingedDoorInADeepDoorwayNeverCornersThePlayer(string level, string path, float behind)
    {
        using var run = new LoopRun(level);
        run.Object("Enemies").SetActive(false);
        run.Play(SkipStory);
        var root = run.Object(path).Transform;
        var door = run.Object(path + "/Hinge/Leaf").GetComponent<Door>()!;
        var mover = run.Object("Player").GetComponent<CharacterMover>()!;
        var player = mover.Transform;
        Vector3 At(float x, float z) => root.TransformPoint(new Vector3(x, 0, z)) with { Y = player.Position.Y };
        void Stand(Vector3 at)
        {
            player.Position = at;
            mover.velocity = Vector3.Zero;
            mover.Move(Vector3.Zero);
            run.Frames(2);
        }
        // Clear of the trigger that slams the door behind the player.
        var room = At(2.2f, 1.3f);
        var behindDoor = At(0.3f, behind);
        foreach (bool opening in new[] { true, false })
            foreach (var (x, z) in new[] { (0.1f, 0.45f), (0.5f, 0.45f), (0.5f, 0.75f), (-0.2f, 0.75f), (0.3f, MathF.Max(-0.8f, behind)) })
            {
                if (door.m_isOpen == opening)
                {
                    Stand(room + new Vector3(3, 0, 3));
                    door.Interact();
                    run.Frames(120);
                }
                Stand(At(x, z));
                door.Interact();
                run.Frames(120);
                // A shutting leaf may sweep them through the doorway: they walk off on the side they are on.
                var away = root.InverseTransformPoint(player.Position).Z > 0 ? room : behindDoor;
                run.Play($"walk-to {away.X},0,{away.Z} 300\n+60 log\n");
                Assert.False(door.m_blocked || door.m_doorAnimation!.isPlaying,
                    $"{(opening ? "opening" : "shutting")} with the player at ({x}, {z}) from the door: held with them at {player.Position}");
                Assert.Equal(opening, door.m_isOpen);
            }
    }

    /// <summary>The basement's way out: jammed until the valve behind the unpowered pump room door is turned.</summary>
    [Fact]
    public void TheBasementsWayOutOpensThroughTheFuseBoxAndThePumpValve()
    {
        using var run = new LoopRun("Level2");
        run.Object("Enemies").SetActive(false);
        run.Play(File.ReadAllText(Path.Combine(GameContent.Root, "scripts", "doors-level2.txt")), maxFrames: 60 * 60 * 6);
        Assert.True(run.Find<GameControll>().player!.Transform.Position.X > 62f, "the flood passage was not walked down");
    }

    [Fact]
    public void AnEnemyWalksThroughTheOfficesAutomaticDoorWhichShutsBehindIt()
    {
        using var run = Level1();
        var w = Watcher(run);
        var door = run.Object("Doors/OfficeDoor/Panel").GetComponent<AutomaticDoor>()!;
        Assert.False(door.m_navObstacle!.Enabled);            // the way through is open to its paths
        SendTo(w, new Vector3(6, 0, 12.5f), "Office");
        var states = new List<int>();
        Assert.True(Until(run, () => w.Transform.Position.Z > 18.5f, 20, () => { if (states.Count == 0 || states[^1] != door.m_state) states.Add(door.m_state); }),
            $"the enemy got no further than {w.Transform.Position}");
        Assert.Equal(new[] { 0, 1 }, states.Take(2));         // opened from the corridor's side
        Assert.True(Until(run, () => door.m_state == 0, 10), "the door stayed open behind it");
    }

    [Theory]
    [InlineData(0.05f, false)]    // about 1 m/s on landing
    [InlineData(0.46f, true)]     // about 3 m/s
    public void ABucketDroppedOnTheFloorCallsTheEnemiesOnlyWhenItLandsHard(float height, bool heard)
    {
        using var run = Level1();
        var w = Watcher(run);
        SendTo(w, new Vector3(34, 0, 13), "CorridorEnd");
        var bucket = run.Object("Noises/Bucket");
        var body = bucket.GetComponent<Rigidbody>()!;
        var drop = new Vector3(20, 0.17f + height, 13);
        bucket.Transform.Position = drop;
        body.velocity = Vector3.Zero;
        run.Frames(60);
        Assert.Equal(heard, w.searchPlayer);
        if (heard) Assert.True(Vector3.Distance(w.lastSawPoint, new Vector3(20, 0.17f, 13)) < 0.3f, $"called to {w.lastSawPoint}");
    }

    [Fact]
    public void AnEnemyThatSeesThePlayerIgnoresTheKnockTheOthersCome()
    {
        using var run = Level1(mode: 1);
        var enemies = run.Scene.Find<GameControll>()!.enemy;
        Assert.Equal(3, enemies.Count);
        // Only the call is watched here: no stopping at a point on the way.
        foreach (var e in enemies) { e.seeDistance = 0f; e.m_useEnemyInteractPoints = false; }
        var seer = enemies[0];
        seer.seePlayer = true;
        seer.m_currentFollowTime = 30f;
        var bucket = run.Object("Noises/Bucket");
        bucket.Transform.Position = new Vector3(20, 0.8f, 13);
        bucket.GetComponent<Rigidbody>()!.velocity = Vector3.Zero;
        run.Frames(60);
        Assert.True(Vector3.Distance(seer.lastSawPoint, new Vector3(20, 0.17f, 13)) > 1f, "the seeing enemy took the call");
        Assert.All(enemies.Skip(1), e => Assert.True(e.searchPlayer && Vector3.Distance(e.lastSawPoint, new Vector3(20, 0.17f, 13)) < 0.3f));
    }

    [Fact]
    public void AnEnemyWalkingPastTheClosetSetsItRattlingOnceAndStillsItOnce()
    {
        using var run = Level1();
        var w = Watcher(run);
        var volume = run.Object("Reactions/Closet/Volume");
        var reaction = volume.GetComponent<EnemyReactionTrigger>()!;
        var closet = run.Object("Reactions/Closet").GetComponent<ClipPlayer>()!;
        var sound = volume.GetComponent<AudioSource>()!;
        int starts = 0, stills = 0, last = 0;
        SendTo(w, new Vector3(33, 0, 13), "CorridorEnd");
        void Watch()
        {
            if (reaction.state == last) return;
            if (reaction.state == 1)
            {
                starts++;
                Assert.True(closet.IsPlaying("Rattle"));
                Assert.True(sound.isPlaying);
                Assert.Equal("closetRattle", sound.clip!.AssetName);
            }
            else
            {
                stills++;
                Assert.False(sound.isPlaying);
            }
            last = reaction.state;
        }
        Assert.True(Until(run, () => starts == 1, 10, Watch), "the closet never rattled");
        // It stands a while at the corridor's end, inside the volume, then walks back along the corridor.
        run.Frames(60);
        SendTo(w, w.Transform.Position, "CorridorMid");
        Assert.True(Until(run, () => stills == 1, 20, Watch), "the closet never stilled");
        run.Frames(60);
        Watch();
        Assert.Equal((1, 1), (starts, stills));
        Assert.True(closet.IsPlaying("Idle"));
    }

    /// <summary>What the cart's point has sent: its middle and its end events.</summary>
    private sealed class CartEvents { public int Middles, Ends; }

    /// <summary>Level 1's watcher, sent to the cart's point in the east corridor, with the point, the folder it holds up there and the point's events counted.</summary>
    private static (Enemy W, EnemyInteractPoint Point, SceneObject Folder, CartEvents Cart) SendToTheCart(LoopRun run)
    {
        var w = Watcher(run);
        var point = run.Object("EnemyPoints/Cart").GetComponent<EnemyInteractPoint>()!;
        var cart = new CartEvents();
        point.EnemyMidleEvent.AddListener(() => cart.Middles++);
        point.EnemyEndEvent.AddListener(() => cart.Ends++);
        SendTo(w, new Vector3(25, 0, 13), "CorridorEast");
        return (w, point, w.m_enemyHandsObjects[0]!, cart);
    }

    [Fact]
    public void APatrollingEnemyActsAtTheCartWithAFolderInItsHandAndGoesBackToItsRounds()
    {
        using var run = Level1();
        var (w, point, folder, cart) = SendToTheCart(run);
        Assert.True(Until(run, () => w.m_enemyUsingPoint, 20), $"the enemy never took the cart's point (it is at {w.Transform.Position})");
        Assert.Same(point, w.m_interactPoint);
        Assert.Equal(1, w.animator!.GetInteger("ActionId"));
        Assert.False(folder.ActiveSelf);
        Assert.True(Until(run, () => cart.Middles == 1, 2));
        Assert.True(folder.ActiveSelf);                          // it has found something
        Assert.True(Until(run, () => cart.Ends == 1, 3));
        Assert.False(folder.ActiveSelf);
        Assert.Equal(0, w.animator.GetInteger("ActionId"));
        Assert.Null(w.m_interactPoint);
        Assert.True(Until(run, () => w.wpID >= 1, 1), "it did not take up its rounds again");
        Assert.True(point.m_alreadyUsed);
    }

    [Fact]
    public void SeeingThePlayerBreaksTheActionWithoutItsEnd()
    {
        using var run = Level1();
        var (w, _, folder, cart) = SendToTheCart(run);
        Assert.True(Until(run, () => cart.Middles == 1, 25));
        Assert.True(folder.ActiveSelf);

        // The player steps into the corridor in plain view.
        w.seeDistance = 30f;
        w.enemyFOV = new Vector2(0, 180);
        run.Object("Player").Transform.Position = new Vector3(26, 0.9f, 13);
        Assert.True(Until(run, () => w.seePlayer, 1));
        Assert.False(w.m_enemyUsingPoint);
        Assert.Null(w.m_interactPoint);
        Assert.False(folder.ActiveSelf);
        Assert.Equal(0, w.animator!.GetInteger("ActionId"));
        run.Frames(5 * 60);
        Assert.Equal(0, cart.Ends);
    }
}
