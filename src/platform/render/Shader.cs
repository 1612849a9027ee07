namespace Darkroom.Platform;

/// <summary>A GLSL fragment program from content/shaders, by name.</summary>
public sealed class Shader : IAsset
{
    public Shader(string name, string source) { Name = name; Source = source; }
    public string Name { get; }
    public string Source { get; }
    public string AssetName => Name;
}
