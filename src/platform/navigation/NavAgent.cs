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

/// <summary>Blocks the walkable cells under its box while active (a closed door).</summary>
public sealed class NavObstacle : Component
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    protected internal override void OnEnabled() => Scene?.Service<NavWorld>().AddObstacle(this);
    protected internal override void OnDisabled() => Scene?.TryService<NavWorld>()?.RemoveObstacle(this);
}
