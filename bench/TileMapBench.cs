/*
 * Writes a generated tile map into a temporary content folder, then loads, opens and steps it with
 * a new engine in each round. Every phase keeps its own fastest time, and the folder is removed at
 * the end, also after a failure.
 */
using System.Diagnostics;
using System.Text;
using Darkroom.Platform;

namespace Darkroom.Bench;

/// <summary>
/// The largest tile map a scene may have: 128 × 128 tiles laid out as a checkerboard of walls and
/// floors of two materials, the worst case for merging. Reads, builds and opens it (the walkable
/// grid is baked on opening), then steps headless frames. Best of a few rounds; the last line is
/// the summary the reports quote.
/// </summary>
public static class TileMapBench
{
    private const int Rounds = 5, Frames = 120;

    public static int Run(string[] args)
    {
        Log.ToConsole = false;
        // The process id keeps benchmarks running at the same time out of each other's folder.
        var root = Path.Combine(Path.GetTempPath(), "darkroom-tiles-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        // The folder must last until the report is printed: each round reads the scene file again,
        // and its size is taken after the loop.
        try
        {
            var file = Path.Combine(root, "scenes", "Largest.scene.json");
            File.WriteAllText(file, Largest());
            File.WriteAllText(Path.Combine(root, "index.json"), """{ "startScene": "Largest", "scenes": { "Largest": "scenes/Largest.scene.json" } }""");
            double build = double.MaxValue, open = double.MaxValue, frame = double.MaxValue;
            int objects = 0, colliders = 0, boxes = 0;
            for (int round = 0; round < Rounds; round++)
            {
                var engine = new Engine(new EngineOptions { Seed = 1, ContentRoot = root });
                var watch = Stopwatch.StartNew();
                var loader = new SceneFileLoader(root);
                var scene = loader.Load(file, "Largest") ?? throw new InvalidOperationException(string.Join("\n", loader.Errors));
                build = Math.Min(build, watch.Elapsed.TotalMilliseconds);
                watch.Restart();
                engine.Scenes.Open(scene);
                // The first step is timed as part of opening, so work left to the first frame does
                // not end up in the frame time.
                engine.Step(1f / 60f);
                open = Math.Min(open, watch.Elapsed.TotalMilliseconds);
                watch.Restart();
                engine.Run(Frames);
                frame = Math.Min(frame, watch.Elapsed.TotalMilliseconds / Frames);
                // Counted before shutdown and outside the timed spans. Each round loads the same
                // file, so the last round's counts stand for all.
                objects = scene.AllObjects().Count();
                colliders = scene.FindAll<BoxBatchCollider>().Count;
                boxes = scene.FindAll<BoxBatchCollider>().Sum(c => c.boxes.Count);
                engine.Shutdown();
            }
            Console.WriteLine($"largest tile map: {SceneFileLoader.MaxTileMapSide}x{SceneFileLoader.MaxTileMapSide} checkerboard, {new FileInfo(file).Length / 1024} kB; {objects} objects, {colliders} colliders holding {boxes} boxes");
            // load_ms adds the best build and the best open, which may come from different rounds.
            Console.WriteLine($"tiles: build_ms={build:0} open_ms={open:0} load_ms={build + open:0} frame_ms={frame:0.00}");
            return 0;
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    private static string Largest()
    {
        int side = SceneFileLoader.MaxTileMapSide;
        var rows = new StringBuilder();
        for (int r = 0; r < side; r++)
        {
            // The comma goes in front of each row but the first, so the JSON array has no trailing
            // one.
            rows.Append(r == 0 ? "\n    \"" : ",\n    \"");
            // Tiles with an even r + c are walls, so no two tiles of one kind share an edge and
            // could merge. Row 0 begins "#.#w#.#.#w": column 3 gives 3 % 3 = 0 and so wood, column
            // 1 plain floor.
            for (int c = 0; c < side; c++) rows.Append((r + c) % 2 == 0 ? '#' : (r * 7 + c) % 3 == 0 ? 'w' : '.');
            rows.Append('"');
        }
        // With two dollar signs only {{rows}} is filled in; single braces stay as JSON.
        return $$"""
            { "materials": { "floor": { "texture": "concrete" }, "wall": { "texture": "plaster" }, "ceiling": {}, "wood": { "texture": "wood" } },
              "tilemap": { "legend": { "#": "wall", ".": "floor", "w": { "kind": "floor", "floorMaterial": "wood" } }, "rows": [{{rows}} ] } }
            """;
    }
}
