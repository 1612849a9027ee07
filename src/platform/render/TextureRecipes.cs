namespace Darkroom.Platform;

/// <summary>
/// Procedural surface textures by recipe name: concrete, plaster, wood, tiles, paper, metal, linoleum,
/// and the cellar's own: wet concrete with damp patches and puddle edges, rusted metal, painted
/// cinder blocks and still water.
/// Each tiles seamlessly and covers one metre of surface; the material's colour tints it.
/// </summary>
public static class TextureRecipes
{
    public static readonly string[] Names = { "concrete", "plaster", "wood", "tiles", "paper", "metal", "linoleum", "wetConcrete", "rust", "blocks", "water" };

    public static bool Exists(string recipe) => Array.IndexOf(Names, recipe) >= 0;

    /// <summary>The picture of a recipe (size × size pixels); null for an unknown recipe.</summary>
    public static Picture? Build(string recipe, int size = 256)
    {
        Func<float, float, Color>? shade = recipe switch
        {
            "concrete" => Concrete,
            "plaster" => Plaster,
            "wood" => Wood,
            "tiles" => Tiles,
            "paper" => Paper,
            "metal" => Metal,
            "linoleum" => Linoleum,
            "wetConcrete" => WetConcrete,
            "rust" => Rust,
            "blocks" => Blocks,
            "water" => Water,
            _ => null,
        };
        return shade == null ? null : Paint("texture:" + recipe, size, size, shade);
    }

