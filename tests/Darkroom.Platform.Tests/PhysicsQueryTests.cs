/*
 * Checks what rays, sphere sweeps and overlap tests find in small scenes of known geometry.
 * Several tests share Row(), which lines up a trigger, a wall, an enemy, a ray-ignored box and a
 * body along +Z, so expected distances can be worked out from box faces. The queries are static
 * calls on Physics, so a scene must be opened before the first one. Other tests change transforms
 * or enabled state between queries to see that the answers follow, and one compares random sweeps
 * with a second implementation.
 */
using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Platform.Tests;

/// <summary>
/// Holds the tests for query results: tables of fixed cases, changes of state between queries,
/// shapes other than plain boxes, and the random comparison.
/// </summary>
public class PhysicsQueryTests
{
    // A row of boxes along +Z: a wall at z=5 (Default), an enemy at z=10 (Enemy layer), a box at z=15 on
    // the layer that ignores rays, a trigger at z=2, and a body at z=20 with its collider on a child.
    private static PhysicsFixture Row()
    {
        // Each box's near face is its centre less half its depth: volume 1.5, wall 4.5, enemy 9.5,
        // ignored 14.5, body 19.5. The tables below depend on these numbers, so moving a box means
        // reworking them.
        var f = new PhysicsFixture();
        f.Box("wall", new Vector3(0, 0, 5), new Vector3(2, 2, 1));
        f.Box("enemy", new Vector3(0, 0, 10), new Vector3(1, 2, 1), Layers.Enemy);
        f.Box("ignored", new Vector3(0, 0, 15), new Vector3(1, 2, 1), Layers.IgnoreRaycast);
        f.Box("volume", new Vector3(0, 0, 2), new Vector3(1, 1, 1), trigger: true);
        var body = f.Scene.CreateObject("body");
        body.Transform.Position = new Vector3(0, 0, 20);
        var rb = body.AddComponent<Rigidbody>();
        // Without gravity the body stays at z = 20 in tests that run frames.
        rb.useGravity = false;
        // The position is local to the body, so the part sits exactly at the body's centre.
        f.Box("bodyPart", new Vector3(0, 0, 0), new Vector3(1, 1, 1), parent: body);
        return f.Open();
    }

    /// <summary>
    /// Distances run from the origin to the near face, in metres whatever the direction's length.
    /// From z = 12 the body is 19.5 - 12 = 7.5 away; from z = 30 looking back its far face at 20.5
    /// is 9.5 away. A null name means a miss is expected.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, int, bool, string?, float> RayCases => new()
    {
        // name, origin, direction, max distance, mask, triggers, expected object, expected distance
        { "first wall", Vector3.Zero, Vector3.UnitZ, float.PositiveInfinity, Layers.DefaultRaycastMask, false, "wall", 4.5f },
        { "too short", Vector3.Zero, Vector3.UnitZ, 4f, Layers.DefaultRaycastMask, false, null, 0 },
        { "masked to enemy", Vector3.Zero, Vector3.UnitZ, float.PositiveInfinity, 1 << Layers.Enemy, false, "enemy", 9.5f },
        { "ignore-ray layer skipped", new Vector3(0, 0, 12), Vector3.UnitZ, float.PositiveInfinity, Layers.DefaultRaycastMask, false, "body", 7.5f },
        { "ignore-ray layer when asked", new Vector3(0, 0, 12), Vector3.UnitZ, float.PositiveInfinity, Layers.Everything, false, "ignored", 2.5f },
        { "trigger when asked", Vector3.Zero, Vector3.UnitZ, float.PositiveInfinity, Layers.DefaultRaycastMask, true, "volume", 1.5f },
        { "child collider reports the body", new Vector3(0, 0, 30), -Vector3.UnitZ, 100f, Layers.DefaultRaycastMask, false, "body", 9.5f },
        { "unnormalised direction", Vector3.Zero, new Vector3(0, 0, 7), 10f, Layers.DefaultRaycastMask, false, "wall", 4.5f },
        { "from inside the wall: the wall is not seen", new Vector3(0, 0, 5), Vector3.UnitZ, float.PositiveInfinity, Layers.DefaultRaycastMask, false, "enemy", 4.5f },
        { "zero direction", Vector3.Zero, Vector3.Zero, 10f, Layers.Everything, false, null, 0 },
        { "miss sideways", Vector3.Zero, Vector3.UnitX, float.PositiveInfinity, Layers.Everything, true, null, 0 },
    };

