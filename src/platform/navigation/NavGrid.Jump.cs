namespace Darkroom.Platform;

public sealed partial class NavGrid
{
    // Direction index of a step (dx, dz), each -1..1: [dx + 1, dz + 1].
    private static readonly int[,] DirOf = { { 6, 2, 5 }, { 3, -1, 1 }, { 7, 0, 4 } };
    private static int Dir(int dx, int dz) => DirOf[dx + 1, dz + 1];

    /// <summary>
    /// Jump-point search: A* that skips along straight and diagonal runs of free cells and only
    /// stops where a corner forces a turn. Same paths as plain A*, far fewer nodes on the heap.
    /// Returns NoNode when the goal cannot be reached.
    /// </summary>
    internal int JumpSearch(int start, int goal)
    {
        if (_runsDirty) BuildRuns();
        int s = BeginSearch(start, goal, out int gx, out int gz);
        Span<int> next = stackalloc int[8];
        while (_heapCount > 0)
        {
            int cur = Pop();
            if (_closed[cur] == s) continue;
            _closed[cur] = s;
            if (cur == goal) return goal;
            int count = Successors(cur, next);
            int cc = Column[cur], cx = cc % SizeX, cz = cc / SizeX;
            for (int i = 0; i < count; i++)
            {
                int nb = next[i];
                int nc = Column[nb];
                int dx = Math.Sign(nc % SizeX - cx), dz = Math.Sign(nc / SizeX - cz);
                int jp = Jump(nb, dx, dz, goal);
                if (jp < 0 || _closed[jp] == s) continue;
                int jc = Column[jp];
                int ax = Math.Abs(jc % SizeX - cx), az = Math.Abs(jc / SizeX - cz);
                float ng = _g[cur] + (ax > az ? ax + (Sqrt2 - 1) * az : az + (Sqrt2 - 1) * ax);
                if (_seen[jp] == s && ng >= _g[jp]) continue;
                _seen[jp] = s; _g[jp] = ng; _parent[jp] = cur;
                Push(ng + Heuristic(jp, gx, gz), jp);
            }
        }
        return NoNode;
    }

    /// <summary>The neighbours worth trying from a node, pruned by the direction it was entered from.</summary>
    private int Successors(int node, Span<int> into)
    {
        int count = 0;
        int p = _parent[node];
        if (p < 0)
        {
            for (int d = 0; d < 8; d++)
            {
                int m = Step(node, d);
                if (m >= 0) into[count++] = m;
            }
            return count;
        }
        int nc = Column[node], pc = Column[p];
        int dx = Math.Sign(nc % SizeX - pc % SizeX), dz = Math.Sign(nc / SizeX - pc / SizeX);
        if (dx != 0 && dz != 0)
        {
            int a = Step(node, Dir(0, dz)), b = Step(node, Dir(dx, 0));
            if (a >= 0) into[count++] = a;
            if (b >= 0) into[count++] = b;
            if (a >= 0 && b >= 0) { int c = Step(node, Dir(dx, dz)); if (c >= 0) into[count++] = c; }
        }
        else if (dx != 0)
        {
            int fwd = Step(node, Dir(dx, 0)), up = Step(node, Dir(0, 1)), down = Step(node, Dir(0, -1));
            if (fwd >= 0)
            {
                into[count++] = fwd;
                if (up >= 0) { int c = Step(node, Dir(dx, 1)); if (c >= 0) into[count++] = c; }
                if (down >= 0) { int c = Step(node, Dir(dx, -1)); if (c >= 0) into[count++] = c; }
            }
            if (up >= 0) into[count++] = up;
            if (down >= 0) into[count++] = down;
        }
        else
        {
            int fwd = Step(node, Dir(0, dz)), right = Step(node, Dir(1, 0)), left = Step(node, Dir(-1, 0));
            if (fwd >= 0)
            {
                into[count++] = fwd;
                if (right >= 0) { int c = Step(node, Dir(1, dz)); if (c >= 0) into[count++] = c; }
                if (left >= 0) { int c = Step(node, Dir(-1, dz)); if (c >= 0) into[count++] = c; }
            }
            if (right >= 0) into[count++] = right;
            if (left >= 0) into[count++] = left;
        }
        return count;
    }

