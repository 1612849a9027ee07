using System.Diagnostics;
using System.Numerics;
using Darkroom.Game;
using Darkroom.Platform;

namespace Darkroom.Bench;

/// <summary>
/// The enemies' logic frame: 100 enemies in the 60 m maze patrolling, chasing and searching a
/// player who walks from room to room, then the enemies of Level1 itself. A frame is the whole
/// headless frame (enemy steps and sight rays, agents, physics, timed tasks). The last line is
/// the summary the reports quote.
/// </summary>
public static class AiBench
{
    private const int Enemies = 100, Warmup = 600, Frames = 3600;
    private const float Dt = 1f / 60f;
    private static bool Explore;

    public static int Run(string[] args)
    {
        Log.ToConsole = false;
        Explore = args.Contains("--explore");
        if (Explore)
        {
            // Where the frame's cost and allocations come from: the maze with no enemies, and with enemies that see nothing.
            var none = Maze(0, 25f);
            var blind = Maze(Enemies, 0f);
            Console.WriteLine($"  no enemies: frame_ms={none.Median:0.000} alloc_bytes={none.Alloc}; blind enemies: frame_ms={blind.Median:0.000} alloc_bytes={blind.Alloc}");
        }
        var maze = Maze(Enemies, 25f);
        var level = Level1();
        Console.WriteLine($"level1: enemies={level.Enemies} frame_ms={level.Median:0.000} p99_ms={level.P99:0.000} enemies_ms={level.EnemiesMs:0.000} alloc_bytes={level.Alloc}");
        Console.WriteLine($"  maze behaviours per frame: chasing {maze.Chasing:0.0}, searching {maze.Searching:0.0}, patrolling {maze.Patrolling:0.0}; rays cast {maze.RaysPerFrame:0.0} a frame");
        Console.WriteLine($"ai: enemies={Enemies} frame_ms={maze.Median:0.000} p99_ms={maze.P99:0.000} sight_tests_per_s={maze.SightPerSecond:0} alloc_bytes={maze.Alloc}");
        return 0;
    }

    private sealed record MazeResult(double Median, double P99, double SightPerSecond, long Alloc, double Chasing, double Searching, double Patrolling, double RaysPerFrame);
    private sealed record LevelResult(int Enemies, double Median, double P99, double EnemiesMs, long Alloc);

