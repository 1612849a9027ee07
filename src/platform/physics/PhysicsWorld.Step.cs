using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Darkroom.Platform;

public sealed partial class PhysicsWorld
{
    private enum ContactKind { Enter, Stay, Exit }

    private readonly record struct TriggerEvent(ContactKind Kind, ColliderEntry Trigger, ColliderEntry Other);
    private readonly record struct CollisionEvent(BodyEntry A, BodyEntry B, ulong ShapeA, ulong ShapeB, Vector3 RelativeVelocity, Vector3 Point, Vector3 Normal);

    // Sized for a busy step from the start, so contacts never grow them during play.
    private List<TriggerEvent> _triggerEvents = new(64), _triggerDelivering = new(64);
    private List<CollisionEvent> _collisionEvents = new(64), _collisionDelivering = new(64);
    private readonly HashSet<Arbiter> _arbitersThisStep = new();
    private readonly List<ColliderEntry> _newInside = new(32);
    private readonly List<Component> _receivers = new(64);
    private int _stamp;

    /// <summary>Runs the fixed steps due for a frame of scaled time.</summary>
    internal void Advance(float dt)
    {
        if (_disposed) return;
        _accumulator += dt;
        int steps = 0;
        while (_accumulator >= FixedStep - 1e-6f && steps < MaxStepsPerFrame)
        {
            _accumulator -= FixedStep;
            StepOnce(FixedStep, checkShapes: steps == 0);
            steps++;
        }
        if (steps == MaxStepsPerFrame && _accumulator > FixedStep) _accumulator = 0;
    }

    /// <summary>One fixed step: sync, solve, write back, contacts.</summary>
    public void Step(float h) => StepOnce(h, checkShapes: false);

    private void StepOnce(float h, bool checkShapes)
    {
        if (_disposed) return;
        SyncAll(checkShapes);
        for (int i = 0; i < _moving.Count; i++) BeforeStep(_moving[i]);
        var gravity = Physics.Gravity.ToJ();
        if (gravity != World.Gravity) { World.Gravity = gravity; _wake = true; }
        if (NeedsSolve())
        {
            for (int i = 0; i < _moving.Count; i++) CarryMotion(_moving[i], h);
            World.Step(h, false);
            _wake = false;
            for (int i = 0; i < _moving.Count; i++) AfterStep(_moving[i]);
        }
        else
        {
            // Nothing the solver moves is awake or near anything that moves: the step would only
            // carry the kinematic bodies to where they already stand.
            for (int i = 0; i < _moving.Count; i++) Settle(_moving[i]);
        }
        StepCount++;
        _syncedFrame = Frame;
        FindTriggerContacts();
        Deliver();
    }

    /// <summary>Before a step: what the game changed on a rigid body (its kind, gravity, mass, velocities) goes to the engine.</summary>
    private void BeforeStep(BodyEntry b)
    {
        var rb = b.Rb;
        if (rb == null) return;
        var kind = rb.isKinematic ? BodyKind.Kinematic : BodyKind.Dynamic;
        if (kind != b.Kind)
        {
            b.Kind = kind;
            b.J.MotionType = kind == BodyKind.Kinematic ? MotionType.Kinematic : MotionType.Dynamic;
            if (kind == BodyKind.Dynamic) ApplyMass(b);
            b.Carrying = true;
            b.StepPos = b.TargetPos = b.Transform.Position; b.StepRot = b.TargetRot = b.Transform.Rotation;
            _wake = true;
        }
        if (kind != BodyKind.Dynamic) return;
        if (rb.useGravity != b.Gravity) { b.Gravity = rb.useGravity; b.J.AffectedByGravity = rb.useGravity; Wake(b); }
        if (MathF.Max(rb.mass, 1e-3f) != b.Mass) { ApplyMass(b); _wake = true; }
        if (rb.velocity != b.WrittenVelocity) { b.J.Velocity = rb.velocity.ToJ(); b.WrittenVelocity = rb.velocity; Wake(b); }
        if (rb.angularVelocity != b.WrittenAngular) { b.J.AngularVelocity = rb.angularVelocity.ToJ(); b.WrittenAngular = rb.angularVelocity; Wake(b); }
    }

