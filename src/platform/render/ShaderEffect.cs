namespace Darkroom.Platform;

/// <summary>
/// A post effect set up entirely in the scene: the camera's picture goes through a material made
/// from <see cref="shader"/>, with the listed parameters. Several effects on one camera run in
/// the order of its components, each on the picture the one before it left.
/// </summary>
public sealed class ShaderEffect : PostEffect
{
    public Shader? shader;
    public List<ShaderParameter> parameters = new();

    [Runtime] private Material? _material;

    /// <summary>The effect's material, made on first use (and again after the effect was switched off).</summary>
    public Material? Material
    {
        get
        {
            if (shader == null) return null;
            if (_material == null || _material.Destroyed) _material = new Material(shader);
            return _material;
        }
    }

    public override void OnRenderImage(RenderImage source, RenderImage destination)
    {
        var m = Material;
        if (m == null) return;
        foreach (var p in parameters) m.SetFloat(p.name, p.value);
        Graphics.Blit(source, destination, m, 0);
    }

    protected internal override void OnDisabled()
    {
        _material?.Destroy();
        _material = null;
    }
}
