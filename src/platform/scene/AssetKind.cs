namespace Darkroom.Platform;

/// <summary>What an <see cref="AssetNameAttribute"/> string names.</summary>
public enum AssetKind { Picture, Material, Mesh, Texture }
