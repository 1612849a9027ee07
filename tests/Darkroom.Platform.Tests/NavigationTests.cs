/*
 * Tests the walkable grid baked from a scene's colliders, the path searches on it and the agents
 * that follow those paths. Most tests start from Yard, a floor divided by a wall with one doorway,
 * so a route between the halves has a single way through. An agent is given a goal, the engine
 * runs a number of frames, and the test checks where the agent ended. Doors are NavObstacle
 * objects that block cells while they are active, without a new bake. The last test compares the
 * two search methods on a random layout.
 */
using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Platform.Tests;

public class NavigationTests
{
    // A 20 × 20 m floor cut in two by a wall along z = 0 with a 2 m doorway at x = 6..8.
    private static (PhysicsFixture f, NavAgent agent) Yard(Action<PhysicsFixture>? build = null, float stopping = 0f)
    {
        var f = new PhysicsFixture();
        f.Floor(20);
        f.Box("wallWest", new Vector3(-2, 1.5f, 0), new Vector3(16, 3, 0.2f));
        f.Box("wallEast", new Vector3(9, 1.5f, 0), new Vector3(2, 3, 0.2f));
        build?.Invoke(f);
        var o = f.Scene.CreateObject("enemy");
        o.Transform.Position = new Vector3(0, 0, -5);
        var a = o.AddComponent<NavAgent>();
        a.speed = 3.5f; a.stoppingDistance = stopping;
        f.Open();
        return (f, a);
    }

    // The yard with a door, an obstacle 2 m wide, standing in its doorway.
    private static (PhysicsFixture f, NavAgent agent, SceneObject door) YardWithADoor()
    {
        // Assigned inside the callback, which Yard runs before it returns, so the door is set by
        // the time it is handed out.
        SceneObject door = null!;
        var (f, a) = Yard(f =>
        {
            door = f.Scene.CreateObject("door");
            door.Transform.Position = new Vector3(7, 1, 0);
            door.AddComponent<NavObstacle>().size = new Vector3(2, 2, 0.2f);
        });
        return (f, a, door);
    }

    [Fact]
    public void A_grid_for_a_smaller_walker_is_blocked_by_the_scene_doors_as_they_stand()
    {
        var (f, _, door) = YardWithADoor();
        var nav = f.Scene.Service<NavWorld>();
        // Copies the scene grid's settings and changes just the walker's size. The new grid knows
        // the walls but not the doors, until BlockObstacles carries them over.
        var small = NavGrid.Bake(f.Scene, nav.Grid.Settings with { AgentHeight = 1.0f, AgentRadius = 0.3f });
        var path = new List<Vector3>();
        // A path may end at the nearest point that can be reached, so success alone does not prove
        // a way through; its last point must also lie within 0.3 m of the goal.
        bool Through() => small.FindPath(new Vector3(7, 0, -3), new Vector3(7, 0, 3), path) && Vector3.Distance(path[^1], new Vector3(7, 0, 3)) < 0.3f;
        Assert.True(Through());
        // The result tells whether any blocking changed, so a caller can see when its old paths
        // need to be looked at again.
        Assert.True(nav.BlockObstacles(small));
        Assert.False(Through());
        Assert.False(nav.BlockObstacles(small)); // nothing moved: nothing changes
        door.SetActive(false);
        Assert.True(nav.BlockObstacles(small));
        Assert.True(Through());
    }

    [Fact]
    public void Walks_around_a_wall_through_the_doorway_to_the_goal()
    {
        var (f, a) = Yard();
        Assert.True(a.SetDestination(new Vector3(0, 0, 5)));
        Assert.True(a.hasPath);
        // The straight line would cross the wall at x = 0, so a corner near the doorway shows that
        // the path goes round.
        Assert.Contains(a.Corners, c => c.X > 5.5f && c.X < 8.5f && MathF.Abs(c.Z) < 1.5f);
        // Smallest distance from the doorway's middle, x = 7, seen while the agent is near the
        // wall line. It starts at the maximum, so an agent that is never seen there fails the
        // check as well.
        float minZGap = float.MaxValue;
        Assert.True(f.Engine.RunUntil(() =>
        {
            var p = a.Transform.Position;
            if (MathF.Abs(p.Z) < 0.3f) minZGap = MathF.Min(minZGap, MathF.Abs(p.X - 7));
            return Vector3.Distance(p, new Vector3(0, 0, 5)) < 0.2f;
        }, 600));
        // The doorway is 2 m wide, so 1 m to either side of its middle is the opening.
        Assert.True(minZGap < 1f, "crossed the wall line in the doorway");
        Assert.InRange(a.Transform.Position.Y, -0.01f, 0.01f);
        f.Frames(30);
        Assert.True(a.velocity.Length() < 0.05f);
        Assert.True(a.remainingDistance < 0.2f);
    }

