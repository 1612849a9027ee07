using System.Numerics;
using Darkroom.Desktop.Render;

namespace Darkroom.Desktop.Tests;

/// <summary>Draws the flashlight cannot reach are shaded without it, so the test must never miss one it reaches.</summary>
public class SpotConeTests
{
    // A flashlight at the origin looking along +Z, 30° half angle, 10 m reach.
    public static TheoryData<string, Vector3, float, bool> Spheres => new()
    {
        { "on the axis", new(0, 0, 5), 0.1f, true },
        { "around the apex", Vector3.Zero, 0.5f, true },
        { "just inside the side", new(2.7f, 0, 5), 0.1f, true },
        { "outside the side, touching it", new(3.2f, 0, 5), 0.4f, true },
        { "well outside the side", new(5f, 0, 5), 0.5f, false },
        { "beyond the reach", new(0, 0, 11), 0.5f, false },
        { "straddling the reach", new(0, 0, 10.3f), 0.5f, true },
        { "behind the light", new(0, 0, -3), 0.5f, false },
        { "a big room around the light", new(0, 0, -2), 6f, true },
    };

    [Theory]
    [MemberData(nameof(Spheres))]
    public void The_cone_test_finds_every_sphere_the_light_reaches(string where, Vector3 center, float radius, bool touches)
    {
        float half = 30f * MathF.PI / 180f;
        Assert.True(touches == Renderer.ConeTouchesSphere(Vector3.Zero, Vector3.UnitZ, MathF.Sin(half), MathF.Cos(half), 10f, center, radius), where);
    }
}