    /// <summary>
    /// Whether the rigid-body engine has anything to solve this step: a body it moves that is awake
    /// or about to wake, or a kinematic body on the move near one that sleeps (it may push it).
    /// </summary>
    private bool NeedsSolve()
    {
        if (_wake) return true;
        bool anyDynamic = false;
        for (int i = 0; i < _moving.Count; i++)
        {
            var b = _moving[i];
            if (b.Kind != BodyKind.Dynamic) continue;
            if (b.J.IsActive) return true;
            anyDynamic = true;
        }
        if (!anyDynamic) return false;
        for (int i = 0; i < _moving.Count; i++)
        {
            var k = _moving[i];
            if (k.Kind != BodyKind.Kinematic || k.TargetPos == k.StepPos && k.TargetRot == k.StepRot) continue;
            float reach = Vector3.Distance(k.TargetPos, k.StepPos) + NearMargin;
            for (int j = 0; j < _moving.Count; j++)
                if (_moving[j].Kind == BodyKind.Dynamic && BodiesNear(k.J, _moving[j].J, reach)) return true;
        }
        return false;
    }

    /// <summary>How near (beyond the last step's travel) a moving kinematic body must come to a sleeping one for the step to be solved.</summary>
    private const float NearMargin = 0.5f;

    private static bool BodiesNear(RigidBody a, RigidBody b, float reach)
    {
        var sa = a.Shapes; var sb = b.Shapes;
        for (int i = 0; i < sa.Count; i++)
        {
            var ba = sa[i].WorldBoundingBox;
            ba = new JBoundingBox(ba.Min - new JVector(reach), ba.Max + new JVector(reach));
            for (int j = 0; j < sb.Count; j++)
                if (BoxesMeet(ba, sb[j].WorldBoundingBox)) return true;
        }
        return false;
    }

    /// <summary>A step left unsolved: the kinematic bodies already stand where their transforms put them.</summary>
    private static void Settle(BodyEntry b)
    {
        if (b.Kind != BodyKind.Kinematic) return;
        b.StepPos = b.TargetPos; b.StepRot = b.TargetRot;
        if (!b.Carrying) return;
        b.Carrying = false;
        b.J.Velocity = JVector.Zero;
        b.J.AngularVelocity = JVector.Zero;
    }

    /// <summary>Before a solved step: a kinematic body goes back to where the last step left it, with the motion since as its velocity.</summary>
    private static void CarryMotion(BodyEntry b, float h)
    {
        if (b.Kind != BodyKind.Kinematic) return;
        // At rest, and already put there with no velocity: nothing is written, so the body may sleep
        // and keeps its contacts.
        if (!b.Carrying && b.TargetPos == b.StepPos && b.TargetRot == b.StepRot) return;
        b.Carrying = true;
        // A kinematic body carries the motion since the last step as velocity, so it pushes what it meets.
        var v = (b.TargetPos - b.StepPos) / h;
        var dq = Quaternion.Normalize(b.TargetRot * Quaternion.Inverse(b.StepRot));
        if (dq.W < 0) dq = -dq;
        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        float sin = axis.Length();
        var w = sin > 1e-7f ? axis / sin * (2f * MathF.Atan2(sin, dq.W) / h) : Vector3.Zero;
        b.J.Position = b.StepPos.ToJ();
        b.J.Orientation = b.StepRot.ToJ();
        b.J.Velocity = v.ToJ();
        b.J.AngularVelocity = w.ToJ();
        if (v != Vector3.Zero || w != Vector3.Zero) b.J.SetActivationState(true);
    }

    private void AfterStep(BodyEntry b)
    {
        if (b.Kind == BodyKind.Kinematic)
        {
            if (!b.Carrying) return;
            b.Carrying = false;
            SetPose(b.J, b.TargetPos, b.TargetRot);
            b.J.Velocity = JVector.Zero;
            b.J.AngularVelocity = JVector.Zero;
            b.StepPos = b.TargetPos; b.StepRot = b.TargetRot;
            return;
        }
        if (b.Kind != BodyKind.Dynamic || b.Rb == null || !b.J.IsActive) return;
        var t = b.Transform;
        var p = b.J.Position.ToV(); var q = b.J.Orientation.ToQ();
        t.Position = p; t.Rotation = q;
        b.TargetPos = b.StepPos = p; b.TargetRot = b.StepRot = q;
        b.Version = t.Version;
        for (int i = 0; i < b.Colliders.Count; i++) b.Colliders[i].Version = b.Colliders[i].Transform.Version;
        b.Rb.velocity = b.WrittenVelocity = b.J.Velocity.ToV();
        b.Rb.angularVelocity = b.WrittenAngular = b.J.AngularVelocity.ToV();
    }

    // ---- collisions ----

