/*
 * Steps one enemy through patrol, chase, search and calls, and reads its public state to see which
 * of them it is in. Each test builds its own HuntRig, which has already started play with the
 * enemy at (-4, 0, 8) facing away from the player, then sets the tuning and steps frames before
 * asserting. Setting seeDistance to 0 blinds the enemy, so patrol and calls run undisturbed, while
 * HuntRig.Aim puts the player in its view. A wpID of -1 means no waypoint is chosen, and a
 * lastSawPoint of zero means there is no point to search.
 */
using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Game.Tests;

/// <summary>Patrol, the chase after sight is lost, the search at the last-seen point, and calls.</summary>
public class EnemyHuntTests
{
    /// <summary>
    /// Height is dropped because the player's origin is 0.9 m above the floor and the enemy's is at
    /// its feet; a plain distance would never get below that.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector3.Distance(new Vector3(a.X, 0, a.Z), new Vector3(b.X, 0, b.Z));

    /// <summary>
    /// Watches 3600 frames of patrol and tallies the targets, the closest approach to the first
    /// waypoint, and the frames with a wait pending.
    /// </summary>
    [Fact]
    public void PatrolGoesOnlyToWaypointsAfterTheFirstAndWaitsAtEach()
    {
        var points = new[] { new Vector3(-6, 0, -6), new Vector3(6, 0, -6), new Vector3(6, 0, 6) };
        using var rig = new HuntRig(waypoints: points);
        var e = rig.Enemy;
        e.seeDistance = 0f;
        e.patrolTime = 1f;
        rig.Enemies[0].agent!.speed = 3f;
        var targets = new HashSet<int>();
        float nearestToFirst = float.MaxValue;
        int arrivals = 0, waitGrowth = 0, standingFrames = 0;
        int lastWaits = 0;
        for (int i = 0; i < 60 * 60; i++)
        {
            rig.Step();
            targets.Add(e.wpID);
            nearestToFirst = MathF.Min(nearestToFirst, Flat(e.Transform.Position, points[0]));
            int waits = e.PendingPatrolWaits;
            if (waits > 0)
            {
                standingFrames++;
                Assert.True(waits <= lastWaits + 1, "at most one wait starts in a frame");
                // Counts the frames in which the number of pending waits rose by one or stands at
                // one. Waits pile up because the enemy starts another while it is still standing
                // at the waypoint.
                if (waits == lastWaits + 1 || waits == 1) waitGrowth++;
                // A first wait: the enemy has come to a waypoint (or picked the one it stands at again).
                if (waits == 1) arrivals++;
            }
            lastWaits = waits;
        }
        // Index 0 is missing from the allowed set on purpose: -1 is the state before a choice, and
        // only 1 and 2 may be walked to.
        Assert.Subset(new HashSet<int> { -1, 1, 2 }, targets);
        Assert.Contains(1, targets);
        Assert.Contains(2, targets);
        Assert.True(nearestToFirst > 3f, $"came within {nearestToFirst} m of the first waypoint");
        Assert.True(arrivals >= 5, $"{arrivals} arrivals");
        // A new wait nearly every frame at the waypoint (the agent settling may step it just out of
        // reach for a frame), until the first of them ends a second after arrival.
        Assert.True(waitGrowth > standingFrames * 0.9f, $"{waitGrowth} of {standingFrames}");
        // With patrolTime at 1 s a stop should last about 60 frames, so the average per arrival
        // has a few frames of slack for settling.
        Assert.InRange(standingFrames / (float)arrivals, 59f, 64f);
    }

    /// <summary>
    /// The waypoint hangs 1.5 m up, so the enemy can stand under it and still be too far away in
    /// three dimensions. The walk is about 14.4 m, or 4.8 s at 3 m/s, so 8 s leaves time to arrive;
    /// the target then stays 1 and no wait starts.
    /// </summary>
    [Fact]
    public void AWaypointAboveTheAgentsReachIsNeverReached()
    {
        using var rig = new HuntRig(waypoints: new[] { new Vector3(-6, 0, -6), new Vector3(4, 1.5f, -4) });
        var e = rig.Enemy;
        e.seeDistance = 0f;
        e.patrolTime = 0.5f;
        e.agent!.speed = 3f;
        rig.Advance(8f);
        Assert.Equal(1, e.wpID);
        Assert.True(Flat(e.Transform.Position, new Vector3(4, 0, -4)) < 0.6f);
        Assert.Equal(0, e.PendingPatrolWaits);
    }