    [Theory, MemberData(nameof(RayCases))]
    public void Raycast_table(string name, Vector3 origin, Vector3 dir, float max, int mask, bool triggers, string? expected, float distance)
    {
        // The returned fixture is not needed, since Row() opens the scene and Physics queries it.
        Row();
        bool hit = Physics.Raycast(origin, dir, out var h, max, mask, triggers ? TriggerQuery.Collide : TriggerQuery.Ignore);
        Assert.True(hit == (expected != null), name);
        // On an expected miss nothing more is checked, so the 0 distance in those rows is only a
        // filler.
        if (expected == null) return;
        Assert.Equal(expected, h.Object.Name);
        Assert.Equal(distance, h.distance, 2);
        // The point is compared exactly, not within a tolerance, so new rows need distances that
        // floats can hold without rounding, as the halves here do.
        Assert.Equal(origin + Vector3.Normalize(dir) * distance, h.point);
        Assert.True(Vector3.Dot(h.normal, dir) < 0, "normal faces the ray");
    }

    /// <summary>
    /// The distance is how far the sphere's centre travels, so the wall's face at 4.5 less radius
    /// 0.5 gives 4. When grazing, the centre passes 0.4 outside the wall's edge at x = 1, so
    /// contact comes sqrt(0.25 - 0.16) = 0.3 before the face, at 4.2. Upwards, the wall's underside
    /// at y = -1 is 4 above the start, less 0.4.
    /// </summary>
    public static TheoryData<string, Vector3, float, Vector3, float, int, string?, float> SphereCases => new()
    {
        // name, origin, radius, direction, max, mask, expected object, expected distance
        { "meets wall", Vector3.Zero, 0.5f, Vector3.UnitZ, float.PositiveInfinity, Layers.DefaultRaycastMask, "wall", 4f },
        { "start overlap not reported", new Vector3(0, 0, 5), 0.5f, Vector3.UnitZ, float.PositiveInfinity, Layers.DefaultRaycastMask, "enemy", 4f },
        { "grazing the edge", new Vector3(1.4f, 0, 0), 0.5f, Vector3.UnitZ, 7f, Layers.DefaultRaycastMask, "wall", 4.2f },
        { "max distance", Vector3.Zero, 0.5f, Vector3.UnitZ, 3.9f, Layers.DefaultRaycastMask, null, 0 },
        { "mask", Vector3.Zero, 0.5f, Vector3.UnitZ, 100f, 1 << Layers.Enemy, "enemy", 9f },
        { "up from inside the floor level", new Vector3(0, -5, 5), 0.4f, Vector3.UnitY, 10f, Layers.Everything, "wall", 3.6f },
    };

    [Theory, MemberData(nameof(SphereCases))]
    public void SphereCast_table(string name, Vector3 origin, float radius, Vector3 dir, float max, int mask, string? expected, float distance)
    {
        Row();
        // No trigger option is passed. The volume at z = 2 lies in the path of the first row, yet
        // the wall is expected, so sweeps must skip triggers by default.
        bool hit = Physics.SphereCast(origin, radius, dir, out var h, max, mask);
        Assert.True(hit == (expected != null), name);
        if (expected == null) return;
        Assert.Equal(expected, h.Object.Name);
        Assert.Equal(distance, h.distance, 1);
    }

