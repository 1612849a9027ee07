using System.Numerics;

namespace Darkroom.Platform;

public sealed partial class NavAgent
{
    // Room for a long path from the start, so planning one never grows the list during play.
    private readonly List<Vector3> _corners = new(64);
    private int _corner;
    [Runtime] private Vector3 _destination;
    [Runtime] private Vector3 _requested;
    [Runtime] private bool _hasPath;
    private int _gridVersion;

    /// <summary>Where the agent is going: the end of its path (the nearest walkable point to what was asked).</summary>
    public Vector3 destination { get => _destination; set => SetDestination(value); }
    public bool hasPath => _hasPath;
    public bool pathPending => false;
    /// <summary>The corners of the current path (from where it was planned to its end).</summary>
    public IReadOnlyList<Vector3> Corners => _corners;

    /// <summary>Distance left along the path; 0 without a path.</summary>
    public float remainingDistance
    {
        get
        {
            if (!_hasPath || _corners.Count == 0) return 0f;
            var p = Transform.Position;
            float d = 0;
            var prev = new Vector3(p.X, 0, p.Z);
            for (int i = _corner; i < _corners.Count; i++)
            {
                var c = new Vector3(_corners[i].X, 0, _corners[i].Z);
                d += Vector3.Distance(prev, c);
                prev = c;
            }
            return d;
        }
    }

    /// <summary>
    /// Plans a path to a point (or the nearest walkable point to it). A disabled agent refuses.
    /// Asked again for the same place (over the same walkable cell as before, and the grid
    /// unchanged) it keeps the path it has: a hunter that sends its destination every frame
    /// plans again only when its quarry has moved on.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!IsActiveAndEnabled || Scene == null || !float.IsFinite(target.X + target.Y + target.Z)) return false;
        var nav = Scene.Service<NavWorld>();
        if (_hasPath && _gridVersion == nav.Version && SamePlace(nav.Grid, target, _requested))
        {
            _requested = target;
            return true;
        }
        _requested = target;
        return Plan(nav);
    }

    private static bool SamePlace(NavGrid grid, Vector3 a, Vector3 b)
    {
        if (a == b) return true;
        int n = grid.NodeAt(a);
        return n >= 0 && n == grid.NodeAt(b);
    }

    internal bool Plan(NavWorld nav)
    {
        var grid = nav.Grid;
        _gridVersion = nav.Version;
        _corner = 0;
        var from = Transform.Position;
        if (!grid.FindPath(from, _requested, _corners))
        {
            // Off any grid (or none baked): head straight for it.
            _corners.Clear();
            _corners.Add(from);
            _corners.Add(_requested);
        }
        _destination = _corners[^1];
        _hasPath = true;
        _corner = _corners.Count > 1 ? 1 : 0;
        return true;
    }

    public void ResetPath()
    {
        _hasPath = false;
        _corners.Clear();
        _corner = 0;
    }

    /// <summary>Puts the agent at a point (on the nearest walkable cell) and drops its path.</summary>
    public bool Warp(Vector3 position)
    {
        ResetPath();
        velocity = Vector3.Zero;
        var grid = Scene?.Service<NavWorld>().Grid;
        int n = grid?.Nearest(position, 16) ?? NavGrid.NoNode;
        Transform.Position = n >= 0 ? grid!.NodePosition(n) : position;
        return n >= 0;
    }

    protected internal override void OnEnabled() => Scene?.Service<NavWorld>().AddAgent(this);

    protected internal override void OnDisabled()
    {
        ResetPath();
        velocity = Vector3.Zero;
        Scene?.TryService<NavWorld>()?.RemoveAgent(this);
    }

    /// <summary>One frame of walking: steer to the next corner, brake for the end, turn, stay on the grid.</summary>
    internal void Advance(NavWorld nav, float dt)
    {
        if (dt <= 0) return;
        var t = Transform;
        var pos = t.Position;
        if (_hasPath && _gridVersion != nav.Version) Plan(nav);
        var desired = Vector3.Zero;
        if (_hasPath && !isStopped && _corners.Count > 0)
        {
            // Pass corners that are reached.
            while (_corner < _corners.Count - 1 && Flat(_corners[_corner] - pos).Length() < MathF.Max(0.1f, speed * dt))
                _corner++;
            float left = remainingDistance;
            if (left > stoppingDistance + 1e-3f)
            {
                var to = Flat(_corners[_corner] - pos);
                float len = to.Length();
                if (len > 1e-5f)
                {
                    // Brake so the agent comes to rest at the stopping distance.
                    float brake = MathF.Sqrt(2f * MathF.Max(acceleration, 0.01f) * MathF.Max(0, left - stoppingDistance));
                    desired = to / len * MathF.Min(speed, brake);
                }
            }
        }
        velocity = MathUtil.MoveTowards(Flat(velocity), desired, MathF.Max(acceleration, 0.01f) * dt);
        // Never step past the end of the path.
        var step = velocity * dt;
        if (_hasPath && desired != Vector3.Zero && _corner == _corners.Count - 1)
        {
            float toEnd = Flat(_corners[^1] - pos).Length() - stoppingDistance;
            float sl = step.Length();
            if (sl > MathF.Max(toEnd, 0)) step *= MathF.Max(toEnd, 0) / sl;
        }
        var next = nav.Constrain(pos, pos + step);
        t.Position = next;
        velocity = (next - pos) / dt;
        velocity.Y = 0;
        var look = Flat(desired.LengthSquared() > 1e-6f ? desired : velocity);
        if (look.LengthSquared() > 1e-6f && angularSpeed > 0)
            t.Rotation = MathUtil.RotateTowards(t.Rotation, MathUtil.LookRotation(look), angularSpeed * dt);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
