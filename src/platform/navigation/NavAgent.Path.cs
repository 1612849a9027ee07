using System.Numerics;

namespace Darkroom.Platform;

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