    [Fact]
    public void Queries_see_a_move_made_the_same_frame_and_follow_enable_state()
    {
        var f = Row();
        f.Frames(1);
        var wall = f.Scene.FindObject("wall")!;
        // No frame runs between this move and the ray, so the query itself must pick up the new
        // position: 3 less half the depth is 2.5.
        wall.Transform.Position = new Vector3(0, 0, 3);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h));
        Assert.Equal(2.5f, h.distance, 3);
        wall.SetActive(false);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out h));
        Assert.Equal("enemy", h.Object.Name);
        wall.SetActive(true);
        wall.GetComponent<BoxCollider>()!.Enabled = false;
        // A miss gives null, so the comparison fails cleanly instead of reading a hit that was not
        // made.
        Assert.Equal("enemy", Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out h) ? h.Object.Name : null);
        // Enabled again first, so that only the destruction can explain the wall's absence in the
        // last query.
        wall.GetComponent<BoxCollider>()!.Enabled = true;
        f.Scene.DestroyImmediate(wall);
        Assert.Equal("enemy", Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out h) ? h.Object.Name : null);
    }

    [Fact]
    public void A_broken_transform_leaves_the_collider_where_it_was()
    {
        var f = Row();
        // One NaN component is enough to spoil the position. The ray must still find the wall
        // where it last had a valid one.
        f.Scene.FindObject("wall")!.Transform.Position = new Vector3(float.NaN, 0, 5);
        f.Frames(2);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h));
        Assert.Equal("wall", h.Object.Name);
        // A NaN origin counts as a miss and must not throw.
        Assert.False(Physics.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitZ, out _));
    }

    [Fact]
    public void Rotated_and_scaled_colliders_and_other_shapes()
    {
        var f = new PhysicsFixture();
        var wall = f.Box("wall", new Vector3(0, 0, 5), new Vector3(1, 1, 1));
        // Scale applies along the box's own axes before the turn, so the long Z side ends up along
        // X, covering x from -2 to 2.
        wall.Transform.LocalScale = new Vector3(1, 1, 4);
        wall.Transform.EulerAngles = new Vector3(0, 90, 0); // now 4 long along X, 1 deep along Z
        var ball = f.Scene.CreateObject("ball");
        ball.Transform.Position = new Vector3(3, 0, 0);
        ball.AddComponent<SphereCollider>().radius = 1f;
        var pill = f.Scene.CreateObject("pill");
        pill.Transform.Position = new Vector3(-3, 0, 0);
        var cap = pill.AddComponent<CapsuleCollider>();
        // Direction 0 lays the capsule along X. With height 4 it spans x from -5 to -1, and its
        // centre is raised to y = 1.
        cap.direction = 0; cap.height = 4; cap.radius = 0.5f; cap.center = new Vector3(0, 1, 0);
        var ramp = f.Scene.CreateObject("ramp");
        ramp.Transform.Position = new Vector3(0, -3, 0);
        ramp.Transform.LocalScale = new Vector3(4, 1, 4);
        ramp.AddComponent<MeshCollider>().mesh = "plane";
        f.Open();
        // x = 1.8 meets the wall only if both scale and rotation are applied; an unturned box
        // would end at x = 0.5.
        Assert.True(Physics.Raycast(new Vector3(1.8f, 0, 0), Vector3.UnitZ, out var h));
        Assert.Equal("wall", h.Object.Name);
        Assert.Equal(4.5f, h.distance, 2);
        Assert.True(Physics.Raycast(new Vector3(10, 0, 0), -Vector3.UnitX, out h));
        Assert.Equal("ball", h.Object.Name);
        // The ball's near side is at x = 3 + 1 = 4, which is 6 from the start at 10.
        Assert.Equal(6f, h.distance, 2);
        Assert.True(Physics.Raycast(new Vector3(-4.9f, 10, 0), -Vector3.UnitY, out h));
        Assert.Equal("pill", h.Object.Name);
        // The end cap's centre is at x = -4.5, so at x = -4.9 the surface is sqrt(0.25 - 0.16) =
        // 0.3 above y = 1. From y = 10 that is 8.7.
        Assert.Equal(8.7f, h.distance, 2); // on the end cap, 0.4 off its centre
        Assert.True(Physics.Raycast(new Vector3(1.9f, 0, -1.9f), -Vector3.UnitY, out h));
        Assert.Equal("ramp", h.Object.Name);
        Assert.Equal(3f, h.distance, 2);
        // The scaled plane reaches x = 2, so 1.9 hits and 2.1 misses.
        Assert.False(Physics.Raycast(new Vector3(2.1f, 0, -1.9f), -Vector3.UnitY, out _));
    }

    [Fact]
    public void Overlap_and_check_sphere()
    {
        var f = Row();
        var found = new List<Collider>();
        // The sphere reaches z = 4.7, past the wall's face at 4.5, though its centre is outside.
        Assert.Equal(1, Physics.OverlapSphere(new Vector3(0, 0, 4.2f), 0.5f, found));
        Assert.Equal("wall", found[0].Object.Name);
        // The sphere lies wholly inside the trigger, which is counted only when triggers are asked
        // for.
        Assert.Equal(0, Physics.OverlapSphere(new Vector3(0, 0, 2), 0.2f, found));
        Assert.Equal(1, Physics.OverlapSphere(new Vector3(0, 0, 2), 0.2f, found, triggers: TriggerQuery.Collide));
        // The wall's top is at y = 1. The sphere's lowest point is 0.9 here and 1.1 in the next
        // check.
        Assert.True(Physics.CheckSphere(new Vector3(0, 1.2f, 5), 0.3f));
        Assert.False(Physics.CheckSphere(new Vector3(0, 1.4f, 5), 0.3f));
        // This point is inside the enemy, but the mask admits only the Default layer.
        Assert.False(Physics.CheckSphere(new Vector3(0, 0, 10), 0.3f, Layers.Mask(Layers.Default)));
    }

    [Fact]
    public void Exact_sphere_sweep_agrees_with_the_engines_own()
    {
        // Boxes turned every which way, spheres and capsules, boxes of a wall chunk and a box off its
        // body's centre; random sweeps from random points.
        var f = new PhysicsFixture();
        // The fixed seed makes each run build the same scene and sweeps. Adding, removing or
        // reordering a call to R() changes everything drawn after it.
        var rng = new Random(11);
        float R() => (float)rng.NextDouble();
        Vector3 Size() => new(0.2f + R() * 3, 0.2f + R() * 3, 0.2f + R() * 3);
        for (int i = 0; i < 75; i++)
        {
            var o = f.Scene.CreateObject("s" + i);
            o.Transform.Position = new Vector3(R() * 16 - 8, R() * 4 - 2, R() * 16 - 8);
            o.Transform.EulerAngles = new Vector3(R() * 360, R() * 360, R() * 360);
            // Cycles through five kinds by index, giving 15 shapes of each among the 75.
            switch (i % 5)
            {
                case 0: o.AddComponent<BoxCollider>().size = Size(); break;
                case 1: o.AddComponent<SphereCollider>().radius = 0.2f + R(); break;
                case 2: goto default;
                case 3:
                    var chunk = o.AddComponent<BoxBatchCollider>();
                    chunk.boxes.Add(new Bounds(new Vector3(-1, 0, 0), new Vector3(0, 0.5f, 1.5f)));
                    chunk.boxes.Add(new Bounds(new Vector3(0, -0.5f, 0), new Vector3(1.5f, 1, 1)));
                    break;
                case 4:
                    // The body carries no collider itself. Its child is offset and turned, and the
                    // box is off the child's centre, so three transforms must combine correctly.
                    o.AddComponent<Rigidbody>().isKinematic = true;
                    var part = f.Scene.CreateObject("part" + i, o);
                    part.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
                    part.Transform.LocalEulerAngles = new Vector3(0, 30, 20);
                    var offBox = part.AddComponent<BoxCollider>();
                    offBox.size = Size(); offBox.center = new Vector3(0, 0.4f, 0);
                    break;
                // Reached from case 2 only. There i % 2 alternates, so the direction is 0 for i =
                // 2 and 2 for i = 7.
                default: var c = o.AddComponent<CapsuleCollider>(); c.radius = 0.2f + R() * 0.5f; c.height = 1 + R() * 3; c.direction = i % 2 * 2; break;
            }
        }
        f.Open();
        var world = f.Scene.Service<PhysicsWorld>();
        int hits = 0;
        for (int i = 0; i < 400; i++)
        {
            // Starts are drawn from a wider region than the shapes, so sweeps can begin outside
            // the cluster as well as within it.
            var from = new Vector3(R() * 24 - 12, R() * 8 - 4, R() * 24 - 12);
            var dir = Vector3.Normalize(new Vector3(R() - 0.5f, R() - 0.5f, R() - 0.5f));
            float radius = 0.1f + R() * 0.6f;
            bool a = Physics.SphereCast(from, radius, dir, out var ha, 30f, Layers.Everything);
            // Same sweep, same limits, through the world service, as the yardstick for the result
            // above.
            bool b = world.SphereCastReference(from, radius, dir, 30f, Layers.Everything, out var hb);
            Assert.True(a == b, $"sweep {i}: exact {a}, engine {b}");
            // Both agree by now, so a miss here is a miss in both and there is nothing further to
            // compare.
            if (!a) continue;
            hits++;
            Assert.Same(hb.collider, ha.collider);
            Assert.Equal(hb.distance, ha.distance, 2);
            Assert.True(Vector3.Distance(ha.point, hb.point) < 0.02f, $"sweep {i}: {ha.point} vs {hb.point}");
            // The reference normal is brought to unit length first. For unit vectors a dot product
            // above 0.99 means they lie within about 8 degrees.
            Assert.True(Vector3.Dot(ha.normal, Vector3.Normalize(hb.normal)) > 0.99f, $"sweep {i}: {ha.normal} vs {hb.normal}");
        }
        // Agreement on misses alone would prove little, so a fair share of the 400 sweeps must
        // hit.
        Assert.True(hits > 80, $"{hits} hits");
    }
}

