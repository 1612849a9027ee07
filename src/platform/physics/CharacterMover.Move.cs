using System.Numerics;

namespace Darkroom.Platform;

public sealed partial class CharacterMover
{
    private const int SlideIterations = 5;
    [Runtime] private float _fallSpeed;

    /// <summary>Moves by a displacement, sliding along what it meets; steps up small steps.</summary>
    public MoveFlags Move(Vector3 motion)
    {
        float dt = Time.DeltaTime;
        var t = Transform;
        var start = t.Position;
        if (!float.IsFinite(motion.X + motion.Y + motion.Z)) motion = Vector3.Zero;
        var e = PhysicsEntry;
        var world = Scene?.TryService<PhysicsWorld>();
        if (world == null || e == null || !e.Registered)
        {
            t.Position = start + motion;
            velocity = dt > 0 ? motion / dt : Vector3.Zero;
            collisionFlags = MoveFlags.None;
            return MoveFlags.None;
        }
        world.SyncForQuery();
        var key = PhysicsWorld.KeyOf(e);
        if (key != e.Key) world.ResizeShape(e, key);
        float r = key.B, half = key.C * 0.5f, skin = MathF.Max(skinWidth, 0.001f);
        var offset = PhysicsWorld.MoverOffset(t, center);
        var c = start + offset;
        c += world.Depenetrate(e, c, r, half, skin);

        var flags = MoveFlags.None;
        float cosLimit = MathF.Cos(Math.Clamp(slopeLimit, 0f, 90f) * MathUtil.Deg2Rad);
        var horiz = new Vector3(motion.X, 0, motion.Z);
        float vert = motion.Y;
        if (vert > 0) c = Slide(world, e, c, new Vector3(0, vert, 0), r, half, skin, cosLimit, false, ref flags);

        float stepped = 0;
        if (horiz.LengthSquared() > 1e-12f && stepOffset > 0 && isGrounded && vert <= 0)
        {
            float up = stepOffset;
            if (world.SweepCapsule(e, c, r, half, Vector3.UnitY, up + skin, out float d, out _, out _, out _))
                up = MathF.Max(0, MathF.Min(up, d - skin));
            c.Y += up;
            stepped = up;
        }
        if (horiz.LengthSquared() > 1e-12f)
        {
            var from = c;
            var sideFlags = flags;
            c = Slide(world, e, from, horiz, r, half, skin, cosLimit, true, ref sideFlags);
            if (stepped > 0 && Flat(c - from).LengthSquared() < horiz.LengthSquared() * 0.998f)
            {
                // Stopped short with the step's lift: the lift may be what hit (the low ceiling of a
                // crawl that clears the head, but not the head lifted by a step). Unlifted, it may go further.
                var low = from - new Vector3(0, stepped, 0);
                var lowFlags = flags;
                var flat = Slide(world, e, low, horiz, r, half, skin, cosLimit, true, ref lowFlags);
                if (Flat(flat - low).LengthSquared() > Flat(c - from).LengthSquared() + 1e-8f)
                {
                    c = flat;
                    sideFlags = lowFlags;
                    stepped = 0;
                }
            }
            flags = sideFlags;
        }

        // Down: the fall, the step taken back, and a short probe so standing still keeps the ground.
        float down = stepped + MathF.Max(0, -vert);
        float probe = skin * 2f + 0.01f;
        bool grounded = false;
        float feet = start.Y + offset.Y - half - r;
        bool below = world.SweepCapsule(e, c, r, half, -Vector3.UnitY, down + skin + probe, out float dist, out var n, out var point, out _);
        if (below && dist > 1e-5f)
        {
            // After a step up, resting on the rim of a step no higher than the step offset counts as standing on it.
            if (n.Y >= cosLimit - 1e-4f || stepped > 0 && n.Y > 0.05f && point.Y - feet <= stepOffset + skin)
            {
                grounded = dist - skin <= down + probe;
                // Within the probe the mover settles onto the ground (and follows it down small steps).
                c.Y -= Math.Clamp(dist - skin, 0, grounded ? down + probe : down);
                if (grounded) flags |= MoveFlags.Below;
            }
            else c = Slide(world, e, c, new Vector3(0, -down, 0), r, half, skin, cosLimit, false, ref flags);
        }
        else if (below)
        {
            // Touching already: stay and count it as ground.
            grounded = true;
            flags |= MoveFlags.Below;
        }
        else c.Y -= down;

        var end = c - offset;
        t.Position = end;
        world.PlaceMover(e);
        isGrounded = grounded;
        collisionFlags = flags;
        velocity = dt > 0 ? (end - start) / dt : Vector3.Zero;
        return flags;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>Moves with a horizontal velocity (its y is ignored) and the mover's own gravity; returns grounded.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        float dt = Time.DeltaTime;
        float g = Physics.Gravity.Y;
        _fallSpeed = isGrounded ? g * dt : _fallSpeed + g * dt;
        Move(new Vector3(speed.X * dt, _fallSpeed * dt, speed.Z * dt));
        if (isGrounded) _fallSpeed = 0;
        return isGrounded;
    }

    private static Vector3 Slide(PhysicsWorld world, ColliderEntry e, Vector3 c, Vector3 motion, float r, float half, float skin,
        float cosLimit, bool side, ref MoveFlags flags)
    {
        var remaining = motion;
        var firstNormal = Vector3.Zero;
        int planes = 0;
        bool lifted = false;
        for (int iter = 0; iter < SlideIterations; iter++)
        {
            float dist = remaining.Length();
            if (dist < 1e-6f) break;
            var dir = remaining / dist;
            if (!world.SweepCapsule(e, c, r, half, dir, dist + skin, out float lambda, out var n, out _, out _))
            {
                c += remaining;
                break;
            }
            if (lambda <= 1e-5f && n == Vector3.Zero)
            {
                // Started inside something (a door swung into us): push out and try again.
                var push = world.Depenetrate(e, c, r, half, skin);
                if (push == Vector3.Zero)
                {
                    // Exactly touching (a capsule placed right on the floor): the sweep sees no way out
                    // and nothing to push out of. Lift clear by a hair once and try again.
                    if (lifted) break;
                    lifted = true;
                    push = new Vector3(0, skin * 0.5f, 0);
                }
                c += push;
                continue;
            }
            if (n.Y > 0.7f) flags |= MoveFlags.Below;
            else if (n.Y < -0.7f) flags |= MoveFlags.Above;
            else flags |= MoveFlags.Sides;
            if (side && n.Y < cosLimit)
            {
                // Walls and steep slopes: slide sideways only, never climb.
                var flat = new Vector3(n.X, 0, n.Z);
                float fl = flat.Length();
                if (fl > 1e-4f) n = flat / fl;
            }
            float cos = MathF.Max(-Vector3.Dot(dir, n), 0.05f);
            float travel = Math.Clamp(lambda - skin / cos, 0, dist);
            c += dir * travel;
            remaining = dir * (dist - travel);
            remaining -= n * Vector3.Dot(remaining, n);
            if (planes > 0 && Vector3.Dot(remaining, firstNormal) < 0)
            {
                var crease = Vector3.Cross(firstNormal, n);
                float cl = crease.Length();
                remaining = cl > 1e-4f ? crease / cl * Vector3.Dot(remaining, crease / cl) : Vector3.Zero;
            }
            if (side) remaining.Y = MathF.Max(0, remaining.Y) * (n.Y >= cosLimit ? 1 : 0);
            firstNormal = n;
            planes++;
        }
        return c;
    }
}
