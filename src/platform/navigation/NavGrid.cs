using System.Numerics;

namespace Darkroom.Platform;

/// <summary>
/// The walkable grid: a height field of cells (about 0.2 m) with one node for every floor that
/// has head room above it; several floors may stack in one column. Nodes link to the eight
/// neighbours they can walk to (no corner cutting).
/// </summary>
public sealed partial class NavGrid
{
    public const int NoNode = -1;
    private static readonly int[] Dx = [1, 0, -1, 0, 1, -1, -1, 1];
    private static readonly int[] Dz = [0, 1, 0, -1, 1, 1, -1, -1];

    internal NavGrid(NavSettings settings, Vector3 origin, int sizeX, int sizeZ)
    {
        Settings = settings; Origin = origin; SizeX = sizeX; SizeZ = sizeZ;
        ColumnStart = new int[sizeX * sizeZ + 1];
    }

    public NavSettings Settings { get; }
    public float CellSize => Settings.CellSize;
    /// <summary>The corner of cell (0, 0) at the lowest height.</summary>
    public Vector3 Origin { get; }
    public int SizeX { get; }
    public int SizeZ { get; }
    public int NodeCount => Height.Length;

    // Nodes of column c are ColumnStart[c] .. ColumnStart[c + 1] - 1, lowest first.
    internal int[] ColumnStart;
    internal float[] Height = [];
    internal float[] Ceiling = [];
    internal int[] Column = [];
    /// <summary>Eight links per node (NoNode where there is none).</summary>
    internal int[] Links = [];
    internal bool[] Walkable = [];
    internal int[] Blocked = [];
    /// <summary>Connected piece of the grid each node belongs to (obstacles aside).</summary>
    internal int[] Island = [];

    /// <summary>The walkable island a node belongs to (floor joined by walking), or -1.</summary>
    public int IslandOf(int node) => node >= 0 && node < Island.Length ? Island[node] : -1;

    public bool IsWalkable(int node) => node >= 0 && node < Walkable.Length && Walkable[node] && Blocked[node] == 0;

    public Vector3 NodePosition(int node)
    {
        int c = Column[node];
        int x = c % SizeX, z = c / SizeX;
        return new Vector3(Origin.X + (x + 0.5f) * CellSize, Height[node], Origin.Z + (z + 0.5f) * CellSize);
    }

    internal int Link(int node, int dir) => Links[node * 8 + dir];

    /// <summary>Per node, bit d is set when a walker can step in direction d (diagonals need both sides).</summary>
    internal byte[] Open = [];

    /// <summary>The neighbour a walker can step to, or NoNode.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal int Step(int node, int dir) => (Open[node] & (1 << dir)) != 0 ? Links[node * 8 + dir] : NoNode;

    internal void RefreshOpen(int n)
    {
        if (!Walkable[n] || Blocked[n] != 0) { Open[n] = 0; return; }
        int m = 0;
        for (int d = 0; d < 4; d++)
        {
            int t = Links[n * 8 + d];
            if (t >= 0 && Walkable[t] && Blocked[t] == 0) m |= 1 << d;
        }
        for (int d = 4; d < 8; d++)
        {
            int t = Links[n * 8 + d];
            var (dx, dz) = Offset(d);
            int sx = dx > 0 ? 0 : 2, sz = dz > 0 ? 1 : 3;
            if (t >= 0 && Walkable[t] && Blocked[t] == 0 && (m & (1 << sx)) != 0 && (m & (1 << sz)) != 0) m |= 1 << d;
        }
        Open[n] = (byte)m;
    }

    /// <summary>Adds or takes away an obstacle's hold on a node.</summary>
    internal void AddBlock(int n, int delta)
    {
        Blocked[n] += delta;
        InvalidateRuns();
        RefreshOpen(n);
        for (int d = 0; d < 8; d++)
        {
            int t = Links[n * 8 + d];
            if (t >= 0) RefreshOpen(t);
        }
    }

    public bool TryCell(Vector3 p, out int x, out int z)
    {
        x = (int)MathF.Floor((p.X - Origin.X) / CellSize);
        z = (int)MathF.Floor((p.Z - Origin.Z) / CellSize);
        return x >= 0 && z >= 0 && x < SizeX && z < SizeZ;
    }

    /// <summary>The walkable node under a point: in its column, the nearest floor from a step above to an agent's height below.</summary>
    public int NodeAt(Vector3 p, bool includeBlocked = false)
    {
        if (!TryCell(p, out int x, out int z)) return NoNode;
        return NodeInColumn(x + z * SizeX, p.Y, includeBlocked);
    }