    [Fact]
    public void SightLostTheEnemyFollowsTwoSecondsThenSearchesTheLastSeenPointAndLingers()
    {
        using var rig = new HuntRig();
        var e = rig.Enemy;
        e.lostTime = 4f;
        e.patrolTime = 6f;
        // Slow enough that the two-second chase covers 1 m at most of the 10 m gap, so the enemy
        // is still far from the last-seen point when the search begins.
        e.agent!.speed = 0.5f;
        HuntRig.Aim(e, new Vector3(0, 1.7f, 10), -Vector3.UnitZ);
        var seenAt = rig.Player.Transform.Position;
        rig.Step();
        Assert.True(e.seePlayer);
        Assert.Equal(seenAt, e.lastSawPoint);

        // Blind from now on; the player slips away to the side.
        e.seeDistance = 0f;
        double lost = rig.Now;
        // PlacePlayer steps a frame itself, so the time since sight was lost already includes it;
        // the range checked below allows for that.
        rig.PlacePlayer(new Vector3(6, 0, 0));
        rig.Advance(1f);
        Assert.True(e.seePlayer);
        Assert.True(Flat(e.agent.destination, rig.Player.Transform.Position) < 0.3f, "the chase follows the player's live position");
        Assert.True(rig.Until(() => !e.seePlayer, 2f));
        Assert.InRange(rig.Now - lost, 1.95, 2.05);
        rig.Step();
        Assert.True(e.searchPlayer);
        Assert.True(Flat(e.agent.destination, seenAt) < 0.3f, "the search goes to the last-seen point");

        // At 0.5 m/s the remaining way would outlast the 10 s limit below.
        e.agent.speed = 3f;
        Assert.True(rig.Until(() => Vector3.Distance(e.Transform.Position, seenAt) <= 2f, 10f));
        double reached = rig.Now;
        Assert.True(rig.Until(() => !e.searchPlayer, 5f));
        // The search lingers about 3 s, counted from the moment the enemy comes within 2 m of the
        // point, not from the start of the search.
        Assert.InRange(rig.Now - reached, 2.9, 3.1);
        Assert.Equal(Vector3.Zero, e.lastSawPoint);
        Assert.Equal(-1, e.wpID);
    }

    [Fact]
    public void ACallSendsTheEnemyThereAndAfterAFinishedSearchItTurnsBackOnArrival()
    {
        using var rig = new HuntRig(waypoints: new[] { new Vector3(-6, 0, -6), new Vector3(-6, 0, 6) });
        var e = rig.Enemy;
        e.seeDistance = 0f;
        e.agent!.speed = 3f;
        var noise = new Vector3(7, 0, -7);
        // The enemy has seen nobody, so this search has no linger: it ends as soon as the noise is
        // about 2 m away. Had it stayed on, it would have walked closer than the 1.9 m allowed
        // below.
        e.CallEnemy(noise);
        rig.Step();
        Assert.True(e.searchPlayer);
        Assert.True(Flat(e.agent.destination, noise) < 0.3f);
        Assert.True(rig.Until(() => !e.searchPlayer, 15f));
        Assert.InRange(Vector3.Distance(e.Transform.Position, noise), 1.9f, 2.1f);
        rig.Step();
        Assert.True(e.wpID >= 1, "back on patrol");
    }

    [Fact]
    public void ACallDuringAWaypointWaitLastsOnlyUntilTheFirstPendingWaitEnds()
    {
        // The second waypoint is 0.2 m from where the enemy starts, so a wait begins almost at
        // once.
        using var rig = new HuntRig(waypoints: new[] { new Vector3(-6, 0, -6), new Vector3(-4, 0, 8.2f) });
        var e = rig.Enemy;
        e.seeDistance = 0f;
        e.patrolTime = 2f;
        Assert.True(rig.Until(() => e.PendingPatrolWaits > 0, 5f));
        double arrived = rig.Now;
        rig.Advance(0.5f);
        e.CallEnemy(new Vector3(8, 0, -8));
        rig.Step();
        Assert.True(e.searchPlayer);
        // The call comes 0.5 s into a 2 s wait, so the search is cut off about 1.5 s later, when
        // the enemy has gone 1.5 m at most of a 20 m walk.
        Assert.True(rig.Until(() => !e.searchPlayer, 3f));
        // The wait started on arrival still ends the search, two seconds after the arrival.
        Assert.InRange(rig.Now - arrived, 2.0 - 0.001, 2.0 + 2.0 / 60);
        Assert.True(Vector3.Distance(e.Transform.Position, new Vector3(8, 0, -8)) > 2f, "given up on the way");
    }

