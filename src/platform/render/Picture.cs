namespace Darkroom.Platform;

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
