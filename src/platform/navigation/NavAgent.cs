using System.Numerics;

namespace Darkroom.Platform;

/// <summary>Moves its object along paths on the walkable grid.</summary>
public sealed partial class NavAgent : Component
{
    public float speed = 3.5f;
    public float acceleration = 8f;
    /// <summary>Turning speed in degrees per second.</summary>
    public float angularSpeed = 120f;
    public float stoppingDistance;
    public float radius = 0.35f;
    public float height = 1.8f;

    [Runtime] public Vector3 velocity;
    [Runtime] public bool isStopped;
}
