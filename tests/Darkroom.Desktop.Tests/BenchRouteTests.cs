using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Desktop.Tests;

/// <summary>The bench's route through a level: the waypoints in the order a walker reaches them.</summary>
public class BenchRouteTests
{
    private static void Box(Scene scene, string name, Vector3 at, Vector3 size)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().size = size;
    }

    [Fact]
    public void The_next_waypoint_is_the_nearest_to_walk_to_and_those_out_of_reach_are_left_out()
    {
        var engine = new Engine(new EngineOptions { Seed = 1 });
        try
        {
            var scene = new Scene("route");
            Box(scene, "floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            // A wall along z = 0 from the west edge to x = 6: the way north is round its end.
            Box(scene, "wall", new Vector3(-2, 1.5f, 0), new Vector3(16, 3, 0.2f));
            // A closed pen around (-6, 7).
            Box(scene, "penS", new Vector3(-6, 1.5f, 5), new Vector3(4, 3, 0.2f));
            Box(scene, "penN", new Vector3(-6, 1.5f, 9), new Vector3(4, 3, 0.2f));
            Box(scene, "penW", new Vector3(-8, 1.5f, 7), new Vector3(0.2f, 3, 4));
            Box(scene, "penE", new Vector3(-4, 1.5f, 7), new Vector3(0.2f, 3, 4));
            var player = scene.CreateObject("Player");
            player.Tag = "Player";
            player.Transform.Position = new Vector3(-6, 0.9f, -2);
            player.AddComponent<CharacterMover>();
            var route = scene.CreateObject("WayPoints");
            route.AddComponent<Darkroom.Game.WayPoints>();
            foreach (var (name, at) in new[] { ("Behind", new Vector3(-6, 0, 2)), ("Along", new Vector3(3, 0, -3)), ("Pen", new Vector3(-6, 0, 7)) })
                scene.CreateObject(name, route).Transform.Position = at;
            engine.Scenes.Open(scene);

            var grid = BenchRun.WalkGrid(scene)!;
            var legs = BenchRun.Route(scene, grid, out int unreachable);

            // Behind the wall is 4 m away in a straight line but some 26 m of walking; Along is 9 m either way.
            Assert.Equal(new[] { "WayPoints/Along", "WayPoints/Behind" }, legs.Select(l => l.Target));
            Assert.InRange(legs[0].Length, 9f, 10.5f);
            Assert.InRange(legs[1].Length, 15f, 21f);
            Assert.Equal(1, unreachable);
        }
        finally { engine.Shutdown(); }
    }
}