    private void OnBeginCollide(Arbiter a)
    {
        if (!_arbitersThisStep.Add(a)) return;
        if (a.Body1.Tag is not BodyEntry b1 || a.Body2.Tag is not BodyEntry b2) return;
        ref var cd = ref a.Handle.Data;
        var r1 = cd.Contact0.RelativePosition1.ToV();
        var r2 = cd.Contact0.RelativePosition2.ToV();
        var v1 = a.Body1.Velocity.ToV() + Vector3.Cross(a.Body1.AngularVelocity.ToV(), r1);
        var v2 = a.Body2.Velocity.ToV() + Vector3.Cross(a.Body2.AngularVelocity.ToV(), r2);
        var point = a.Body1.Position.ToV() + r1;
        _collisionEvents.Add(new CollisionEvent(b1, b2, cd.Key.Key1, cd.Key.Key2, v1 - v2, point, cd.Contact0.Normal.ToV()));
    }

    // ---- triggers ----

    private void FindTriggerContacts()
    {
        for (int t = 0; t < _triggers.Count; t++)
        {
            var trig = _triggers[t];
            var inside = trig.Inside!;
            // A trigger in the level's geometry that nothing is in stays empty until something that
            // moves comes near it: the tree, full of walls it ignores, is walked only then.
            if (inside.Count == 0 && trig.Body!.IsStaticGeometry && !MovingNear(trig)) continue;
            _newInside.Clear();
            int stamp = ++_stamp;
            foreach (var ts in trig.Shapes)
            {
                var box = ts.WorldBoundingBox;
                foreach (var p in QueryBox(in box))
                {
                    if (p is not IColliderShape { Entry: var other } || other == trig || other.Trigger || !other.Registered || other.Stamp == stamp) continue;
                    if (trig.Body!.IsStaticGeometry && other.Body!.IsStaticGeometry) continue;
                    if (!Overlaps(ts, trig.Body!, (RigidBodyShape)p, other.Body!)) continue;
                    other.Stamp = stamp;
                    _newInside.Add(other);
                }
            }
            foreach (var o in _newInside)
                _triggerEvents.Add(new TriggerEvent(inside.Contains(o) ? ContactKind.Stay : ContactKind.Enter, trig, o));
            foreach (var o in inside)
                if (o.Stamp != stamp) _triggerEvents.Add(new TriggerEvent(ContactKind.Exit, trig, o));
            inside.Clear();
            inside.AddRange(_newInside);
        }
    }

    /// <summary>Whether the box of a shape of anything not fixed in the level meets a box of the trigger's.</summary>
    private bool MovingNear(ColliderEntry trig)
    {
        for (int b = 0; b < _moving.Count; b++)
        {
            var colliders = _moving[b].Colliders;
            for (int c = 0; c < colliders.Count; c++)
            {
                var other = colliders[c];
                if (other == trig || other.Trigger || !other.Registered) continue;
                foreach (var os in other.Shapes)
                    foreach (var ts in trig.Shapes)
                        if (BoxesMeet(os.WorldBoundingBox, ts.WorldBoundingBox)) return true;
            }
        }
        return false;
    }

    private static bool BoxesMeet(in JBoundingBox a, in JBoundingBox b)
    {
        const float margin = 1e-3f;
        return a.Min.X <= b.Max.X + margin && b.Min.X <= a.Max.X + margin
            && a.Min.Y <= b.Max.Y + margin && b.Min.Y <= a.Max.Y + margin
            && a.Min.Z <= b.Max.Z + margin && b.Min.Z <= a.Max.Z + margin;
    }

    private static bool Overlaps(RigidBodyShape a, BodyEntry ba, RigidBodyShape b, BodyEntry bb)
    {
        var qa = ba.J.Orientation; var qb = bb.J.Orientation;
        var pa = ba.J.Position; var pb = bb.J.Position;
        return NarrowPhase.Overlap(a, b, in qa, in qb, in pa, in pb);
    }

    /// <summary>A collider leaves the world: every trigger it was in (or that it was) reports the exit now.</summary>
    private void ExitAllContacts(ColliderEntry e)
    {
        if (e.Trigger && e.Inside is { Count: > 0 } list)
        {
            var copy = list.ToArray();
            list.Clear();
            foreach (var o in copy) Send(ContactKind.Exit, e, o);
        }
        for (int i = 0; i < _triggers.Count; i++)
        {
            var t = _triggers[i];
            if (t.Inside!.Remove(e)) Send(ContactKind.Exit, t, e);
        }
    }

