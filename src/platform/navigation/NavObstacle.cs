using System.Numerics;

namespace Darkroom.Platform;

/// <summary>Blocks the walkable cells under its box while active (a closed door).</summary>
public sealed class NavObstacle : Component
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    protected internal override void OnEnabled() => Scene?.Service<NavWorld>().AddObstacle(this);
    protected internal override void OnDisabled() => Scene?.TryService<NavWorld>()?.RemoveObstacle(this);
}