    private int NodeInColumn(int col, float y, bool includeBlocked)
    {
        int best = NoNode; float bestD = float.MaxValue;
        for (int n = ColumnStart[col]; n < ColumnStart[col + 1]; n++)
        {
            if (!Walkable[n] || !includeBlocked && Blocked[n] != 0) continue;
            float d = Height[n] - y;
            // Floors above the point count only within a step, below only within the agent's height.
            if (d > Settings.StepHeight || d < -Settings.AgentHeight) continue;
            float cost = MathF.Abs(d);
            if (cost < bestD) { bestD = cost; best = n; }
        }
        return best;
    }

    /// <summary>The walkable node nearest to a point, searching outwards ring by ring (up to <paramref name="maxCells"/>).</summary>
    public int Nearest(Vector3 p, int maxCells = 64, int island = -1)
    {
        int direct = NodeAt(p);
        if (direct >= 0 && (island < 0 || Island[direct] == island)) return direct;
        TryCell(p, out int cx, out int cz);
        // Start the rings where the grid begins when the point is outside it.
        int dx0 = cx < 0 ? -cx : cx >= SizeX ? cx - SizeX + 1 : 0;
        int dz0 = cz < 0 ? -cz : cz >= SizeZ ? cz - SizeZ + 1 : 0;
        int start = Math.Max(dx0, dz0);
        int best = NoNode; float bestD = float.MaxValue;
        for (int ring = start; ring <= start + maxCells; ring++)
        {
            // A node found in ring k is at least (k - 1) cells away: stop once that exceeds the best.
            if (best >= 0 && (ring - 1) * CellSize > MathF.Sqrt(bestD)) break;
            for (int z = cz - ring; z <= cz + ring; z++)
            {
                if (z < 0 || z >= SizeZ) continue;
                bool edgeRow = z == cz - ring || z == cz + ring;
                for (int x = cx - ring; x <= cx + ring; x += edgeRow ? 1 : 2 * ring)
                {
                    if (x >= 0 && x < SizeX)
                    {
                        int col = x + z * SizeX;
                        for (int n = ColumnStart[col]; n < ColumnStart[col + 1]; n++)
                        {
                            if (!Walkable[n] || Blocked[n] != 0 || island >= 0 && Island[n] != island) continue;
                            float d = Vector3.DistanceSquared(NodePosition(n), p);
                            if (d < bestD) { bestD = d; best = n; }
                        }
                    }
                    if (ring == 0) break;
                }
            }
        }
        return best;
    }

    /// <summary>Whether a straight walk from node a to node b stays on walkable cells of one floor.</summary>
    public bool LineOfWalk(int a, int b)
    {
        int ca = Column[a], cb = Column[b];
        int x0 = ca % SizeX, z0 = ca / SizeX, x1 = cb % SizeX, z1 = cb / SizeX;
        int dx = Math.Abs(x1 - x0), dz = Math.Abs(z1 - z0);
        int sx = x1 > x0 ? 1 : -1, sz = z1 > z0 ? 1 : -1;
        int dirX = sx > 0 ? 0 : 2, dirZ = sz > 0 ? 1 : 3;
        int err = dx - dz;
        int n = a, x = x0, z = z0;
        // Supercover walk: a diagonal step through a corner needs both side cells.
        while (x != x1 || z != z1)
        {
            int e2 = 2 * err;
            if (e2 > -dz && e2 < dx)
            {
                int viaX = Step(n, dirX), viaZ = Step(n, dirZ);
                if (viaX < 0 || viaZ < 0) return false;
                int diag = Step(viaX, dirZ);
                if (diag < 0 || Step(viaZ, dirX) != diag) return false;
                n = diag; err += -dz + dx; x += sx; z += sz;
            }
            else if (e2 > -dz)
            {
                n = Step(n, dirX); if (n < 0) return false;
                err -= dz; x += sx;
            }
            else
            {
                n = Step(n, dirZ); if (n < 0) return false;
                err += dx; z += sz;
            }
        }
        return n == b;
    }

    internal static int Opposite(int dir) => dir < 4 ? (dir + 2) % 4 : dir switch { 4 => 6, 5 => 7, 6 => 4, _ => 5 };
    internal static (int X, int Z) Offset(int dir) => (Dx[dir], Dz[dir]);
}
