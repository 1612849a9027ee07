using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>
/// The parts an enemy works with, for enemies put together in code rather than in a level file:
/// its navigation agent, animator, audio source and body collider on its own object, tagged
/// "Enemy" on the enemy layer, an eye point 1.7 m up and a hold point in front, and sight that
/// stops at walls and finds the player.
/// </summary>
public static class EnemyParts
{
    public static Enemy Fit(Enemy e, float stoppingDistance = 0.6f)
    {
        var o = e.Object;
        var scene = o.Scene ?? throw new InvalidOperationException("the enemy must be in a scene");
        o.Tag = "Enemy";
        o.Layer = Layers.Enemy;
        var agent = o.GetComponent<NavAgent>() ?? o.AddComponent<NavAgent>();
        agent.stoppingDistance = stoppingDistance;
        if (o.GetComponent<Animator>() == null) o.AddComponent<Animator>();
        if (o.GetComponent<AudioSource>() == null) o.AddComponent<AudioSource>();
        var body = o.AddComponent<CapsuleCollider>();
        body.center = new Vector3(0, 0.95f, 0);
        body.radius = 0.35f;
        body.height = 1.9f;
        var head = scene.CreateObject("Head", o);
        head.Transform.LocalPosition = new Vector3(0, 1.7f, 0.1f);
        var hold = scene.CreateObject("KillPos", o);
        hold.Transform.LocalPosition = new Vector3(0, 0.9f, 0.9f);
        e.head = head.Transform;
        e.playerKillPos = hold.Transform;
        e.searchLayers = Layers.Mask(Layers.Default, Layers.Player);
        return e;
    }
}
