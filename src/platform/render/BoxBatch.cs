namespace Darkroom.Platform;

/// <summary>
/// Static axis-aligned boxes of one material, drawn merged with the rest of the static geometry
/// (a tile map's walls, floors or ceilings of one chunk).
/// </summary>
public sealed class BoxBatch : Component
{
    [AssetName(AssetKind.Material)] public string material = "default";
    public Color tint = Color.White;
    /// <summary>The boxes, in the object's space.</summary>
    public List<Bounds> boxes = new();
}
