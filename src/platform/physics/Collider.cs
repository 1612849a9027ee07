using System.Numerics;

namespace Darkroom.Platform;

// Contract for the physics layer. The implementation on the rigid-body engine fills these in.

/// <summary>A collision shape that follows its object's transform.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
    /// <summary>Centre in the object's local space.</summary>
    public Vector3 center;

    /// <summary>The body this collider moves with: on its own object or the nearest ancestor.</summary>
    public Rigidbody? attachedRigidbody => Object.GetComponentInParent<Rigidbody>();

    /// <summary>The collider's box in world space, as the physics world sees it (empty when not in a world).</summary>
    public Bounds bounds => Scene?.TryService<PhysicsWorld>()?.BoundsOf(this) ?? default;

    internal ColliderEntry? PhysicsEntry;

    protected internal override void OnEnabled() => Scene?.Service<PhysicsWorld>().Register(this);
    protected internal override void OnDisabled() => Scene?.TryService<PhysicsWorld>()?.Unregister(this);
}
