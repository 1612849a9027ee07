using System.Numerics;

namespace Darkroom.Platform;

// Questions about where a walker can get to at all, for checking a level before it is played.
public sealed partial class NavGrid
{
    /// <summary>
    /// Marks in <paramref name="reached"/> every node a walker can get to from the start nodes,
    /// stepping as the paths do (a diagonal needs both of its sides). Nodes set in
    /// <paramref name="shut"/> are not entered; the obstacles on the grid are left out, so the
    /// caller decides which doorways are shut. Returns how many nodes were newly reached.
    /// </summary>
    public int Flood(IEnumerable<int> starts, bool[] shut, bool[] reached)
    {
        var stack = new Stack<int>();
        int count = 0;
        foreach (var s in starts)
            if (Passable(s, shut) && !reached[s]) { reached[s] = true; count++; stack.Push(s); }
        while (stack.Count > 0)
        {
            int n = stack.Pop();
            for (int d = 0; d < 8; d++)
            {
                int m = Links[n * 8 + d];
                if (m < 0 || reached[m] || !Passable(m, shut)) continue;
                if (d >= 4)
                {
                    var (dx, dz) = Offset(d);
                    if (!Passable(Links[n * 8 + (dx > 0 ? 0 : 2)], shut) || !Passable(Links[n * 8 + (dz > 0 ? 1 : 3)], shut)) continue;
                }
                reached[m] = true;
                count++;
                stack.Push(m);
            }
        }
        return count;
    }

    private bool Passable(int n, bool[] shut) => n >= 0 && Walkable[n] && !shut[n];

    /// <summary>The room above a node's floor, up to what is over it (infinite in the open).</summary>
    public float HeadRoom(int node) => Ceiling[node] - Height[node];

    /// <summary>Whether a node is floor a walker can stand on (obstacles aside).</summary>
    public bool IsFloor(int node) => node >= 0 && node < Walkable.Length && Walkable[node];

    /// <summary>The nodes of the floor columns from <paramref name="min"/> to <paramref name="max"/> (x and z), lowest first in each column.</summary>
    public void NodesIn(Vector3 min, Vector3 max, List<int> nodes)
    {
        nodes.Clear();
        if (NodeCount == 0) return;
        TryCell(min, out int x0, out int z0);
        TryCell(max, out int x1, out int z1);
        x0 = Math.Max(0, x0); z0 = Math.Max(0, z0); x1 = Math.Min(SizeX - 1, x1); z1 = Math.Min(SizeZ - 1, z1);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int col = x + z * SizeX;
                for (int n = ColumnStart[col]; n < ColumnStart[col + 1]; n++) nodes.Add(n);
            }
    }

    /// <summary>
    /// The nodes where a walker's body (from its feet to its height, widened by its radius)
    /// would meet a box: the box of <paramref name="size"/> around <paramref name="center"/> in
    /// the space of <paramref name="t"/>. What a closed door holds shut. They are added to the list.
    /// </summary>
    public void NodesUnder(Transform t, Vector3 center, Vector3 size, List<int> nodes)
    {
        var half = Vector3.Abs(size * t.LossyScale) * 0.5f;
        var ctr = t.TransformPoint(center);
        var q = t.Rotation;
        var ax = Vector3.Transform(Vector3.UnitX, q); var ay = Vector3.Transform(Vector3.UnitY, q); var az = Vector3.Transform(Vector3.UnitZ, q);
        float grow = Settings.AgentRadius;
        var ext = new Vector3(
            MathF.Abs(ax.X) * half.X + MathF.Abs(ay.X) * half.Y + MathF.Abs(az.X) * half.Z + grow,
            MathF.Abs(ax.Y) * half.X + MathF.Abs(ay.Y) * half.Y + MathF.Abs(az.Y) * half.Z,
            MathF.Abs(ax.Z) * half.X + MathF.Abs(ay.Z) * half.Y + MathF.Abs(az.Z) * half.Z + grow);
        if (NodeCount == 0) return;
        TryCell(ctr - ext, out int x0, out int z0);
        TryCell(ctr + ext, out int x1, out int z1);
        x0 = Math.Max(0, x0); z0 = Math.Max(0, z0); x1 = Math.Min(SizeX - 1, x1); z1 = Math.Min(SizeZ - 1, z1);
        var inv = Quaternion.Inverse(q);
        var grown = half + new Vector3(grow, 0, grow);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int col = x + z * SizeX;
                for (int n = ColumnStart[col]; n < ColumnStart[col + 1]; n++)
                {
                    var p = NodePosition(n);
                    if (ctr.Y - ext.Y > p.Y + Settings.AgentHeight || ctr.Y + ext.Y < p.Y - Settings.StepHeight) continue;
                    var l = Vector3.Transform(new Vector3(p.X, ctr.Y, p.Z) - ctr, inv);
                    if (MathF.Abs(l.X) > grown.X || MathF.Abs(l.Z) > grown.Z) continue;
                    nodes.Add(n);
                }
            }
    }

    /// <summary>
    /// The static geometry of a scene as the bake sees it, for testing straight lines of sight
    /// (from a walker's eyes to something within reach of the hand).
    /// </summary>
    public sealed class Sight
    {
        private readonly List<(Solid Shape, SceneObject Owner)> _solids = new();

        public Sight(Scene scene)
        {
            int ignoreLayers = scene.TryService<NavWorld>()?.IgnoreLayers ?? 0;
            foreach (var o in scene.AllObjects())
            {
                if (!o.ActiveInHierarchy) continue;
                foreach (var c in o.Components)
                    if (c is Collider col && IsStaticGeometry(col, ignoreLayers))
                        foreach (var s in Solid.Of(col, 0f)) _solids.Add((s, o));
            }
        }

        /// <summary>
        /// Whether the straight line between two points stays out of the geometry, but for the
        /// colliders of <paramref name="ignore"/> and its children (what the line is aimed at)
        /// and those of the objects <paramref name="seeThrough"/> accepts (what has moved away).
        /// </summary>
        public bool Clear(Vector3 from, Vector3 to, SceneObject? ignore = null, Func<SceneObject, bool>? seeThrough = null)
        {
            var lo = Vector3.Min(from, to); var hi = Vector3.Max(from, to);
            float length = Vector3.Distance(from, to);
            int steps = Math.Max(1, (int)MathF.Ceiling(length / 0.05f));
            foreach (var (s, owner) in _solids)
            {
                if (s.Max.X < lo.X || s.Min.X > hi.X || s.Max.Y < lo.Y || s.Min.Y > hi.Y || s.Max.Z < lo.Z || s.Min.Z > hi.Z) continue;
                if (ignore != null && InputScript.IsSelfOrBelow(owner, ignore) || seeThrough != null && seeThrough(owner)) continue;
                for (int i = 0; i <= steps; i++)
                {
                    var p = Vector3.Lerp(from, to, i / (float)steps);
                    if (p.X < s.Min.X || p.X > s.Max.X || p.Z < s.Min.Z || p.Z > s.Max.Z || p.Y < s.Min.Y || p.Y > s.Max.Y) continue;
                    if (s.Vertical(p.X, p.Z, out float bottom, out float top) && p.Y > bottom && p.Y < top) return false;
                }
            }
            return true;
        }
    }
}