    /// <summary>Runs from a node in a direction until the goal, a forced turn, or a wall.</summary>
    private int Jump(int node, int dx, int dz, int goal)
    {
        if (dx != 0 && dz != 0)
        {
            int diag = Dir(dx, dz);
            while (true)
            {
                if (node == goal) return node;
                if (JumpStraight(node, dx, 0, goal) >= 0 || JumpStraight(node, 0, dz, goal) >= 0) return node;
                int m = Step(node, diag);
                if (m < 0) return NoNode;
                node = m;
            }
        }
        return JumpStraight(node, dx, dz, goal);
    }

    // Straight runs, worked out once per change of the grid: from a node in each of the four
    // straight directions, the next node where a turn is forced (or NoNode when a wall comes first),
    // and how many steps the run goes on before it ends.
    private int[] _runTarget = [];
    private int[] _runLength = [];
    private bool _runsDirty = true;
    private bool[] _runDone = [];
    private readonly List<int> _runChain = new();

    internal void InvalidateRuns() => _runsDirty = true;

    private void BuildRuns()
    {
        int n = NodeCount;
        if (_runTarget.Length != n * 4) { _runTarget = new int[n * 4]; _runLength = new int[n * 4]; }
        if (_runDone.Length != n * 4) _runDone = new bool[n * 4];
        else Array.Clear(_runDone);
        var done = _runDone;
        var chain = _runChain;
        for (int d = 0; d < 4; d++)
        {
            var (dx, dz) = Offset(d);
            int back = Dir(-dx, -dz);
            int sides = dx != 0 ? (1 << Dir(0, 1)) | (1 << Dir(0, -1)) : (1 << Dir(1, 0)) | (1 << Dir(-1, 0));
            for (int start = 0; start < n; start++)
            {
                if (done[start * 4 + d]) continue;
                // Walk forward until a node whose run is known, a forced node, or a wall.
                chain.Clear();
                int node = start, target = NoNode, length = 0;
                while (true)
                {
                    chain.Add(node);
                    if ((Open[node] & (1 << d)) == 0) { target = NoNode; length = 0; break; }
                    int m = Links[node * 8 + d];
                    int here = Open[m];
                    int was = (here & (1 << back)) != 0 ? Open[Links[m * 8 + back]] : 0;
                    if ((here & ~was & sides) != 0) { target = m; length = 1; break; }
                    if (done[m * 4 + d]) { target = _runTarget[m * 4 + d]; length = _runLength[m * 4 + d] + 1; break; }
                    node = m;
                }
                // Fill the chain from its end back to its start.
                for (int i = chain.Count - 1; i >= 0; i--)
                {
                    int c = chain[i];
                    _runTarget[c * 4 + d] = target;
                    _runLength[c * 4 + d] = length;
                    done[c * 4 + d] = true;
                    length++;
                }
            }
        }
        _runsDirty = false;
    }

    private int JumpStraight(int node, int dx, int dz, int goal)
    {
        if (node == goal) return node;
        int d = Dir(dx, dz);
        // The node itself is a jump point when a side opens that was shut behind it.
        int here = Open[node], back = Dir(-dx, -dz);
        int sides = dx != 0 ? (1 << Dir(0, 1)) | (1 << Dir(0, -1)) : (1 << Dir(1, 0)) | (1 << Dir(-1, 0));
        if ((here & sides) != 0)
        {
            int was = (here & (1 << back)) != 0 ? Open[Links[node * 8 + back]] : 0;
            if ((here & ~was & sides) != 0) return node;
        }
        int ix = node * 4 + d;
        int target = _runTarget[ix], length = _runLength[ix];
        // The goal on this run stops it there.
        int c = Column[node], gc = Column[goal];
        int x = c % SizeX, z = c / SizeX, gx = gc % SizeX, gz = gc / SizeX;
        int along = dx != 0 ? (gz == z ? (gx - x) * dx : -1) : (gx == x ? (gz - z) * dz : -1);
        if (along > 0 && along <= length)
        {
            int m = node;
            for (int i = 0; i < along && m >= 0; i++) m = Step(m, d);
            if (m == goal) return goal;
        }
        return target;
    }
}
