namespace Darkroom.Platform;

/// <summary>A surface look: colour, a procedural texture recipe, emission.</summary>
public sealed class Material : IAsset
{
    public Material(string name) { AssetName = name; }
    public Material(Shader shader) { AssetName = "shader:" + shader.Name; Shader = shader; }
    public string AssetName { get; }
    public Color color = Color.White;
    /// <summary>Texture recipe: concrete, plaster, wood, tiles, paper, metal (or empty).</summary>
    [AssetName(AssetKind.Texture)] public string texture = "";
    /// <summary>Texture repeats per metre.</summary>
    public float tiling = 1f;
    public Color emission = Color.Black;
    public Shader? Shader { get; }
    private readonly Dictionary<string, float> _floats = new();
    /// <summary>The float parameters set so far (walked without making garbage).</summary>
    public Dictionary<string, float>.Enumerator Floats() => _floats.GetEnumerator();
    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public bool Destroyed { get; private set; }
    public void Destroy() => Destroyed = true;
}
