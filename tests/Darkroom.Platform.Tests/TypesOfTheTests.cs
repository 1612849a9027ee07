using System.Runtime.CompilerServices;
using Darkroom.Platform;

namespace Darkroom.Platform.Tests;

internal static class TypesOfTheTests
{
    /// <summary>Scene files of the tests name the tests' own components: they are registered before any test runs.</summary>
    [ModuleInitializer]
    internal static void Register() => TypeRegistry.AddAssembly(typeof(TypesOfTheTests).Assembly);
}
