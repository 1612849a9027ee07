/*
 * Holds a colour as four floats compared by value, with the mixing and scaling that code such as
 * LampFlicker uses to dim a bulb's emission.
 */
using System.Numerics;

namespace Darkroom.Platform;

/// <summary>An RGBA colour, components 0..1.</summary>
public record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color White = new(1, 1, 1), Black = new(0, 0, 0), Red = new(1, 0, 0), Green = new(0, 1, 0),
        Blue = new(0, 0, 1), Clear = new(0, 0, 0, 0), Gray = new(0.5f, 0.5f, 0.5f), Yellow = new(1, 0.92f, 0.016f);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Keeps the mix between a and b: t = 1.5 gives the same as t = 1.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    }

    public Vector4 ToVector4() => new(r, g, b, a);
    /// <summary>
    /// Scales alpha too and clamps nothing: White * 2 has 2 in all four components.
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a * k);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public Color WithAlpha(float alpha) => this with { a = alpha };
}
