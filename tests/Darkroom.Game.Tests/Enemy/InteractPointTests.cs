using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Game.Tests;

/// <summary>Interaction points: found by the pulsing sweep, walked to, acted at, ended or broken off.</summary>
public class InteractPointTests
{
    /// <summary>
    /// One enemy patrolling along z = 8 towards x = 6 with a lamp in its hands list; a point beside
    /// its way (a small ball 1.2 m up and 1.2 m aside) with its standing place on the way.
    /// </summary>
    private sealed class PointRig : IDisposable
    {
        public readonly HuntRig Hunt;
        public EnemyInteractPoint Point = null!;
        public SceneObject Lamp = null!;
        public int Starts, Middles, Ends;

        public PointRig(Vector3 enemyAt, bool useIfSearch = false, float middle = 1f, float end = 2f, int extraEnemies = 0, Vector3? standAt = null)
        {
            Hunt = new HuntRig(1 + extraEnemies, waypoints: new[] { new Vector3(-6, 0, -6), new Vector3(6, 0, 8) }, design: (r, s) =>
            {
                foreach (var e in r.Enemies)
                {
                    e.m_useEnemyInteractPoints = true;
                    e.m_radiusToFindInteractObjects = 3f;
                    e.seeDistance = 0f;
                    var lamp = s.CreateObject("Lamp", e.Object);
                    lamp.SetActive(false);
                    e.m_enemyHandsObjects = new SceneObject?[] { lamp };
                }
                Lamp = r.Enemies[0].m_enemyHandsObjects[0]!;
                var o = s.CreateObject("Cabinet");
                o.Tag = "Interact";
                o.Transform.Position = new Vector3(1f, 1.2f, 9.2f);
                var ball = o.AddComponent<SphereCollider>();
                ball.radius = 0.2f;
                ball.isTrigger = true;
                var stand = s.CreateObject("Stand", o);
                stand.Transform.Position = standAt ?? new Vector3(1f, 0f, 8.5f);
                stand.Transform.Rotation = MathUtil.LookRotation(Vector3.UnitX);
                Point = o.AddComponent<EnemyInteractPoint>();
                Point.m_enemyStartActionPoint = stand.Transform;
                Point.m_enemyAnimatorActionId = 3;
                Point.m_enemyHandItemId = 0;
                Point.m_useIfSearch = useIfSearch;
                Point.m_waitTimeToMidleEvent = middle;
                Point.m_waitTimeToEndEvent = end;
                Point.EnemyStartEvent.AddListener(() => Starts++);
                Point.EnemyMidleEvent.AddListener(() => Middles++);
                Point.EnemyEndEvent.AddListener(() => Ends++);
            });
            HuntRig.Aim(Enemy, new Vector3(enemyAt.X, 1.7f, enemyAt.Z), Vector3.UnitX);
            for (int i = 1; i < Hunt.Enemies.Count; i++) Hunt.Enemies[i].Transform.Position = new Vector3(-6, 0, 12);
        }

        public Enemy Enemy => Hunt.Enemy;
        public int ActionId => Enemy.animator!.GetInteger("ActionId");
        public void Dispose() => Hunt.Dispose();
    }

    [Fact]
    public void APatrollingEnemyTakesThePointActsWithItsHandObjectEndsAndPatrolsOn()
    {
        using var rig = new PointRig(new Vector3(-3, 0, 8));
        var e = rig.Enemy;
        Assert.True(rig.Hunt.Until(() => e.m_interactPoint != null, 8f), "the enemy never found the point");
        Assert.True(rig.Point.m_alreadyUsed);
        Assert.False(e.m_enemyUsingPoint);

        Assert.True(rig.Hunt.Until(() => e.m_enemyUsingPoint, 10f), "the enemy never settled on the point");
        var stand = rig.Point.m_enemyStartActionPoint!;
        Assert.Equal(stand.Position, e.Transform.Position);
        Assert.True(MathUtil.Angle(stand.Rotation, e.Transform.Rotation) < 0.01f);
        Assert.Same(e, rig.Point.m_enemyAI);
        Assert.False(e.agent!.Enabled);
        Assert.Equal((3, 1, true), (rig.ActionId, rig.Starts, rig.Point.m_used));
        Assert.False(rig.Lamp.ActiveSelf);

        rig.Hunt.Advance(1.05f);
        Assert.Equal(1, rig.Middles);
        Assert.True(rig.Lamp.ActiveSelf);               // the lamp shows in its hands half-way
        Assert.Equal(0, rig.Ends);

        rig.Hunt.Advance(1f);
        Assert.Equal((1, 0), (rig.Ends, rig.ActionId));
        Assert.False(rig.Lamp.ActiveSelf);
        Assert.Null(e.m_interactPoint);
        Assert.False(e.m_enemyUsingPoint);
        Assert.True(e.agent.Enabled);
        Assert.False(rig.Point.m_used);                 // not a one-time point…
        Assert.True(rig.Point.m_alreadyUsed);           // …but taken for good

        // Back on its patrol, it walks away and never takes the point again.
        rig.Hunt.Advance(3f);
        Assert.Equal(1, e.wpID);
        Assert.True(Vector3.Distance(e.Transform.Position, stand.Position) > 1f, "it stayed at the point");
        Assert.Equal(1, rig.Starts);
    }

