using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Darkroom.Platform;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Sphere sweep through the tree with exact tests for our boxes, spheres and capsules (the
    /// engine's own sweep does an iterative test for every shape); other shapes use the engine's
    /// test. A shape that the sphere overlaps at its start is skipped.
    /// </summary>
    private bool SweepSphere(Vector3 c, float r, Vector3 d, float maxDistance, out IDynamicTreeProxy? hitProxy, out float hitT, out Vector3 hitPoint, out Vector3 hitNormal)
    {
        hitProxy = null; hitT = maxDistance; hitPoint = default; hitNormal = default;
        var tree = World.DynamicTree;
        int root = tree.Root;
        if (root == DynamicTree.NullNode) return false;
        var nodes = tree.Nodes;
        var inv = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
        // Each node is slab-tested once, when it is pushed; its entry distance is kept with it, so a
        // node is dropped on popping when a nearer hit has been found since.
        Span<int> stack = stackalloc int[256];
        Span<float> enter = stackalloc float[256];
        ref readonly var top = ref nodes[root];
        if (!SlabHit(c, inv, top.ExpandedBox.Min.ToV() - new Vector3(r), top.ExpandedBox.Max.ToV() + new Vector3(r), hitT, out enter[0])) return false;
        stack[0] = root;
        int sp = 1;
        while (sp > 0)
        {
            --sp;
            if (enter[sp] > hitT) continue;
            ref readonly var node = ref nodes[stack[sp]];
            if (node.IsLeaf)
            {
                var p = node.Proxy;
                if (p == null || !Accept(p)) continue;
                if (TestShape(p, c, r, d, hitT, out float t, out var point, out var normal) && t < hitT)
                {
                    hitT = t; hitProxy = p; hitPoint = point; hitNormal = normal;
                }
                continue;
            }
            if (sp + 2 > stack.Length) continue;
            // Nearer child last, so it is looked at first.
            ref readonly var left = ref nodes[node.Left];
            ref readonly var right = ref nodes[node.Right];
            bool hl = SlabHit(c, inv, left.ExpandedBox.Min.ToV() - new Vector3(r), left.ExpandedBox.Max.ToV() + new Vector3(r), hitT, out float tl);
            bool hr = SlabHit(c, inv, right.ExpandedBox.Min.ToV() - new Vector3(r), right.ExpandedBox.Max.ToV() + new Vector3(r), hitT, out float tr);
            if (hl && hr)
            {
                if (tl <= tr) { Push(stack, enter, ref sp, node.Right, tr); Push(stack, enter, ref sp, node.Left, tl); }
                else { Push(stack, enter, ref sp, node.Left, tl); Push(stack, enter, ref sp, node.Right, tr); }
            }
            else if (hl) Push(stack, enter, ref sp, node.Left, tl);
            else if (hr) Push(stack, enter, ref sp, node.Right, tr);
        }
        return hitProxy != null;
    }

    private static void Push(Span<int> stack, Span<float> enter, ref int sp, int node, float t)
    {
        stack[sp] = node; enter[sp] = t; sp++;
    }

    /// <summary>Ray against a box given by corners; entry distance (0 when starting inside) up to a limit.</summary>
    private static bool SlabHit(Vector3 o, Vector3 inv, Vector3 min, Vector3 max, float limit, out float tEnter)
    {
        var t1 = (min - o) * inv; var t2 = (max - o) * inv;
        var lo = Vector3.Min(t1, t2); var hi = Vector3.Max(t1, t2);
        // NaN (a zero direction component on the slab's edge) must not cut the ray: MaxNumber/MinNumber skip it.
        float enter = float.MaxNumber(float.MaxNumber(lo.X, lo.Y), float.MaxNumber(lo.Z, 0f));
        float exit = float.MinNumber(float.MinNumber(hi.X, hi.Y), float.MinNumber(hi.Z, limit));
        tEnter = enter;
        return enter <= exit;
    }

    private bool TestShape(IDynamicTreeProxy p, Vector3 c, float r, Vector3 d, float limit, out float t, out Vector3 point, out Vector3 normal)
    {
        t = 0; point = default; normal = default;
        switch (p)
        {
            case BoxProxy box:
            {
                var body = box.RigidBody;
                return SweepBox(c, r, d, limit, body.Position.ToV(), body.Orientation.ToQ(), box.Size.ToV() * 0.5f, out t, out point, out normal);
            }
            case OffsetProxy { OriginalShape: BoxShape inner } offset:
            {
                // A box placed in its body (the boxes of a wall chunk): the same exact test, in the box's own frame.
                var body = offset.RigidBody;
                var bq = body.Orientation.ToQ();
                var m = offset.Transformation;
                var q = Quaternion.Normalize(bq * JQuaternion.CreateFromMatrix(m).ToQ());
                var pos = body.Position.ToV() + Vector3.Transform(offset.Translation.ToV(), bq);
                return SweepBox(c, r, d, limit, pos, q, inner.Size.ToV() * 0.5f, out t, out point, out normal);
            }
            case SphereProxy sphere:
            {
                var center = sphere.RigidBody.Position.ToV();
                float rr = sphere.Radius + r;
                if (Vector3.DistanceSquared(c, center) <= rr * rr) return false;
                if (!RaySphere(c, d, center, rr, out t) || t > limit) return false;
                var at = c + d * t;
                normal = Vector3.Normalize(at - center);
                point = center + normal * sphere.Radius;
                return true;
            }
            case CapsuleProxy capsule:
            {
                var body = capsule.RigidBody;
                var axis = Vector3.Transform(Vector3.UnitY, body.Orientation.ToQ()) * (capsule.Length * 0.5f);
                var pos = body.Position.ToV();
                var a = pos - axis; var b = pos + axis;
                float rr = capsule.Radius + r;
                if (DistanceToSegmentSq(c, a, b) <= rr * rr) return false;
                if (!RayCapsule(c, d, a, b, rr, out t) || t > limit) return false;
                var at = c + d * t;
                var onAxis = ClosestOnSegment(at, a, b);
                normal = Vector3.Normalize(at - onAxis);
                point = onAxis + normal * capsule.Radius;
                return true;
            }
            case RigidBodyShape shape:
            {
                // Anything else: the engine's own sweep of our probe sphere.
                Probe.Radius = r;
                var qi = JQuaternion.Identity; var jc = c.ToJ(); var jd = d.ToJ();
                if (!shape.Sweep(Probe, in qi, in jc, in jd, out _, out var pb, out var n, out float lambda)) return false;
                if (lambda <= 0f || lambda > limit) return false;
                t = lambda; point = pb.ToV();
                var nv = -n.ToV(); float l = nv.Length();
                normal = l > 1e-9f ? nv / l : -d;
                return true;
            }
        }
        return false;
    }

    /// <summary>A sphere moving from c along d against a box at a pose (half size h); the hit's point and normal in world space.</summary>
    private static bool SweepBox(Vector3 c, float r, Vector3 d, float limit, Vector3 pos, Quaternion q, Vector3 h, out float t, out Vector3 point, out Vector3 normal)
    {
        point = default; normal = default;
        var iq = Quaternion.Conjugate(q);
        var lc = Vector3.Transform(c - pos, iq); var ld = Vector3.Transform(d, iq);
        if (!SphereBox(lc, r, ld, h, limit, out t)) return false;
        var at = lc + ld * t;
        var closest = Vector3.Clamp(at, -h, h);
        var n = at - closest;
        float nl = n.Length();
        normal = Vector3.Transform(nl > 1e-6f ? n / nl : -ld, q);
        point = pos + Vector3.Transform(closest, q);
        return true;
    }

    /// <summary>A sphere moving from c along d against a box centred on the origin (half size h).</summary>
    private static bool SphereBox(Vector3 c, float r, Vector3 d, Vector3 h, float limit, out float t)
    {
        t = 0;
        // Overlapping at the start: not reported.
        var cl = Vector3.Clamp(c, -h, h);
        if (Vector3.DistanceSquared(c, cl) <= r * r) return false;
        var inv = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
        if (!SlabHit(c, inv, -h - new Vector3(r), h + new Vector3(r), limit, out t)) return false;
        var p = c + d * t;
        int u = 0, v = 0;
        if (p.X < -h.X) u |= 1; if (p.X > h.X) v |= 1;
        if (p.Y < -h.Y) u |= 2; if (p.Y > h.Y) v |= 2;
        if (p.Z < -h.Z) u |= 4; if (p.Z > h.Z) v |= 4;
        int m = u | v;
        if ((m & (m - 1)) == 0) return true; // a face: the expanded box is exact there
        if (m == 7)
        {
            // A corner: the best of the three edges that meet there.
            float best = float.MaxValue;
            var corner = Corner(h, v);
            if (RayCapsule(c, d, corner, Corner(h, v ^ 1), r, out float t1)) best = MathF.Min(best, t1);
            if (RayCapsule(c, d, corner, Corner(h, v ^ 2), r, out float t2)) best = MathF.Min(best, t2);
            if (RayCapsule(c, d, corner, Corner(h, v ^ 4), r, out float t3)) best = MathF.Min(best, t3);
            if (best > limit) return false;
            t = best;
            return true;
        }
        // An edge.
        if (!RayCapsule(c, d, Corner(h, u ^ 7), Corner(h, v), r, out t) || t > limit) return false;
        return true;
    }

    private static Vector3 Corner(Vector3 h, int bits) =>
        new((bits & 1) != 0 ? h.X : -h.X, (bits & 2) != 0 ? h.Y : -h.Y, (bits & 4) != 0 ? h.Z : -h.Z);

    private static bool RaySphere(Vector3 o, Vector3 d, Vector3 center, float r, out float t)
    {
        var m = o - center;
        float b = Vector3.Dot(m, d), cc = Vector3.Dot(m, m) - r * r;
        t = 0;
        if (cc > 0 && b > 0) return false;
        float disc = b * b - cc;
        if (disc < 0) return false;
        t = MathF.Max(0, -b - MathF.Sqrt(disc));
        return true;
    }

    /// <summary>First time a ray (unit direction) meets a capsule from a to b of radius r.</summary>
    private static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, out float t)
    {
        t = float.MaxValue;
        var ab = b - a; var ao = o - a;
        float abab = Vector3.Dot(ab, ab);
        bool found = false;
        if (abab > 1e-12f)
        {
            // The side: points whose distance to the axis line is r, within the segment.
            float abd = Vector3.Dot(ab, d), abao = Vector3.Dot(ab, ao);
            float qa = abab - abd * abd;
            float qb = abab * Vector3.Dot(ao, d) - abao * abd;
            float qc = abab * Vector3.Dot(ao, ao) - abao * abao - r * r * abab;
            if (qa > 1e-12f)
            {
                float disc = qb * qb - qa * qc;
                if (disc >= 0)
                {
                    float tc = (-qb - MathF.Sqrt(disc)) / qa;
                    float s = abao + tc * abd;
                    if (tc >= 0 && s >= 0 && s <= abab) { t = tc; found = true; }
                }
            }
        }
        if (RaySphere(o, d, a, r, out float ta) && ta < t) { t = ta; found = true; }
        if (RaySphere(o, d, b, r, out float tb) && tb < t) { t = tb; found = true; }
        return found;
    }

    private static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float l = Vector3.Dot(ab, ab);
        if (l < 1e-12f) return a;
        return a + ab * Math.Clamp(Vector3.Dot(p - a, ab) / l, 0f, 1f);
    }

    private static float DistanceToSegmentSq(Vector3 p, Vector3 a, Vector3 b) => Vector3.DistanceSquared(p, ClosestOnSegment(p, a, b));

    /// <summary>The engine's own tree sweep, kept to check the exact one against.</summary>
    internal bool SphereCastReference(Vector3 origin, float radius, Vector3 dir, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        SyncForQuery();
        SetFilter(layerMask, TriggerQuery.Ignore);
        var o = origin.ToJ(); var d = Vector3.Normalize(dir).ToJ();
        bool found = World.DynamicTree.SweepCastSphere(radius, in o, in d, maxDistance, SweepPre, SweepPostNoStart, out var proxy, out _, out var pb, out var n, out var lambda);
        if (!found || proxy == null) return false;
        Fill(out hit, proxy, pb.ToV(), -n.ToV(), lambda);
        return true;
    }
}
