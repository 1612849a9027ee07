using System.Diagnostics;
using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Bench;

/// <summary>
/// Navigation agents in a crowd: 200 and then 1000 agents on an open floor (the same number
/// per square metre), each walking to one random point after another and kept apart from
/// the others. A frame is the whole headless frame. The last line is the summary.
/// </summary>
public static class AgentBench
{
    private const int Warmup = 120, Frames = 600;
    private const float Dt = 1f / 60f;

    public static int Run(string[] args)
    {
        Log.ToConsole = false;
        var small = Crowd(200);
        var large = Crowd(1000);
        Console.WriteLine($"agents: n=200 frame_ms={small:0.000} n=1000 frame_ms={large:0.000} ratio={large / small:0.0}");
        return 0;
    }

    private static double Crowd(int count)
    {
        var engine = new Engine(new EngineOptions { Seed = 5 });
        var scene = new Scene("crowd");
        // Four square metres an agent.
        float side = MathF.Sqrt(count * 4f);
        var floor = scene.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(side + 2, 1, side + 2);
        var rng = new Random(5);
        Vector3 Anywhere() => new((float)(rng.NextDouble() - 0.5) * side, 0, (float)(rng.NextDouble() - 0.5) * side);
        var agents = new List<NavAgent>();
        for (int i = 0; i < count; i++)
        {
            var o = scene.CreateObject("Agent" + i);
            o.Transform.Position = Anywhere();
            var a = o.AddComponent<NavAgent>();
            a.speed = 2f;
            agents.Add(a);
        }
        engine.Scenes.Open(scene);
        foreach (var a in agents) a.SetDestination(Anywhere());
        var times = new double[Frames];
        for (int f = -Warmup; f < Frames; f++)
        {
            // A few agents a frame take a new goal, so paths are planned throughout.
            for (int k = 0; k < 2; k++) agents[rng.Next(count)].SetDestination(Anywhere());
            long t0 = Stopwatch.GetTimestamp();
            engine.Step(Dt);
            if (f >= 0) times[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        engine.Shutdown();
        Array.Sort(times);
        return times[Frames / 2];
    }
}
