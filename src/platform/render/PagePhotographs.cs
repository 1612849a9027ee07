namespace Darkroom.Platform;

/// <summary>
/// The photographs on the level's pages, drawn by code: grainy black-and-white prints with a
/// paper border and a scrawled note under the picture, each page a different scene — 0 a
/// corridor, 1 a figure in a doorway, 2 a face, 3 a room with a chair, 4 a stair, 5 a barred
/// window, 6 a child's drawing, 7 a ritual mark.
/// <para>Names, for page k of 0..7:</para>
/// <list type="bullet">
/// <item>"page<i>k</i>" — the print as a picture (192 × 256, upright), for UI images and the
/// page's icon (<c>m_pictureIconUI</c>), and also a built-in material of that name to draw a
/// page with;</item>
/// <item>"pageprint<i>k</i>" — the texture that material uses: the print laid out so that the
/// top face of a 0.3 m × 0.4 m page (a box scaled 0.3, thin, 0.4) shows it whole at the
/// material's tiling of 2.5, the top of the picture at the page's far (+Z) edge.</item>
/// </list>
/// They are registered with the engine's other rendering assets, so scene files can name them.
/// </summary>
public static class PagePhotographs
{
    public const int Count = 8;
    public const int Width = 192, Height = 256;
    /// <summary>Texture repeats per metre that make a 0.3 m × 0.4 m page show the print once.</summary>
    public const float PageTiling = 2.5f;

    public static string PictureName(int page) => "page" + page;
    public static string TextureName(int page) => "pageprint" + page;

    private static readonly Func<float, float, float>[] Scenes =
    {
        Corridor, FigureInDoorway, Face, RoomWithChair, Stair, BarredWindow, ChildsDrawing, RitualMark,
    };

    internal static void RegisterAll()
    {
        for (int k = 0; k < Count; k++)
        {
            int page = k;
            if (Assets.Has<Picture>(PictureName(page))) continue;
            Assets.Register(PictureName(page), () => Print(page));
            Assets.Register(TextureName(page), () => PageTexture(page));
            Assets.Register(PictureName(page), () => new Material(PictureName(page))
            {
                color = Color.White, texture = TextureName(page), tiling = PageTiling,
            });
        }
    }

    /// <summary>Page k's print, 192 × 256.</summary>
    public static Picture Print(int page)
    {
        var scene = Scenes[((page % Count) + Count) % Count];
        return TextureRecipes.Paint(PictureName(page), Width, Height, (u, v) => PrintPixel(u, v, page, scene));
    }

