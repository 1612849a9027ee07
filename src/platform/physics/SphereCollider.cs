/*
 * A collider shaped by one number, its radius, which starts at 0.5.
 */
namespace Darkroom.Platform;

public sealed class SphereCollider : Collider
{
    [Positive] public float radius = 0.5f;
}