/// <summary>
/// Checks that changes made during play reach the colliders: a new scale, on the box or its parent,
/// and a move made by a component between two queries of one frame.
/// </summary>
public class PhysicsSameFrameTests
{
    private sealed class MoveThenCast : Component
    {
        /// <summary>
        /// Must be set before the first frame runs, because OnFrame uses it without a null check.
        /// </summary>
        public SceneObject? Wall;
        /// <summary>
        /// Gains two entries a frame: the ray before the move, then the ray after it.
        /// </summary>
        public readonly List<bool> Hits = new();
        protected internal override void OnFrame()
        {
            // A query first, so the world counts as synced for this frame; then the wall moves
            // into the ray's way and the next query must see it there.
            Hits.Add(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out _, 20f));
            Wall!.Transform.Position = new Vector3(0, 1, 5);
            Hits.Add(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out _, 20f));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_box_scaled_in_play_collides_at_its_new_size(bool scaleTheParent)
    {
        var f = new PhysicsFixture();
        var holder = f.Scene.CreateObject("holder");
        var box = f.Box("box", Vector3.Zero, Vector3.One, parent: holder);
        f.Open();
        f.Frames(1);
        // The ray comes down at x = 1.5. A unit box reaches only x = 0.5, and one scaled by 4
        // reaches x = 2, so the result flips with the size. Scaling the parent must have the same
        // effect as scaling the box.
        bool Hit() => Physics.Raycast(new Vector3(1.5f, 5, 0), -Vector3.UnitY, out _, 20f);
        Assert.False(Hit());
        (scaleTheParent ? holder : box).Transform.LocalScale = new Vector3(4, 1, 4);
        f.Frames(1);
        Assert.True(Hit());
    }

    [Fact]
    public void A_wall_that_never_moved_is_seen_where_code_put_it_in_the_same_frame()
    {
        var f = new PhysicsFixture();
        // Starts at x = 30, far from the probe's ray along x = 0, so the first query has nothing
        // to hit.
        var wall = f.Box("wall", new Vector3(30, 1, 5), new Vector3(2, 2, 0.2f));
        var probe = f.Scene.CreateObject("probe").AddComponent<MoveThenCast>();
        probe.Wall = wall;
        f.Open();
        // Exactly one frame: a second would add two more hits, as the wall stays where it was put.
        f.Frames(1);
        Assert.Equal(new[] { false, true }, probe.Hits);
    }
}
