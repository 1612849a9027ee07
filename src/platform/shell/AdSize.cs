namespace Darkroom.Platform;

/// <summary>The size of a banner in canvas units.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner.</summary>
    public static readonly AdSize Banner = new(468, 60);
}