    [Theory]
    // Standing places off the middle of a floor cell: the walk ends on the cell's middle, a few
    // centimetres across the floor from the place, and the enemy rests its stopping distance short of that.
    [InlineData(1.05f, 8.5f)]
    [InlineData(1.1f, 8.55f)]
    [InlineData(1.15f, 8.45f)]
    [InlineData(0.95f, 8.6f)]
    public void AStandingPlaceBetweenFloorCellsIsStillSettledOn(float x, float z)
    {
        using var rig = new PointRig(new Vector3(-3, 0, 8), standAt: new Vector3(x, 0f, z));
        var e = rig.Enemy;
        Assert.True(rig.Hunt.Until(() => e.m_enemyUsingPoint, 15f), $"the enemy stopped {Vector3.Distance(e.Transform.Position, rig.Point.m_enemyStartActionPoint!.Position):F3} m from its place");
        Assert.Equal(rig.Point.m_enemyStartActionPoint!.Position, e.Transform.Position);
    }

    [Fact]
    public void SeeingThePlayerBreaksTheActionWithoutItsEnd()
    {
        using var rig = new PointRig(new Vector3(-3, 0, 8), middle: 0.5f, end: 4f);
        var e = rig.Enemy;
        Assert.True(rig.Hunt.Until(() => e.m_enemyUsingPoint, 15f));
        rig.Hunt.Advance(0.6f);
        Assert.True(rig.Lamp.ActiveSelf);

        // The player steps in front of it.
        e.seeDistance = 20f;
        rig.Hunt.PlacePlayer(new Vector3(4f, 0, 8.5f));
        rig.Hunt.Step(2);
        Assert.True(e.seePlayer);
        Assert.Null(e.m_interactPoint);
        Assert.False(e.m_enemyUsingPoint);
        Assert.False(rig.Lamp.ActiveSelf);
        Assert.Equal(0, rig.ActionId);
        Assert.True(e.agent!.Enabled);
        Assert.False(rig.Point.m_used);
        rig.Hunt.Advance(4f);
        Assert.Equal((1, 1, 0), (rig.Starts, rig.Middles, rig.Ends));
    }

    [Theory]
    // patrolling: a searchers' point is ignored
    [InlineData(true, false, 0f, false)]
    // searching: only a searchers' point, and only within 15 m of where the player was last seen
    [InlineData(false, true, 1f, false)]
    [InlineData(true, true, 1f, true)]
    [InlineData(true, true, 15f, true)]
    [InlineData(true, true, 15.5f, false)]
    public void WhoTakesWhichPoint(bool useIfSearch, bool searching, float lastSeenAway, bool taken)
    {
        using var rig = new PointRig(new Vector3(0.2f, 0, 8), useIfSearch: useIfSearch);
        var e = rig.Enemy;
        var stand = rig.Point.m_enemyStartActionPoint!.Position;
        if (searching)
        {
            e.searchPlayer = true;
            e.m_currentSearchTime = 10f;        // lingers at the last-seen point all through
            e.lastSawPoint = stand + new Vector3(0, 0, lastSeenAway);
        }
        rig.Hunt.Advance(0.5f);
        Assert.Equal(taken, e.m_interactPoint == rig.Point);
        Assert.Equal(taken, rig.Point.m_alreadyUsed);
        if (taken && searching) Assert.False(e.searchPlayer);   // taking it ends the search
    }

    [Fact]
    public void APointTakenOnceIsNeverTakenByAnotherEnemy()
    {
        using var rig = new PointRig(new Vector3(0.2f, 0, 8), middle: 0.2f, end: 0.4f, extraEnemies: 1);
        var first = rig.Enemy;
        var second = rig.Hunt.Enemies[1];
        Assert.True(rig.Hunt.Until(() => rig.Ends == 1, 10f));
        Assert.False(rig.Point.m_used);

        HuntRig.Aim(first, new Vector3(-6, 1.7f, 12), Vector3.UnitX);
        HuntRig.Aim(second, new Vector3(0.2f, 1.7f, 8), Vector3.UnitX);
        rig.Hunt.Advance(1f);
        Assert.Null(second.m_interactPoint);
        Assert.Equal(1, rig.Starts);
    }
}
