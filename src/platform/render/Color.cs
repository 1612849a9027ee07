using System.Numerics;

namespace Darkroom.Platform;

/// <summary>An RGBA colour, components 0..1.</summary>
public record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color White = new(1, 1, 1), Black = new(0, 0, 0), Red = new(1, 0, 0), Green = new(0, 1, 0),
        Blue = new(0, 0, 1), Clear = new(0, 0, 0, 0), Gray = new(0.5f, 0.5f, 0.5f), Yellow = new(1, 0.92f, 0.016f);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    }

    public Vector4 ToVector4() => new(r, g, b, a);
    public static Color operator *(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a * k);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public Color WithAlpha(float alpha) => this with { a = alpha };
}

/// <summary>A picture in memory (RGBA8): textures, sprites and page pictures are made by code.</summary>
public sealed class Picture : IAsset
{
    public Picture(string name, int width, int height)
    {
        AssetName = name; Width = width; Height = height;
        Pixels = new byte[width * height * 4];
    }
    public string AssetName { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Rows from top to bottom, 4 bytes per pixel.</summary>
    public byte[] Pixels { get; }
    /// <summary>Bumped when the pixels change so the renderer uploads them again.</summary>
    public int Version { get; set; }

    public void Set(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = (byte)(Math.Clamp(c.r, 0, 1) * 255); Pixels[i + 1] = (byte)(Math.Clamp(c.g, 0, 1) * 255);
        Pixels[i + 2] = (byte)(Math.Clamp(c.b, 0, 1) * 255); Pixels[i + 3] = (byte)(Math.Clamp(c.a, 0, 1) * 255);
    }
}
