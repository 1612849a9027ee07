using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Game.Tests;

/// <summary>
/// The small level of <see cref="LevelRig"/> with working enemies: each has its agent, animator,
/// audio source, collider, head and hold point, the level has a waypoint container, and the player
/// stands on the player layer with a breathing source. Every listed enemy takes part and keeps the
/// tuning set here (the level has no difficulty table). Play starts after the cutscene. The design
/// step sees the level being built (this rig is not ready before the constructor returns).
/// </summary>
internal sealed class HuntRig : IDisposable
{
    public readonly LevelRig Level;
    public WayPoints? Points;
    public AudioSource Breath = null!;

    public HuntRig(int enemies = 1, Vector3[]? waypoints = null, Action<LevelRig, Scene>? design = null)
    {
        Level = new LevelRig(enemies, store: p => p.SetInt(PrefKeys.EnemyMode, 1), design: r =>
        {
            var scene = r.Player.Object.Scene!;
            r.Gc.m_difficultyModes.Clear();
            r.Player.Object.Layer = Layers.Player;
            var breath = scene.CreateObject("Breath", r.Player.Object);
            Breath = breath.AddComponent<AudioSource>();
            Breath.loop = true;
            Breath.volume = 0f;
            r.Player.m_breathAS = Breath;
            for (int i = 0; i < r.Enemies.Count; i++) Equip(r.Enemies[i], new Vector3(-4 + 8 * i, 0, 8));
            if (waypoints != null)
            {
                var wp = scene.CreateObject("WayPoints");
                Points = wp.AddComponent<WayPoints>();
                for (int i = 0; i < waypoints.Length; i++) scene.CreateObject("W" + i, wp).Transform.Position = waypoints[i];
            }
            design?.Invoke(r, scene);
        });
        Level.StartPlaying();
    }

    public Engine Engine => Level.Engine;
    public Scene Scene => Level.Scene;
    public PlayerController Player => Level.Player;
    public List<Enemy> Enemies => Level.Enemies;
    public Enemy Enemy => Level.Enemies[0];
    public double Now => Engine.Clock.Time;

    /// <summary>An enemy as the levels build one: feet at its origin, eyes 1.7 m up, the hold point 0.9 m ahead.</summary>
    public static void Equip(Enemy e, Vector3 position)
    {
        var o = e.Object;
        o.Transform.Position = position;
        // Facing away from the player, who starts at the origin.
        o.Transform.Rotation = MathUtil.LookRotation(Vector3.UnitZ);
        EnemyParts.Fit(e, stoppingDistance: 0.5f);
        var agent = e.GetComponent<NavAgent>()!;
        agent.speed = 1f;
        agent.acceleration = 20f;
        agent.angularSpeed = 720f;
        e.seeDistance = 20f;
        e.enemyFOV = new Vector2(0, 60);
        e.lostTime = 4f;
        e.patrolTime = 6f;
        e.walkSpeed = 1f;
        e.killDistance = 1.4f;
        e.playerLookSpeed = 180f;
        e.catchSound = LevelRig.Clip("catch");
        e.killSound = LevelRig.Clip("kill");
    }

    /// <summary>A solid block on the default layer (the agents walk around it, sight rays stop at it).</summary>
    public static SceneObject Wall(Scene scene, Vector3 center, Vector3 size)
    {
        var w = scene.CreateObject("Wall");
        w.Transform.Position = center;
        w.AddComponent<BoxCollider>().size = size;
        return w;
    }

    /// <summary>Puts the player somewhere at once (feet on the floor) and lets the mover settle.</summary>
    public void PlacePlayer(Vector3 feet)
    {
        Player.Transform.Position = feet + new Vector3(0, 0.9f, 0);
        Level.Step();
    }

    /// <summary>Stands an enemy and turns its head: eyes at the player's height, looking along a direction.</summary>
    public static void Aim(Enemy e, Vector3 eyes, Vector3 forward)
    {
        e.Transform.Position = new Vector3(eyes.X, 0, eyes.Z);
        e.Transform.Rotation = MathUtil.LookRotation(new Vector3(forward.X, 0, forward.Z));
        if (e.head == null) return;
        e.head.Position = eyes;
        e.head.Rotation = MathUtil.LookRotation(forward);
    }

    public void Step(int frames = 1) => Level.Step(frames);
    public void Advance(float seconds) => Level.Advance(seconds);

    /// <summary>Steps until the condition holds; false when it did not within the time given.</summary>
    public bool Until(Func<bool> condition, float seconds)
    {
        double end = Now + seconds;
        while (Now < end)
        {
            if (condition()) return true;
            Level.Step();
        }
        return condition();
    }

    public void Dispose() => Level.Dispose();
}
