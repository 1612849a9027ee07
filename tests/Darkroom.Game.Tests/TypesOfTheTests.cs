using System.Runtime.CompilerServices;
using Darkroom.Platform;

namespace Darkroom.Game.Tests;

internal static class TypesOfTheTests
{
    /// <summary>Scene files name the game's components and the tests' own: both are registered before any test runs.</summary>
    [ModuleInitializer]
    internal static void Register()
    {
        TypeRegistry.AddAssembly(typeof(GameControll).Assembly);
        TypeRegistry.AddAssembly(typeof(TypesOfTheTests).Assembly);
    }
}
