/*
 * Plays the shipped levels headlessly and checks enemy navigation, speed, patrol, sight, catching
 * and losing the player. Most tests go through Play, which stores mode and difficulty, loads the
 * level, skips the cutscene and hands back an engine with an unlocked player. They then place the
 * player or an enemy by hand, run frames of 1/60 second until a field changes, and compare the
 * engine's clock with the level's own tuning. The waypoint and tuning tests only load a level and
 * read it, and the scripted catch drives the same game through LoopRun commands instead of direct
 * calls.
 */
using System.Numerics;
using Darkroom.Platform;
using static Darkroom.Game.Tests.GameContent;

namespace Darkroom.Game.Tests;

/// <summary>The enemies of the real levels: their waypoints, their tuning, their patrols and their catches.</summary>
public class LevelEnemyTests
{
    /// <summary>
    /// Drops the height before measuring, so a point at body height and one on the floor below it
    /// count as the same place.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector3.Distance(new Vector3(a.X, 0, a.Z), new Vector3(b.X, 0, b.Z));

    /// <summary>A level on a seed, enemy mode and difficulty, played past its cutscene.</summary>
    private static (Engine e, GameControll gc) Play(string level, int mode, int difficulty, int seed = 3)
    {
        // The seed and both prefs go in before the load, so the level starts with them already
        // set. One frame runs before Skip is clicked, and the 70 after it give the cutscene time
        // to hand over control, which the lock check confirms.
        var e = ContentEngine(new ScriptedInput());
        e.Random.Reseed(seed);
        e.Prefs.SetInt(PrefKeys.EnemyMode, mode);
        e.Prefs.SetInt(PrefKeys.GameDifficulty, difficulty);
        Assert.True(e.Scenes.Load(level));
        e.Step(1 / 60f);
        Click(e, "HUD/Cutscene/Skip");
        e.Run(70);
        var gc = e.ActiveScene!.Find<GameControll>()!;
        Assert.False(gc.player!.locked);
        return (e, gc);
    }

    /// <summary>
    /// Guards level edits: a waypoint moved off the floor, or cut off from an enemy's starting
    /// place, fails here with its position in the message.
    /// </summary>
    [Theory]
    [InlineData("Level1")]
    [InlineData("Level2")]
    [InlineData("TestExit")]
    public void EveryWaypointStandsOnTheWalkableFloorAndEveryEnemyCanWalkToIt(string level)
    {
        var e = ContentEngine();
        Assert.True(e.Scenes.Load(level));
        var s = e.ActiveScene!;
        var container = s.Find<WayPoints>();
        Assert.NotNull(container);
        // The waypoints are the container's direct children, so adding or removing a child changes
        // the patrol set.
        var points = container!.Object.Children.Select(c => c.Transform.Position).ToArray();
        Assert.True(points.Length >= 3);
        var grid = s.Service<NavWorld>().Grid;
        var corners = new List<Vector3>();
        foreach (var enemyObject in s.AllObjects().Where(o => o.Tag == "Enemy"))
        {
            foreach (var p in points)
            {
                // A negative node means the point lies off the grid. The nearest node is worked
                // out just for the message, to show where the point could go.
                int node = grid.NodeAt(p);
                Assert.True(node >= 0, $"{level}: {p} is not on the walkable floor (the nearest is {grid.NodePosition(grid.Nearest(p))})");
                // The waypoint may sit at most 5 cm above or below its node, which catches one
                // left on the wrong storey or floating.
                Assert.InRange(p.Y - grid.NodePosition(node).Y, -0.05f, 0.05f);
                Assert.True(grid.FindPath(enemyObject.Transform.Position, p, corners));
                // A path being found is not enough, as the message's "stops at" shows: its last
                // corner must also end within 0.3 m of the waypoint, measured flat.
                Assert.True(Flat(corners[^1], p) < 0.3f, $"{level}: {enemyObject.Path} cannot walk to {p} (stops at {corners[^1]})");
            }
        }
    }

