using System.Numerics;

namespace Darkroom.Platform;

/// <summary>The navigation of one scene: the baked grid, its agents and its obstacles.</summary>
public sealed class NavWorld : ISceneService
{
    private Scene _scene = null!;
    private NavGrid? _grid;
    private readonly List<NavAgent> _agents = new();
    private readonly List<(NavObstacle Obstacle, int Version, List<int> Nodes)> _obstacles = new();

    public void Attach(Scene scene) => _scene = scene;

    /// <summary>The walkable grid; baked on first use when the scene was opened without a bake.</summary>
    public NavGrid Grid => _grid ?? Bake();
    public bool IsBaked => _grid != null;
    /// <summary>Bumped whenever the walkable cells change (bake, obstacles): agents replan.</summary>
    public int Version { get; private set; }
    /// <summary>How long the last bake took, in milliseconds.</summary>
    public double BakeMilliseconds { get; private set; }
    public IReadOnlyList<NavAgent> Agents => _agents;

    /// <summary>Layers (a mask) whose colliders are not walkable geometry: the scene file's "navigation": {"ignoreLayers": [...]}.</summary>
    public int IgnoreLayers { get; set; }

    /// <summary>Bakes the grid from the scene's static colliders, sized for its agents.</summary>
    public NavGrid Bake()
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var settings = NavSettings.Default with { IgnoreLayers = IgnoreLayers };
        float h = 0, r = 0;
        foreach (var o in _scene.AllObjects())
            foreach (var c in o.Components)
                if (c is NavAgent a) { h = MathF.Max(h, a.height); r = MathF.Max(r, a.radius); }
        if (h > 0) settings = settings with { AgentHeight = h, AgentRadius = r };
        _grid = NavGrid.Bake(_scene, settings);
        foreach (var ob in _obstacles) ob.Nodes.Clear();
        for (int i = 0; i < _obstacles.Count; i++) Rasterise(i);
        Version++;
        BakeMilliseconds = sw.Elapsed.TotalMilliseconds;
        return _grid;
    }

    /// <summary>
    /// Bakes a grid of this scene for a walker of another body than the agents': a character
    /// mover's capsule at the height given (the player crouched, say), with the room it needs
    /// over it, its radius and the step it takes, on the scene's cells and layers. The scene's
    /// obstacles are not on it: <see cref="BlockObstacles"/> puts them there.
    /// </summary>
    public NavGrid BakeFor(CharacterMover mover, float height) =>
        NavGrid.Bake(_scene, Grid.Settings with { AgentHeight = height + 0.05f, AgentRadius = mover.radius, StepHeight = MathF.Max(mover.stepOffset, 0.05f) });

    internal void AddAgent(NavAgent a) { if (!_agents.Contains(a)) _agents.Add(a); }
    internal void RemoveAgent(NavAgent a)
    {
        // By reference: an agent that stops (an enemy at its interaction point) makes no garbage.
        for (int i = 0; i < _agents.Count; i++)
            if (ReferenceEquals(_agents[i], a)) { _agents.RemoveAt(i); return; }
    }

    internal void AddObstacle(NavObstacle o)
    {
        foreach (var x in _obstacles) if (x.Obstacle == o) return;
        _obstacles.Add((o, int.MinValue, new List<int>()));
        if (_grid != null && Rasterise(_obstacles.Count - 1)) Version++;
    }

    internal void RemoveObstacle(NavObstacle o)
    {
        for (int i = 0; i < _obstacles.Count; i++)
        {
            if (_obstacles[i].Obstacle != o) continue;
            Unblock(_obstacles[i].Nodes);
            _obstacles.RemoveAt(i);
            Version++;
            return;
        }
    }

    private void Unblock(List<int> nodes)
    {
        if (_grid == null) return;
        foreach (var n in nodes) if (n < _grid.Blocked.Length) _grid.AddBlock(n, -1);
        nodes.Clear();
    }

    /// <summary>Blocks the nodes under an obstacle's box, widened by the agents' radius.</summary>
    /// <returns>Whether the blocked cells changed (a swinging door that still covers the same cells changes nothing).</returns>
    private bool Rasterise(int i)
    {
        var (o, _, nodes) = _obstacles[i];
        var g = _grid!;
        var t = o.Transform;
        _obstacles[i] = (o, t.Version, nodes);
        _scratch.Clear();
        if (g.NodeCount > 0) Cover(o, g, _scratch);
        if (_scratch.Count == nodes.Count && _scratch.SequenceEqual(nodes)) return false;
        Unblock(nodes);
        foreach (var n in _scratch) { g.AddBlock(n, 1); nodes.Add(n); }
        return true;
    }

    private readonly List<int> _scratch = new();

    /// <summary>
    /// Blocks the floor of another grid of this scene (one baked for a walker of another size)
    /// under the scene's obstacles as they stand now, and under any further boxes given (things
    /// the bake leaves out, as loose props), widened by that grid's walker, and frees what they
    /// no longer cover. Returns whether any cell changed.
    /// </summary>
    public bool BlockObstacles(NavGrid grid, IReadOnlyList<Bounds>? more = null)
    {
        if (grid == _grid) return false;
        _scratch.Clear();
        if (grid.NodeCount > 0)
        {
            foreach (var ob in _obstacles)
                if (ob.Obstacle.IsActiveAndEnabled) Cover(ob.Obstacle, grid, _scratch);
            if (more != null)
                foreach (var box in more) Cover(box, grid, _scratch);
        }
        _blockCount.Clear();
        foreach (var n in _scratch) _blockCount[n] = _blockCount.GetValueOrDefault(n) + 1;
        bool changed = false;
        for (int n = 0; n < grid.NodeCount; n++)
        {
            int want = _blockCount.GetValueOrDefault(n);
            if (grid.Blocked[n] == want) continue;
            grid.AddBlock(n, want - grid.Blocked[n]);
            changed = true;
        }
        return changed;
    }

    private readonly Dictionary<int, int> _blockCount = new();

    /// <summary>The nodes under a box standing on the floor, widened by the grid's walker.</summary>
    private static void Cover(Bounds box, NavGrid g, List<int> nodes)
    {
        float grow = g.Settings.AgentRadius;
        g.TryCell(box.Min - new Vector3(grow, 0, grow), out int x0, out int z0);
        g.TryCell(box.Max + new Vector3(grow, 0, grow), out int x1, out int z1);
        x0 = Math.Max(0, x0); z0 = Math.Max(0, z0); x1 = Math.Min(g.SizeX - 1, x1); z1 = Math.Min(g.SizeZ - 1, z1);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int col = x + z * g.SizeX;
                for (int n = g.ColumnStart[col]; n < g.ColumnStart[col + 1]; n++)
                {
                    var p = g.NodePosition(n);
                    // Only what stands in the walker's way: above the step it can take, below its head.
                    if (box.Max.Y < p.Y + g.Settings.StepHeight || box.Min.Y > p.Y + g.Settings.AgentHeight) continue;
                    nodes.Add(n);
                }
            }
    }

    private static void Cover(NavObstacle o, NavGrid g, List<int> nodes) => g.NodesUnder(o.Transform, o.center, o.size, nodes);

    /// <summary>Moves from a point towards another along walkable cells; slides along the edge where it would leave them.</summary>
    internal Vector3 Constrain(Vector3 from, Vector3 to)
    {
        var g = Grid;
        if (g.NodeCount == 0) return to;
        int here = g.NodeAt(from);
        if (here < 0) return to; // off the grid (warped or pushed away): walk freely until back on it
        // The whole move, else each axis alone.
        if (TryReach(g, here, to, out var at) || TryReach(g, here, new Vector3(to.X, from.Y, from.Z), out at)
            || TryReach(g, here, new Vector3(from.X, from.Y, to.Z), out at)) return at;
        return from;
    }

    /// <summary>Whether a point stands on a node that can be walked to from <paramref name="here"/>; <paramref name="at"/> is the point on that floor.</summary>
    private static bool TryReach(NavGrid g, int here, Vector3 p, out Vector3 at)
    {
        at = default;
        int n = g.NodeAt(p);
        if (n < 0 || n != here && !Reachable(g, here, n)) return false;
        at = new Vector3(p.X, g.Height[n], p.Z);
        return true;
    }

    private static bool Reachable(NavGrid g, int a, int b)
    {
        for (int d = 0; d < 8; d++) if (g.Step(a, d) == b) return true;
        return g.LineOfWalk(a, b);
    }

    /// <summary>One frame: obstacles that moved, agents walk, agents keep a little apart.</summary>
    internal void Advance(float dt)
    {
        if (_grid == null && _agents.Count == 0) return;
        bool changed = false;
        for (int i = 0; i < _obstacles.Count; i++)
            if (_obstacles[i].Obstacle.Transform.Version != _obstacles[i].Version && _grid != null && Rasterise(i)) changed = true;
        if (changed) Version++;
        // A copy: an agent's walk may enable or disable agents.
        var agents = _walking;
        agents.Clear();
        agents.AddRange(_agents);
        foreach (var a in agents)
            if (a.IsActiveAndEnabled) a.Advance(this, dt);
        Separate(agents, dt);
    }

    private readonly List<NavAgent> _walking = new();

    // Agents that overlap push apart. They are filed in a grid of cells as wide as two of the
    // widest agents (plus a frame's push), so each compares itself only with the agents of its
    // own and the eight cells around it: the cost grows with the agents, not with their pairs.
    // Pairs are taken in the same order as agent by agent, later agents only, and each pair is
    // tested where its agents stand by then, so the result is that of comparing every pair, but
    // for one case: the cells are those of the frame's start, and an agent that several pushes
    // of the same frame carry more than a frame's push (in a crowd) may come near an agent
    // beyond the cells around where it was filed; those two part on the next frame instead.
    private int[] _bucket = [], _nextInBucket = [], _cellX = [], _cellZ = [], _near = [];

    private void Separate(List<NavAgent> agents, float dt)
    {
        int n = agents.Count;
        if (n < 2 || dt <= 0) return;
        float reach = 0, push = 0;
        foreach (var a in agents)
        {
            reach = MathF.Max(reach, a.radius);
            push = MathF.Max(push, a.speed);
        }
        float cell = MathF.Max(0.05f, 2f * reach + push * dt);
        if (!float.IsFinite(cell)) return;
        if (_nextInBucket.Length < n)
        {
            int size = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)n * 2);
            _bucket = new int[size];
            _nextInBucket = new int[size]; _cellX = new int[size]; _cellZ = new int[size]; _near = new int[size];
        }
        int mask = _bucket.Length - 1;
        Array.Fill(_bucket, -1);
        // Filed from the last agent to the first, so each bucket lists its agents in order.
        for (int i = n - 1; i >= 0; i--)
        {
            var a = agents[i];
            _nextInBucket[i] = -1;
            if (!a.IsActiveAndEnabled) continue;
            var p = a.Transform.Position;
            int cx = (int)MathF.Floor(p.X / cell), cz = (int)MathF.Floor(p.Z / cell);
            _cellX[i] = cx; _cellZ[i] = cz;
            int h = Hash(cx, cz) & mask;
            _nextInBucket[i] = _bucket[h];
            _bucket[h] = i;
        }
        for (int i = 0; i < n; i++)
        {
            var a = agents[i];
            if (!a.IsActiveAndEnabled) continue;
            // The later agents in the cells around, in order.
            int found = 0;
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    int cx = _cellX[i] + dx, cz = _cellZ[i] + dz;
                    for (int j = _bucket[Hash(cx, cz) & mask]; j >= 0; j = _nextInBucket[j])
                    {
                        if (j <= i || _cellX[j] != cx || _cellZ[j] != cz) continue;
                        int at = found++;
                        while (at > 0 && _near[at - 1] > j) { _near[at] = _near[at - 1]; at--; }
                        _near[at] = j;
                    }
                }
            for (int k = 0; k < found; k++)
            {
                int j = _near[k];
                var b = agents[j];
                if (!b.IsActiveAndEnabled) continue;
                var pa = a.Transform.Position; var pb = b.Transform.Position;
                var d = new Vector3(pa.X - pb.X, 0, pa.Z - pb.Z);
                float min = a.radius + b.radius;
                float dist = d.Length();
                if (dist >= min || MathF.Abs(pa.Y - pb.Y) > MathF.Max(a.height, b.height)) continue;
                var dir = dist > 1e-4f ? d / dist : new Vector3(MathF.Cos(i + j), 0, MathF.Sin(i + j));
                // Ease apart a share of the overlap every frame.
                float step = MathF.Min((min - dist) * 0.5f, MathF.Max(a.speed, b.speed) * dt);
                a.Transform.Position = Constrain(pa, pa + dir * step);
                b.Transform.Position = Constrain(pb, pb - dir * step);
            }
        }

        static int Hash(int x, int z) => (x * 73856093) ^ (z * 19349663);
    }
}

/// <summary>Moves the open scene's agents once a frame.</summary>
internal sealed class NavSystem : IEngineSystem
{
    public FramePhase Phase => FramePhase.Navigation;
    public void Run(Scene scene, float deltaTime) => scene.TryService<NavWorld>()?.Advance(deltaTime);
}

internal static partial class PlatformSystems
{
    static partial void InstallNavigation(Engine engine)
    {
        engine.AddSystem(new NavSystem());
        engine.Scenes.Preparers.Add(scene => scene.Service<NavWorld>().Bake());
    }
}
