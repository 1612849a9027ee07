using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Darkroom.Platform;

internal enum BodyKind { Static, Kinematic, Dynamic }

/// <summary>A collider as the physics world holds it.</summary>
internal sealed class ColliderEntry
{
    public ColliderEntry(Collider c) { Collider = c; Object = c.Object; Transform = c.Object.Transform; }
    public readonly Collider Collider;
    public readonly SceneObject Object;
    public readonly Transform Transform;
    public BodyEntry? Body;
    public RigidBodyShape[] Shapes = [];
    public ShapeKey Key;
    /// <summary>The object's lossy scale when last worked out (see <see cref="Transform.ScaleChangeCount"/>).</summary>
    public Vector3 Scale;
    /// <summary>Where the entry stands in the world's list of attached colliders (-1 when detached).</summary>
    public int AttachedAt = -1;
    public int Version = int.MinValue;
    public bool Registered;
    public bool Trigger;
    public bool Mover;
    /// <summary>For a trigger: the colliders inside it after the last step, in the order they came in.</summary>
    public List<ColliderEntry>? Inside;
    public int Stamp;
}

/// <summary>One body of the rigid-body engine: a <see cref="Rigidbody"/> with its colliders, or a lone collider.</summary>
internal sealed class BodyEntry
{
    public RigidBody J = null!;
    public Rigidbody? Rb;
    /// <summary>The collider this body carries alone (no <see cref="Rigidbody"/>).</summary>
    public ColliderEntry? Own;
    public Transform Transform = null!;
    public PhysicsWorld World = null!;
    /// <summary>In the world's list of bodies whose transforms moved since the last sync.</summary>
    public bool Queued;
    public BodyKind Kind;
    public readonly List<ColliderEntry> Colliders = new();
    public int Version = int.MinValue;
    public int Index = -1;
    public long HotUntil;
    public bool InHot, InMoving;
    // Kinematic bodies: where the transform wants the body, and where it was at the end of the last step.
    public Vector3 TargetPos, StepPos;
    public Quaternion TargetRot = Quaternion.Identity, StepRot = Quaternion.Identity;
    /// <summary>Kinematic bodies: the last step was given a velocity (or the body's state is not yet written), so the next one writes it again.</summary>
    public bool Carrying = true;
    // Dynamic bodies: what we last wrote into the component, to notice the game's own changes.
    public Vector3 WrittenVelocity, WrittenAngular;
    public float Mass;
    public bool Gravity;
    public bool IsStaticGeometry => Kind == BodyKind.Static;
}

/// <summary>
/// The physics of one scene: the rigid-body world, our colliders in it, the fixed steps, and the
/// trigger and collision contacts. Queries see the transforms as they are now.
/// </summary>
public sealed partial class PhysicsWorld : ISceneService, IDisposable
{
    public const float FixedStep = 1f / 60f;
    private const int MaxStepsPerFrame = 8;
    private const int HotFrames = 120;

    private Scene _scene = null!;
    internal readonly World World;
    private readonly List<BodyEntry> _bodies = new();
    /// <summary>The bodies that are not level geometry at rest: dynamic, kinematic, movers.</summary>
    private readonly List<BodyEntry> _moving = new();
    private readonly List<BodyEntry> _hot = new();
    private readonly List<ColliderEntry> _triggers = new();
    private readonly Dictionary<ulong, ColliderEntry> _byShapeId = new();
    /// <summary>Bodies whose transforms (or their colliders') moved since the last sync.</summary>
    private readonly List<BodyEntry> _touched = new(64);
    /// <summary>Every collider in the world, for the look at changed collider fields.</summary>
    private readonly List<ColliderEntry> _attached = new();
    private readonly List<ColliderEntry> _reshape = new();
    private long _scaleStamp = -1;
    private long _syncedFrame = -1;
    private float _accumulator;
    /// <summary>The world changed in a way the next step must solve (bodies or shapes came or went, a body was woken).</summary>
    private bool _wake = true;
    private bool _disposed;