    [Theory]
    [InlineData("Level1", 0, 0)]
    [InlineData("Level1", 1, 1)]
    [InlineData("Level1", 1, 2)]
    [InlineData("Level2", 1, 2)]
    public void AfterTheCutsceneEveryActiveEnemyWalksAtTheChosenDifficultysSpeed(string level, int mode, int difficulty)
    {
        var (e, gc) = Play(level, mode, difficulty);
        // Single throws if a level has no entry, or two, for the difficulty id, so ids must be
        // unique within a level.
        float speed = gc.m_difficultyModes.Single(d => d.m_DifficultyModeId == difficulty).m_enemyMoveSpeed;
        var active = e.ActiveScene!.FindAll<Enemy>();
        Assert.Equal(gc.enemy.Count, active.Count);
        Assert.NotEmpty(active);
        // Keeps the top speed each enemy reaches over 600 frames, or ten seconds. A single sample
        // could fall in a pause or a turn, when a healthy enemy is slow.
        var fastest = active.ToDictionary(x => x, _ => 0f);
        for (int i = 0; i < 600; i++)
        {
            e.Step(1 / 60f);
            foreach (var x in active) fastest[x] = MathF.Max(fastest[x], x.agent!.velocity.Length());
        }
        Assert.All(active, x =>
        {
            Assert.Equal(speed, x.agent!.speed);
            // The peak must come within 10% below and 2% above the tuned speed. With a speed of 2,
            // that is 1.8 to 2.04.
            Assert.InRange(fastest[x], speed * 0.9f, speed * 1.02f);
        });
    }

    [Fact]
    public void TheDifficultiesDifferInEverythingTheyTune()
    {
        var e = ContentEngine();
        foreach (var level in new[] { "Level1", "Level2" })
        {
            Assert.True(e.Scenes.Load(level));
            // Sorting by id lets each entry be compared with the one before it. Every comparison
            // is strict, so two difficulties that share a value fail.
            var d = e.ActiveScene!.Find<GameControll>()!.m_difficultyModes.OrderBy(x => x.m_DifficultyModeId).ToArray();
            for (int i = 1; i < d.Length; i++)
            {
                Assert.True(d[i].m_enemySeeDistance > d[i - 1].m_enemySeeDistance);
                Assert.True(d[i].m_enemyMoveSpeed > d[i - 1].m_enemyMoveSpeed);
                Assert.True(d[i].m_enemyLostTime > d[i - 1].m_enemyLostTime);
                Assert.True(d[i].m_enemyFOV.Y > d[i - 1].m_enemyFOV.Y);
            }
            // Hard outpaces a walking player; nothing outpaces a running one.
            var walk = e.ActiveScene!.Find<PlayerController>()!;
            Assert.True(d[^1].m_enemyMoveSpeed > walk.walkSpeed && d[^1].m_enemyMoveSpeed < walk.runSpeed);
        }
    }

    [Fact]
    public void InLevel1TheEnemiesPatrolOnlyTheWaypointsAfterTheFirst()
    {
        var (e, gc) = Play("Level1", 1, 1);
        // Blinds the enemies, so that they keep to their rounds and a chase doesn't disturb the
        // waypoints being collected.
        foreach (var x in gc.enemy) x.seeDistance = 0f;
        var container = e.ActiveScene!.Find<WayPoints>()!.Object.Children;
        var targets = new HashSet<int>();
        // Four minutes: the Building's two storeys are long walks apart.
        for (int i = 0; i < 60 * 240; i++)
        {
            e.Step(1 / 60f);
            // Sampled each frame, so even a waypoint held briefly gets into the set.
            foreach (var x in gc.enemy) targets.Add(x.wpID);
        }
        Assert.DoesNotContain(0, targets);
        // Half is an integer division: with 7 waypoints, 3 different ones are enough. Chance picks
        // the route, so full coverage is not demanded.
        Assert.True(targets.Count(t => t >= 1) >= container.Count / 2, $"only {string.Join(",", targets)} of {container.Count}");
        // Besides real child indices, -1 is accepted, as the field may hold it on some frames.
        Assert.All(targets, t => Assert.InRange(t, -1, container.Count - 1));
    }