    private static MazeResult Maze(int count, float sight)
    {
        var engine = new Engine(new EngineOptions { Seed = 7 });
        var scene = new Scene("ai maze");
        var rng = new Random(7);
        PhysicsBench.BuildMaze(scene, rng);

        var route = scene.CreateObject("WayPoints");
        route.AddComponent<WayPoints>();
        for (int i = 0; i < 60; i++)
            scene.CreateObject("W" + i, route).Transform.Position = PhysicsBench.CellCentre(rng.Next(24), rng.Next(24));

        var playerObject = scene.CreateObject("Player");
        playerObject.Tag = "Player";
        playerObject.Layer = Layers.Player;
        playerObject.Transform.Position = PhysicsBench.CellCentre(12, 12) + new Vector3(0, 0.9f, 0);
        var mover = playerObject.AddComponent<CharacterMover>();
        mover.height = 1.8f;
        mover.radius = 0.35f;
        var player = playerObject.AddComponent<PlayerController>();
        player.locked = true;
        playerObject.AddComponent<Wanderer>().Seed = 3;

        var enemies = new List<Enemy>();
        for (int i = 0; i < count; i++)
        {
            var o = scene.CreateObject("Enemy" + i);
            o.Transform.Position = PhysicsBench.CellCentre(rng.Next(24), rng.Next(24));
            var e = EnemyParts.Fit(o.AddComponent<Enemy>());
            e.seeDistance = sight;
            e.enemyFOV = new Vector2(0, 80);
            e.lostTime = 4f;
            e.patrolTime = 3f;
            e.walkSpeed = 2f;
            // Never close enough to catch: the hunt goes on for the whole run.
            e.killDistance = 0f;
            e.playerLookSpeed = 200f;
            enemies.Add(e);
        }
        engine.Scenes.Open(scene);
        engine.Run(Warmup, Dt);

        if (Explore && enemies.Count > 0)
        {
            var e = enemies[0];
            long Bytes(Action a) { long b0 = GC.GetAllocatedBytesForCurrentThread(); for (int i = 0; i < 1000; i++) a(); return (GC.GetAllocatedBytesForCurrentThread() - b0) / 1000; }
            Console.WriteLine($"  bytes a call: SetDestination(own) {Bytes(() => e.agent!.SetDestination(e.Transform.Position))}, SetDestination(player) {Bytes(() => e.agent!.SetDestination(player.Transform.Position))}, "
                + $"sight {Bytes(() => e.PlayerRaycast())}, fov {Bytes(() => e.PlayerFOV())}, animator {Bytes(() => e.animator!.SetFloat("MoveSpeed", 0.5f, 0.2f, Dt))}, wait {Bytes(() => e.WaitPatrolTime())}");
        }
        var times = new double[Frames];
        double chasing = 0, searching = 0, patrolling = 0, rays = 0;
        long alloc = 0;
        for (int f = 0; f < Frames; f++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            engine.Step(Dt);
            times[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            alloc += GC.GetAllocatedBytesForCurrentThread() - a0;
            foreach (var e in enemies)
            {
                if (e.seePlayer) chasing++;
                else if (e.searchPlayer) searching++;
                else patrolling++;
                // The ray is cast when the angle test passes (counted outside the timed frame).
                if (e.PlayerFOV()) rays++;
            }
        }
        double total = times.Sum();
        Array.Sort(times);
        engine.Shutdown();
        return new MazeResult(times[Frames / 2], times[Frames * 99 / 100], count * Frames / (total / 1000.0), alloc / Frames,
            chasing / Frames, searching / Frames, patrolling / Frames, rays / Frames);
    }

    /// <summary>Level1 on normal with all its enemies, the player standing in the corridor; the same frames again with the enemies switched off.</summary>
    private static LevelResult Level1()
    {
        var engine = new Engine(new EngineOptions { Seed = 7 });
        var errors = new List<string>();
        engine.Scenes.Source = new SceneFileSource(ContentIndex.Read(ContentPaths.DefaultRoot(), errors));
        engine.Prefs.SetInt("EnemyMode", 1);
        engine.Prefs.SetInt("GameDifficulty", 1);
        if (!engine.Scenes.Load("Level1")) throw new InvalidOperationException("Level1 does not load: " + string.Join("; ", errors));
        engine.Step(Dt);
        var gc = engine.ActiveScene!.Find<GameControll>()!;
        gc.SkipCutscene();
        engine.Run(90, Dt);
        var hidden = gc.player!;
        // Out of every enemy's sight in the hideout, so they keep walking their rounds.
        hidden.Transform.Position = new Vector3(33, 0.9f, 5);
        engine.Run(Warmup, Dt);
        int count = gc.enemy.Count;

        var (median, p99, alloc) = Measure(engine);
        foreach (var e in gc.enemy) e.Object.SetActive(false);
        engine.Run(60, Dt);
        var (without, _, _) = Measure(engine);
        engine.Shutdown();
        return new LevelResult(count, median, p99, median - without, alloc);
    }

    private static (double median, double p99, long alloc) Measure(Engine engine)
    {
        var times = new double[Frames];
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < Frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            engine.Step(Dt);
            times[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long alloc = (GC.GetAllocatedBytesForCurrentThread() - a0) / Frames;
        Array.Sort(times);
        return (times[Frames / 2], times[Frames * 99 / 100], alloc);
    }

    /// <summary>
    /// Walks the player to one random corridor point after another at walking pace, and every
    /// few seconds makes a noise that calls every enemy to where the player stands.
    /// </summary>
    private sealed class Wanderer : Component
    {
        public int Seed;
        public float NoiseEvery = 20f;
        private float _sinceNoise;
        private Random _rng = null!;
        private readonly List<Vector3> _path = new();
        private int _next;

        protected internal override void OnCreate() => _rng = new Random(Seed);

        protected internal override void OnFrame()
        {
            var t = Transform;
            _sinceNoise += Time.DeltaTime;
            if (NoiseEvery > 0 && _sinceNoise >= NoiseEvery)
            {
                _sinceNoise = 0;
                foreach (var e in Scene!.FindAll<Enemy>()) e.CallEnemy(t.Position);
            }
            if (_next >= _path.Count)
            {
                var grid = Scene!.Service<NavWorld>().Grid;
                grid.FindPath(t.Position, PhysicsBench.CellCentre(_rng.Next(24), _rng.Next(24)), _path);
                _next = 1;
                return;
            }
            var goal = _path[_next] + new Vector3(0, 0.9f, 0);
            var to = goal - t.Position;
            to.Y = 0;
            float step = 2.6f * Time.DeltaTime;
            if (to.Length() <= step) { t.Position = goal; _next++; }
            else t.Position += Vector3.Normalize(to) * step;
        }
    }
}
