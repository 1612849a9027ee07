using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>
/// Moving scanlines over a camera's picture: after the camera has drawn, its image goes once
/// more through a material made from the scanline shader. The security cameras and the enemies'
/// eyes carry it, so what the player watches through them looks like a cheap monitor.
/// </summary>
public sealed class ScanlinesEffect : PostEffect
{
    public Shader? shader;
    [Runtime] public Material? _material;
    public float lineWidth = 2.0f;
    public float hardness = 0.9f;
    public float displacementSpeed = 0.1f;

    public const string LineWidthParameter = "_LineWidth";
    public const string HardnessParameter = "_Hardness";
    public const string SpeedParameter = "_Speed";

    /// <summary>The effect's material, made from the shader the first time it is asked for (after a disable, a fresh one).</summary>
    public Material material
    {
        get
        {
            if (_material == null || _material.Destroyed) _material = shader != null ? new Material(shader) : new Material("Scanlines");
            return _material;
        }
    }

    public override void OnRenderImage(RenderImage source, RenderImage destination)
    {
        if (shader == null) return;
        var m = material;
        m.SetFloat(LineWidthParameter, lineWidth);
        m.SetFloat(HardnessParameter, hardness);
        m.SetFloat(SpeedParameter, displacementSpeed);
        Graphics.Blit(source, destination, m, 0);
    }

    protected override void OnDisabled()
    {
        if (_material == null) return;
        _material.Destroy();
        _material = null;
    }
}