    [Fact]
    public void Agent_moves_at_its_speed_and_turns_towards_where_it_goes()
    {
        var (f, a) = Yard();
        a.SetDestination(new Vector3(-8, 0, -5));
        // The goal is 8 m away, and the checks need the agent still on its way at full speed after
        // these frames.
        f.Frames(90);
        Assert.Equal(3.5f, a.velocity.Length(), 1);
        Assert.True(Vector3.Dot(a.Transform.Forward, -Vector3.UnitX) > 0.99f);
    }

    [Fact]
    public void Stopping_distance_is_honoured()
    {
        var (f, a) = Yard(stopping: 2f);
        a.SetDestination(new Vector3(-8, 0, -5));
        f.Frames(300);
        // Measured in a straight line to the goal; nothing stands between the two here, so this
        // equals the path left.
        float d = Vector3.Distance(a.Transform.Position, new Vector3(-8, 0, -5));
        Assert.InRange(d, 1.9f, 2.1f);
        Assert.True(a.velocity.Length() < 0.05f);
    }

    [Fact]
    public void An_unreachable_goal_ends_at_the_nearest_walkable_point()
    {
        // A closed pen around (-6, 6).
        var (f, a) = Yard(f =>
        {
            f.Box("penN", new Vector3(-6, 1.5f, 8), new Vector3(4, 3, 0.2f));
            f.Box("penS", new Vector3(-6, 1.5f, 4), new Vector3(4, 3, 0.2f));
            f.Box("penW", new Vector3(-8, 1.5f, 6), new Vector3(0.2f, 3, 4));
            f.Box("penE", new Vector3(-4, 1.5f, 6), new Vector3(0.2f, 3, 4));
        });
        // The goal itself is a walkable spot, but walls enclose it on four sides, so no path leads
        // there.
        a.SetDestination(new Vector3(-6, 0, 6));
        f.Frames(600);
        var p = a.Transform.Position;
        // Outside the pen, next to one of its walls (wall + radius away from it).
        Assert.False(p.X > -8 && p.X < -4 && p.Z > 4 && p.Z < 8, $"inside the pen at {p}");
        // Distance outside the pen, as the largest overshoot past one of its four sides. At (-6,
        // 3.5) the sides give -2, -2, 0.5 and -4.5, so the result is 0.5.
        float toPen = MathF.Max(MathF.Max(-8 - p.X, p.X + 4), MathF.Max(4 - p.Z, p.Z - 8));
        Assert.InRange(toPen, 0.2f, 0.8f);
        // A goal off the grid altogether.
        Assert.True(a.SetDestination(new Vector3(50, 0, -5)));
        // The goal at x = 50 is pulled back to the floor, whose edge is at x = 10, and destination
        // reports the adjusted point.
        Assert.InRange(a.destination.X, 9f, 10.1f);
    }

    [Fact]
    public void Colliders_on_the_scenes_ignored_layers_and_those_a_walker_carries_are_not_walkable_geometry()
    {
        var (f, _) = Yard(f =>
        {
            f.Box("crate", new Vector3(7, 0.5f, 0), new Vector3(2, 1, 1), layer: 4);    // fills the doorway
            var walker = f.Scene.CreateObject("walker");
            walker.Transform.Position = new Vector3(7, 0, 2);
            walker.AddComponent<CharacterMover>();
            // This box is not on the ignored layer, so the way opens below only if being carried
            // by a CharacterMover is enough to leave it out of the grid.
            f.Box("pack", new Vector3(7, 0.5f, 2), new Vector3(2, 1, 1), parent: walker); // its load, on the way too
        });
        var nav = f.Scene.Service<NavWorld>();
        var path = new List<Vector3>();
        bool Through() => nav.Grid.FindPath(new Vector3(7, 0, -3), new Vector3(7, 0, 3), path) && Vector3.Distance(path[^1], new Vector3(7, 0, 3)) < 0.3f;
        Assert.False(Through());
        // A bit mask, with bit 4 for layer 4. It is read when the grid is baked, hence the Bake
        // call after it.
        nav.IgnoreLayers = 1 << 4;
        nav.Bake();
        Assert.True(Through());
    }

