/*
 * Runs the benchmark named by the first argument and passes it the rest; its return value becomes
 * the exit code. The game's assembly is registered first, ahead of any scene.
 */
using Darkroom.Bench;

// Benchmarks of the engine layer: `dotnet run -c Release --project bench -- <what>`.
Darkroom.Platform.TypeRegistry.AddAssembly(typeof(Darkroom.Game.GameControll).Assembly);
var what = args.Length > 0 ? args[0] : "";
switch (what)
{
    case "physics":
        return PhysicsBench.Run(args.Skip(1).ToArray());
    case "ai":
        return AiBench.Run(args.Skip(1).ToArray());
    case "agents":
        return AgentBench.Run(args.Skip(1).ToArray());
    case "autoplay":
        return AutoplayBench.Run(args.Skip(1).ToArray());
    case "tiles":
        return TileMapBench.Run(args.Skip(1).ToArray());
    // No argument counts as asking for help and exits with 0; an unknown name exits with 2.
    default:
        Console.WriteLine("usage: dotnet run -c Release --project bench -- physics|ai|agents|tiles|autoplay");
        return what.Length == 0 ? 0 : 2;
}