    /// <summary>Fills a picture from a shading function of (u, v), both 0..1 at pixel centres, v growing downwards.</summary>
    public static Picture Paint(string name, int width, int height, Func<float, float, Color> shade)
    {
        var pic = new Picture(name, width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                pic.Set(x, y, shade((x + 0.5f) / width, (y + 0.5f) / height));
        return pic;
    }

    private static Color Grey(float v) => new(v, v, v);

    private static Color Concrete(float u, float v)
    {
        float n = Fbm(u, v, 8, 5, 1);
        float speck = Hash(MathF.Floor(u * 256), MathF.Floor(v * 256), 7);
        float g = 0.72f + 0.22f * n - (speck > 0.93f ? 0.18f : 0f) + (speck < 0.03f ? 0.1f : 0f);
        return Grey(g);
    }

    private static Color Plaster(float u, float v)
    {
        float n = Fbm(u, v, 4, 4, 2);
        float stain = Smooth(0.55f, 0.8f, Fbm(u, v, 2, 3, 3));
        float g = 0.88f + 0.08f * n - 0.12f * stain;
        return new Color(g, g * 0.98f, g * 0.94f);
    }

    private static Color Wood(float u, float v)
    {
        // Four planks along u, each with its own grain offset.
        float plank = MathF.Floor(v * 4);
        float pv = v * 4 - plank;
        float seed = plank * 13.1f;
        float grain = MathF.Sin((pv * 9f + Fbm(u, v, 4, 3, 4 + (int)plank) * 3f + seed) * MathF.PI * 2);
        float fine = Fbm(u, v * 4, 16, 2, 9);
        float g = 0.62f + 0.1f * grain + 0.12f * fine + 0.08f * (Hash(plank, 0, 5) - 0.5f);
        if (pv < 0.025f || pv > 0.975f) g *= 0.45f;
        return new Color(g, g * 0.72f, g * 0.47f);
    }

    private static Color Tiles(float u, float v)
    {
        // Four tiles per metre with dark grout.
        float tu = u * 4, tv = v * 4;
        float fu = tu - MathF.Floor(tu), fv = tv - MathF.Floor(tv);
        float edge = MathF.Min(MathF.Min(fu, 1 - fu), MathF.Min(fv, 1 - fv));
        float tile = 0.86f + 0.06f * (Hash(MathF.Floor(tu), MathF.Floor(tv), 11) - 0.5f) + 0.04f * Fbm(u, v, 8, 2, 12);
        float dirt = 0.1f * Smooth(0.5f, 0.9f, Fbm(u, v, 3, 3, 13));
        float g = edge < 0.03f ? 0.35f : tile - dirt;
        return new Color(g * 0.97f, g, g);
    }

    private static Color Paper(float u, float v)
    {
        float fibre = Fbm(u, v, 32, 2, 21);
        float g = 0.9f + 0.06f * fibre;
        float line = (v * 24) - MathF.Floor(v * 24);
        if (line < 0.04f && u > 0.08f) g -= 0.12f;
        return new Color(g, g * 0.97f, g * 0.88f);
    }

    private static Color Metal(float u, float v)
    {
        float brushed = Fbm(u * 0.25f, v, 4, 3, 31) * 0.6f + Hash(0, MathF.Floor(v * 256), 32) * 0.4f;
        float scratch = Hash(MathF.Floor(u * 64), MathF.Floor(v * 8), 33) > 0.97f ? 0.15f : 0f;
        float g = 0.55f + 0.25f * brushed + scratch;
        return new Color(g * 0.96f, g, g * 1.03f);
    }

    private static Color Linoleum(float u, float v)
    {
        // Sheets a metre square with a thin seam, flecked, and worn paler where feet have gone.
        float chip = Hash(MathF.Floor(u * 128), MathF.Floor(v * 128), 41);
        float fleck = chip > 0.9f ? 0.12f : chip < 0.08f ? -0.1f : 0f;
        float wear = 0.08f * Smooth(0.45f, 0.75f, Fbm(u, v, 2, 3, 42));
        float scuff = Fbm(u * 0.3f, v, 16, 2, 43) > 0.72f ? -0.06f : 0f;
        float g = 0.74f + fleck + wear + scuff + 0.05f * (Fbm(u, v, 8, 3, 44) - 0.5f);
        if (u < 0.006f || u > 0.994f || v < 0.006f || v > 0.994f) g *= 0.6f;
        return new Color(g * 0.98f, g, g * 0.95f);
    }

    /// <summary>Concrete darkened where it is damp, with the darker, smoother pools of standing water and a pale tide line round them.</summary>
    private static Color WetConcrete(float u, float v)
    {
        var dry = Concrete(u, v);
        float damp = Smooth(0.42f, 0.62f, Fbm(u, v, 2, 4, 41));
        float pool = Fbm(u, v, 2, 3, 42);
        float puddle = Smooth(0.6f, 0.64f, pool);
        float rim = Smooth(0.56f, 0.6f, pool) - puddle;
        float g = dry.r * (1f - 0.35f * damp) * (1f - 0.4f * puddle) + 0.12f * rim;
        // Standing water takes the cold tint of the room.
        return new Color(g * (1f - 0.06f * puddle), g, g * (1f + 0.08f * puddle));
    }

    /// <summary>Steel eaten by rust: flaking orange-brown blooms over dark metal, pitted, with streaks running down.</summary>
    private static Color Rust(float u, float v)
    {
        float bloom = Smooth(0.35f, 0.7f, Fbm(u, v, 4, 4, 51));
        float streak = Hash(MathF.Floor(u * 32), 0, 52) * Fbm(u, v, 4, 2, 56);
        float pit = Hash(MathF.Floor(u * 128), MathF.Floor(v * 128), 53) > 0.9f ? 0.6f : 1f;
        float flake = 0.75f + 0.25f * Fbm(u, v, 32, 2, 54);
        float metal = 0.3f + 0.15f * Fbm(u, v, 4, 2, 55);
        var bare = new Color(metal * 0.95f, metal, metal * 1.02f);
        float r = 0.5f * flake, g = 0.25f * flake, b = 0.12f * flake;
        float k = Math.Clamp(bloom * 0.85f + streak * 0.35f, 0f, 1f);
        return new Color((bare.r + (r - bare.r) * k) * pit, (bare.g + (g - bare.g) * k) * pit, (bare.b + (b - bare.b) * k) * pit);
    }

    /// <summary>Painted cinder blocks, two a metre in five courses, running bond, mortar joints and peeling paint.</summary>
    private static Color Blocks(float u, float v)
    {
        float rows = v * 5f;
        float course = MathF.Floor(rows);
        float cols = u * 2f + (course % 2f) * 0.5f;
        float fu = cols - MathF.Floor(cols), fv = rows - course;
        float joint = MathF.Min(MathF.Min(fu, 1 - fu) * 2.5f, MathF.Min(fv, 1 - fv));
        float block = Hash(MathF.Floor(cols) % 2f, course, 61);
        float pores = Fbm(u, v, 32, 2, 62);
        float peel = Smooth(0.6f, 0.75f, Fbm(u, v, 2, 5, 63));
        float g = 0.8f + 0.06f * (block - 0.5f) + 0.08f * pores - 0.12f * peel;
        if (joint < 0.05f) g = 0.5f + 0.1f * pores;
        return new Color(g * 0.97f, g, g * 0.95f);
    }

    /// <summary>Still, dark water with a faint sheen of slow ripples.</summary>
    private static Color Water(float u, float v)
    {
        float ripple = Fbm(u, v, 4, 3, 71);
        float ring = 0.5f + 0.5f * MathF.Sin((ripple * 6f) * MathF.Tau);
        float g = 0.5f + 0.25f * ring * ring + 0.1f * Fbm(u, v, 16, 2, 72);
        return new Color(g * 0.85f, g * 0.95f, g);
    }

    // ---- noise ----

    internal static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    internal static float Hash(float x, float y, int seed)
    {
        uint h = (uint)((int)x * 374761393 + (int)y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / 16777215f;
    }

    /// <summary>Value noise on a lattice of <paramref name="period"/> cells that wraps at 1.</summary>
    private static float Noise(float u, float v, int period, int seed)
    {
        float x = u * period, y = v * period;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        int Wrap(int a) => ((a % period) + period) % period;
        float h00 = Hash(Wrap(x0), Wrap(y0), seed), h10 = Hash(Wrap(x0 + 1), Wrap(y0), seed);
        float h01 = Hash(Wrap(x0), Wrap(y0 + 1), seed), h11 = Hash(Wrap(x0 + 1), Wrap(y0 + 1), seed);
        return (h00 + (h10 - h00) * fx) + ((h01 + (h11 - h01) * fx) - (h00 + (h10 - h00) * fx)) * fy;
    }

    /// <summary>Sum of octaves of wrapping value noise, about 0..1.</summary>
    private static float Fbm(float u, float v, int period, int octaves, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += Noise(u, v, period << o, seed + o * 17) * amp;
            norm += amp;
            amp *= 0.5f;
        }
        return sum / norm;
    }
}
