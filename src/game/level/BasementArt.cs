using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>
/// The cellar's surfaces, known to every scene so the basement props look the same wherever they
/// stand: damp block walls, wet concrete underfoot, rusted steel, painted and copper pipes, dark
/// standing water, the boiler's glowing firebox and the lamps' cages and bulbs. A scene may
/// give any of them its own values under the same name.
/// </summary>
public static class BasementArt
{
    public static readonly (string Name, Color Color, string Texture, float Tiling, Color Emission)[] Materials =
    {
        ("basementWall", new Color(0.4f, 0.44f, 0.4f), "blocks", 1f, Color.Black),
        ("basementFloor", new Color(0.36f, 0.35f, 0.33f), "wetConcrete", 0.35f, Color.Black),
        ("basementCeiling", new Color(0.3f, 0.3f, 0.29f), "concrete", 0.5f, Color.Black),
        ("basementRust", new Color(0.95f, 0.9f, 0.85f), "rust", 1f, Color.Black),
        ("basementPipe", new Color(0.3f, 0.36f, 0.32f), "rust", 2f, Color.Black),
        ("basementCopper", new Color(0.62f, 0.38f, 0.24f), "metal", 1f, new Color(0.01f, 0.005f, 0.002f)),
        ("basementSteel", new Color(0.36f, 0.38f, 0.39f), "metal", 1f, Color.Black),
        ("basementWater", new Color(0.1f, 0.12f, 0.15f), "water", 0.6f, new Color(0.003f, 0.005f, 0.007f)),
        ("basementBoiler", new Color(0.5f, 0.36f, 0.3f), "rust", 0.5f, Color.Black),
        ("basementFire", new Color(1f, 0.45f, 0.12f), "", 1f, new Color(1.2f, 0.38f, 0.08f)),
        ("basementCrate", new Color(0.46f, 0.37f, 0.26f), "wood", 1f, Color.Black),
        ("basementCardboard", new Color(0.5f, 0.4f, 0.28f), "paper", 1f, Color.Black),
        ("basementCage", new Color(0.1f, 0.1f, 0.1f), "metal", 1f, Color.Black),
        ("basementBulb", new Color(1f, 0.9f, 0.7f), "", 1f, new Color(1f, 0.82f, 0.55f)),
        ("basementGauge", new Color(0.85f, 0.83f, 0.75f), "paper", 4f, new Color(0.02f, 0.02f, 0.018f)),
    };

    [AssetRecipes]
    public static void RegisterAll() => LevelArt.Register(Materials);
}
