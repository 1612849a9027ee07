/*
 * Finds out once, by dropping a sphere onto a box in a small throwaway scene, whether physics
 * contacts work, and keeps the answer for later callers.
 */
using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Game.Tests;

/// <summary>Whether sphere casts hit colliders in this build (tests that need contacts skip otherwise).</summary>
internal static class PhysicsProbe
{
    /// <summary>
    /// Null means not probed yet. A false result is kept as well.
    /// </summary>
    private static bool? _works;

    public static bool Works()
    {
        if (_works is bool known) return known;
        var engine = new Engine(new EngineOptions { Seed = 1 });
        try
        {
            engine.Scenes.Register("Probe", () =>
            {
                var s = new Scene("Probe");
                s.CreateObject("Box").AddComponent<BoxCollider>();
                return s;
            });
            engine.Scenes.Load("Probe");
            engine.Step(1f / 60f);
            // The cast starts at height 5 and reaches down to -5, passing the box.
            _works = Physics.SphereCast(new Vector3(0, 5, 0), 0.2f, -Vector3.UnitY, out _, 10f, Layers.Everything);
        }
        finally { engine.Shutdown(); }
        return _works.Value;
    }
}
