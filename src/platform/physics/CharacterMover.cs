using System.Numerics;

namespace Darkroom.Platform;

/// <summary>
/// An upright capsule moved by collide-and-slide, with gravity when given a velocity. It is a
/// collider of its own: rays hit it and trigger volumes see it.
/// </summary>
public sealed partial class CharacterMover : Collider
{
    [Positive] public float height = 2f;
    [Positive] public float radius = 0.5f;
    public float stepOffset = 0.3f;
    public float slopeLimit = 45f;
    public float skinWidth = 0.02f;

    /// <summary>The actual velocity of the last move.</summary>
    [Runtime] public Vector3 velocity;
    [Runtime] public bool isGrounded;
    /// <summary>What the last move touched.</summary>
    [Runtime] public MoveFlags collisionFlags;
}
