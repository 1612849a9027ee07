using System.Numerics;

namespace Darkroom.Platform;

/// <summary>Queries on the open scene's physics world. With no open scene nothing is hit.</summary>
public static partial class Physics
{
    /// <summary>The open scene's physics world, or null when no scene is open.</summary>
    public static PhysicsWorld? World
    {
        get
        {
            var e = Engine.CurrentOrNull;
            if (e == null) return null;
            var s = e.ActiveScene;
            if (s == null || s.IsClosed) return null;
            // The engine keeps the world of the scene it last asked about.
            if (!ReferenceEquals(s, e.PhysicsScene)) { e.PhysicsScene = s; e.PhysicsWorld = s.Service<PhysicsWorld>(); }
            return e.PhysicsWorld;
        }
    }

    /// <summary>The first collider along a ray (unlimited length by default), point, normal and distance.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        var w = World;
        if (w == null) { hit = default; return false; }
        return w.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);
    }

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, TriggerQuery triggers = TriggerQuery.Ignore) =>
        Raycast(ray.origin, ray.direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// The first collider that a sphere moving along the direction meets. A collider that already
    /// overlaps the sphere where it starts is not reported.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        var w = World;
        if (w == null) { hit = default; return false; }
        return w.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);
    }

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = Layers.DefaultRaycastMask, TriggerQuery triggers = TriggerQuery.Ignore) =>
        World?.OverlapSphere(position, radius, null, layerMask, triggers) > 0;

    /// <summary>Fills <paramref name="results"/> with the colliders overlapping the sphere; returns their count.</summary>
    public static int OverlapSphere(Vector3 position, float radius, List<Collider> results, int layerMask = Layers.DefaultRaycastMask, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        var w = World;
        if (w == null) { results.Clear(); return 0; }
        return w.OverlapSphere(position, radius, results, layerMask, triggers);
    }
}
