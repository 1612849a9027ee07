using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>
/// The menu's pictures, drawn by code: level and enemy-mode previews, the flying photographs, the
/// padlock and the backdrop. A component in the menu scene registers them at creation.
/// </summary>
public sealed class MenuArt : Component
{
    public const string LevelBuilding = "menu/level_building";
    public const string LevelBasement = "menu/level_basement";
    public const string LevelWard = "menu/level_ward";
    public const string EnemyAlone = "menu/enemy_alone";
    public const string EnemyHunted = "menu/enemy_hunted";
    public const string PhotoFace = "menu/photo_face";
    public const string PhotoStairs = "menu/photo_stairs";
    public const string PhotoDoor = "menu/photo_door";
    public const string Watcher = "menu/watcher";
    public const string Padlock = "menu/padlock";
    public const string Backdrop = "menu/backdrop";

    protected override void OnCreate() => RegisterAll();

    /// <summary>Registers every recipe once per engine's assets; pictures are drawn on first use.</summary>
    [AssetRecipes]
    public static void RegisterAll()
    {
        if (Assets.Has<Picture>(LevelBuilding)) return;
        Assets.Register(LevelBuilding, () => Draw(LevelBuilding, 256, 160, Corridor));
        Assets.Register(LevelBasement, () => Draw(LevelBasement, 256, 160, Basement));
        Assets.Register(LevelWard, () => Draw(LevelWard, 256, 160, Ward));
        Assets.Register(EnemyAlone, () => Draw(EnemyAlone, 256, 160, EmptyHall));
        Assets.Register(EnemyHunted, () => Draw(EnemyHunted, 256, 160, Figure));
        Assets.Register(PhotoFace, () => Draw(PhotoFace, 160, 192, (u, v) => Photo(u, v, 1, Face)));
        Assets.Register(PhotoStairs, () => Draw(PhotoStairs, 160, 192, (u, v) => Photo(u, v, 2, Stairs)));
        Assets.Register(PhotoDoor, () => Draw(PhotoDoor, 160, 192, (u, v) => Photo(u, v, 3, DoorAjar)));
        Assets.Register(Watcher, () => Draw(Watcher, 256, 160, Eye));
        Assets.Register(Padlock, () => Draw(Padlock, 64, 64, Lock));
        Assets.Register(Backdrop, () => Draw(Backdrop, 320, 180, Vignette));
    }

    /// <summary>Fills a picture from a shading function of (u, v), both 0..1, v growing downwards.</summary>
    internal static Picture Draw(string name, int w, int h, Func<float, float, Color> shade) => TextureRecipes.Paint(name, w, h, shade);

    // ---- shading helpers ----

    private static float Hash(float u, float v, int seed = 0)
    {
        uint h = (uint)(u * 4096) * 73856093u ^ (uint)(v * 4096) * 19349663u ^ (uint)seed * 83492791u;
        h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
        return (h & 0xffff) / 65535f;
    }

    private static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    private static Color Grain(Color c, float u, float v, float amount = 0.06f)
    {
        float n = (Hash(u, v) - 0.5f) * amount;
        return new Color(c.r + n, c.g + n, c.b + n, c.a);
    }

