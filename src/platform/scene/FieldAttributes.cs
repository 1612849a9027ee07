namespace Darkroom.Platform;

/// <summary>A number, or every part of a vector, that a scene file must give above zero (a size, a radius, a height).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class PositiveAttribute : Attribute { }

/// <summary>A string that names a scene of the content index; empty names none.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneNameAttribute : Attribute { }

/// <summary>What an <see cref="AssetNameAttribute"/> string names.</summary>
public enum AssetKind { Picture, Material, Mesh, Texture }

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

/// <summary>
/// A static method without arguments that registers procedural assets (pictures, materials,
/// clips) by name. Every such method of the game's assemblies is run once before scene files
/// are checked, so names that code makes are known to validation as they are to the renderer.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class AssetRecipesAttribute : Attribute { }
