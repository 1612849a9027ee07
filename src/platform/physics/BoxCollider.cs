/*
 * Gives a box its size; Collider supplies centre and physics registration.
 */
using System.Numerics;

namespace Darkroom.Platform;

public sealed class BoxCollider : Collider
{
    [Positive] public Vector3 size = Vector3.One;
}