    [Fact]
    public void CaughtInLevel1TheGameOverPanelOpensAndItsButtonCreditsTheLowerRate()
    {
        var (e, gc) = Play("Level1", 0, 1);
        // Mode 0 must leave exactly one enemy in the controller's list, or Single throws.
        var watcher = gc.enemy.Single();
        // Set directly, so the result saved at the end has a known count to be worked out from.
        gc.m_currenPicturestCount = 3;
        // The watcher comes round the corner face to face with the player.
        var p = gc.player!.Transform;
        // The two stand 4 m apart on the same line, with the watcher turned towards negative X,
        // where the player is. Sight should then come within 30 frames, half a second.
        p.Position = new Vector3(20, 0.9f, 13);
        watcher.agent!.Warp(new Vector3(24, 0, 13));
        watcher.Transform.Rotation = MathUtil.LookRotation(-Vector3.UnitX);
        Assert.True(e.RunUntil(() => watcher.seePlayer, 30));
        Assert.True(e.RunUntil(() => watcher.killState == 2, 600));
        double killAt = e.Clock.Time;
        Assert.True(e.RunUntil(() => e.ActiveScene!.FindObject("HUD/GameOver")!.ActiveSelf, 600));
        float fade = gc.fadeScreen!.GetLength(gc.fadeInAnimName);
        // The panel is due 1.2 seconds plus the fade clip's length after killState turns 2. The
        // millisecond below absorbs rounding, and the two frames above allow for polling once a
        // frame. A one-second fade would give 2.199 to about 2.233 seconds.
        Assert.InRange(e.Clock.Time - killAt, 1.2 + fade - 0.001, 1.2 + fade + 2.0 / 60);

        Click(e, "HUD/GameOver/Continue");
        Assert.Equal(1, e.Prefs.GetInt(PrefKeys.ReturnFromGame));
        Assert.Equal(3, e.Prefs.GetInt(PrefKeys.CollectedPictures));
        // 450 for three pictures comes to 150 a picture.
        Assert.Equal(450, e.Prefs.GetInt(PrefKeys.PlusXp));
    }

    /// <summary>Standing still in the long corridor, on normal, the watcher finds the player within five minutes.</summary>
    [Theory]
    [InlineData("Level1", 1, 12f, 13f)]
    [InlineData("Level1", 2, 12f, 13f)]
    [InlineData("Level1", 3, 12f, 13f)]
    [InlineData("Level2", 1, 28f, 32f)]
    [InlineData("Level2", 2, 28f, 32f)]
    public void StandingStillInTheCorridorEndsOnTheGameOverPanel(string level, int seed, float x, float z)
    {
        var (e, gc) = Play(level, 0, 1, seed);
        gc.player!.Transform.Position = new Vector3(x, 0.9f, z);
        // Looked up once while still hidden, then polled through the same reference.
        var gameOver = e.ActiveScene!.FindObject("HUD/GameOver")!;
        double start = e.Clock.Time;
        // 5 * 60 * 60 is 18000 frames, or 300 seconds at 60 frames a second. Several seeds are
        // tried because the patrol route, and so the moment of meeting, depends on chance.
        Assert.True(e.RunUntil(() => gameOver.ActiveSelf, maxFrames: 5 * 60 * 60), $"{level}, seed {seed}: still alive after five minutes");
        Assert.True(e.Clock.Time - start <= 300);
    }

