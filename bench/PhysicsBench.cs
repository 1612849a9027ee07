/*
 * Times ray and sphere casts, physics steps, path searches and navigation bakes on one seeded
 * maze. Run opens the scene, does the casts inside a single engine frame through a FrameWork
 * component, then drives the physics world, the path grid and the bake directly. Casts and steps
 * are also timed on the Jitter2 tree and world underneath, to show what the layer above costs. One
 * random generator feeds maze, props, rays and paths in turn, so an added draw changes whatever is
 * drawn after it. BuildMaze and CellCentre also lay out the maze of AiBench.
 */
using System.Diagnostics;
using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Bench;

/// <summary>
/// Query, step, path and bake costs in a 60 m × 60 m maze of about 500 static boxes with 50 props,
/// single-threaded. The last line is the summary the reports quote.
/// </summary>
public static class PhysicsBench
{
    /// <summary>
    /// Size / Cell gives 24 cells a side. The callers, here and in AiBench, draw cells with a
    /// literal rng.Next(24), so a change to either value must be carried over to them.
    /// </summary>
    private const float Size = 60f, Cell = 2.5f, WallHeight = 3f;
    private const int RayCount = 100_000, PathCount = 2000, Rounds = 7;

    public static int Run(string[] args)
    {
        Log.ToConsole = false;
        var engine = new Engine(new EngineOptions { Seed = 7 });
        var scene = new Scene("maze");
        var rng = new Random(7);
        int boxes = BuildMaze(scene, rng);
        var props = new List<Rigidbody>();
        for (int i = 0; i < 50; i++)
        {
            var p = scene.CreateObject("prop" + i);
            // The shift of up to 0.5 m plus the prop's half width of 0.2 m stays well inside the
            // cell's 1.25 m half width, so no prop starts in a wall. Start heights cycle through
            // 0.5, 1.0 and 1.5 m.
            p.Transform.Position = CellCentre(rng.Next(24), rng.Next(24)) + new Vector3((float)rng.NextDouble() - 0.5f, 0.5f + i % 3 * 0.5f, (float)rng.NextDouble() - 0.5f);
            p.AddComponent<BoxCollider>().size = new Vector3(0.4f);
            props.Add(p.AddComponent<Rigidbody>());
        }
        var runner = scene.CreateObject("bench").AddComponent<FrameWork>();
        engine.Scenes.Open(scene);
        engine.Run(5);
        var world = scene.Service<PhysicsWorld>();
        var nav = scene.Service<NavWorld>();
        Console.WriteLine($"maze: {boxes} static boxes, {props.Count} props, {nav.Grid.NodeCount} walkable nodes");

        // Rays and sphere casts from corridor points, 30 m, masked (everything but the ignore-ray and player layers).
        int mask = Layers.DefaultRaycastMask & ~(1 << Layers.Player);
        // The length is a power of two, so the loops wrap with & 4095 instead of a division: index
        // 4096 reads entry 0 again.
        var origins = new Vector3[4096]; var dirs = new Vector3[4096];
        for (int i = 0; i < origins.Length; i++)
        {
            origins[i] = CellCentre(rng.Next(24), rng.Next(24)) + new Vector3(0, 1.5f, 0);
            float a = (float)(rng.NextDouble() * Math.Tau);
            // The horizontal part has length 1 and the slope is added on top, so these vectors are
            // slightly longer than 1; Raw and RawSweep normalise them before use.
            dirs[i] = new Vector3(MathF.Cos(a), (float)(rng.NextDouble() * 0.2 - 0.1), MathF.Sin(a));
        }
        long allocated = 0;
        double rays = 0, spheres = 0, raw = 0, rawSpheres = 0;
        int hits = 0;
        // The queries run inside a frame, the way the game calls them.
        runner.Work = () =>
        {
            // Best of several rounds: the machine is shared, a round may be slowed by others.
            for (int w = 0; w < 20000; w++) Physics.Raycast(origins[w & 4095], dirs[w & 4095], out _, 30f, mask);
            for (int w = 0; w < 5000; w++) Physics.SphereCast(origins[w & 4095], 0.3f, dirs[w & 4095], out _, 30f, mask);
            var tree = world.World.DynamicTree;
            // RawPre reads this static field, so it must be set before the first bare cast. The
            // two filter delegates are made once here, which keeps their creation out of the timed
            // loops.
            RawMask = mask;
            Jitter2.Collision.DynamicTree.RayCastFilterPre pre = RawPre;
            Jitter2.Collision.DynamicTree.SweepCastFilterPre sweepPre = RawPre;
            for (int w = 0; w < 20000; w++) Raw(tree, origins[w & 4095], dirs[w & 4095], pre);
            var sw = new Stopwatch();
            for (int round = 0; round < Rounds; round++)
            {
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                // Hits add up over all the rounds. No physics step runs in between, so each round
                // casts the same rays into the same world, and the division by Rounds at the end
                // gives the count for one round.
                for (int i = 0; i < RayCount; i++) if (Physics.Raycast(origins[i & 4095], dirs[i & 4095], out _, 30f, mask)) hits++;
                // The fastest round wins, as a rate: 100,000 rays in 0.05 s would be 2,000,000 per
                // second.
                rays = Math.Max(rays, RayCount / sw.Elapsed.TotalSeconds);
                sw.Restart();
                for (int i = 0; i < RayCount / 4; i++) Physics.SphereCast(origins[i & 4095], 0.3f, dirs[i & 4095], out _, 30f, mask);
                spheres = Math.Max(spheres, RayCount / 4 / sw.Elapsed.TotalSeconds);
                // Read before the bare casts start, so only Physics.Raycast and Physics.SphereCast
                // count towards the allocated bytes.
                allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
                sw.Restart();
                for (int i = 0; i < RayCount; i++) Raw(tree, origins[i & 4095], dirs[i & 4095], pre);
                raw = Math.Max(raw, RayCount / sw.Elapsed.TotalSeconds);
                sw.Restart();
                for (int i = 0; i < RayCount / 4; i++) RawSweep(tree, origins[i & 4095], dirs[i & 4095], sweepPre);
                rawSpheres = Math.Max(rawSpheres, RayCount / 4 / sw.Elapsed.TotalSeconds);
            }
            hits /= Rounds;
        };
        // This one frame runs the whole query job, warm-up and all rounds included; clearing Work
        // afterwards keeps any later frame from repeating it.
        engine.Step(1 / 60f);
        runner.Work = null;

        // Steps with every prop awake (sleeping switched off), resting and sliding on the floor.
        world.World.AllowDeactivation = false;
        foreach (var p in props) p.velocity = new Vector3(0.3f, 0, 0.2f);
        // These untimed steps let the props land and warm the code up before the measured rounds.
        for (int i = 0; i < 60; i++) world.Step(PhysicsWorld.FixedStep);
        int awake = props.Count(p => !p.IsSleeping);
        double stepMs = double.MaxValue, rawStepMs = double.MaxValue;
        var st = new Stopwatch();
        long stepAlloc = 0;
        for (int round = 0; round < Rounds; round++)
        {
            long s0 = GC.GetAllocatedBytesForCurrentThread();
            st.Restart();
            for (int i = 0; i < 120; i++) world.Step(PhysicsWorld.FixedStep);
            stepMs = Math.Min(stepMs, st.Elapsed.TotalMilliseconds / 120);
            stepAlloc += GC.GetAllocatedBytesForCurrentThread() - s0;
            st.Restart();
            // The bare engine advances the same world that the wrapper has just stepped, so the
            // two alternate over similar states. Passing false keeps Jitter2 on the calling
            // thread.
            for (int i = 0; i < 120; i++) world.World.Step(PhysicsWorld.FixedStep, false);
            rawStepMs = Math.Min(rawStepMs, st.Elapsed.TotalMilliseconds / 120);
        }
        allocated += stepAlloc;
        // Must be taken before the path searches add their share: at this point the total holds
        // queries and steps only.
        long queryAlloc = allocated - stepAlloc;

        // Paths between random walkable points.
        var grid = nav.Grid;
        var corners = new List<Vector3>(64);
        var times = new double[PathCount];
        // Warm-up searches, run before the allocation counter is read. The corners list is shared
        // by all searches, so its early growth is not charged to the measured ones.
        for (int i = 0; i < 200; i++) grid.FindPath(RandomCell(rng), RandomCell(rng), corners);
        long p0 = GC.GetAllocatedBytesForCurrentThread();
        long pathAlloc;
        // Each pair is searched three times and its best time kept, so a pause of the shared machine
        // does not pass for a slow search.
        for (int i = 0; i < PathCount; i++)
        {
            var a = RandomCell(rng); var b = RandomCell(rng);
            times[i] = double.MaxValue;
            for (int k = 0; k < 3; k++)
            {
                long t0 = Stopwatch.GetTimestamp();
                grid.FindPath(a, b, corners);
                times[i] = Math.Min(times[i], Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        }
        // Covers all three searches of each pair, 6000 in total, not just the ones whose time was
        // kept.
        pathAlloc = GC.GetAllocatedBytesForCurrentThread() - p0;
        allocated += pathAlloc;
        Array.Sort(times);

        if (args.Contains("--explore"))
        {
            // Splits a path search into its two parts: t3 times finding the grid nodes nearest to
            // both ends, t2 the jump search between them. Neither enters the summary line.
            var t2 = new double[PathCount]; var t3 = new double[PathCount];
            for (int i = 0; i < PathCount; i++)
            {
                var a = RandomCell(rng); var b = RandomCell(rng);
                long t0 = Stopwatch.GetTimestamp();
                // The goal lookup is given the island of the start node, so the start has to be
                // found first.
                int s0n = grid.Nearest(a, 16); int g0n = grid.Nearest(b, 64, grid.Island[s0n]);
                t3[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                t0 = Stopwatch.GetTimestamp();
                grid.JumpSearch(s0n, g0n);
                t2[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            Array.Sort(t2); Array.Sort(t3);
            Console.WriteLine($"  jump search median {t2[PathCount / 2]:0.000} ms p99 {t2[PathCount * 99 / 100]:0.000}, nearest median {t3[PathCount / 2]:0.000} ms");
        }
        // Bakes.
        var bakes = new double[5];
        // Each bake replaces the last reading, so it is stored at once; after sorting, bakes[2] is
        // the median of the five.
        for (int i = 0; i < bakes.Length; i++) { nav.Bake(); bakes[i] = nav.BakeMilliseconds; }
        Array.Sort(bakes);

        // The last figure is the relative speed against the bare tree: 1.5 million against 2
        // million rays per second prints -25%.
        Console.WriteLine($"rays: {rays:0} per s through Physics.Raycast ({hits * 100.0 / RayCount:0}% hit), {raw:0} per s on the bare tree ({(rays / raw - 1) * 100:+0;-0}%)");
        Console.WriteLine($"sphere casts: {spheres:0} per s ({rawSpheres:0} on the bare tree); step: {stepMs:0.000} ms with {awake} props awake ({rawStepMs:0.000} ms for the bare engine step)");
        // On the sorted times, index 1000 is the median and index 1980 the 99th percentile of the
        // 2000 pairs.
        Console.WriteLine($"paths: median {times[PathCount / 2]:0.000} ms, p99 {times[PathCount * 99 / 100]:0.000} ms, max {times[^1]:0.000} ms; bake {bakes[2]:0.0} ms");
        Console.WriteLine($"allocated: {queryAlloc} bytes in queries, {stepAlloc} in steps, {pathAlloc} in path searches");
        Console.WriteLine($"physics: rays_per_s={rays:0} spheres_per_s={spheres:0} step_ms={stepMs:0.000} path_median_ms={times[PathCount / 2]:0.000} path_p99_ms={times[PathCount * 99 / 100]:0.000} bake_ms={bakes[2]:0.0} alloc_bytes={allocated} raw_rays_per_s={raw:0} raw_spheres_per_s={rawSpheres:0}");
        engine.Shutdown();
        return 0;
    }

    /// <summary>
    /// Maps a cell index to world space with the maze centred on the origin: cell 0 lies at -28.75,
    /// cell 23 at 28.75. Height is 0, the top of the floor.
    /// </summary>
    internal static Vector3 CellCentre(int x, int z) => new(-Size / 2 + (x + 0.5f) * Cell, 0, -Size / 2 + (z + 0.5f) * Cell);

    /// <summary>
    /// A point at most 0.5 m from a cell centre on either axis, so it keeps clear of the walls 1.25
    /// m away.
    /// </summary>
    private static Vector3 RandomCell(Random rng) =>
        CellCentre(rng.Next(24), rng.Next(24)) + new Vector3((float)rng.NextDouble() - 0.5f, 0, (float)rng.NextDouble() - 0.5f);

    /// <summary>A floor, four outer walls and the walls of a random maze of 2.5 m cells (one spanning tree).</summary>
    internal static int BuildMaze(Scene scene, Random rng)
    {
        int n = (int)(Size / Cell);
        var floor = scene.CreateObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(Size, 1, Size);
        // Starts at 1 for the floor. With 24 cells a side there are 1104 inner edges, of which the
        // tree opens 575; the 529 left, four outer walls and the floor make 534, whatever the
        // seed.
        int count = 1;
        void Wall(Vector3 c, Vector3 s) { var o = scene.CreateObject("wall"); o.Transform.Position = c; o.AddComponent<BoxCollider>().size = s; count++; }
        Wall(new Vector3(0, WallHeight / 2, Size / 2), new Vector3(Size, WallHeight, 0.2f));
        Wall(new Vector3(0, WallHeight / 2, -Size / 2), new Vector3(Size, WallHeight, 0.2f));
        Wall(new Vector3(Size / 2, WallHeight / 2, 0), new Vector3(0.2f, WallHeight, Size));
        Wall(new Vector3(-Size / 2, WallHeight / 2, 0), new Vector3(0.2f, WallHeight, Size));
        // Walls east of (x, z) and north of (x, z); carve a spanning tree by a depth-first walk.
        var east = new bool[n, n]; var north = new bool[n, n]; var seen = new bool[n, n];
        // Every inner wall starts standing. The last column and row get none, because the outer
        // walls already close them.
        for (int x = 0; x < n; x++) for (int z = 0; z < n; z++) { east[x, z] = x < n - 1; north[x, z] = z < n - 1; }
        var stack = new Stack<(int, int)>();
        stack.Push((0, 0)); seen[0, 0] = true;
        while (stack.Count > 0)
        {
            // The cell stays on the stack until it has no unseen neighbour, so the walk can come
            // back and branch from it. Each cell is pushed once, which ends the loop with all
            // cells connected.
            var (x, z) = stack.Peek();
            var options = new List<(int, int)>();
            if (x > 0 && !seen[x - 1, z]) options.Add((x - 1, z));
            if (x < n - 1 && !seen[x + 1, z]) options.Add((x + 1, z));
            if (z > 0 && !seen[x, z - 1]) options.Add((x, z - 1));
            if (z < n - 1 && !seen[x, z + 1]) options.Add((x, z + 1));
            if (options.Count == 0) { stack.Pop(); continue; }
            var (nx, nz) = options[rng.Next(options.Count)];
            // A wall belongs to the cell with the lower index: a move from (5, 3) to (4, 3) clears
            // east[4, 3].
            if (nx != x) east[Math.Min(x, nx), z] = false; else north[x, Math.Min(z, nz)] = false;
            seen[nx, nz] = true;
            stack.Push((nx, nz));
        }
        for (int x = 0; x < n; x++)
            for (int z = 0; z < n; z++)
            {
                var c = CellCentre(x, z);
                // The extra 0.2 m, one wall thickness, makes neighbouring walls overlap at the
                // corners instead of leaving a notch.
                if (east[x, z]) Wall(c + new Vector3(Cell / 2, WallHeight / 2, 0), new Vector3(0.2f, WallHeight, Cell + 0.2f));
                if (north[x, z]) Wall(c + new Vector3(0, WallHeight / 2, Cell / 2), new Vector3(Cell + 0.2f, WallHeight, 0.2f));
            }
        return count;
    }

    // The same rays on the rigid-body engine's tree with a bare filter, for comparison.
    private static int RawMask;
    /// <summary>
    /// Accepts shapes whose body carries a tag, and tests bit 0 of the mask for all of them alike;
    /// no layer is looked up per shape.
    /// </summary>
    private static bool RawPre(Jitter2.Collision.IDynamicTreeProxy p) => p is Jitter2.Collision.Shapes.RigidBodyShape { RigidBody.Tag: not null } && (RawMask & 1) != 0;

    private static bool Raw(Jitter2.Collision.DynamicTree tree, Vector3 o, Vector3 d, Jitter2.Collision.DynamicTree.RayCastFilterPre pre)
    {
        // The limit of 30 counts multiples of the direction, so only a unit vector makes it 30 m.
        var dn = Vector3.Normalize(d);
        return tree.RayCast(new Jitter2.LinearMath.JVector(o.X, o.Y, o.Z), new Jitter2.LinearMath.JVector(dn.X, dn.Y, dn.Z), 30f, pre, null, out _, out _, out _);
    }

    private static bool RawSweep(Jitter2.Collision.DynamicTree tree, Vector3 o, Vector3 d, Jitter2.Collision.DynamicTree.SweepCastFilterPre pre)
    {
        var dn = Vector3.Normalize(d);
        var jo = new Jitter2.LinearMath.JVector(o.X, o.Y, o.Z); var jd = new Jitter2.LinearMath.JVector(dn.X, dn.Y, dn.Z);
        return tree.SweepCastSphere(0.3f, in jo, in jd, 30f, pre, null, out _, out _, out _, out _, out _);
    }

    /// <summary>Runs the benchmark's work inside a frame, like a game component.</summary>
    private sealed class FrameWork : Component
    {
        public Action? Work;
        /// <summary>
        /// With no Work set the frame does nothing, as in the five frames run before the queries
        /// are ready.
        /// </summary>
        protected internal override void OnFrame() => Work?.Invoke();
    }
}