    /// <summary>The print in the left three quarters of a square texture; the rest is the paper's back.</summary>
    private static Picture PageTexture(int page)
    {
        var print = Assets.Get<Picture>(PictureName(page)) ?? Print(page);
        var tex = new Picture(TextureName(page), Height, Height);
        var back = new Color(0.8f, 0.78f, 0.72f);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Height; x++)
            {
                if (x < Width) Array.Copy(print.Pixels, (y * Width + x) * 4, tex.Pixels, (y * Height + x) * 4, 4);
                else tex.Set(x, y, back);
            }
        return tex;
    }

    // ---- the print: border, picture, note ----

    private const float Side = 0.065f, Top = 0.05f, Bottom = 0.76f;

    private static Color PrintPixel(float u, float v, int page, Func<float, float, float> scene)
    {
        Color paper = new(0.88f, 0.86f, 0.8f);
        if (u < Side || u > 1 - Side || v < Top || v > Bottom)
        {
            // Yellowed, a thumb-dirty corner, the note in pen on the strip below.
            float age = 0.12f * TextureRecipes.Smooth(0.5f, 0f, MathF.Sqrt((1 - u) * (1 - u) + (1 - v) * (1 - v)));
            var c = (paper * (1 - age)) with { a = 1 };
            float ink = v > Bottom ? Scrawl(u, v, page) : 0f;
            c = Color.Lerp(c, new Color(0.12f, 0.12f, 0.2f), ink);
            return Grain(c, u, v, 0.035f);
        }
        float iu = (u - Side) / (1 - 2 * Side), iv = (v - Top) / (Bottom - Top);
        float lum = scene(iu, iv);
        // Lens fall-off, coarse film grain, a scratch or two; a faint warm tone in the greys.
        float d2 = (iu - 0.5f) * (iu - 0.5f) + (iv - 0.5f) * (iv - 0.5f);
        lum *= Math.Clamp(1f - 1.6f * d2, 0.25f, 1f);
        lum += (TextureRecipes.Hash(MathF.Floor(iu * 96), MathF.Floor(iv * 128), page + 40) - 0.5f) * 0.12f;
        if (MathF.Abs(iu - 0.23f - page * 0.07f % 0.5f - iv * 0.05f) < 0.002f) lum += 0.25f;
        lum = MathF.Pow(Math.Clamp(lum, 0f, 1f), 0.85f);
        var grey = new Color(0.03f + lum * 0.88f, 0.03f + lum * 0.86f, 0.035f + lum * 0.8f);
        return Grain(grey, u, v, 0.08f);
    }

    private static Color Grain(Color c, float u, float v, float amount)
    {
        float n = (TextureRecipes.Hash(MathF.Floor(u * 512), MathF.Floor(v * 512), 77) - 0.5f) * amount;
        return new Color(c.r + n, c.g + n, c.b + n, c.a);
    }

    /// <summary>A line of hurried handwriting: words of looping strokes on two baselines.</summary>
    private static float Scrawl(float u, float v, int page)
    {
        float ink = 0f;
        for (int line = 0; line < 2; line++)
        {
            float baseline = 0.84f + line * 0.075f;
            float x = (u - 0.1f) / 0.8f;
            if (x < 0 || x > (line == 0 ? 1f : 0.55f + 0.05f * (page % 4))) continue;
            // Words: stretches of pen separated by gaps that differ per page and line.
            float word = MathF.Floor(x * 6f);
            float within = x * 6f - word;
            float gapAt = 0.72f + 0.2f * TextureRecipes.Hash(word, line, page);
            if (within > gapAt) continue;
            float t = x * 95f + page * 3.1f + line * 1.7f;
            float wobble = MathF.Sin(t) * 0.011f + MathF.Sin(t * 0.37f + word) * 0.006f + MathF.Sin(t * 2.3f) * 0.004f;
            float slope = MathF.Cos(t) * 95f / 0.8f * 0.011f;
            float dist = MathF.Abs(v - (baseline + wobble)) / MathF.Sqrt(1f + slope * slope * 0.02f);
            ink = MathF.Max(ink, TextureRecipes.Smooth(0.0045f, 0.0015f, dist));
        }
        return ink;
    }

    // ---- the scenes: luminance 0..1 over the picture, v downwards ----

    /// <summary>A corridor running away from the lens, a lamp over a door at its end.</summary>
    private static float Corridor(float u, float v)
    {
        float dx = (u - 0.5f) / 0.5f, dy = (v - 0.55f) / 0.45f;
        float ring = MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        bool wall = MathF.Abs(dx) > MathF.Abs(dy);
        float lum = (wall ? 0.3f : dy > 0 ? 0.22f : 0.12f) * (0.3f + 0.9f * ring * ring);
        float seam = MathF.Abs(MathF.Sin(3.2f / MathF.Max(0.05f, ring)));
        if (wall && seam < 0.07f) lum *= 0.4f;
        if (!wall && dy > 0 && seam < 0.05f) lum *= 0.6f;
        if (ring < 0.1f) lum = MathF.Abs(dx) < 0.05f && dy > -0.06f ? 0.05f : 0.45f;
        float gx = u - 0.5f, gy = v - 0.38f;
        lum += 0.5f * MathF.Exp(-(gx * gx * 60 + gy * gy * 200));
        return lum;
    }

    /// <summary>A lit doorway with someone standing in it, circled in pen by whoever took it.</summary>
    private static float FigureInDoorway(float u, float v)
    {
        float lum = 0.08f + 0.05f * v;
        bool door = MathF.Abs(u - 0.55f) < 0.16f && v > 0.15f;
        if (door) lum = 0.75f - 0.35f * v;
        float hx = (u - 0.55f) / 0.05f, hy = (v - 0.36f) / 0.06f;
        bool head = hx * hx + hy * hy < 1f;
        bool body = v > 0.41f && MathF.Abs(u - 0.55f) < 0.055f + (v - 0.41f) * 0.09f;
        bool arm = v > 0.44f && v < 0.8f && MathF.Abs(MathF.Abs(u - 0.55f) - 0.07f - (v - 0.44f) * 0.07f) < 0.012f;
        if (head || body || arm) lum = 0.03f;
        // The floor's reflection of the doorway.
        if (v > 0.9f && MathF.Abs(u - 0.55f) < 0.2f) lum = MathF.Max(lum, 0.3f * (1 - (v - 0.9f) * 8));
        float cx = (u - 0.55f) / 0.2f, cy = (v - 0.5f) / 0.32f;
        float circle = MathF.Abs(MathF.Sqrt(cx * cx + cy * cy) - 1f + 0.05f * MathF.Sin(MathF.Atan2(cy, cx) * 3));
        if (circle < 0.025f) lum = 0.02f;
        return lum;
    }

    /// <summary>A face close to the lens, lit from below, the eyes dark hollows.</summary>
    private static float Face(float u, float v)
    {
        float fx = (u - 0.5f) / 0.3f, fy = (v - 0.5f) / 0.4f;
        float r = fx * fx + fy * fy;
        float lum = 0.05f + 0.6f * TextureRecipes.Smooth(1.05f, 0.55f, r) * (0.5f + 0.6f * v);
        foreach (float ex in new[] { 0.39f, 0.61f })
        {
            float ed = (u - ex) * (u - ex) / 0.0045f + (v - 0.43f) * (v - 0.43f) / 0.0025f;
            if (ed < 1f) lum = 0.02f + 0.04f * ed;
            float pd = (u - ex) * (u - ex) / 0.0002f + (v - 0.43f) * (v - 0.43f) / 0.0002f;
            if (pd < 1f) lum = 0.8f;
        }
        if (MathF.Abs(u - 0.5f) < 0.02f && v > 0.45f && v < 0.6f) lum *= 0.75f;
        float md = (u - 0.5f) * (u - 0.5f) / 0.01f + (v - 0.7f) * (v - 0.7f) / 0.0006f;
        if (md < 1f) lum = 0.03f;
        return lum;
    }

    /// <summary>An empty room, one chair in the middle facing the wall, a bare bulb.</summary>
    private static float RoomWithChair(float u, float v)
    {
        float lum = v > 0.62f ? 0.28f - 0.1f * (v - 0.62f) : 0.2f;
        if (MathF.Abs(v - 0.62f) < 0.004f) lum = 0.1f;
        float bx = u - 0.5f, by = v - 0.12f;
        lum += 0.55f * MathF.Exp(-(bx * bx * 80 + by * by * 80));
        if (MathF.Abs(u - 0.5f) < 0.003f && v < 0.1f) lum = 0.05f;
        // The chair: a back with two uprights, a seat and four legs; its shadow on the floor.
        bool back = v > 0.46f && v < 0.66f && (MathF.Abs(u - 0.44f) < 0.012f || MathF.Abs(u - 0.56f) < 0.012f || (MathF.Abs(v - 0.5f) < 0.012f && MathF.Abs(u - 0.5f) < 0.06f));
        bool seat = MathF.Abs(v - 0.67f) < 0.012f && MathF.Abs(u - 0.5f) < 0.08f;
        bool legs = v > 0.67f && v < 0.8f && (MathF.Abs(u - 0.43f) < 0.008f || MathF.Abs(u - 0.57f) < 0.008f || (v < 0.76f && (MathF.Abs(u - 0.46f) < 0.006f || MathF.Abs(u - 0.54f) < 0.006f)));
        if (back || seat || legs) lum = 0.04f;
        float sx = (u - 0.5f) / 0.14f, sy = (v - 0.84f) / 0.04f;
        if (sx * sx + sy * sy < 1f) lum *= 0.45f;
        return lum;
    }

    /// <summary>Steps going down into black, a hand-rail on the left.</summary>
    private static float Stair(float u, float v)
    {
        float steps = v * 10f;
        float step = MathF.Floor(steps), tread = steps - step;
        float inset = (10 - step) * 0.025f;
        float lum;
        if (u < 0.1f + inset || u > 0.9f - inset) lum = 0.08f + 0.1f * v;
        else lum = (tread > 0.65f ? 0.6f : 0.3f) * v * v;
        float rail = 0.14f + inset * 0.9f - v * 0.02f;
        if (MathF.Abs(u - rail) < 0.008f && v > 0.3f) lum = 0.5f * v;
        return lum;
    }

    /// <summary>A barred window at night, moonlight on the wall, a shape outside the glass.</summary>
    private static float BarredWindow(float u, float v)
    {
        float lum = 0.06f;
        bool window = u > 0.25f && u < 0.75f && v > 0.15f && v < 0.65f;
        if (window)
        {
            lum = 0.55f - 0.3f * (v - 0.15f);
            if (MathF.Abs(((u - 0.25f) / 0.5f * 5f) % 1f - 0.5f) > 0.44f) lum = 0.03f;
            if (MathF.Abs(v - 0.4f) < 0.01f) lum = 0.03f;
            float hx = (u - 0.62f) / 0.06f, hy = (v - 0.5f) / 0.08f;
            if (hx * hx + hy * hy < 1f) lum *= 0.25f;
        }
        // The light through the bars, thrown down on the floor.
        if (v > 0.72f)
        {
            float su = (u - 0.5f) / (0.5f + (v - 0.72f) * 1.5f) + 0.5f;
            if (su > 0.2f && su < 0.8f && MathF.Abs((su - 0.2f) / 0.6f * 5f % 1f - 0.5f) < 0.4f) lum = 0.3f;
        }
        return lum;
    }

    /// <summary>A child's crayon drawing on the fridge: a house, a sun, two figures and a tall black one.</summary>
    private static float ChildsDrawing(float u, float v)
    {
        float lum = 0.82f;
        float Stroke(float d) => TextureRecipes.Smooth(0.014f, 0.006f, d);
        float ink = 0f;
        // House: a box and a roof.
        float hx = MathF.Abs(u - 0.32f), hy = v - 0.62f;
        if (hy > 0 && hy < 0.22f) ink = MathF.Max(ink, Stroke(MathF.Abs(hx - 0.16f)));
        if (hx < 0.16f) ink = MathF.Max(ink, Stroke(MathF.Abs(hy)) + Stroke(MathF.Abs(hy - 0.22f)));
        if (hx < 0.18f && hy < 0 && hy > -0.14f) ink = MathF.Max(ink, Stroke(MathF.Abs(-hy - (0.14f - hx * 0.78f))));
        // Sun.
        float sx = u - 0.82f, sy = v - 0.18f, sr = MathF.Sqrt(sx * sx + sy * sy);
        ink = MathF.Max(ink, Stroke(MathF.Abs(sr - 0.07f)));
        if (sr > 0.09f && sr < 0.14f && MathF.Abs(MathF.Sin(MathF.Atan2(sy, sx) * 5f)) > 0.96f) ink = 1f;
        // Two small stick figures.
        foreach (float fx in new[] { 0.58f, 0.66f })
        {
            float d = MathF.Sqrt((u - fx) * (u - fx) + (v - 0.66f) * (v - 0.66f));
            ink = MathF.Max(ink, Stroke(MathF.Abs(d - 0.025f)));
            if (v > 0.69f && v < 0.78f) ink = MathF.Max(ink, Stroke(MathF.Abs(u - fx)));
            if (v > 0.78f && v < 0.84f) ink = MathF.Max(ink, Stroke(MathF.Abs(MathF.Abs(u - fx) - (v - 0.78f) * 0.5f)));
        }
        // The tall one, scribbled solid.
        bool tall = MathF.Abs(u - 0.84f) < 0.035f + (v - 0.42f) * 0.04f && v > 0.42f && v < 0.86f;
        float th = MathF.Sqrt((u - 0.84f) * (u - 0.84f) + (v - 0.38f) * (v - 0.38f) * 1.5f);
        if (tall || th < 0.04f) ink = MathF.Max(ink, 0.75f + 0.25f * MathF.Abs(MathF.Sin(u * 300 + v * 220)));
        // Grass along the bottom.
        if (v > 0.86f && v < 0.9f && MathF.Abs(MathF.Sin(u * 90f)) > 0.7f) ink = MathF.Max(ink, 0.6f);
        return lum * (1 - 0.85f * Math.Clamp(ink, 0f, 1f));
    }

    /// <summary>A mark painted on a floor: a ring, a star through it, candle stubs around.</summary>
    private static float RitualMark(float u, float v)
    {
        float lum = 0.12f + 0.1f * v;
        float x = (u - 0.5f) / 0.42f, y = (v - 0.55f) / 0.3f;
        float r = MathF.Sqrt(x * x + y * y), a = MathF.Atan2(y, x);
        float paint = 0f;
        paint = MathF.Max(paint, TextureRecipes.Smooth(0.04f, 0.015f, MathF.Abs(r - 0.9f)));
        paint = MathF.Max(paint, TextureRecipes.Smooth(0.03f, 0.01f, MathF.Abs(r - 0.78f)));
        // Five straight strokes between the points of a star.
        for (int i = 0; i < 5; i++)
        {
            float a0 = -MathF.PI / 2 + i * MathF.Tau / 5, a1 = a0 + 2 * MathF.Tau / 5;
            float x0 = MathF.Cos(a0) * 0.78f, y0 = MathF.Sin(a0) * 0.78f, x1 = MathF.Cos(a1) * 0.78f, y1 = MathF.Sin(a1) * 0.78f;
            float dx = x1 - x0, dy = y1 - y0;
            float t = Math.Clamp(((x - x0) * dx + (y - y0) * dy) / (dx * dx + dy * dy), 0f, 1f);
            float px = x0 + dx * t - x, py = y0 + dy * t - y;
            paint = MathF.Max(paint, TextureRecipes.Smooth(0.03f, 0.01f, MathF.Sqrt(px * px + py * py)));
        }
        // Marks between the rings.
        if (r > 0.8f && r < 0.88f && MathF.Abs(MathF.Sin(a * 12f)) > 0.93f) paint = 1f;
        lum = Color.Lerp(new Color(lum, lum, lum), new Color(0.55f, 0.55f, 0.55f), paint).r;
        // Candle stubs with their glow.
        for (int i = 0; i < 5; i++)
        {
            float ca = -MathF.PI / 2 + i * MathF.Tau / 5;
            float cx = 0.5f + MathF.Cos(ca) * 0.42f * 1.05f, cy = 0.55f + MathF.Sin(ca) * 0.3f * 1.05f;
            float gx = u - cx, gy = v - cy;
            lum += 0.35f * MathF.Exp(-(gx * gx + gy * gy) * 500f);
            if (MathF.Abs(gx) < 0.008f && gy > 0 && gy < 0.03f) lum = 0.7f;
        }
        return lum;
    }
}
