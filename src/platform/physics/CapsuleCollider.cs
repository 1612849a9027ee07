/*
 * Describes a capsule along one local axis, registered by Collider when enabled.
 */
namespace Darkroom.Platform;

public sealed class CapsuleCollider : Collider
{
    [Positive] public float radius = 0.5f;
    [Positive] public float height = 2f;
    /// <summary>0 X, 1 Y, 2 Z.</summary>
    public int direction = 1;
}
