namespace Darkroom.Platform;

/// <summary>
/// A static method without arguments that registers procedural assets (pictures, materials,
/// clips) by name. Every such method of the game's assemblies is run once before scene files
/// are checked, so names that code makes are known to validation as they are to the renderer.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class AssetRecipesAttribute : Attribute { }
