using PColor = Darkroom.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Darkroom.Desktop.Render;

/// <summary>
/// The one conversion of the game's colours (0..1 a channel) to the window library's bytes:
/// clamped, then rounded to the nearest of the 256 steps (not a number: 0). The world, the UI
/// and the debug view all draw through it, so one colour is the same bytes wherever it shows.
/// </summary>
public static class ColorBytes
{
    public static RColor ToRaylib(PColor c) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));

    public static byte Byte(float v) => float.IsNaN(v) ? (byte)0 : (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
