using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Game.Tests;

/// <summary>A level in play makes no garbage: once it has warmed up, a frame allocates nothing.</summary>
public class FrameAllocationTests
{
    [Fact]
    public void Level1InPlayAllocatesNothingAFrame()
    {
        using var run = new LoopRun("Level1");
        run.Play("wait-scene Level1\n+2 click HUD/Cutscene/Skip\n+90 end");
        var gc = run.Find<GameControll>();
        Assert.False(gc.player!.locked);
        var enemy = Assert.Single(gc.enemy);
        // The enemy walks its rounds, stops at its interaction points and hunts, but never lays hands
        // on the player (a catch would end the play measured here).
        enemy.killDistance = -1f;
        Assert.True(enemy.m_useEnemyInteractPoints);

        // The player walks from room to room, three times round, while the enemy goes its rounds and hunts;
        // the first round warms up (first sounds, first door swings, first paths).
        const string Round = """
            walk-to WayPoints/CorridorMid
            walk-to WayPoints/Archive
            walk-to WayPoints/CorridorEast
            walk-to WayPoints/Hall
            walk-to WayPoints/CorridorOffice
            walk-to WayPoints/Office
            """;
        var walk = InputScript.Parse(Round + "\n" + Round + "\n" + Round + "\n+1 end", "walk", out var error);
        Assert.True(walk != null, error);
        run.Engine.Input.Script = walk;
        run.Frames(900);

        // The enemy is put by a point it stops at on its rounds, so the frames measured see it act there.
        var cart = run.Engine.ActiveScene!.FindAll<EnemyInteractPoint>().Single(p => p.Object.Name == "Cart");
        Assert.False(cart.m_alreadyUsed);
        enemy.agent!.Warp(cart.m_enemyStartActionPoint!.Position);
        enemy.ResetPatrol();
        float walked = 0, hunted = 0;
        var player = gc.player.Transform;
        Vector3 p = player.Position, e = enemy.Transform.Position;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            run.Engine.Step(1f / 60f);
            walked += Vector3.Distance(p, p = player.Position);
            hunted += Vector3.Distance(e, e = enemy.Transform.Position);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(bytes == 0, $"{bytes} bytes allocated in 600 frames of play ({bytes / 600.0:F0} a frame)");
        Assert.False(walk!.Finished, walk.FailureMessage);
        Assert.True(walked > 10f, $"the player walked {walked:F1} m");
        Assert.True(hunted > 5f, $"the enemy moved {hunted:F1} m");
        Assert.True(cart.m_alreadyUsed, "the enemy did not act at the cart in the frames measured");
    }
}
