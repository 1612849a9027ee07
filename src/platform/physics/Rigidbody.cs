using System.Numerics;

namespace Darkroom.Platform;

/// <summary>A moving body: the colliders on its object and below move with it.</summary>
public sealed class Rigidbody : Component
{
    public float mass = 1f;
    /// <summary>Moved by clips or code only; pushes other bodies and blocks the mover.</summary>
    public bool isKinematic;
    public bool useGravity = true;
    [Runtime] public Vector3 velocity;
    [Runtime] public Vector3 angularVelocity;

    public void AddForce(Vector3 force) { velocity += force / MathF.Max(mass, 1e-4f) * Time.DeltaTime; }
    public void AddImpulse(Vector3 impulse) { velocity += impulse / MathF.Max(mass, 1e-4f); }

    /// <summary>Whether the body has come to rest.</summary>
    public bool IsSleeping => Scene?.TryService<PhysicsWorld>()?.IsSleeping(this) ?? true;

    internal BodyEntry? PhysicsBody;

    protected internal override void OnEnabled() => Scene?.Service<PhysicsWorld>().RegisterBody(this);
    protected internal override void OnDisabled() => Scene?.TryService<PhysicsWorld>()?.UnregisterBody(this);
}