    [Fact]
    public void ACallToTheWorldOriginIsNoPointAndACallWhileSeeingIsIgnored()
    {
        using var rig = new HuntRig();
        var e = rig.Enemy;
        // The call does raise the search flag, but the zero point counts as none, so the next
        // frame drops it.
        e.CallEnemy(Vector3.Zero);
        Assert.True(e.searchPlayer);
        rig.Step();
        Assert.False(e.searchPlayer);

        HuntRig.Aim(e, new Vector3(0, 1.7f, 8), -Vector3.UnitZ);
        rig.Step();
        Assert.True(e.seePlayer);
        var seen = e.lastSawPoint;
        e.CallEnemy(new Vector3(5, 0, 5));
        Assert.Equal(seen, e.lastSawPoint);
    }

    [Fact]
    public void AlwaysSeeingTheEnemyWalksToThePlayerAndOnceSeenNeverLetsGo()
    {
        using var rig = new HuntRig();
        var e = rig.Enemy;
        // Keeps the enemy far from its 1.4 m kill distance: 5 s at this speed is 2.5 m of the 8 m
        // gap.
        e.agent!.speed = 0.5f;
        e.alwaysSeePlayer = true;
        rig.Step();
        // The effect steers the agent to the player without setting seePlayer; that still takes
        // real sight.
        Assert.False(e.seePlayer);
        Assert.True(Flat(e.agent.destination, rig.Player.Transform.Position) < 0.3f);

        HuntRig.Aim(e, new Vector3(0, 1.7f, 8), -Vector3.UnitZ);
        rig.Step();
        Assert.True(e.seePlayer);
        e.seeDistance = 0f;
        rig.Advance(5f);
        Assert.True(e.seePlayer, "the follow countdown stands still while the effect lasts");
        e.alwaysSeePlayer = false;
        Assert.True(rig.Until(() => !e.seePlayer, 2.5f));
    }

    public static TheoryData<string> Incomplete => new() { "no container", "no waypoints", "one waypoint", "no player", "no agent", "no head", "no animator", "no audio" };

    [Theory]
    [MemberData(nameof(Incomplete))]
    public void AnIncompleteLevelLeavesTheEnemyStandingAndNothingFails(string what)
    {
        // Clears lines left by earlier tests, so the check for errors at the end covers this case
        // alone.
        Log.ClearCaptured();
        Vector3[]? points = what switch
        {
            "no container" => null,
            "no waypoints" => Array.Empty<Vector3>(),
            "one waypoint" => new[] { new Vector3(5, 0, 5) },
            _ => new[] { new Vector3(5, 0, 5), new Vector3(-5, 0, -5) },
        };
        // The design step runs after the enemy is equipped and before play starts, so the part is
        // already missing when the first frame runs.
        using var rig = new HuntRig(waypoints: points, design: (r, s) =>
        {
            var o = r.Enemies[0].Object;
            switch (what)
            {
                case "no player": r.Player.Object.SetActive(false); break;
                case "no agent": s.DestroyImmediate(o.GetComponent<NavAgent>()!); break;
                case "no animator": s.DestroyImmediate(o.GetComponent<Animator>()!); break;
                case "no audio": s.DestroyImmediate(o.GetComponent<AudioSource>()!); break;
                case "no head": r.Enemies[0].head = null; break;
            }
        });
        var e = rig.Enemy;
        var start = e.Transform.Position;
        // In full view of the player, and at the foot of any waypoint list.
        HuntRig.Aim(e, new Vector3(0, 1.7f, 6), -Vector3.UnitZ);
        // Takes the cases where the enemy itself lacks an agent, head, animator or audio source.
        // Its sight is left on with the player 6 m ahead, yet it must neither see nor move at all.
        // The other cases blind it and expect no waypoint to be chosen, with 5 cm of slack because
        // the agent is still there.
        if (what.StartsWith("no ") && what != "no container" && what != "no waypoints" && what != "no player")
        {
            rig.Advance(3f);
            Assert.False(e.seePlayer);
            Assert.Equal(new Vector3(0, 0, 6), e.Transform.Position);
        }
        else
        {
            e.seeDistance = 0f;
            rig.Advance(3f);
            Assert.Equal(-1, e.wpID);
            Assert.True(Flat(e.Transform.Position, new Vector3(0, 0, 6)) < 0.05f);
        }
        Assert.DoesNotContain(Log.Lines, l => l.StartsWith("error"));
    }
}
