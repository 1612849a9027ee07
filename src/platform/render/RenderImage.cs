namespace Darkroom.Platform;

/// <summary>A camera's image, handed to post effects.</summary>
public sealed class RenderImage
{
    public int Width { get; init; }
    public int Height { get; init; }
    /// <summary>Renderer-side handle.</summary>
    public object? Handle { get; init; }
}
