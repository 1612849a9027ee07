/*
 * Answers ray, sphere and capsule queries against the engine's tree of shape proxies. Raycast,
 * SphereCast and OverlapSphere reject bad input, call SyncForQuery, store the filter with
 * SetFilter, search, and map proxies back to colliders through IColliderShape. SweepCapsule and
 * Depenetrate serve the mover and do not sync by themselves. The filter fields, the probes and
 * Candidates are shared within a world, so one query must finish before the next begins.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Darkroom.Platform;

public sealed partial class PhysicsWorld
{
    // The tree's filters take no state argument: each world's delegates, made once, read its own filter.
    private int _qMask;
    private bool _qTriggers;
    /// <summary>
    /// Set back to null after a query, so the world does not hold on to the entry.
    /// </summary>
    private ColliderEntry? _qIgnore;
    /// <summary>
    /// Made on first use, because a field initializer cannot refer to the instance method Accept.
    /// </summary>
    private DynamicTree.RayCastFilterPre? _rayPre;
    private DynamicTree.SweepCastFilterPre? _sweepPre;
    private DynamicTree.RayCastFilterPre RayPre => _rayPre ??= Accept;
    private DynamicTree.SweepCastFilterPre SweepPre => _sweepPre ??= Accept;
    // A ray that starts inside a collider does not see that collider.
    private static readonly DynamicTree.RayCastFilterPost RayPostNoStart = r => r.Lambda > 0f;
    private static readonly DynamicTree.SweepCastFilterPost SweepPostNoStart = r => r.Lambda > 0f;
    /// <summary>
    /// Its radius is overwritten before each use, so no caller may count on the value left there.
    /// </summary>
    private readonly SphereShape Probe = new(0.5f);
    private readonly List<IDynamicTreeProxy> Candidates = new(256);

    /// <summary>
    /// Reads the filter fields, so SetFilter must come first. With mask 768, an object on layer 9
    /// passes, as 512 is in the mask.
    /// </summary>
    private bool Accept(IDynamicTreeProxy p)
    {
        // Level geometry is mostly boxes: a sealed-class test first, the interface only for the rest.
        ColliderEntry e;
        if (p is BoxProxy box) e = box.Entry;
        else if (p is IColliderShape cs) e = cs.Entry;
        else return false;
        return ((1 << e.Object.Layer) & _qMask) != 0 && (_qTriggers || !e.Trigger) && e != _qIgnore;
    }

    private void SetFilter(int mask, TriggerQuery triggers, ColliderEntry? ignore = null)
    {
        _qMask = mask; _qTriggers = triggers == TriggerQuery.Collide; _qIgnore = ignore;
    }

    /// <summary>
    /// The cast relies on Accept having let through only proxies that carry an entry.
    /// </summary>
    private static void Fill(out RaycastHit hit, IDynamicTreeProxy proxy, Vector3 point, Vector3 normal, float distance)
    {
        var e = ((IColliderShape)proxy).Entry;
        hit = new RaycastHit { collider = e.Collider, rigidbody = e.Body?.Rb, point = point, normal = normal, distance = distance };
    }

    /// <summary>
    /// Returns true when the ray cannot be cast. Otherwise dir has unit length, so the lambda of a
    /// hit is a world distance; an infinite maxDistance is allowed.
    /// </summary>
    private static bool BadRay(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 dir)
    {
        dir = default;
        // One test covers three components: a NaN or infinity in any of them makes the sum
        // non-finite.
        if (!float.IsFinite(origin.X + origin.Y + origin.Z) || float.IsNaN(maxDistance) || maxDistance < 0) return true;
        float len = direction.Length();
        // The negated comparison also catches a NaN length.
        if (!(len > 1e-12f) || !float.IsFinite(len)) return true;
        dir = direction / len;
        return false;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, TriggerQuery triggers)
    {
        hit = default;
        if (_disposed || BadRay(origin, direction, maxDistance, out var dir)) return false;
        SyncForQuery();
        SetFilter(layerMask, triggers);
        bool found = float.IsPositiveInfinity(maxDistance)
            ? World.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), RayPre, RayPostNoStart, out var proxy, out var n, out var lambda)
            : World.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, RayPre, RayPostNoStart, out proxy, out n, out lambda);
        _qIgnore = null;
        if (!found || proxy == null) return false;
        Fill(out hit, proxy, origin + dir * lambda, n.ToV(), lambda);
        return true;
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, TriggerQuery triggers)
    {
        hit = default;
        if (_disposed || BadRay(origin, direction, maxDistance, out var dir) || !(radius > 0)) return false;
        SyncForQuery();
        SetFilter(layerMask, triggers);
        bool found = SweepSphere(origin, radius, dir, maxDistance, out var proxy, out float t, out var point, out var normal);
        _qIgnore = null;
        if (!found || proxy == null) return false;
        Fill(out hit, proxy, point, normal, t);
        return true;
    }

    /// <summary>Capsule sweep for the mover: start overlaps come back with distance 0.</summary>
    internal bool SweepCapsule(ColliderEntry self, Vector3 center, float radius, float halfLength, Vector3 dir, float maxDistance,
        out float distance, out Vector3 normal, out Vector3 point, out ColliderEntry? other)
    {
        SetFilter(Layers.Everything, TriggerQuery.Ignore, self);
        var q = JQuaternion.Identity; var c = center.ToJ(); var d = dir.ToJ();
        // No post filter is passed, because SweepPostNoStart would drop the start overlaps that
        // the mover needs.
        bool found = World.DynamicTree.SweepCastCapsule(radius, halfLength, in q, in c, in d, maxDistance, SweepPre, null,
            out var proxy, out _, out var pb, out var n, out var lambda);
        _qIgnore = null;
        distance = lambda; point = pb.ToV(); other = null;
        // The engine's normal is flipped to point from the hit shape towards the capsule. One of
        // almost no length becomes zero instead of NaN.
        var nv = -n.ToV(); float nl = nv.Length();
        normal = nl > 1e-9f ? nv / nl : Vector3.Zero;
        if (!found || proxy is not IColliderShape cs) return false;
        other = cs.Entry;
        return true;
    }

    private readonly struct CandidateSink(List<IDynamicTreeProxy> candidates) : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => candidates.Add(item);
    }

    /// <summary>The tree's proxies whose boxes meet a box, in a shared list that the next call refills.</summary>
    private List<IDynamicTreeProxy> QueryBox(in JBoundingBox box)
    {
        Candidates.Clear();
        var sink = new CandidateSink(Candidates);
        World.DynamicTree.Query(ref sink, in box);
        return Candidates;
    }

    /// <summary>Colliders whose shapes overlap a sphere, each once, in tree order; returns the count.</summary>
    public int OverlapSphere(Vector3 position, float radius, List<Collider>? results, int layerMask, TriggerQuery triggers)
    {
        results?.Clear();
        if (_disposed || !(radius > 0) || !float.IsFinite(position.X + position.Y + position.Z)) return 0;
        SyncForQuery();
        SetFilter(layerMask, triggers);
        Probe.Radius = radius;
        var box = new JBoundingBox((position - new Vector3(radius)).ToJ(), (position + new Vector3(radius)).ToJ());
        // A fresh number per call marks entries already counted, so a collider of many shapes
        // counts once and no marks need clearing.
        int stamp = ++_stamp, count = 0;
        var qi = JQuaternion.Identity; var pp = position.ToJ();
        foreach (var p in QueryBox(in box))
        {
            if (!Accept(p) || p is not RigidBodyShape s) continue;
            var e = ((IColliderShape)p).Entry;
            if (e.Stamp == stamp || e.Body == null) continue;
            var qb = e.Body.J.Orientation; var pb = e.Body.J.Position;
            // The query only compared boxes, which can meet where the shapes do not, so the exact
            // test decides.
            if (!NarrowPhase.Overlap(Probe, s, in qi, in qb, in pp, in pb)) continue;
            // Marked only after a real overlap; marking earlier would let one missed shape hide
            // the collider's other shapes.
            e.Stamp = stamp;
            count++;
            // Without a list the search stops at the first overlap, so the count is then 0 or 1,
            // enough for CheckSphere.
            if (results == null) break;
            results.Add(e.Collider);
        }
        _qIgnore = null;
        return count;
    }

    /// <summary>Pushes a capsule out of what it overlaps; returns the correction.</summary>
    internal Vector3 Depenetrate(ColliderEntry self, Vector3 center, float radius, float halfLength, float skin)
    {
        var shape = _depenProbe;
        shape.Radius = radius; shape.Length = halfLength * 2;
        var total = Vector3.Zero;
        // Each pass undoes only the deepest overlap and then searches again from the moved centre,
        // since one push can end or cause others. Four passes bound the work, so some overlap may
        // remain.
        for (int iter = 0; iter < 4; iter++)
        {
            // The capsule stands upright: radius 0.5 and halfLength 0.5 reach 1 up and down, plus
            // the skin.
            var ext = new Vector3(radius, radius + halfLength, radius) + new Vector3(skin);
            var box = new JBoundingBox((center - ext).ToJ(), (center + ext).ToJ());
            float deepest = 0; Vector3 push = default;
            var qi = JQuaternion.Identity; var pc = center.ToJ();
            foreach (var p in QueryBox(in box))
            {
                // Accept is not used here, so layers and the stored filter play no part.
                if (p is not RigidBodyShape s || p is not IColliderShape { Entry: var e } || e == self || e.Trigger || e.Body == null) continue;
                var qb = e.Body.J.Orientation; var pb = e.Body.J.Position;
                if (!NarrowPhase.Collision(shape, s, in qi, in qb, in pc, in pb, out _, out _, out var n, out var pen)) continue;
                if (pen > deepest) { deepest = pen; push = -n.ToV(); }
            }
            if (deepest <= 1e-5f) break;
            float len = push.Length();
            if (len < 1e-9f) break;
            // Half the skin is added to leave a small gap: depth 0.1 with skin 0.02 moves the
            // capsule 0.11.
            var corr = push / len * (deepest + skin * 0.5f);
            center += corr; total += corr;
        }
        return total;
    }

    /// <summary>
    /// Resized by each Depenetrate call; the sizes given here are only a start.
    /// </summary>
    private readonly CapsuleShape _depenProbe = new(0.5f, 1f);
}
