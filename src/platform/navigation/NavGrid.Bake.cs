/*
 * Turns static colliders into a layered walking grid, in which one column can hold several floors
 * as separate nodes. Each collider becomes one or more Solids that tell which heights they fill
 * over a cell centre; Insert merges those intervals into a sorted list per column, and an
 * interval's top becomes a node if there is head room above it. LinkAll then joins nodes of
 * neighbouring columns, Erode trims the rims, and LabelIslands numbers the connected regions. The
 * steps share the node arrays and must keep this order, since later ones read what earlier ones
 * wrote.
 */
using System.Numerics;

namespace Darkroom.Platform;

public sealed partial class NavGrid
{
    /// <summary>
    /// Past this limit the cells get larger instead of more numerous. A scene 300 units wide with a
    /// cell of 0.1 would need 3000 cells a side, so the cell becomes 300 / 1500 = 0.2.
    /// </summary>
    private const int MaxCellsPerSide = 1500;

    /// <summary>A solid interval of a column, in a pool of linked spans.</summary>
    private struct Span { public float Min, Max; public int Next; }

    /// <summary>
    /// Bakes the grid from the static colliders of a scene: active, enabled, not triggers, not
    /// carried by a rigid body, a character mover or an agent, not obstacles, and not on a layer the
    /// settings leave out (the scene's navigation settings).
    /// </summary>
    public static NavGrid Bake(Scene scene, NavSettings settings)
    {
        var solids = new List<Collider>();
        foreach (var o in scene.AllObjects())
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
                if (c is Collider col && IsStaticGeometry(col, settings.IgnoreLayers)) solids.Add(col);
        }
        return Bake(solids, settings);
    }

    internal static bool IsStaticGeometry(Collider c, int ignoreLayers)
    {
        if (c.IsDestroyed || !c.Enabled || c.isTrigger || c is CharacterMover) return false;
        var o = c.Object;
        // The mask has one bit per layer: a value of 5 (binary 101) leaves out layers 0 and 2.
        if ((ignoreLayers & (1 << o.Layer)) != 0) return false;
        // What a body, a walker or an agent carries moves with it.
        return o.GetComponentInParent<Rigidbody>() == null && o.GetComponentInParent<CharacterMover>() == null
            && o.GetComponentInParent<NavAgent>() == null && o.GetComponent<NavObstacle>() == null;
    }

    internal static NavGrid Bake(List<Collider> solids, NavSettings s)
    {
        // The lower limit keeps a zero or negative setting out of the divisions below.
        float cell = MathF.Max(s.CellSize, 0.05f);
        // Bounds of everything solid.
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        var shapes = new List<Solid>(solids.Count);
        foreach (var c in solids)
            foreach (var solid in Solid.Of(c, cell * 0.5f))
            {
                shapes.Add(solid);
                min = Vector3.Min(min, solid.Min); max = Vector3.Max(max, solid.Max);
            }
        // Without shapes, min and max still hold their starting extremes, so no size can be worked
        // out from them.
        if (shapes.Count == 0) return Empty(s);
        float extent = MathF.Max(max.X - min.X, max.Z - min.Z);
        if (extent / cell > MaxCellsPerSide) cell = extent / MaxCellsPerSide;
        // The grid must carry the cell size really used, which may differ from the one asked for.
        s = s with { CellSize = cell };
        // At least one cell per side, so solids with no width along an axis still get a column.
        int sx = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cell));
        int sz = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / cell));
        var grid = new NavGrid(s, new Vector3(min.X, min.Y, min.Z), sx, sz);

        // Rasterise every solid into per-column spans.
        var head = new int[sx * sz];
        // head holds the pool index of each column's lowest span. 0 is a valid index, so an empty
        // column needs -1.
        Array.Fill(head, -1);
        var pool = new List<Span>(sx * sz * 2);
        foreach (var solid in shapes)
        {
            // A solid that ends on the far bound would land one cell outside: 10 units at a cell
            // of 0.5 give 20 columns, but 10 / 0.5 = 20 is past the last index, 19, hence the
            // clamp.
            int x0 = Math.Max(0, (int)MathF.Floor((solid.Min.X - min.X) / cell)), x1 = Math.Min(sx - 1, (int)MathF.Floor((solid.Max.X - min.X) / cell));
            int z0 = Math.Max(0, (int)MathF.Floor((solid.Min.Z - min.Z) / cell)), z1 = Math.Min(sz - 1, (int)MathF.Floor((solid.Max.Z - min.Z) / cell));
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    float px = min.X + (x + 0.5f) * cell, pz = min.Z + (z + 0.5f) * cell;
                    // Only the cell's centre is tested, so a solid that covers just a corner of
                    // the cell leaves no span there.
                    if (solid.Vertical(px, pz, out float lo, out float hi)) Insert(head, pool, x + z * sx, lo, hi);
                }
        }

        // Nodes: the top of each span with head room up to the next span.
        var heights = new List<float>(); var ceilings = new List<float>(); var columns = new List<int>();
        for (int col = 0; col < sx * sz; col++)
        {
            // The nodes of a column lie together, lowest first, from ColumnStart[col] up to but
            // not including ColumnStart[col + 1]; an empty column has both equal.
            grid.ColumnStart[col] = heights.Count;
            for (int i = head[col]; i >= 0; i = pool[i].Next)
            {
                float top = pool[i].Max;
                // Spans are sorted and never touch, so the next one's underside is the ceiling;
                // above the last one the sky is open.
                float ceil = pool[i].Next >= 0 ? pool[pool[i].Next].Min : float.PositiveInfinity;
                // With an AgentHeight of 1.8, a floor at 0 under a slab whose underside is at 1.5
                // gives no node, while the slab's own top still can.
                if (ceil - top < s.AgentHeight) continue;
                heights.Add(top); ceilings.Add(ceil); columns.Add(col);
            }
        }
        // One extra entry closes the last column's range, so readers can use col + 1 without a
        // special case.
        grid.ColumnStart[sx * sz] = heights.Count;
        grid.Height = heights.ToArray(); grid.Ceiling = ceilings.ToArray(); grid.Column = columns.ToArray();
        int count = grid.Height.Length;
        grid.Walkable = new bool[count]; Array.Fill(grid.Walkable, true);
        grid.Blocked = new int[count];
        // Node n keeps its link in direction d at n * 8 + d: 0 to 3 are the sides, 4 to 7 the
        // diagonals.
        grid.Links = new int[count * 8];
        grid.LinkAll();
        // Walls were already grown by half a cell when rasterised.
        grid.Erode(Math.Max(0, (int)MathF.Round((s.AgentRadius - cell * 0.5f) / cell)));
        grid.LabelIslands();
        grid.Open = new byte[count];
        // Runs last, when links, walkability and islands are final.
        for (int n = 0; n < count; n++) grid.RefreshOpen(n);
        return grid;
    }

    private static NavGrid Empty(NavSettings s) => new(s, Vector3.Zero, 0, 0);

    /// <summary>Adds a solid interval to a column, merging the ones it touches (kept sorted, lowest first).</summary>
    private static void Insert(int[] head, List<Span> pool, int col, float lo, float hi)
    {
        int prev = -1, cur = head[col];
        // Skips spans that end strictly below lo. One that ends exactly at lo is merged, so
        // stacked solids leave no seam: adding [1, 2] between [0, 1] and [2, 3] gives the single
        // span [0, 3].
        while (cur >= 0 && pool[cur].Max < lo) { prev = cur; cur = pool[cur].Next; }
        // Swallow every span that overlaps [lo, hi].
        while (cur >= 0 && pool[cur].Min <= hi)
        {
            lo = MathF.Min(lo, pool[cur].Min); hi = MathF.Max(hi, pool[cur].Max);
            cur = pool[cur].Next;
        }
        // Swallowed spans stay in the pool but nothing links to them any more, so the pool's size
        // is not the number of live spans.
        pool.Add(new Span { Min = lo, Max = hi, Next = cur });
        int idx = pool.Count - 1;
        // With no span below, the new one becomes the column's head. Otherwise the span below is
        // copied, changed and stored back, because a list hands out structs by value.
        if (prev < 0) head[col] = idx;
        else { var p = pool[prev]; p.Next = idx; pool[prev] = p; }
    }

    private void LinkAll()
    {
        var s = Settings;
        for (int n = 0; n < Height.Length; n++)
        {
            int col = Column[n], x = col % SizeX, z = col / SizeX;
            for (int d = 0; d < 4; d++)
            {
                int nx = x + Dx[d], nz = z + Dz[d];
                // A new array is full of zeros, and 0 is a real node, so the absence of a link has
                // to be written before the bounds check can skip the rest.
                Links[n * 8 + d] = NoNode;
                if (nx < 0 || nz < 0 || nx >= SizeX || nz >= SizeZ) continue;
                int ncol = nx + nz * SizeX;
                // Nodes are tried from the lowest up and the first that fits is taken, so a side
                // has at most one link.
                for (int m = ColumnStart[ncol]; m < ColumnStart[ncol + 1]; m++)
                {
                    if (MathF.Abs(Height[m] - Height[n]) > s.StepHeight) continue;
                    // The opening shared by both nodes must fit the agent, not just the room over
                    // each. Floors at 0 and 0.3 with ceilings at 2.0 and 2.5 share 2.0 - 0.3 =
                    // 1.7, too low for a height of 1.8.
                    if (MathF.Min(Ceiling[m], Ceiling[n]) - MathF.Max(Height[m], Height[n]) < s.AgentHeight) continue;
                    Links[n * 8 + d] = m;
                    break;
                }
            }
        }
        // A second loop over the nodes, because a diagonal reads the side links of its neighbours,
        // which must all be set by then.
        for (int n = 0; n < Height.Length; n++)
            for (int d = 4; d < 8; d++)
            {
                // A diagonal needs both sides, and both ways round must meet in the same node.
                int a = Links[n * 8 + (d - 4)], b = Links[n * 8 + (d - 3) % 4];
                // Diagonal d lies between sides d - 4 and (d - 3) % 4, so 7 lies between 3 and 0.
                // Each route takes one side and then the other, which relies on the four sides
                // being numbered in order around the cell.
                int via1 = a >= 0 ? Links[a * 8 + (d - 3) % 4] : NoNode;
                int via2 = b >= 0 ? Links[b * 8 + (d - 4)] : NoNode;
                Links[n * 8 + d] = via1 >= 0 && via1 == via2 ? via1 : NoNode;
            }
    }

    /// <summary>Takes the agent's radius off every edge: nodes fewer than r cells from an unwalkable cell go.</summary>
    private void Erode(int r)
    {
        int count = Height.Length;
        var remove = new List<int>();
        for (int pass = 0; pass < r; pass++)
        {
            remove.Clear();
            // Alternate square and cross passes so the eroded edge comes out roughly round.
            int dirs = pass % 2 == 0 ? 4 : 8;
            // Nodes are only collected here and cleared after the scan. Clearing them at once
            // would let the removal run on across the floor within a single pass.
            for (int n = 0; n < count; n++)
            {
                if (!Walkable[n]) continue;
                for (int d = 0; d < dirs; d++)
                {
                    int m = Links[n * 8 + d];
                    // A missing link counts as an edge, be it the grid's border, a wall or a step
                    // too high to climb.
                    if (m < 0 || !Walkable[m]) { remove.Add(n); break; }
                }
            }
            foreach (var n in remove) Walkable[n] = false;
        }
    }

    private void LabelIslands()
    {
        int count = Height.Length;
        Island = new int[count];
        // Unwalkable nodes keep -1; labels count up from 0.
        Array.Fill(Island, -1);
        var stack = new Stack<int>();
        int label = 0;
        for (int n = 0; n < count; n++)
        {
            // Each walkable node without a label starts a new island, which the stack then floods
            // through the links.
            if (!Walkable[n] || Island[n] >= 0) continue;
            Island[n] = label;
            stack.Push(n);
            while (stack.Count > 0)
            {
                int c = stack.Pop();
                for (int d = 0; d < 8; d++)
                {
                    int m = Links[c * 8 + d];
                    // The label is set on pushing, not on popping, so a node reached from several
                    // neighbours is pushed only once.
                    if (m >= 0 && Walkable[m] && Island[m] < 0) { Island[m] = label; stack.Push(m); }
                }
            }
            label++;
        }
    }

    /// <summary>A collider's solid as the bake sees it: bounds and the vertical extent over a point.</summary>
    private abstract class Solid
    {
        /// <summary>
        /// World bounds, growth included. Bake visits only the columns inside them, so they must
        /// enclose whatever Vertical can report sideways.
        /// </summary>
        public Vector3 Min, Max;

        /// <summary>
        /// Gives the world heights between which the solid fills the vertical line at (x, z). lo
        /// and hi mean something only when it returns true.
        /// </summary>
        public abstract bool Vertical(float x, float z, out float lo, out float hi);

        public static IEnumerable<Solid> Of(Collider c, float grow)
        {
            if (c is BoxBatchCollider batch)
            {
                foreach (var b in batch.boxes)
                    yield return new BoxSolid(c.Transform.TransformPoint(b.Center + c.center), c.Transform.Rotation, b.Size * Vector3.Abs(c.Transform.LossyScale) * 0.5f, grow);
                yield break;
            }
            // Collider types that One does not know yield nothing and leave no mark on the grid.
            if (One(c, grow) is { } one) yield return one;
        }

        private static Solid? One(Collider c, float grow)
        {
            var t = c.Transform;
            var scale = Vector3.Abs(t.LossyScale);
            switch (c)
            {
                case BoxCollider b:
                    return new BoxSolid(t.TransformPoint(c.center), t.Rotation, Vector3.Abs(b.size) * scale * 0.5f, grow);
                case SphereCollider sp:
                {
                    // A sphere stays round under uneven scale by taking the largest factor.
                    float r = sp.radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
                    return new SphereSolid(t.TransformPoint(c.center), r, grow);
                }
                case CapsuleCollider cap:
                {
                    var axis = cap.direction == 0 ? Vector3.UnitX : cap.direction == 2 ? Vector3.UnitZ : Vector3.UnitY;
                    float along = cap.direction == 0 ? scale.X : cap.direction == 2 ? scale.Z : scale.Y;
                    float across = cap.direction == 0 ? MathF.Max(scale.Y, scale.Z) : cap.direction == 2 ? MathF.Max(scale.X, scale.Y) : MathF.Max(scale.X, scale.Z);
                    // half is the distance from the centre to each end of the inner segment,
                    // without the round caps: height 2 and radius 0.5 give 0.5. A capsule shorter
                    // than its own width gets 0 and becomes a sphere.
                    float r = cap.radius * across, half = MathF.Max(cap.height * along * 0.5f - r, 0);
                    var ctr = t.TransformPoint(c.center);
                    var ax = Vector3.Transform(axis, t.Rotation) * half;
                    return new CapsuleSolid(ctr - ax, ctr + ax, r, grow);
                }
                case MeshCollider mc:
                {
                    // A collider without a mesh of its own borrows the renderer's; if there is
                    // none, or the recipe cannot be built, a box stands in.
                    string recipe = mc.mesh.Length > 0 ? mc.mesh : c.Object.GetComponent<MeshRenderer>()?.mesh ?? "box";
                    var built = MeshTriangles.Build(recipe) ?? MeshTriangles.Build("box")!;
                    return new MeshSolid(built.Value.Vertices, built.Value.Indices, t.LocalToWorld, c.center, grow);
                }
            }
            return null;
        }
    }

    private sealed class BoxSolid : Solid
    {
        private readonly Vector3 _c, _h, _ax, _ay, _az;

        public BoxSolid(Vector3 c, Quaternion q, Vector3 half, float grow)
        {
            _c = c; _ax = Vector3.Transform(Vector3.UnitX, q); _ay = Vector3.Transform(Vector3.UnitY, q); _az = Vector3.Transform(Vector3.UnitZ, q);
            // Grow sideways by half a cell so thin walls always cover the cell centres they cross;
            // an axis nearer upright than level (the normal of a ramp or a flight) is not grown, or
            // the top of the slope would rise by that much.
            _h = half + new Vector3(Level(_ax) ? grow : 0, Level(_ay) ? grow : 0, Level(_az) ? grow : 0);
            // Half the size of the upright bounds: each axis adds its share along X, Y and Z. A
            // box with half sides of 1, turned 45 degrees about Y, reaches 0.707 + 0.707 = 1.414
            // in X.
            var e = new Vector3(
                MathF.Abs(_ax.X) * _h.X + MathF.Abs(_ay.X) * _h.Y + MathF.Abs(_az.X) * _h.Z,
                MathF.Abs(_ax.Y) * _h.X + MathF.Abs(_ay.Y) * _h.Y + MathF.Abs(_az.Y) * _h.Z,
                MathF.Abs(_ax.Z) * _h.X + MathF.Abs(_ay.Z) * _h.Y + MathF.Abs(_az.Z) * _h.Z);
            Min = c - e; Max = c + e;
        }

        /// <summary>
        /// 0.7071 is the sine of 45 degrees. On a ramp pitched at 30 degrees the normal has Y =
        /// 0.866 and is not grown, while the sloping axis has 0.5 and is.
        /// </summary>
        private static bool Level(Vector3 axis) => MathF.Abs(axis.Y) < 0.7071f;

        public override bool Vertical(float x, float z, out float lo, out float hi)
        {
            // Slabs of the box along the vertical line through (x, z).
            var o = new Vector3(x, 0, z) - _c;
            // The line starts at height 0 and points straight up, so t is the world height itself.
            // Each slab narrows the range, and what is left after three is the filled interval.
            float t0 = float.NegativeInfinity, t1 = float.PositiveInfinity;
            lo = hi = 0;
            if (!Slab(Vector3.Dot(o, _ax), _ax.Y, _h.X, ref t0, ref t1)) return false;
            if (!Slab(Vector3.Dot(o, _ay), _ay.Y, _h.Y, ref t0, ref t1)) return false;
            if (!Slab(Vector3.Dot(o, _az), _az.Y, _h.Z, ref t0, ref t1)) return false;
            lo = t0; hi = t1;
            return t1 >= t0;
        }

        private static bool Slab(float o, float d, float h, ref float t0, ref float t1)
        {
            // The line runs parallel to this pair of faces: it is between them at every height or
            // at none, so the range stays as it is.
            if (MathF.Abs(d) < 1e-6f) return MathF.Abs(o) <= h;
            // For an upright box centred at height 1 with half height 0.5, o is -1 and d is 1,
            // which gives 0.5 and 1.5. A downward axis gives them in reverse, hence the swap.
            float a = (-h - o) / d, b = (h - o) / d;
            if (a > b) (a, b) = (b, a);
            t0 = MathF.Max(t0, a); t1 = MathF.Min(t1, b);
            return t0 <= t1;
        }
    }

    private sealed class SphereSolid : Solid
    {
        private readonly Vector3 _c; private readonly float _r;
        public SphereSolid(Vector3 c, float r, float grow) { _c = c; _r = r + grow; Min = c - new Vector3(_r); Max = c + new Vector3(_r); }
        public override bool Vertical(float x, float z, out float lo, out float hi)
        {
            float d2 = (x - _c.X) * (x - _c.X) + (z - _c.Z) * (z - _c.Z);
            // Pythagoras: at 0.6 from the axis of a sphere of radius 1, the surface is sqrt(1 -
            // 0.36) = 0.8 above and below the centre.
            float h = _r * _r - d2;
            if (h < 0) { lo = hi = 0; return false; }
            h = MathF.Sqrt(h); lo = _c.Y - h; hi = _c.Y + h;
            return true;
        }
    }

    private sealed class CapsuleSolid : Solid
    {
        private readonly Vector3 _a, _b; private readonly float _r;
        public CapsuleSolid(Vector3 a, Vector3 b, float r, float grow)
        {
            _a = a; _b = b; _r = r + grow;
            Min = Vector3.Min(a, b) - new Vector3(_r); Max = Vector3.Max(a, b) + new Vector3(_r);
        }
        public override bool Vertical(float x, float z, out float lo, out float hi)
        {
            // Sample the segment: good enough for the odd round pillar or pipe.
            lo = float.MaxValue; hi = float.MinValue;
            // Nine spheres along the segment stand for the capsule. The lowest and highest hits
            // are kept, so heights between them count as filled.
            for (int i = 0; i <= 8; i++)
            {
                var p = Vector3.Lerp(_a, _b, i / 8f);
                float d2 = (x - p.X) * (x - p.X) + (z - p.Z) * (z - p.Z);
                float h = _r * _r - d2;
                if (h < 0) continue;
                h = MathF.Sqrt(h);
                lo = MathF.Min(lo, p.Y - h); hi = MathF.Max(hi, p.Y + h);
            }
            // If no sphere was hit, lo and hi still hold their starting extremes and this is
            // false.
            return hi >= lo;
        }
    }

    private sealed class MeshSolid : Solid
    {
        private readonly Vector3[] _v; private readonly int[] _ix; private readonly float _grow;
        public MeshSolid(Vector3[] verts, int[] ix, Matrix4x4 world, Vector3 center, float grow)
        {
            _v = new Vector3[verts.Length];
            // The centre offset is in local space, so it is added before the world transform.
            for (int i = 0; i < verts.Length; i++) _v[i] = Vector3.Transform(verts[i] + center, world);
            _ix = ix; _grow = grow;
            Min = new Vector3(float.MaxValue); Max = new Vector3(float.MinValue);
            foreach (var v in _v) { Min = Vector3.Min(Min, v); Max = Vector3.Max(Max, v); }
            // The bottom goes down by the same 0.05 that Vertical takes off lo; the top is not
            // raised, which keeps floors at their true height.
            Min -= new Vector3(grow, 0.05f, grow); Max += new Vector3(grow, 0, grow);
        }
        public override bool Vertical(float x, float z, out float lo, out float hi)
        {
            lo = float.MaxValue; hi = float.MinValue;
            for (int i = 0; i + 2 < _ix.Length; i += 3)
            {
                var a = _v[_ix[i]]; var b = _v[_ix[i + 1]]; var c = _v[_ix[i + 2]];
                // Twice the signed area of the triangle seen from above. Near zero means it stands
                // upright and covers no ground, so it is skipped.
                float det = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
                if (MathF.Abs(det) < 1e-9f) continue;
                float l1 = ((b.Z - c.Z) * (x - c.X) + (c.X - b.X) * (z - c.Z)) / det;
                float l2 = ((c.Z - a.Z) * (x - c.X) + (a.X - c.X) * (z - c.Z)) / det;
                float l3 = 1 - l1 - l2;
                // Turns the sideways growth into a tolerance on the weights. For a right triangle
                // with legs of 2, det is 4, so a growth of 0.1 allows 0.1 / 2 = 0.05. The lower
                // limit avoids dividing by almost nothing.
                float eps = _grow / MathF.Max(MathF.Sqrt(MathF.Abs(det)), 1e-3f);
                if (l1 < -eps || l2 < -eps || l3 < -eps) continue;
                float y = l1 * a.Y + l2 * b.Y + l3 * c.Y;
                // A mesh gives one interval per column, from its lowest to its highest surface
                // there, so space between two of its surfaces counts as solid.
                lo = MathF.Min(lo, y); hi = MathF.Max(hi, y);
            }
            if (hi < lo) return false;
            // A flat mesh has lo equal to hi; this gives it some thickness below the surface.
            lo -= 0.05f;
            return true;
        }
    }
}
