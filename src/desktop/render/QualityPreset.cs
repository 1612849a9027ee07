using Darkroom.Platform;
using Raylib_cs;
using Camera = Darkroom.Platform.Camera;
using Material = Darkroom.Platform.Material;
using PColor = Darkroom.Platform.Color;
using RColor = Raylib_cs.Color;
using Shader = Raylib_cs.Shader;

namespace Darkroom.Desktop.Render;

/// <summary>What a quality level changes: 0 draws with two lamps, 1 with four, 2 with eight and
/// edge smoothing. Low and medium draw straight into the window: an offscreen image at a lower
/// resolution and the pass that presents it cost more than the pixels they save.</summary>
public readonly record struct QualityPreset(float RenderScale, int PointLights, bool Smoothing)
{
    public static QualityPreset For(int level) => level switch
    {
        <= 0 => new QualityPreset(1f, 2, false),
        1 => new QualityPreset(1f, 4, false),
        _ => new QualityPreset(1f, 8, true),
    };
}
