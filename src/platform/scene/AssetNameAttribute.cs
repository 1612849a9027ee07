namespace Darkroom.Platform;

/// <summary>A string that names an asset the game can make; empty names none.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class AssetNameAttribute(AssetKind kind) : Attribute
{
    public AssetKind Kind { get; } = kind;

    /// <summary>Whether the game knows an asset of that kind and name (the registry the renderer draws from).</summary>
    public static bool Known(AssetKind kind, string name)
    {
        TypeRegistry.RegisterAssetRecipes();
        return kind switch
        {
            // "rt:NAME" shows the picture a camera draws into its render texture.
            AssetKind.Picture => name.StartsWith("rt:", StringComparison.Ordinal) || Assets.Has<Picture>(name),
            AssetKind.Material => Assets.Has<Material>(name),
            AssetKind.Mesh => MeshRecipes.Exists(name),
            _ => TextureRecipes.Exists(name) || Assets.Has<Picture>(name),
        };
    }
}