    [Fact]
    public void A_closed_door_blocks_and_an_opened_one_lets_through()
    {
        var (f, a, door) = YardWithADoor();
        a.SetDestination(new Vector3(0, 0, 5));
        f.Frames(400);
        Assert.True(a.Transform.Position.Z < 0, $"went through the closed door to {a.Transform.Position}");
        door.SetActive(false);
        // The destination is set again because the earlier one was settled while the door was
        // shut.
        a.SetDestination(new Vector3(0, 0, 5));
        f.Frames(400);
        Assert.True(Vector3.Distance(a.Transform.Position, new Vector3(0, 0, 5)) < 0.2f, $"at {a.Transform.Position}");
        // Shut again while the agent walks back: it replans and stops short.
        a.SetDestination(new Vector3(0, 0, -5));
        f.Frames(20);
        // No new destination is set after this, so the agent itself has to notice that its path
        // has been cut.
        door.SetActive(true);
        f.Frames(400);
        // It must still be on the north side, where it turned round.
        Assert.True(a.Transform.Position.Z > 0, $"at {a.Transform.Position}");
    }

    [Fact]
    public void A_disabled_agent_stands_and_drops_its_path()
    {
        var (f, a) = Yard();
        a.SetDestination(new Vector3(-8, 0, -5));
        f.Frames(20);
        a.Enabled = false;
        // The path is gone as soon as the agent is disabled, without waiting for a frame.
        Assert.False(a.hasPath);
        var p = a.Transform.Position;
        f.Frames(20);
        Assert.Equal(p, a.Transform.Position);
        Assert.Equal(Vector3.Zero, a.velocity);
        Assert.False(a.SetDestination(new Vector3(5, 0, -5)));
        a.Enabled = true;
        // Enabling does not bring the old path back; the agent needs a new destination.
        Assert.False(a.hasPath);
    }

    [Fact]
    public void Agents_sent_to_one_point_keep_apart()
    {
        var (f, a) = Yard();
        // This agent joins after the scene was opened, so it must be picked up by the separation
        // while the scene is live.
        var o2 = f.Scene.CreateObject("enemy2");
        o2.Transform.Position = new Vector3(2, 0, -5);
        var b = o2.AddComponent<NavAgent>();
        a.SetDestination(new Vector3(-5, 0, -5));
        b.SetDestination(new Vector3(-5, 0, -5));
        f.Frames(400);
        var d = a.Transform.Position - b.Transform.Position;
        // Measured on the floor plane, so a difference in height cannot pass for distance. Both
        // want the same point, so they have to settle beside each other.
        Assert.True(new Vector2(d.X, d.Z).Length() > 0.5f, $"{a.Transform.Position} {b.Transform.Position}");
    }

    [Fact]
    public void A_heap_of_standing_agents_spreads_apart()
    {
        // Agents that start in a heap, nearly on top of each other: every pair ends apart,
        // however the heap fell into the separation grid's cells (it straddles cell edges).
        var (f, first) = Yard();
        var crowd = new List<NavAgent> { first };
        for (int i = 1; i < 30; i++)
        {
            var o = f.Scene.CreateObject("enemy" + i);
            // Lays the agents out in rows of six, 5 cm apart: number 7 gets column 1 and row 1,
            // which is (-2.95, 0, -4.95).
            o.Transform.Position = new Vector3(-3 + (i % 6) * 0.05f, 0, -5 + (i / 6) * 0.05f);
            crowd.Add(o.AddComponent<NavAgent>());
        }
        foreach (var a in crowd) a.speed = 3.5f;
        f.Frames(600);
        float closest = float.MaxValue;
        // Goes through each pair once, 30 × 29 / 2 = 435 of them, and keeps the closest.
        for (int i = 0; i < crowd.Count; i++)
            for (int j = i + 1; j < crowd.Count; j++)
            {
                var d = crowd[i].Transform.Position - crowd[j].Transform.Position;
                closest = MathF.Min(closest, new Vector2(d.X, d.Z).Length());
            }
        // Half the sum of two radii: some overlap is accepted, but not a heap that has stayed
        // together.
        Assert.True(closest > 0.5f * (first.radius + first.radius), $"two agents stand {closest:F2} m apart");
    }