    /// <summary>
    /// The road of a catch in Level1 on normal, played as a script: the player waits in the corridor
    /// with their back to the watcher's end, it comes, sees them (and they hear their own breath),
    /// runs them down, and the game-over panel's Enter leaves with the result.
    /// </summary>
    [Fact]
    public void AScriptedWaitInTheCorridorEndsCaughtAndLeavesWithTheResult()
    {
        using var run = new LoopRun("Level1", p => p.SetInt(PrefKeys.GameDifficulty, 1));
        // The order of the checks is the rule under test: being seen does not yet lock the player,
        // killState 1 locks them and silences the breath, and killState 2 still comes before the
        // panel. The waits can add up to 18000 + 1200 + 600 + 300 = 20100 frames, so the overall
        // cap of 30000 leaves room for the rest.
        run.Play("""
            wait-scene Level1
            +2 click HUD/Cutscene/Skip
            +70 place-player 22,0,13
            +0 look-at 10,1.6,13
            wait-field Enemies/Watcher Enemy.seePlayer true 18000
            +1 expect-field Player PlayerController.m_enemySeePlayer true
            +0 expect-field Player PlayerController.lockedByDying false
            wait-field Enemies/Watcher Enemy.killState 1 1200
            +0 expect-field Player PlayerController.lockedByDying true
            +0 expect-active Player/Breath no
            wait-field Enemies/Watcher Enemy.killState 2 600
            +0 expect-active HUD/GameOver no
            wait-active HUD/GameOver 300
            +1 expect-text HUD/GameOver/Continue/Label "CONTINUE  [Enter]"
            +0 tap Enter
            wait-scene Loading
            +0 expect-pref ReturnFromGame 1
            +0 expect-pref CollectedPictures 0
            +0 end
            """, maxFrames: 30000);
    }
    /// <summary>
    /// Follows one enemy through its states in order: seeing, following until the lost time runs
    /// out, searching at the last seen point, then patrolling again. Each stage starts from where
    /// the last one ended, so the first assertion to fail names the broken step.
    /// </summary>
    [Fact]
    public void InLevel1ThePlayerWhoSlipsIntoTheHideoutIsFollowedThenSearchedForWhereLastSeen()
    {
        var (e, gc) = Play("Level1", 0, 1);
        var watcher = gc.enemy.Single();
        var p = gc.player!.Transform;
        p.Position = new Vector3(22, 0.9f, 13);
        Assert.True(e.RunUntil(() => watcher.seePlayer, 60 * 300));
        // Taken before the player is moved, since the later search must lead here and not to the
        // hideout.
        var seenAt = watcher.lastSawPoint;
        // The distance matters: an enemy already close could catch the player before the test
        // moves them away.
        Assert.True(Vector3.Distance(watcher.Transform.Position, p.Position) > 3f, "seen from afar");

        // Into the low room, out of sight and out of its reach.
        p.Position = new Vector3(33, 0.9f, 5);
        double lost = e.Clock.Time;
        Assert.True(e.RunUntil(() => !watcher.seePlayer, 60 * 4));
        float follow = gc.m_difficultyModes.Single(d => d.m_DifficultyModeId == 1).m_enemyLostTime / 2f;   // normal's lost time, at twice real time
        // The tolerance of 0.05 seconds is three frames either way.
        Assert.InRange(e.Clock.Time - lost, follow - 0.05, follow + 0.05);
        e.Step(1 / 60f);
        Assert.True(watcher.searchPlayer);
        // Compared flat, because the agent's destination lies on the floor and the seen point may
        // be higher.
        Assert.True(Flat(watcher.agent!.destination, seenAt) < 0.3f);

        // Being within 2 m counts as having arrived, and the search time is measured from that
        // moment.
        Assert.True(e.RunUntil(() => Vector3.Distance(watcher.Transform.Position, seenAt) <= 2f, 60 * 30));
        double reached = e.Clock.Time;
        Assert.True(e.RunUntil(() => !watcher.searchPlayer, 60 * 5));
        Assert.InRange(e.Clock.Time - reached, 3.0 - 0.05, 3.0 + 0.05);  // patrol time 6, at twice real time
        e.Step(1 / 60f);
        // Waypoint 0 is not part of this level's rounds, so an index of 1 or more shows that a
        // patrol target has been chosen.
        Assert.True(watcher.wpID >= 1, "back on its rounds");
    }
}
