using System.Numerics;

namespace Darkroom.Platform.Tests;

/// <summary>Two storeys of tile map joined by a flight of stairs: what stands, walks and finds its way on them.</summary>
public sealed class StairsTests : IDisposable
{
    // Tile centres: x = 2 col, z = 2 (5 - row). The flight fills column 2, rows 2-3 of the ground
    // floor: its foot is the edge z = 3 (y 0), its head the edge z = 7 (y 3.2), where the upper
    // storey's landing (row 1) begins. Above the flight the upper storey leaves its floor out.
    private const string TwoStoreys = """
        { "tilemap": [
            { "name": "Ground", "height": 3,
              "legend": { "#": "wall", ".": "floor", "^": { "kind": "stairs", "direction": "north" } },
              "rows": [ "#####", "#...#", "#.^.#", "#.^.#", "#...#", "#####" ] },
            { "name": "Upper", "height": 3, "origin": [0, 3.2, 0],
              "legend": { "#": "wall", ".": "floor", "o": { "kind": "floor", "floor": false } },
              "rows": [ "#####", "#...#", "#.o.#", "#.o.#", "#...#", "#####" ] } ] }
        """;

    private readonly TempContent _content = new();
    private readonly Engine _engine = new(new EngineOptions { Seed = 1 });
    private readonly Scene _scene;

    public StairsTests()
    {
        var (scene, errors) = _content.Load("Stairs", TwoStoreys);
        Assert.Empty(errors);
        _scene = scene!;
    }

    public void Dispose()
    {
        _engine.Shutdown();
        _content.Dispose();
    }

    private void Open() => _engine.Scenes.Open(_scene);

    [Fact]
    public void A_flight_is_steps_to_see_and_an_even_slope_to_stand_on_under_an_open_stairwell()
    {
        var flight = _scene.FindObject("Ground")!.Children.Single(c => c.Name.StartsWith("Stairs"));
        var steps = flight.GetComponent<BoxBatch>()!.boxes;
        Assert.Equal(16, steps.Count);
        Assert.All(steps, b => Assert.True(b.Max.Y - b.Min.Y <= 3.2f + SceneFileLoader.SlabThickness + 1e-3f));
        Assert.Equal(3.2f, steps.Max(b => b.Max.Y), 3);

        Open();
        // Standing height rises evenly from the foot to the head of the flight.
        foreach (var (z, y) in new[] { (3.5f, 0.4f), (5f, 1.6f), (6.5f, 2.8f) })
        {
            Assert.True(Physics.Raycast(new Vector3(4, 5, z), -Vector3.UnitY, out var down, 10), $"z {z}");
            Assert.Equal(y, down.point.Y, 1);
        }
        // Over the flight there is no floor of the upper storey, but its ceiling closes the stairwell.
        Assert.True(Physics.Raycast(new Vector3(4, 4, 5), Vector3.UnitY, out var up, 10));
        Assert.Equal(6.2f, up.point.Y, 2);
        // Beside the flight the ground floor keeps its ceiling and the upper storey its floor.
        Assert.True(Physics.Raycast(new Vector3(2, 1, 5), Vector3.UnitY, out var beside, 10));
        Assert.Equal(3f, beside.point.Y, 2);
        Assert.True(Physics.Raycast(new Vector3(2, 5, 5), -Vector3.UnitY, out var upstairs, 10));
        Assert.Equal(3.2f, upstairs.point.Y, 2);
    }

    [Fact]
    public void The_mover_walks_up_to_the_landing_and_back_down_without_jolts()
    {
        var o = _scene.CreateObject("player");
        o.Layer = Layers.Player;
        o.Transform.Position = new Vector3(4, 0.05f, 2);
        var m = o.AddComponent<CharacterMover>();
        m.height = 1.8f; m.radius = 0.35f; m.center = new Vector3(0, 0.9f, 0);
        Open();

        float Walk(Vector3 v, int frames)
        {
            float biggest = 0;
            for (int i = 0; i < frames; i++)
            {
                float y = o.Transform.Position.Y;
                _engine.Step(1 / 60f);
                m.SimpleMove(v);
                biggest = MathF.Max(biggest, MathF.Abs(o.Transform.Position.Y - y));
            }
            return biggest;
        }

        float upJolt = Walk(new Vector3(0, 0, 2.5f), 150);
        Assert.InRange(o.Transform.Position.Z, 7.5f, 9f);
        Assert.Equal(3.2f, o.Transform.Position.Y, 1);
        Assert.True(m.isGrounded);
        float downJolt = Walk(new Vector3(0, 0, -4f), 90);
        Assert.InRange(o.Transform.Position.Z, 1f, 2.6f);
        Assert.InRange(o.Transform.Position.Y, -0.01f, 0.06f);
        Assert.True(m.isGrounded);
        // A step of a frame is a little slope, never the height of a stair at once.
        Assert.True(upJolt < 0.1f && downJolt < 0.15f, $"up {upJolt}, down {downJolt}");
    }

    /// <summary>The walkable floor on a flight is its slope, not a cell above it, so enemies walk on the stairs, not over them.</summary>
    [Fact]
    public void The_grid_lies_on_the_slope_of_a_flight()
    {
        Open();
        var grid = _scene.Service<NavWorld>().Grid;
        for (float z = 3.5f; z <= 6.5f; z += 0.5f)
        {
            int node = grid.NodeAt(new Vector3(4, (z - 3f) * 0.8f, z));
            Assert.True(node >= 0, $"no floor on the flight at z {z}");
            var at = grid.NodePosition(node);
            Assert.Equal((at.Z - 3f) * 0.8f, at.Y, 0.03f);
        }
    }

    [Fact]
    public void The_grid_stacks_the_storeys_and_an_agent_climbs_the_flight_to_a_point_upstairs()
    {
        var o = _scene.CreateObject("enemy");
        o.Transform.Position = new Vector3(2, 0, 2);
        var a = o.AddComponent<NavAgent>();
        a.speed = 3f;
        Open();
        var grid = _scene.Service<NavWorld>().Grid;
        // Under the landing and on it: two floors in one column, both of one walkable piece.
        int below = grid.NodeAt(new Vector3(6, 0, 8)), above = grid.NodeAt(new Vector3(6, 3.2f, 8));
        Assert.True(below >= 0 && above >= 0 && below != above);
        Assert.Equal(grid.IslandOf(below), grid.IslandOf(above));
        var corners = new List<Vector3>();
        Assert.True(grid.FindPath(new Vector3(2, 0, 2), new Vector3(6, 3.2f, 8), corners));
        Assert.Equal(3.2f, corners[^1].Y, 1);

        var goal = new Vector3(6, 3.2f, 8);
        Assert.True(a.SetDestination(goal));
        Assert.True(_engine.RunUntil(() => Vector3.Distance(o.Transform.Position, goal) < 0.3f, 900),
            $"stopped at {o.Transform.Position}");
        // And back to the room under the landing.
        var under = new Vector3(6, 0, 8);
        Assert.True(a.SetDestination(under));
        Assert.True(_engine.RunUntil(() => Vector3.Distance(o.Transform.Position, under) < 0.3f, 1200),
            $"stopped at {o.Transform.Position}");
    }
}
