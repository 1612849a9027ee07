using System.Numerics;

namespace Darkroom.Platform;

public sealed partial class NavGrid
{
    private const float Sqrt2 = 1.41421356f;
    private const int MaxStraightCells = 60;
    // Search state, reused between searches (stamps mark what belongs to the current one).
    private float[] _g = [];
    private int[] _parent = [];
    private int[] _seen = [];
    private int[] _closed = [];
    private int _search;
    private (float F, int Node)[] _heap = new (float, int)[256];
    private int _heapCount;
    private readonly List<int> _raw = new(256);

    /// <summary>
    /// Finds a path between two points, as corner points smoothed by line of sight. A goal that
    /// cannot be reached leads to the reachable node nearest to it. Returns false when the start
    /// is not on the grid.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        if (NodeCount == 0) return false;
        int start = Nearest(from, 16);
        if (start < 0) return false;
        int goal = Nearest(to, 64, Island[start]);
        if (goal < 0) goal = start;
        int reached = JumpSearch(start, goal);
        // Cut off (by an obstacle): plain A* finds the reachable node nearest to the goal.
        if (reached < 0) reached = Search(start, goal);
        Smooth(reached, corners);
        return true;
    }

    /// <summary>A* over the links; returns the goal or, when it cannot be reached, the nearest node found.</summary>
    internal int Search(int start, int goal)
    {
        int s = BeginSearch(start, goal, out int gx, out int gz);
        int best = start; float bestH = float.MaxValue;
        while (_heapCount > 0)
        {
            int cur = Pop();
            if (_closed[cur] == s) continue;
            _closed[cur] = s;
            if (cur == goal) return goal;
            float h = Heuristic(cur, gx, gz);
            if (h < bestH) { bestH = h; best = cur; }
            float gc = _g[cur];
            for (int d = 0; d < 8; d++)
            {
                int m = Step(cur, d);
                if (m < 0 || _closed[m] == s) continue;
                float ng = gc + (d < 4 ? 1f : Sqrt2);
                if (_seen[m] == s && ng >= _g[m]) continue;
                _seen[m] = s; _g[m] = ng; _parent[m] = cur;
                Push(ng + Heuristic(m, gx, gz), m);
            }
        }
        return best;
    }

    /// <summary>Starts a search: fresh stamps, the start on the heap; returns the search's stamp.</summary>
    private int BeginSearch(int start, int goal, out int gx, out int gz)
    {
        int n = NodeCount;
        if (_g.Length != n) { _g = new float[n]; _parent = new int[n]; _seen = new int[n]; _closed = new int[n]; _search = 0; }
        int s = ++_search;
        if (s == int.MaxValue) { Array.Clear(_seen); Array.Clear(_closed); _search = s = 1; }
        _heapCount = 0;
        int goalCol = Column[goal];
        gx = goalCol % SizeX; gz = goalCol / SizeX;
        _g[start] = 0; _parent[start] = -1; _seen[start] = s;
        Push(Heuristic(start, gx, gz), start);
        return s;
    }

    private int CellDistance(int a, int b)
    {
        int ca = Column[a], cb = Column[b];
        return Math.Max(Math.Abs(ca % SizeX - cb % SizeX), Math.Abs(ca / SizeX - cb / SizeX));
    }

    /// <summary>Path cost (in cells) of a node reached by the last search.</summary>
    internal float CostTo(int node) => _g[node];

    private float Heuristic(int node, int gx, int gz)
    {
        int c = Column[node];
        int dx = Math.Abs(c % SizeX - gx), dz = Math.Abs(c / SizeX - gz);
        // A hair above the true distance breaks ties towards the goal.
        return (dx > dz ? dx + (Sqrt2 - 1) * dz : dz + (Sqrt2 - 1) * dx) * 1.001f;
    }

    /// <summary>Walks back from the end node and keeps only the corners a straight walk cannot skip.</summary>
    private void Smooth(int end, List<Vector3> corners)
    {
        _raw.Clear();
        for (int n = end; n >= 0; n = _parent[n])
        {
            _raw.Add(n);
            if (_raw.Count > NodeCount) break;
        }
        _raw.Reverse();
        corners.Add(NodePosition(_raw[0]));
        int anchor = 0;
        for (int i = 2; i < _raw.Count; i++)
        {
            // Straight stretches are looked for up to a bounded length: long open runs keep a corner
            // now and then, and a path never costs more than its length times that bound.
            if (CellDistance(_raw[anchor], _raw[i]) <= MaxStraightCells && LineOfWalk(_raw[anchor], _raw[i])) continue;
            anchor = i - 1;
            corners.Add(NodePosition(_raw[anchor]));
        }
        if (_raw.Count > 1) corners.Add(NodePosition(_raw[^1]));
    }

    private void Push(float f, int node)
    {
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        int i = _heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (_heap[p].F <= f) break;
            _heap[i] = _heap[p];
            i = p;
        }
        _heap[i] = (f, node);
    }

    private int Pop()
    {
        int top = _heap[0].Node;
        var last = _heap[--_heapCount];
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= _heapCount) break;
            int r = l + 1;
            int c = r < _heapCount && _heap[r].F < _heap[l].F ? r : l;
            if (_heap[c].F >= last.F) break;
            _heap[i] = _heap[c];
            i = c;
        }
        if (_heapCount > 0) _heap[i] = last;
        return top;
    }
}
