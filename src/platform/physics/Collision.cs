/*
 * Holds one contact's data; Object prefers the rigidbody's object and falls back to the
 * collider's.
 */
using System.Numerics;

namespace Darkroom.Platform;

public sealed class Collision
{
    public Collider collider = null!;
    public Rigidbody? rigidbody;
    public Vector3 relativeVelocity;
    public Vector3 point;
    public Vector3 normal;
    public SceneObject Object => rigidbody != null ? rigidbody.Object : collider.Object;
}
