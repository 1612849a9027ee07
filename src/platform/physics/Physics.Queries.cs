using System.Numerics;

namespace Darkroom.Platform;

// Placeholder bodies: the physics implementation replaces this file.
public static partial class Physics
{
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, TriggerQuery triggers = TriggerQuery.Ignore)
    { hit = default; return false; }

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, TriggerQuery triggers = TriggerQuery.Ignore)
    { hit = default; return false; }

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = Layers.DefaultRaycastMask, TriggerQuery triggers = TriggerQuery.Ignore) => false;

    public static int OverlapSphere(Vector3 position, float radius, List<Collider> results, int layerMask = Layers.DefaultRaycastMask, TriggerQuery triggers = TriggerQuery.Ignore)
    { results.Clear(); return 0; }
}

public sealed partial class CharacterMover
{
    /// <summary>Moves by a displacement, sliding along what it meets.</summary>
    public MoveFlags Move(Vector3 motion)
    {
        float dt = Time.DeltaTime;
        Transform.Position += motion;
        velocity = dt > 0 ? motion / dt : Vector3.Zero;
        return MoveFlags.None;
    }

    /// <summary>Moves with a horizontal velocity (its y is ignored) and the mover's own gravity; returns grounded.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        Move(new Vector3(speed.X, 0, speed.Z) * Time.DeltaTime);
        isGrounded = true;
        return true;
    }
}

public sealed partial class NavAgent
{
    [Runtime] private Vector3 _destination;
    [Runtime] private bool _hasPath;

    public Vector3 destination { get => _destination; set => SetDestination(value); }
    public bool hasPath => _hasPath;
    public bool pathPending => false;
    public float remainingDistance => _hasPath ? Vector3.Distance(Transform.Position, _destination) : 0f;

    public bool SetDestination(Vector3 target) { _destination = target; _hasPath = true; return true; }
    public void ResetPath() { _hasPath = false; }
    public bool Warp(Vector3 position) { Transform.Position = position; return true; }
}
