namespace Darkroom.Platform;

/// <summary>Read-only physics data for the debug view (F3).</summary>
public static class PhysicsDebug
{
    /// <summary>The world boxes of every collider in the scene's physics world.</summary>
    public static List<DebugCollider> Colliders(Scene scene)
    {
        var list = new List<DebugCollider>();
        var w = scene.TryService<PhysicsWorld>();
        if (w == null) return list;
        w.SyncForQuery();
        foreach (var b in w.Bodies)
            foreach (var e in b.Colliders)
            {
                var kind = e.Mover ? DebugColliderKind.Mover : e.Trigger ? DebugColliderKind.Trigger
                    : b.Kind == BodyKind.Dynamic ? DebugColliderKind.Dynamic : b.Kind == BodyKind.Kinematic ? DebugColliderKind.Kinematic : DebugColliderKind.Static;
                // Level geometry made of many boxes shows each of them, not the box around them all.
                if (e.Collider is BoxBatchCollider)
                    foreach (var s in e.Shapes) list.Add(new DebugCollider(new Bounds(s.WorldBoundingBox.Min.ToV(), s.WorldBoundingBox.Max.ToV()), kind, e.Collider));
                else list.Add(new DebugCollider(w.BoundsOf(e.Collider, sync: false), kind, e.Collider));
            }
        return list;
    }
}