    [Fact]
    public void Bake_has_head_room_step_height_and_erosion()
    {
        var (f, _) = Yard(f =>
        {
            f.Box("table", new Vector3(5, 1f, -6), new Vector3(2, 0.1f, 2));       // 1 m high: no head room under, top is an island
            f.Box("step", new Vector3(-5, 0.15f, -7), new Vector3(2, 0.3f, 2));    // within the step height
        });
        var grid = f.Scene.Service<NavWorld>().Grid;
        Assert.Equal(0.2f, grid.CellSize, 3);
        // The slab's underside is at 0.95 m, too low for the walker, so the floor below has no
        // node.
        Assert.Equal(NavGrid.NoNode, grid.NodeAt(new Vector3(5, 0, -6)));
        int top = grid.NodeAt(new Vector3(5, 1.05f, -6));
        int floor = grid.NodeAt(new Vector3(0, 0, -5));
        Assert.True(top >= 0 && floor >= 0);
        // Nodes on different islands have no walkable connection. The table top is walkable in
        // itself, but a climb of 1.05 m cuts it off from the floor.
        Assert.NotEqual(grid.Island[top], grid.Island[floor]);
        int step = grid.NodeAt(new Vector3(-5, 0.3f, -7));
        // The 0.3 m step can be climbed, so its top belongs to the same island as the floor.
        Assert.Equal(grid.Island[floor], grid.Island[step]);
        // Eroded by the radius next to the wall.
        Assert.Equal(NavGrid.NoNode, grid.NodeAt(new Vector3(0, 0, -0.3f)));
        int near = grid.NodeAt(new Vector3(0, 0, -0.7f));
        Assert.True(near >= 0);
        // The wall's south face is at z = -0.1, so this is the free distance from it to the cell's
        // centre.
        Assert.InRange(-0.1f - grid.NodePosition(near).Z, 0.35f, 0.6f);
    }

    [Fact]
    public void Debug_view_sees_cells_paths_and_collider_boxes()
    {
        var (f, a, _) = YardWithADoor();
        a.SetDestination(new Vector3(-8, 0, -5));
        var cells = NavDebug.Cells(f.Scene);
        // 19 × 19 / (0.2 × 0.2) gives about 9000 cells.
        Assert.InRange(cells.Count, 7000, 10000); // about 19 × 19 m of 0.2 m cells, less the wall's edges
        Assert.Contains(cells, c => c.Blocked);
        var path = Assert.Single(NavDebug.Paths(f.Scene));
        Assert.Same(a, path.Agent);
        var boxes = PhysicsDebug.Colliders(f.Scene);
        var wall = Assert.Single(boxes, b => b.Collider.Object.Name == "wallEast");
        Assert.Equal(DebugColliderKind.Static, wall.Kind);
        // The box is centred at x = 9 and 2 m wide, 0.2 m deep and stands on the floor, which puts
        // its lowest corner at (8, 0, -0.1).
        Assert.Equal(new Vector3(8, 0, -0.1f), wall.Bounds.Min, new Vector3Comparer(1e-3f));
    }

    private sealed class Vector3Comparer(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        /// <summary>
        /// Vectors within the tolerance count as equal and must then share a hash code; one
        /// constant for all of them keeps that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void Jump_search_finds_paths_as_short_as_plain_search()
    {
        // Random pillars and walls, with one obstacle: both searches must agree on every cost.
        var f = new PhysicsFixture();
        f.Floor(30);
        // A fixed seed keeps the layout and the chosen pairs the same from run to run.
        var rng = new Random(3);
        for (int i = 0; i < 60; i++)
            f.Box("block" + i, new Vector3(rng.Next(-14, 14), 1, rng.Next(-14, 14)), new Vector3(rng.Next(1, 5) * 0.5f, 2, rng.Next(1, 5) * 0.5f));
        var door = f.Scene.CreateObject("door");
        door.AddComponent<NavObstacle>().size = new Vector3(6, 2, 0.5f);
        f.Open();
        var grid = f.Scene.Service<NavWorld>().Grid;
        int checkedPairs = 0;
        for (int i = 0; i < 200; i++)
        {
            int a = grid.Nearest(new Vector3(rng.Next(-14, 14), 0, rng.Next(-14, 14)));
            int b = grid.Nearest(new Vector3(rng.Next(-14, 14), 0, rng.Next(-14, 14)));
            // A negative index means that no node was found. Pairs on different islands are
            // skipped, as neither search could join them.
            if (a < 0 || b < 0 || grid.Island[a] != grid.Island[b]) continue;
            int viaAStar = grid.Search(a, b);
            // Read before the jump search runs, because CostTo answers for the latest search on
            // this grid and the next one replaces the costs.
            float cost = grid.CostTo(b);
            int viaJump = grid.JumpSearch(a, b);
            // A search returns the node it ended at. Both may stop short of b even on one island,
            // since the obstacle can close the way, but they must agree on it.
            Assert.Equal(viaAStar == b, viaJump == b);
            if (viaJump == b) Assert.InRange(grid.CostTo(b) - cost, -0.02f, 0.02f);
            checkedPairs++;
        }
        // Guards against an empty success: more than half of the 200 draws must have given a pair
        // that was really compared.
        Assert.True(checkedPairs > 100);
    }
}
