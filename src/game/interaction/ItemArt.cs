using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>The icons of the inventory's items, drawn by code (an eye pill, a key and a crowbar), and the hand's crosshair ring.</summary>
public static class ItemArt
{
    public const string Pill = "item/pill";
    public const string Key = "item/key";
    public const string Crowbar = "item/crowbar";
    public const string HandRing = "hud/hand";

    /// <summary>Registers the icons' recipes (once per engine's assets; drawn on first use).</summary>
    [AssetRecipes]
    public static void RegisterAll()
    {
        if (!Assets.Has<Picture>(Pill)) Assets.Register(Pill, () => MenuArt.Draw(Pill, 64, 64, PillShape));
        if (!Assets.Has<Picture>(Key)) Assets.Register(Key, () => MenuArt.Draw(Key, 64, 64, KeyShape));
        if (!Assets.Has<Picture>(Crowbar)) Assets.Register(Crowbar, () => MenuArt.Draw(Crowbar, 64, 64, CrowbarShape));
        if (!Assets.Has<Picture>(HandRing)) Assets.Register(HandRing, () => MenuArt.Draw(HandRing, 48, 48, Ring));
    }

    private static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>A red capsule lying across, with a highlight along its top.</summary>
    private static Color PillShape(float u, float v)
    {
        float x = (u - 0.5f) / 0.36f, y = (v - 0.5f) / 0.16f;
        float along = MathF.Max(0f, MathF.Abs(x) - 0.55f) / 0.45f;
        if (along * along + y * y > 1f) return Clear;
        bool left = x < 0;
        var c = left ? new Color(0.78f, 0.14f, 0.11f) : new Color(0.86f, 0.8f, 0.72f);
        float shade = 0.75f + 0.25f * (1f - MathF.Abs(y));
        if (y < -0.35f && y > -0.65f && MathF.Abs(x) < 0.7f) shade += 0.25f;
        return new Color(c.r * shade, c.g * shade, c.b * shade);
    }

    /// <summary>An old brass key: a ring at the left, the shaft, two teeth below its end.</summary>
    private static Color KeyShape(float u, float v)
    {
        var brass = new Color(0.82f, 0.66f, 0.3f);
        float rx = (u - 0.24f) / 0.15f, ry = (v - 0.5f) / 0.15f;
        float r = MathF.Sqrt(rx * rx + ry * ry);
        bool ring = r <= 1f && r >= 0.5f;
        bool shaft = u > 0.36f && u < 0.88f && MathF.Abs(v - 0.5f) < 0.05f;
        bool teeth = (u > 0.72f && u < 0.78f || u > 0.82f && u < 0.88f) && v >= 0.5f && v < 0.68f;
        if (!ring && !shaft && !teeth) return Clear;
        float shade = 0.8f + 0.2f * (0.5f - v) * 2f;
        return new Color(brass.r * shade, brass.g * shade, brass.b * shade);
    }

    /// <summary>A red-painted bar lying corner to corner, its claw bent round at the top, the paint worn off the tip below.</summary>
    private static Color CrowbarShape(float u, float v)
    {
        // Distance from the bar's line, from (0.22, 0.86) up to (0.72, 0.24).
        float ax = 0.22f, ay = 0.86f, bx = 0.72f, by = 0.24f;
        float dx = bx - ax, dy = by - ay, len2 = dx * dx + dy * dy;
        float t = Math.Clamp(((u - ax) * dx + (v - ay) * dy) / len2, 0f, 1f);
        float px = ax + dx * t - u, py = ay + dy * t - v;
        bool bar = px * px + py * py < 0.045f * 0.045f;
        // The claw: a half ring about a point beyond the top end, opening downwards to the right.
        float cx = (u - 0.78f) / 0.1f, cy = (v - 0.26f) / 0.1f;
        float r = MathF.Sqrt(cx * cx + cy * cy);
        bool claw = r > 0.55f && r < 1f && (cy < 0.2f || cx > 0.3f);
        if (!bar && !claw) return Clear;
        bool bare = bar && t < 0.12f;
        var c = bare ? new Color(0.62f, 0.62f, 0.6f) : new Color(0.62f, 0.1f, 0.08f);
        float shade = 0.8f + 0.2f * (0.5f - v) * 2f;
        return new Color(c.r * shade, c.g * shade, c.b * shade);
    }

    /// <summary>A thin ring with a dot in its middle: the crosshair over something to take or use.</summary>
    private static Color Ring(float u, float v)
    {
        float r = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) * 2f;
        float ring = 1f - Math.Clamp(MathF.Abs(r - 0.8f) / 0.09f, 0f, 1f);
        float dot = 1f - Math.Clamp((r - 0.1f) / 0.06f, 0f, 1f);
        float a = MathF.Max(ring, dot);
        return new Color(1f, 1f, 1f, a);
    }
}
