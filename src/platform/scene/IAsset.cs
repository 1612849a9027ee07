namespace Darkroom.Platform;

/// <summary>Marks a type whose instances are shared assets (clips, pictures, materials): copies share them.</summary>
public interface IAsset { string AssetName { get; } }
