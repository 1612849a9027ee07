using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>
/// The surfaces every level shares, known to every scene so the props, lamps, signs, pills and
/// the player's own body look the same in each: brass and locker metal, monitors, rust, photos,
/// cloth, the warm and red lamps, the exit sign, the hazard paint. A scene may give any of them
/// its own values under the same name.
/// </summary>
public static class LevelArt
{
    public static readonly (string Name, Color Color, string Texture, float Tiling, Color Emission)[] Materials =
    {
        ("brass", new Color(0.8f, 0.63f, 0.3f), "metal", 1f, new Color(0.12f, 0.09f, 0.03f)),
        ("locker", new Color(0.3f, 0.34f, 0.33f), "metal", 1f, Color.Black),
        ("monitor", new Color(0.16f, 0.24f, 0.2f), "", 1f, new Color(0.1f, 0.26f, 0.17f)),
        ("rust", new Color(0.36f, 0.22f, 0.14f), "metal", 1f, Color.Black),
        ("photo", new Color(0.75f, 0.72f, 0.66f), "paper", 2f, Color.Black),
        ("cloth", new Color(0.3f, 0.27f, 0.3f), "", 1f, Color.Black),
        ("lampWarm", new Color(1f, 0.92f, 0.75f), "", 1f, new Color(1f, 0.85f, 0.6f)),
        ("lampRed", new Color(1f, 0.3f, 0.25f), "", 1f, new Color(1f, 0.12f, 0.08f)),
        ("exitSign", new Color(0.2f, 0.9f, 0.3f), "", 1f, new Color(0.2f, 1f, 0.35f)),
        ("pill", new Color(0.8f, 0.15f, 0.12f), "", 1f, new Color(0.25f, 0.02f, 0.02f)),
        ("playerBody", new Color(0.2f, 0.22f, 0.26f), "", 1f, Color.Black),
        ("playerSkin", new Color(0.72f, 0.58f, 0.5f), "", 1f, Color.Black),
        ("hazard", new Color(0.85f, 0.65f, 0.1f), "", 1f, new Color(0.25f, 0.18f, 0.02f)),
    };

    [AssetRecipes]
    public static void RegisterAll() => Register(Materials);

    /// <summary>Registers a table of materials, each one the engine's assets do not have yet.</summary>
    internal static void Register((string Name, Color Color, string Texture, float Tiling, Color Emission)[] materials)
    {
        foreach (var (name, color, texture, tiling, emission) in materials)
            if (!Assets.Has<Material>(name))
                Assets.Register(name, () => new Material(name) { color = color, texture = texture, tiling = tiling, emission = emission });
    }
}