    public PhysicsWorld()
    {
        World = new World
        {
            SolveMode = SolveMode.Deterministic,
            BroadPhaseFilter = new ContactFilter(),
            AllowDeactivation = true,
            Gravity = Physics.Gravity.ToJ(),
            // Props are loose boxes on floors: the persistent manifold keeps them steady without the
            // extra points, at a fraction of the cost.
            EnableAuxiliaryContactPoints = false,
            SolverIterations = (4, 2),
        };
    }

    public void Attach(Scene scene) => _scene = scene;
    public void SceneClosed() => Dispose();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        World.Dispose();
    }

    /// <summary>Fixed steps taken so far.</summary>
    public long StepCount { get; private set; }
    internal IReadOnlyList<BodyEntry> Bodies => _bodies;

    private static long Frame => Engine.HasCurrent ? Engine.Current.Clock.FrameCount : 0;

    // ---- registration ----

    internal void Register(Collider c)
    {
        if (_disposed) return;
        var e = c.PhysicsEntry ??= new ColliderEntry(c);
        if (e.Registered) return;
        e.Registered = true;
        e.Mover = c is CharacterMover;
        Attach(e);
    }

    internal void Unregister(Collider c)
    {
        var e = c.PhysicsEntry;
        if (e == null || !e.Registered || _disposed) return;
        ExitAllContacts(e);
        Detach(e);
        e.Registered = false;
    }

    internal void RegisterBody(Rigidbody rb)
    {
        if (_disposed || rb.PhysicsBody != null) return;
        var b = new BodyEntry { Rb = rb, Transform = rb.Transform };
        b.J = World.CreateRigidBody();
        b.J.Tag = b;
        b.Kind = rb.isKinematic ? BodyKind.Kinematic : BodyKind.Dynamic;
        b.J.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.J.AffectedByGravity = b.Gravity = rb.useGravity;
        b.J.BeginCollide += OnBeginCollide;
        b.J.Position = rb.Transform.Position.ToJ();
        b.J.Orientation = rb.Transform.Rotation.ToJ();
        b.J.Velocity = rb.velocity.ToJ();
        b.J.AngularVelocity = rb.angularVelocity.ToJ();
        b.WrittenVelocity = rb.velocity; b.WrittenAngular = rb.angularVelocity;
        b.TargetPos = b.StepPos = rb.Transform.Position;
        b.TargetRot = b.StepRot = rb.Transform.Rotation;
        b.Version = rb.Transform.Version;
        rb.PhysicsBody = b;
        AddBody(b);
        // Colliders below that were carried alone (or by an outer body) move over to this one.
        foreach (var c in rb.Object.GetComponentsInChildren<Collider>())
            if (c.PhysicsEntry is { Registered: true } e && BodyFor(c) == b) { Detach(e); Attach(e); }
        ApplyMass(b);
    }

    internal void UnregisterBody(Rigidbody rb)
    {
        var b = rb.PhysicsBody;
        if (b == null || _disposed) return;
        rb.PhysicsBody = null;
        var carried = b.Colliders.ToArray();
        foreach (var e in carried) Detach(e);
        RemoveBody(b);
        foreach (var e in carried) Attach(e);
    }

    /// <summary>The registered rigid body that carries a collider, or null when it stands alone.</summary>
    private static BodyEntry? BodyFor(Collider c)
    {
        if (c is MeshCollider || c is BoxBatchCollider || c is CharacterMover || c.isTrigger) return null;
        for (var o = c.Object; o != null; o = o.Parent)
        {
            var rb = o.GetComponent<Rigidbody>();
            if (rb != null) return rb.IsActiveAndEnabled ? rb.PhysicsBody : null;
        }
        return null;
    }

    private void Attach(ColliderEntry e)
    {
        _wake = true;
        var c = e.Collider;
        e.Trigger = c.isTrigger && !e.Mover;
        var body = BodyFor(c);
        if (body == null)
        {
            body = new BodyEntry { Own = e, Transform = e.Transform };
            body.J = World.CreateRigidBody();
            body.J.Tag = body;
            body.Kind = e.Mover || e.Trigger && HasMovingAncestor(e.Object) || HasMover(e.Object) ? BodyKind.Kinematic : BodyKind.Static;
            body.J.MotionType = body.Kind == BodyKind.Kinematic ? MotionType.Kinematic : MotionType.Static;
            body.J.AffectedByGravity = false;
            AddBody(body);
        }
        e.Body = body;
        body.Colliders.Add(e);
        if (e.Transform != body.Transform) Watch(e.Transform, body);
        e.AttachedAt = _attached.Count;
        _attached.Add(e);
        BuildShapes(e);
        if (body.Own != null) PlaceOwn(body, snapStep: true);
        else if (body.Kind == BodyKind.Dynamic) ApplyMass(body);
        e.Version = e.Transform.Version;
        if (e.Trigger) { e.Inside ??= new(16); _triggers.Add(e); }
        // Movers are checked before every query (the game sets the player's position directly too);
        // anything else only once it has been seen moving.
        if (e.Mover) MakeHot(body);
    }

    private void Detach(ColliderEntry e)
    {
        var body = e.Body;
        if (body == null) return;
        _wake = true;
        if (e.Trigger) _triggers.Remove(e);
        foreach (var s in e.Shapes) _byShapeId.Remove(s.ShapeId);
        body.Colliders.Remove(e);
        if (e.Transform != body.Transform) Unwatch(e.Transform, body);
        var last = _attached[^1];
        _attached[e.AttachedAt] = last;
        last.AttachedAt = e.AttachedAt;
        _attached.RemoveAt(_attached.Count - 1);
        e.AttachedAt = -1;
        if (body.Own == e) RemoveBody(body);
        else
        {
            foreach (var s in e.Shapes) body.J.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            if (body.Kind == BodyKind.Dynamic) ApplyMass(body);
        }
        e.Shapes = [];
        e.Body = null;
    }

    private static bool HasMover(SceneObject o) => o.GetComponent<CharacterMover>() != null || o.GetComponentInParent<NavAgent>() != null;
    private static bool HasMovingAncestor(SceneObject o) => o.GetComponentInParent<Rigidbody>() != null || HasMover(o);

    private void AddBody(BodyEntry b)
    {
        _wake = true;
        b.World = this;
        Watch(b.Transform, b);
        b.Index = _bodies.Count; _bodies.Add(b);
        if (b.Kind != BodyKind.Static) AddMoving(b);
    }

    private void AddMoving(BodyEntry b) { if (!b.InMoving) { b.InMoving = true; _moving.Add(b); } }

    private void RemoveBody(BodyEntry b)
    {
        if (b.Index < 0) return;
        _wake = true;
        Unwatch(b.Transform, b);
        int last = _bodies.Count - 1;
        _bodies[b.Index] = _bodies[last]; _bodies[b.Index].Index = b.Index;
        _bodies.RemoveAt(last);
        b.Index = -1;
        if (b.InHot) { _hot.Remove(b); b.InHot = false; }
        if (b.InMoving) { _moving.Remove(b); b.InMoving = false; }
        if (b.Rb != null) b.J.BeginCollide -= OnBeginCollide;
        World.Remove(b.J);
    }

    private static void Watch(Transform t, BodyEntry b) => (t.Bodies ??= new List<BodyEntry>(1)).Add(b);

    private static void Unwatch(Transform t, BodyEntry b)
    {
        if (t.Bodies == null) return;
        t.Bodies.Remove(b);
        if (t.Bodies.Count == 0) t.Bodies = null;
    }

    /// <summary>A transform that bodies follow moved: they are synced before the next query or step.</summary>
    internal static void Touch(List<BodyEntry> bodies)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.Queued) continue;
            b.Queued = true;
            b.World._touched.Add(b);
        }
    }

    /// <summary>Wakes a body at the next step, and has that step solved.</summary>
    private void Wake(BodyEntry b)
    {
        b.J.SetActivationState(true);
        _wake = true;
    }

    private void MakeHot(BodyEntry b)
    {
        b.HotUntil = Frame + HotFrames;
        if (!b.InHot) { b.InHot = true; _hot.Add(b); }
    }

    private static void ApplyMass(BodyEntry b)
    {
        if (b.J.Shapes.Count == 0) return;
        float m = MathF.Max(b.Rb?.mass ?? 1f, 1e-3f);
        b.J.SetMassInertia(m);
        b.Mass = m;
    }

    // ---- shapes ----

    private void BuildShapes(ColliderEntry e)
    {
        var body = e.Body!;
        e.Scale = Vector3.Abs(e.Transform.LossyScale);
        var key = KeyOf(e, e.Scale);
        e.Key = key;
        RigidBodyShape[] shapes;
        if (e.Collider is MeshCollider mc) shapes = MeshShapes(e, mc, key.A);
        else if (e.Collider is BoxBatchCollider bc) shapes = BatchShapes(e, bc, key.A);
        else
        {
            bool onOrigin = IsOnBodyOrigin(e, body);
            var inner = MakeConvex(e, key, proxy: onOrigin);
            if (!onOrigin)
            {
                RelativePose(e, body, out var t, out var r);
                inner = new OffsetProxy(e, inner, t.ToJ(), JMatrix.CreateFromQuaternion(r.ToJ()));
            }
            shapes = [inner];
        }
        e.Shapes = shapes;
        foreach (var s in shapes) _byShapeId[s.ShapeId] = e;
        body.J.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
    }

    private static bool IsOnBodyOrigin(ColliderEntry e, BodyEntry body) =>
        body.Own != null || (e.Transform == body.Transform && e.Collider.center == Vector3.Zero && AxisRotation(e.Collider) == Quaternion.Identity);

    private static RigidBodyShape MakeConvex(ColliderEntry e, ShapeKey k, bool proxy)
    {
        switch (k.Kind)
        {
            case 0: return proxy ? new BoxProxy(e, k.A.ToJ()) : new BoxShape(k.A.ToJ());
            case 1: return proxy ? new SphereProxy(e, k.B) : new SphereShape(k.B);
            default: return proxy ? new CapsuleProxy(e, k.B, k.C) : new CapsuleShape(k.B, k.C);
        }
    }

    private static RigidBodyShape[] MeshShapes(ColliderEntry e, MeshCollider mc, Vector3 scale)
    {
        string recipe = mc.mesh.Length > 0 ? mc.mesh : e.Object.GetComponent<MeshRenderer>()?.mesh ?? "box";
        var built = MeshTriangles.Build(recipe);
        if (built == null)
        {
            Log.Warn($"mesh collider on {e.Object.Path}: unknown mesh '{recipe}', using a box");
            built = MeshTriangles.Build("box")!;
        }
        var (verts, idx) = built.Value;
        var jv = new JVector[verts.Length];
        for (int i = 0; i < verts.Length; i++) jv[i] = ((verts[i] + mc.center) * scale).ToJ();
        var tris = new JTriangle[idx.Length / 3];
        for (int i = 0; i < tris.Length; i++) tris[i] = new JTriangle(jv[idx[3 * i]], jv[idx[3 * i + 1]], jv[idx[3 * i + 2]]);
        var mesh = new TriangleMesh(tris, true);
        int n = mesh.Indices.Length;
        var shapes = new RigidBodyShape[n];
        for (int i = 0; i < n; i++) shapes[i] = new TriangleProxy(e, mesh, i);
        return shapes;
    }

    private static RigidBodyShape[] BatchShapes(ColliderEntry e, BoxBatchCollider bc, Vector3 scale)
    {
        var shapes = new RigidBodyShape[bc.boxes.Count];
        for (int i = 0; i < shapes.Length; i++)
        {
            var b = bc.boxes[i];
            var box = new BoxShape(Vector3.Max(b.Size * scale, new Vector3(1e-3f)).ToJ());
            shapes[i] = new OffsetProxy(e, box, ((b.Center + bc.center) * scale).ToJ(), JMatrix.Identity);
        }
        return shapes;
    }

    /// <summary>Sizes of the collider's shape after its object's scale.</summary>
    internal static ShapeKey KeyOf(ColliderEntry e) => KeyOf(e, Vector3.Abs(e.Transform.LossyScale));

    private static ShapeKey KeyOf(ColliderEntry e, Vector3 s)
    {
        switch (e.Collider)
        {
            case BoxCollider b: return new ShapeKey(0, Vector3.Max(Vector3.Abs(b.size) * s, new Vector3(1e-3f)), 0, 0, 0);
            case SphereCollider sp: return new ShapeKey(1, default, MathF.Max(sp.radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), 1e-3f), 0, 0);
            case CapsuleCollider c: return CapsuleKey(c.radius, c.height, c.direction, s);
            case CharacterMover m: return CapsuleKey(m.radius, m.height, 1, s);
            case MeshCollider: return new ShapeKey(3, s, 0, 0, 0);
            case BoxBatchCollider bc: return new ShapeKey(4, s, 0, 0, bc.boxes.Count);
            default: return new ShapeKey(0, Vector3.One, 0, 0, 0);
        }
    }

    private static ShapeKey CapsuleKey(float radius, float height, int dir, Vector3 s)
    {
        dir = Math.Clamp(dir, 0, 2);
        float along = dir == 0 ? s.X : dir == 1 ? s.Y : s.Z;
        float across = dir == 0 ? MathF.Max(s.Y, s.Z) : dir == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
        float r = MathF.Max(radius * across, 1e-3f);
        float h = MathF.Max(height * along, 2 * r);
        return new ShapeKey(2, default, r, h - 2 * r, dir);
    }

    /// <summary>Extra rotation that turns the engine's Y-axis capsule onto the collider's axis.</summary>
    private static Quaternion AxisRotation(Collider c)
    {
        if (c is not CapsuleCollider cc) return Quaternion.Identity;
        return cc.direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
            _ => Quaternion.Identity,
        };
    }

    /// <summary>World pose of a lone collider's body: the collider's centre and orientation.</summary>
    private static void WorldPose(ColliderEntry e, out Vector3 pos, out Quaternion rot)
    {
        var t = e.Transform;
        if (e.Collider is MeshCollider or BoxBatchCollider) { pos = t.Position; rot = t.Rotation; return; }
        rot = t.Rotation;
        if (e.Mover)
        {
            // The mover's capsule stays upright whatever its object's rotation.
            pos = MoverCenter(t, e.Collider.center);
            rot = Quaternion.Identity;
            return;
        }
        pos = t.TransformPoint(e.Collider.center);
        rot = Quaternion.Normalize(rot * AxisRotation(e.Collider));
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X + v.Y + v.Z);

    /// <summary>Where a mover's capsule centre is for its object at a position.</summary>
    internal static Vector3 MoverCenter(Transform t, Vector3 center) => t.Position + MoverOffset(t, center);
    internal static Vector3 MoverOffset(Transform t, Vector3 center) => Vector3.Transform(center * Vector3.Abs(t.LossyScale), t.Rotation);

    /// <summary>Puts a mover's body at its object's new place at once.</summary>
    internal void PlaceMover(ColliderEntry e)
    {
        if (e.Body is { Own: not null } b) PlaceOwn(b, snapStep: false);
        e.Version = e.Transform.Version;
    }

    private static void RelativePose(ColliderEntry e, BodyEntry body, out Vector3 t, out Quaternion r)
    {
        WorldPose(e, out var p, out var q);
        var inv = Quaternion.Inverse(body.Transform.Rotation);
        t = Vector3.Transform(p - body.Transform.Position, inv);
        r = Quaternion.Normalize(inv * q);
    }

    /// <summary>Puts a lone collider's body where its transform says. Kinematic bodies keep their last step pose for the step's velocity.</summary>
    private static void PlaceOwn(BodyEntry b, bool snapStep)
    {
        WorldPose(b.Own!, out var p, out var q);
        b.Version = b.Transform.Version;
        // A broken transform (NaN, infinity) keeps the collider where it was rather than poisoning the world.
        if (!Finite(p) || !float.IsFinite(q.X + q.Y + q.Z + q.W)) return;
        b.TargetPos = p; b.TargetRot = q;
        if (snapStep) { b.StepPos = p; b.StepRot = q; }
        SetPose(b.J, p, q);
    }

    /// <summary>
    /// Puts an engine body at a pose, writing only what differs: each write refreshes the body's
    /// boxes in the tree and drops its contacts (a mover turning in place keeps its upright capsule).
    /// </summary>
    internal static void SetPose(RigidBody j, Vector3 p, Quaternion q)
    {
        if (j.Position.ToV() != p) j.Position = p.ToJ();
        if (j.Orientation.ToQ() != q) j.Orientation = q.ToJ();
    }

    // ---- keeping the world in step with the transforms ----

    /// <summary>Before a query: brings every moved collider into place.</summary>
    private long _syncedChanges = -1;

    internal void SyncForQuery()
    {
        // One look at the current engine: it is kept per flow of control, and a query is often
        // just a microsecond of tree walk.
        var engine = Engine.CurrentOrNull;
        long f = engine?.Clock.FrameCount ?? 0;
        if (f != _syncedFrame || engine == null || !engine.InFrame)
        {
            SyncAll(checkShapes: true);
            _syncedFrame = f;
            _syncedChanges = Transform.ChangeCount;
            return;
        }
        if (Transform.ChangeCount != _syncedChanges)
        {
            // Something moved since the last query of this frame: the world is made exact again,
            // so a wall moved by code and cast at in the same frame is seen where it now stands.
            SyncAll(checkShapes: false);
            _syncedChanges = Transform.ChangeCount;
        }
        for (int i = _hot.Count - 1; i >= 0; i--)
        {
            var b = _hot[i];
            SyncBody(b);
            if (b.HotUntil < f && !(b.Own?.Mover ?? false))
            {
                b.InHot = false;
                _hot[i] = _hot[^1]; _hot.RemoveAt(_hot.Count - 1);
            }
        }
    }

    private void SyncAll(bool checkShapes)
    {
        if (checkShapes) CheckShapes();
        // Only the bodies whose transforms moved: the rest stand where they were put.
        for (int i = 0; i < _touched.Count; i++)
        {
            var b = _touched[i];
            b.Queued = false;
            if (b.Index >= 0) SyncBody(b);
        }
        _touched.Clear();
    }

    /// <summary>Notices changed collider fields (a trigger flag, a size, a scale) and rebuilds or resizes those shapes.</summary>
    private void CheckShapes()
    {
        long scales = Transform.ScaleChangeCount;
        bool rescale = scales != _scaleStamp;
        _scaleStamp = scales;
        // One flat pass over the colliders; what changed is seen to after it, as that changes the list.
        for (int i = 0; i < _attached.Count; i++)
        {
            var e = _attached[i];
            if (rescale) e.Scale = Vector3.Abs(e.Transform.LossyScale);
            if ((e.Collider.isTrigger && !e.Mover) != e.Trigger || KeyOf(e, e.Scale) != e.Key) _reshape.Add(e);
        }
        if (_reshape.Count == 0) return;
        foreach (var e in _reshape)
        {
            if (e.Body == null) continue;
            if ((e.Collider.isTrigger && !e.Mover) != e.Trigger) { Detach(e); Attach(e); continue; }
            var k = KeyOf(e, e.Scale);
            if (k != e.Key) ResizeShape(e, k);
        }
        _reshape.Clear();
    }

    /// <summary>Changes a collider's shape size in place (crouching, resized volumes).</summary>
    internal bool ResizeShape(ColliderEntry e, ShapeKey k)
    {
        var body = e.Body!;
        _wake = true;
        if (k.Kind == e.Key.Kind && k.D == e.Key.D && e.Shapes.Length == 1)
        {
            var s = e.Shapes[0] is OffsetProxy op ? op.OriginalShape : e.Shapes[0];
            switch (s)
            {
                case BoxShape bs: bs.Size = k.A.ToJ(); break;
                case SphereShape ss: ss.Radius = k.B; break;
                case CapsuleShape cs: cs.Radius = k.B; cs.Length = k.C; break;
            }
            e.Key = k;
            if (body.Kind == BodyKind.Dynamic) ApplyMass(body);
            // Refresh the tree's box of the shape.
            body.J.Position = body.J.Position;
            return false;
        }
        Detach(e); Attach(e);
        return true;
    }

    private void SyncBody(BodyEntry b)
    {
        var own = b.Own;
        if (own != null)
        {
            if (b.Transform.Version == b.Version) return;
            if (b.Kind == BodyKind.Static)
            {
                // Level geometry that moves (a door leaf on a clip) becomes kinematic so it pushes bodies.
                b.Kind = BodyKind.Kinematic;
                b.J.MotionType = MotionType.Kinematic;
                AddMoving(b);
                _wake = true;
            }
            PlaceOwn(b, snapStep: false);
            own.Version = own.Transform.Version;
            MakeHot(b);
            return;
        }
        bool moved = b.Transform.Version != b.Version;
        if (moved)
        {
            var p = b.Transform.Position; var q = b.Transform.Rotation;
            b.Version = b.Transform.Version;
            if (!Finite(p) || !float.IsFinite(q.X + q.Y + q.Z + q.W)) return;
            b.TargetPos = p; b.TargetRot = q;
            SetPose(b.J, p, q);
            if (b.Kind == BodyKind.Dynamic) { b.StepPos = p; b.StepRot = q; Wake(b); }
            MakeHot(b);
        }
        for (int i = 0; i < b.Colliders.Count; i++)
        {
            var e = b.Colliders[i];
            if (e.Transform.Version == e.Version) continue;
            e.Version = e.Transform.Version;
            if (e.Transform != b.Transform && e.Shapes.Length == 1)
            {
                RelativePose(e, b, out var t, out var r);
                if (e.Shapes[0] is OffsetProxy op)
                {
                    op.Translation = t.ToJ(); op.Transformation = JMatrix.CreateFromQuaternion(r.ToJ());
                    b.J.Position = b.J.Position;
                }
                else { Detach(e); Attach(e); }
            }
        }
    }

    // ---- contact filter ----

    private sealed class ContactFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is IColliderShape x && (x.Entry.Trigger || x.Entry.Mover && b is IColliderShape { Entry.Body.Kind: BodyKind.Static })) return false;
            if (b is IColliderShape y && (y.Entry.Trigger || y.Entry.Mover && a is IColliderShape { Entry.Body.Kind: BodyKind.Static })) return false;
            return true;
        }
    }

    // ---- debug and small queries ----

    internal Bounds BoundsOf(Collider c, bool sync = true)
    {
        var e = c.PhysicsEntry;
        if (e == null || !e.Registered || e.Shapes.Length == 0) return default;
        if (sync) SyncForQuery();
        var box = e.Shapes[0].WorldBoundingBox;
        for (int i = 1; i < e.Shapes.Length; i++) box = JBoundingBox.CreateMerged(box, e.Shapes[i].WorldBoundingBox);
        return new Bounds(box.Min.ToV(), box.Max.ToV());
    }

    internal bool IsSleeping(Rigidbody rb) => rb.PhysicsBody is not { } b || !b.J.IsActive;
}
