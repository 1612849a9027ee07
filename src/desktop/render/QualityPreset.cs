namespace Darkroom.Desktop.Render;

/// <summary>What a quality level changes: 0 draws with two lamps, 1 with four, 2 with eight and
/// edge smoothing. Every level draws at the window's resolution: an offscreen image at a lower one
/// and the pass that presents it cost more than the pixels they save.</summary>
public readonly record struct QualityPreset(int PointLights, bool Smoothing)
{
    public static QualityPreset For(int level) => level switch
    {
        <= 0 => new QualityPreset(2, false),
        1 => new QualityPreset(4, false),
        _ => new QualityPreset(8, true),
    };
}
