using System.Numerics;

namespace Darkroom.Platform;

public struct RaycastHit
{
    public Collider collider;
    public Rigidbody? rigidbody;
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    /// <summary>The object of the moving body the collider belongs to, else the collider's own object.</summary>
    public SceneObject Object => rigidbody != null ? rigidbody.Object : collider.Object;
    public Transform transform => Object.Transform;
}
