using System.Numerics;

namespace Darkroom.Platform;

public sealed partial class NavGrid
{
    private PriorityQueue<int, float>? _frontier;

    /// <summary>
    /// The walking distance from a point to every node of the grid, in metres, out to a limit
    /// (infinity for nodes beyond it, cut off, or blocked). The array is sized to the node count.
    /// With <paramref name="mayEnter"/>, a walk goes on only through the nodes it allows (given
    /// the node and the distance it would be reached at).
    /// </summary>
    public void WalkDistances(Vector3 from, float[] into, float limit = float.PositiveInfinity, Func<int, float, bool>? mayEnter = null)
    {
        if (into.Length < NodeCount) throw new ArgumentException($"room for {NodeCount} distances is needed, the array has {into.Length}", nameof(into));
        Array.Fill(into, float.PositiveInfinity, 0, NodeCount);
        int start = Nearest(from, 16);
        if (start < 0) return;
        var open = _frontier ??= new PriorityQueue<int, float>();
        open.Clear();
        into[start] = 0;
        open.Enqueue(start, 0);
        float straight = CellSize, diagonal = CellSize * Sqrt2;
        while (open.TryDequeue(out int node, out float d))
        {
            if (d > into[node]) continue;
            for (int dir = 0; dir < 8; dir++)
            {
                int next = Step(node, dir);
                if (next < 0) continue;
                float nd = d + (dir < 4 ? straight : diagonal);
                if (nd >= into[next] || nd > limit || mayEnter != null && !mayEnter(next, nd)) continue;
                into[next] = nd;
                open.Enqueue(next, nd);
            }
        }
    }
}