    private void Deliver()
    {
        _arbitersThisStep.Clear();
        // Handlers may cause new events: deliver from the other buffer.
        if (_collisionEvents.Count > 0)
        {
            (_collisionEvents, _collisionDelivering) = (_collisionDelivering, _collisionEvents);
            foreach (var ev in _collisionDelivering) SendCollision(ev);
            _collisionDelivering.Clear();
        }
        if (_triggerEvents.Count > 0)
        {
            (_triggerEvents, _triggerDelivering) = (_triggerDelivering, _triggerEvents);
            foreach (var ev in _triggerDelivering)
            {
                if (ev.Kind != ContactKind.Exit && (!ev.Trigger.Registered || !ev.Other.Registered)) continue;
                Send(ev.Kind, ev.Trigger, ev.Other);
            }
            _triggerDelivering.Clear();
        }
    }

    private void Send(ContactKind kind, ColliderEntry trigger, ColliderEntry other)
    {
        SendTo(kind, trigger.Object, null, other.Collider);
        var otherBodyObject = other.Body?.Rb?.Object;
        SendTo(kind, other.Object, otherBodyObject != other.Object ? otherBodyObject : null, trigger.Collider);
    }

    private void SendTo(ContactKind kind, SceneObject obj, SceneObject? also, Collider about)
    {
        // Receivers are copied first: a handler may add or remove components.
        int first = _receivers.Count;
        obj.Components.AddTo(_receivers);
        also?.Components.AddTo(_receivers);
        for (int i = first; i < _receivers.Count; i++)
        {
            var c = _receivers[i];
            if (c.IsDestroyed || !c.CreateCalled) continue;
            if (kind != ContactKind.Exit && !c.IsActiveAndEnabled) continue;
            try
            {
                if (kind == ContactKind.Enter) c.OnTriggerEnter(about);
                else if (kind == ContactKind.Stay) c.OnTriggerStay(about);
                else c.OnTriggerExit(about);
            }
            catch (Exception ex)
            {
                Scene.Fault(c, kind == ContactKind.Enter ? "OnTriggerEnter" : kind == ContactKind.Stay ? "OnTriggerStay" : "OnTriggerExit", ex);
            }
        }
        _receivers.RemoveRange(first, _receivers.Count - first);
    }

    private void SendCollision(CollisionEvent ev)
    {
        var ea = _byShapeId.GetValueOrDefault(ev.ShapeA) ?? ev.A.Colliders.FirstOrDefault();
        var eb = _byShapeId.GetValueOrDefault(ev.ShapeB) ?? ev.B.Colliders.FirstOrDefault();
        if (ea == null || eb == null || !ea.Registered || !eb.Registered) return;
        if (!WantsCollisions(ea.Object, ev.A.Rb?.Object) && !WantsCollisions(eb.Object, ev.B.Rb?.Object)) return;
        var forA = new Collision { collider = eb.Collider, rigidbody = ev.B.Rb, relativeVelocity = ev.RelativeVelocity, point = ev.Point, normal = ev.Normal };
        var forB = new Collision { collider = ea.Collider, rigidbody = ev.A.Rb, relativeVelocity = -ev.RelativeVelocity, point = ev.Point, normal = -ev.Normal };
        SendCollisionTo(ea.Object, ev.A.Rb?.Object, forA);
        SendCollisionTo(eb.Object, ev.B.Rb?.Object, forB);
    }

    // Which component types listen to collisions: the same for every world, filled by worlds on any thread.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> CollisionHook = new();

    /// <summary>Whether any component of the objects listens to collisions (most props do not: no garbage for them).</summary>
    private static bool WantsCollisions(SceneObject obj, SceneObject? bodyObject)
    {
        foreach (var c in obj.Components) if (Overrides(c.GetType())) return true;
        if (bodyObject != null && bodyObject != obj) foreach (var c in bodyObject.Components) if (Overrides(c.GetType())) return true;
        return false;

        static bool Overrides(Type t)
        {
            if (CollisionHook.TryGetValue(t, out bool v)) return v;
            var m = t.GetMethod(nameof(Component.OnCollision), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
            return CollisionHook[t] = m != null && m.DeclaringType != typeof(Component);
        }
    }

    private void SendCollisionTo(SceneObject obj, SceneObject? bodyObject, Collision c)
    {
        // Receivers are copied first: a handler may add or remove components.
        int first = _receivers.Count;
        obj.Components.AddTo(_receivers);
        if (bodyObject != null && bodyObject != obj) bodyObject.Components.AddTo(_receivers);
        for (int i = first; i < _receivers.Count; i++)
        {
            var comp = _receivers[i];
            if (!comp.IsActiveAndEnabled || !comp.CreateCalled) continue;
            try { comp.OnCollision(c); }
            catch (Exception ex) { Scene.Fault(comp, "OnCollision", ex); }
        }
        _receivers.RemoveRange(first, _receivers.Count - first);
    }
}
