namespace Darkroom.Platform;

/// <summary>Draws a procedural mesh with a material.</summary>
public sealed class MeshRenderer : Component
{
    /// <summary>Mesh recipe: box, plane, quad, cylinder, sphere, capsule.</summary>
    [AssetName(AssetKind.Mesh)] public string mesh = "box";
    /// <summary>Name of a material of the scene or a built-in one.</summary>
    [AssetName(AssetKind.Material)] public string material = "default";
    /// <summary>Static geometry is merged per material at scene start.</summary>
    public bool isStatic;
    /// <summary>Its size changes in play (eyes that grow with distance, a pulsing glow): drawn from one mesh scaled in place, never a mesh made at each size.</summary>
    public bool resizes;
    public Color tint = Color.White;
}