    private static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);

    // ---- level previews ----

    /// <summary>A long corridor in one-point perspective, a dim doorway at its end, a lamp on the ceiling.</summary>
    private static Color Corridor(float u, float v)
    {
        float dx = (u - 0.5f) / 0.5f, dy = (v - 0.58f) / 0.42f;
        float ring = MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        float depth = 1f - ring;                              // 0 at the frame, 1 at the far end
        Color wall = new(0.23f, 0.22f, 0.2f), floor = new(0.16f, 0.13f, 0.11f), ceil = new(0.12f, 0.12f, 0.12f);
        Color c = MathF.Abs(dx) > MathF.Abs(dy) ? wall : dy > 0 ? floor : ceil;
        float light = 0.35f + 0.65f * (1 - depth) * (1 - depth);
        c = (c * (light * 0.9f)) with { a = 1 };
        // Panel seams along the walls at regular depths.
        float seam = MathF.Abs(MathF.Sin(1f / MathF.Max(0.05f, ring) * 3f));
        if (MathF.Abs(dx) > MathF.Abs(dy) && seam < 0.08f) c = (c * 0.5f) with { a = 1 };
        // The doorway at the end.
        if (ring < 0.12f) c = Mix(new Color(0.55f, 0.5f, 0.38f), new Color(0.2f, 0.18f, 0.14f), ring / 0.12f);
        // A lamp on the ceiling and its glow.
        float lx = u - 0.5f, ly = v - 0.2f;
        float glow = MathF.Exp(-(lx * lx * 30 + ly * ly * 90));
        c = new Color(c.r + glow * 0.55f, c.g + glow * 0.5f, c.b + glow * 0.35f);
        if (MathF.Abs(lx) < 0.06f && MathF.Abs(ly) < 0.012f) c = new Color(0.95f, 0.9f, 0.75f);
        return Grain(c, u, v);
    }

    /// <summary>A basement lit only by a barred window; a patch of moonlight on the floor.</summary>
    private static Color Basement(float u, float v)
    {
        Color c = new(0.06f, 0.07f, 0.09f);
        if (v > 0.62f) c = (new Color(0.09f, 0.085f, 0.08f) * (0.6f + 0.4f * (v - 0.62f) / 0.38f)) with { a = 1 };
        // The window, upper left, with bars.
        bool inWindow = u > 0.18f && u < 0.42f && v > 0.14f && v < 0.38f;
        if (inWindow)
        {
            bool bar = MathF.Abs(((u - 0.18f) / 0.24f * 4f) % 1f - 0.5f) > 0.42f;
            c = bar ? new Color(0.05f, 0.05f, 0.06f) : Mix(new Color(0.45f, 0.52f, 0.62f), new Color(0.25f, 0.3f, 0.4f), (v - 0.14f) / 0.24f);
        }
        // The patch of light on the floor, skewed away from the window.
        float px = (u - 0.55f - (v - 0.8f) * 0.6f) / 0.22f, py = (v - 0.82f) / 0.1f;
        float patch = Smooth(1.1f, 0.8f, MathF.Max(MathF.Abs(px), MathF.Abs(py)));
        c = Mix(c, new Color(0.3f, 0.35f, 0.42f), patch * 0.8f);
        // Pipes along the ceiling.
        if (MathF.Abs(v - 0.06f) < 0.015f || MathF.Abs(v - 0.1f) < 0.01f) c = new Color(0.14f, 0.12f, 0.1f);
        // A shelf in the dark on the right.
        if (u > 0.72f && u < 0.92f && v > 0.3f && v < 0.78f && ((v * 10f) % 1f) < 0.12f) c = new Color(0.13f, 0.11f, 0.09f);
        return Grain(c, u, v, 0.05f);
    }

    /// <summary>
    /// A hospital ward under one cold tube: tiled walls running away, a bed with its sheet pulled
    /// up in the foreground, a curtain half drawn on the left, an empty drip stand.
    /// </summary>
    private static Color Ward(float u, float v)
    {
        float dx = (u - 0.56f) / 0.56f, dy = (v - 0.55f) / 0.45f;
        float ring = MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        float depth = 1f - ring;
        bool side = MathF.Abs(dx) > MathF.Abs(dy);
        Color c = side ? new Color(0.2f, 0.26f, 0.23f) : dy > 0 ? new Color(0.17f, 0.18f, 0.17f) : new Color(0.14f, 0.15f, 0.15f);
        // Tile joints on the walls: rows by height, columns by depth.
        if (side)
        {
            float across = dy / MathF.Max(0.05f, ring);
            float rowLine = MathF.Abs(across * 7f % 1f);
            float colLine = MathF.Abs(MathF.Sin(1f / MathF.Max(0.05f, ring) * 6f));
            if (rowLine < 0.07f || colLine < 0.06f) c = (c * 0.7f) with { a = 1 };
        }
        float light = 0.3f + 0.7f * (1 - depth) * (1 - depth);
        c = (c * light) with { a = 1 };
        // The far door, a pale rectangle.
        if (ring < 0.1f) c = Mix(new Color(0.4f, 0.46f, 0.42f), new Color(0.12f, 0.14f, 0.13f), ring / 0.1f);
        // A fluorescent tube on the ceiling and its cold glow.
        float lx = u - 0.56f, ly = v - 0.16f;
        float glow = MathF.Exp(-(lx * lx * 14 + ly * ly * 120));
        c = new Color(c.r + glow * 0.35f, c.g + glow * 0.45f, c.b + glow * 0.42f);
        if (MathF.Abs(lx) < 0.12f && MathF.Abs(ly) < 0.008f) c = new Color(0.85f, 0.95f, 0.92f);
        // The curtain on the left: folds hanging from a rail.
        if (u < 0.2f && v > 0.08f && v < 0.8f)
        {
            float fold = 0.5f + 0.5f * MathF.Sin(u * 90f + MathF.Sin(v * 6f) * 1.5f);
            c = Mix(new Color(0.12f, 0.16f, 0.16f), new Color(0.3f, 0.36f, 0.34f), fold * (1f - v * 0.6f));
        }
        if (u < 0.22f && MathF.Abs(v - 0.08f) < 0.008f) c = new Color(0.35f, 0.35f, 0.34f);
        // The bed: a white sheet over a shape, a dark frame and legs.
        bool sheet = u > 0.5f && u < 0.98f && v < 0.82f && v > 0.7f - 0.06f * MathF.Exp(-((u - 0.74f) * (u - 0.74f)) * 80f);
        if (sheet) c = Mix(new Color(0.62f, 0.64f, 0.6f), new Color(0.3f, 0.32f, 0.3f), (v - 0.64f) / 0.2f);
        if (u > 0.5f && u < 0.98f && v >= 0.82f && v < 0.85f) c = new Color(0.08f, 0.08f, 0.09f);
        if ((MathF.Abs(u - 0.53f) < 0.008f || MathF.Abs(u - 0.95f) < 0.008f) && v >= 0.85f && v < 0.98f) c = new Color(0.06f, 0.06f, 0.07f);
        // The drip stand: a pole with a bag at its top.
        if (MathF.Abs(u - 0.4f) < 0.004f && v > 0.3f && v < 0.9f) c = new Color(0.32f, 0.32f, 0.33f);
        float bx = (u - 0.4f) / 0.02f, by = (v - 0.34f) / 0.035f;
        if (bx * bx + by * by < 1f) c = new Color(0.5f, 0.55f, 0.5f);
        return Grain(c, u, v, 0.05f);
    }

    // ---- enemy-mode previews ----

    /// <summary>An empty hall under a flashlight beam: nobody here but you.</summary>
    private static Color EmptyHall(float u, float v)
    {
        Color c = new(0.03f, 0.03f, 0.035f);
        float fx = (u - 0.5f) / 0.3f, fy = (v - 0.72f) / 0.14f;
        float beam = Smooth(1.05f, 0.6f, MathF.Sqrt(fx * fx + fy * fy));
        c = Mix(c, new Color(0.55f, 0.52f, 0.42f), beam * 0.75f);
        // Cone of the beam through the dusty air.
        float cone = Smooth(0.16f, 0f, MathF.Abs(u - 0.5f) - (v - 0.1f) * 0.28f) * Smooth(0.1f, 0.7f, v);
        c = new Color(c.r + cone * 0.06f, c.g + cone * 0.06f, c.b + cone * 0.05f);
        return Grain(c, u, v, 0.07f);
    }

    /// <summary>A tall figure in a lit doorway, two red eyes.</summary>
    private static Color Figure(float u, float v)
    {
        Color c = new(0.04f, 0.03f, 0.03f);
        bool door = MathF.Abs(u - 0.5f) < 0.17f && v > 0.12f;
        if (door) c = Mix(new Color(0.42f, 0.36f, 0.28f), new Color(0.16f, 0.12f, 0.1f), (v - 0.12f) / 0.88f);
        // The figure: head and a body that widens downwards.
        float hx = (u - 0.5f) / 0.045f, hy = (v - 0.3f) / 0.07f;
        bool head = hx * hx + hy * hy < 1f;
        bool body = v > 0.36f && MathF.Abs(u - 0.5f) < 0.06f + (v - 0.36f) * 0.12f;
        if (head || body) c = new Color(0.02f, 0.015f, 0.015f);
        // Eyes.
        foreach (float ex in new[] { 0.484f, 0.516f })
        {
            float d = (u - ex) * (u - ex) * 16000 + (v - 0.295f) * (v - 0.295f) * 30000;
            float e = MathF.Exp(-d);
            c = new Color(c.r + e * 1.4f, c.g + e * 0.12f, c.b + e * 0.06f);
        }
        return Grain(c, u, v, 0.05f);
    }

    /// <summary>One eye open in the dark: how well it sees is the difficulty.</summary>
    private static Color Eye(float u, float v)
    {
        float x = (u - 0.5f) * 1.6f, y = (v - 0.5f);
        // Almond: between two arcs.
        float half = 0.2f * (1f - x * x / 0.16f);
        Color c = new(0.02f, 0.018f, 0.02f);
        if (half > 0 && MathF.Abs(y) < half)
        {
            float edge = Smooth(half, half * 0.6f, MathF.Abs(y));
            Color white = new(0.5f, 0.45f, 0.4f);
            float vein = MathF.Abs(MathF.Sin(u * 61f + MathF.Sin(v * 23f) * 2f)) < 0.05f ? 0.5f : 0f;
            c = Mix(c, Mix(white, new Color(0.55f, 0.1f, 0.08f), vein), edge);
            float r = MathF.Sqrt(x * x + y * y * 1.1f);
            if (r < 0.13f) c = Mix(new Color(0.35f, 0.05f, 0.04f), new Color(0.08f, 0.02f, 0.02f), r / 0.13f);
            if (r < 0.05f) c = new Color(0.01f, 0.01f, 0.01f);
            float gx = x + 0.04f, gy = y + 0.04f;
            if (gx * gx + gy * gy < 0.0004f) c = new Color(0.9f, 0.88f, 0.8f);
        }
        float glow = MathF.Exp(-(x * x * 6 + y * y * 20)) * 0.05f;
        c = new Color(c.r + glow, c.g + glow * 0.4f, c.b + glow * 0.4f);
        return Grain(c, u, v, 0.05f);
    }

    // ---- the flying photographs ----

    /// <summary>An old instant photo: a cream border, a wider strip below, a faded picture inside.</summary>
    private static Color Photo(float u, float v, int seed, Func<float, float, float> scene)
    {
        const float side = 0.07f, top = 0.06f, bottom = 0.78f;
        Color paper = new(0.86f, 0.83f, 0.74f);
        if (u < side || u > 1 - side || v < top || v > bottom)
        {
            float stain = (0.5f + 0.5f * MathF.Sin(u * 7.1f + seed * 1.7f) * MathF.Sin(v * 5.3f - seed)) * 0.12f;
            return Grain((paper * (1 - stain)) with { a = 1 }, u, v, 0.04f);
        }
        float iu = (u - side) / (1 - 2 * side), iv = (v - top) / (bottom - top);
        float lum = scene(iu, iv);
        float vign = 1f - 0.55f * ((iu - 0.5f) * (iu - 0.5f) + (iv - 0.5f) * (iv - 0.5f)) * 4f;
        lum *= Math.Clamp(vign, 0.2f, 1f);
        var sepia = new Color(0.08f + lum * 0.75f, 0.065f + lum * 0.62f, 0.05f + lum * 0.45f);
        return Grain(sepia, u, v, 0.09f);
    }

    /// <summary>A pale face in the dark, eyes like holes.</summary>
    private static float Face(float u, float v)
    {
        float fx = (u - 0.5f) / 0.22f, fy = (v - 0.48f) / 0.3f;
        float r = fx * fx + fy * fy;
        float lum = 0.12f + 0.55f * Smooth(1.1f, 0.6f, r);
        foreach (float ex in new[] { 0.42f, 0.58f })
        {
            float ed = ((u - ex) * (u - ex)) / 0.0022f + ((v - 0.42f) * (v - 0.42f)) / 0.003f;
            if (ed < 1f) lum = 0.04f;
        }
        float md = ((u - 0.5f) * (u - 0.5f)) / 0.004f + ((v - 0.62f) * (v - 0.62f)) / 0.0008f;
        if (md < 1f) lum = 0.06f;
        return lum;
    }

    /// <summary>A stair going down into black.</summary>
    private static float Stairs(float u, float v)
    {
        float step = MathF.Floor(v * 9f);
        float inset = step * 0.035f;
        if (u < 0.12f + inset || u > 0.88f - inset) return 0.1f + 0.05f * (1 - v);
        float tread = (v * 9f) % 1f;
        float lum = (tread < 0.3f ? 0.55f : 0.32f) * (1f - v * 0.85f);
        return lum;
    }

    /// <summary>A door left ajar, light spilling from the gap.</summary>
    private static float DoorAjar(float u, float v)
    {
        float lum = 0.14f;
        bool door = u > 0.3f && u < 0.7f && v > 0.12f;
        if (door) lum = 0.26f;
        if (door && u > 0.6f && u < 0.66f) lum = 0.95f;
        float spill = Smooth(0.25f, 0f, MathF.Abs(u - 0.63f - (v - 0.95f) * 0.8f)) * Smooth(0.85f, 1f, v);
        if (u > 0.52f) lum += spill * 0.5f;
        if (MathF.Abs(u - 0.35f) < 0.015f && MathF.Abs(v - 0.55f) < 0.02f) lum = 0.5f;
        return Math.Clamp(lum, 0f, 1f);
    }

    // ---- icons and backdrop ----

    /// <summary>A padlock on transparent ground.</summary>
    private static Color Lock(float u, float v)
    {
        Color metal = new(0.82f, 0.78f, 0.66f);
        bool body = u > 0.2f && u < 0.8f && v > 0.45f && v < 0.92f;
        float sx = (u - 0.5f) / 0.21f, sy = (v - 0.45f) / 0.3f;
        float ring = sx * sx + sy * sy;
        bool shackle = v < 0.47f && ring < 1f && ring > 0.5f;
        float kx = (u - 0.5f) / 0.07f, ky = (v - 0.63f) / 0.07f;
        bool hole = kx * kx + ky * ky < 1f || (MathF.Abs(u - 0.5f) < 0.03f && v > 0.63f && v < 0.8f);
        if (body && !hole) return (metal * (1f - (v - 0.45f) * 0.5f)) with { a = 1 };
        if (shackle) return (metal * 0.8f) with { a = 1 };
        return Color.Clear;
    }

    /// <summary>Near black with a faint red warmth in the middle, darker to the corners.</summary>
    private static Color Vignette(float u, float v)
    {
        var d = new Vector2(u - 0.5f, (v - 0.45f) * 0.8f).Length();
        float k = Smooth(0.75f, 0.05f, d);
        var c = new Color(0.018f + 0.07f * k, 0.016f + 0.03f * k, 0.02f + 0.028f * k);
        return Grain(c, u, v, 0.025f);
    }
}
