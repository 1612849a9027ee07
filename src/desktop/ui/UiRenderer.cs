using System.Numerics;
using Darkroom.Desktop.Render;
using Darkroom.Platform;
using Raylib_cs;
using PColor = Darkroom.Platform.Color;
using PImage = Darkroom.Platform.Image;
using RColor = Raylib_cs.Color;

namespace Darkroom.Desktop.Ui;

/// <summary>
/// Draws the UI over the frame: images (pictures, colours, fill amounts, camera images), texts in
/// a real font and the looks of buttons, canvas by canvas in the engine's draw order.
/// Text is drawn from a font atlas made at (about) the size it is shown at, so it stays crisp.
/// </summary>
public static class UiRenderer
{
    /// <summary>Hands out a camera's render texture by name ("rt:NAME" sprites); set by the renderer.</summary>
    public static Func<string, Texture2D?>? RenderTextureLookup { get; set; }

    private static readonly int[] AtlasSizes = { 10, 12, 14, 16, 18, 20, 22, 24, 28, 32, 36, 40, 48, 56, 64, 72, 84, 96, 112, 128, 160 };
    private static readonly Dictionary<(bool bold, int size), Font> Fonts = new();
    private static readonly Dictionary<Picture, (Texture2D tex, int version, long used)> Textures = new();
    private static readonly Dictionary<(string text, float size, int width, bool bold), List<(string line, float width)>> Wrapped = new();
    private static List<UiDrawItem> Items = new();
    private static readonly HashSet<string> Missing = new();
    /// <summary>The camera image each "rt:NAME" sprite names, cut out once.</summary>
    private static readonly Dictionary<string, string> TargetNames = new();
    private static string? _regularPath, _boldPath;
    private static int[] _codepoints = Array.Empty<int>();
    private static bool _loaded;
    private static long _frame;

    public static void Load()
    {
        if (_loaded) return;
        _loaded = true;
        (_regularPath, _boldPath) = FontFinder.Find();
        _boldPath ??= _regularPath;
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 256; c++) cps.Add(c);
        // The Turkish and a few other Latin letters, dashes, quotes, bullet and ellipsis.
        cps.AddRange(new[] { 0x11E, 0x11F, 0x130, 0x131, 0x152, 0x153, 0x15E, 0x15F, 0x160, 0x161, 0x17D, 0x17E, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026 });
        _codepoints = cps.ToArray();
        Log.Info(_regularPath != null ? $"ui: font {Path.GetFileName(_regularPath)}" : "ui: no TrueType font found, using the built-in font");
    }

    public static void Unload()
    {
        foreach (var f in Fonts.Values) Raylib.UnloadFont(f);
        Fonts.Clear();
        foreach (var t in Textures.Values) Raylib.UnloadTexture(t.tex);
        Textures.Clear();
        Wrapped.Clear();
        _loaded = false;
    }

    private static int _firstDrawn;

    /// <summary>
    /// Takes this frame's UI as the engine laid it out at the end of its step (call before the
    /// world is drawn). True when an opaque plain image covers the whole screen (a story panel, a
    /// black fade): nothing under it shows, so neither the world nor the UI below it needs drawing.
    /// </summary>
    public static bool Prepare(Scene scene, int width, int height)
    {
        // A scene's first frame is drawn as it stands (the start shows the menu sooner); the next one warms.
        if (scene != _warmedScene) { _warmedScene = scene; _warmedStructure = -1; }
        else if (scene.StructureVersion != _warmedStructure) WarmImages(scene);
        Items = Engine.Current.UiFrame.For(scene);
        _firstDrawn = 0;
        for (int i = Items.Count - 1; i >= 0; i--)
            if (Items[i].graphic is PImage img && CoversScreen(img, Items[i].screenRect, width, height)) { _firstDrawn = i; return true; }
        return false;
    }

    private static Scene? _warmedScene;
    private static int _warmedStructure;

    /// <summary>
    /// Paints the pictures of every image in the scene, shown or not, when it opens or gains
    /// objects: a panel shown late in play (a hint, the camera screen) then costs its frame no
    /// painting. (The upload waits for the first draw: textures left unseen are let go.)
    /// </summary>
    private static void WarmImages(Scene scene)
    {
        _warmedStructure = scene.StructureVersion;
        if (!_loaded) return;
        foreach (var o in scene.AllObjects())
            foreach (var c in o.Components)
            {
                if (c is not PImage img) continue;
                if (img.sprite.StartsWith("rt:", StringComparison.Ordinal))
                {
                    if (!TargetNames.ContainsKey(img.sprite)) TargetNames[img.sprite] = img.sprite[3..];
                    continue;
                }
                if (img.picture == null && img.sprite.Length > 0) Assets.Get<Picture>(img.sprite);
            }
    }

    private static bool CoversScreen(PImage img, UiRect r, int width, int height) =>
        img.sprite.Length == 0 && img.picture == null && Tinted(img).a >= 1f
        && (img.fillMethod == FillMethod.None || img.fillAmount >= 1f)
        && r.x <= 0f && r.y <= 0f && r.xMax >= width && r.yMax >= height;

    /// <summary>Draws the UI laid out by <see cref="Prepare"/>, from the topmost image that covers the screen up.</summary>
    public static void Draw(int width, int height)
    {
        if (!_loaded) Load();
        _frame++;
        for (int i = _firstDrawn; i < Items.Count; i++)
        {
            var it = Items[i];
            try
            {
                var r = it.screenRect;
                // Screen rectangles are bottom-up; raylib draws top-down.
                var dest = new Rectangle(r.x, height - r.yMax, r.width, r.height);
                switch (it.graphic)
                {
                    case PImage img: DrawImage(img, dest); break;
                    case Text txt: DrawText(txt, dest, it.pixelScale); break;
                }
            }
            catch (Exception ex)
            {
                if (Missing.Add("draw:" + it.graphic)) Log.Error($"ui: drawing {it.graphic} failed: {ex.Message}");
            }
        }
        DrawFocus(height);
        if (_frame % 300 == 0) DropUnused();
    }

    /// <summary>A short line of the window's own near the bottom left (a screenshot written), fading over its last half second.</summary>
    public static void DrawNote(string note, float alpha, int width, int height)
    {
        if (!_loaded) Load();
        float k = UiLayout.CanvasScale(null, width, height);
        float px = 20f * k;
        var font = FontFor(false, px, out float size);
        var m = Raylib.MeasureTextEx(font, note, size, 0);
        var box = new Rectangle(16 * k, height - 16 * k - m.Y - 12 * k, m.X + 24 * k, m.Y + 12 * k);
        Raylib.DrawRectangleRec(box, new RColor((byte)10, (byte)9, (byte)10, (byte)(220 * alpha)));
        Raylib.DrawTextEx(font, note, new Vector2(MathF.Round(box.X + 12 * k), MathF.Round(box.Y + 6 * k)), size, 0, new RColor((byte)219, (byte)212, (byte)194, (byte)(255 * alpha)));
    }

    /// <summary>A frame around the control that the keyboard or pad has the focus on.</summary>
    private static void DrawFocus(int height)
    {
        if (UiNavigator.Current?.FocusedRect is not { } r) return;
        float k = MathF.Max(1f, UiLayout.CanvasScale(null) * 3f);
        var rect = new Rectangle(r.x - k, height - r.yMax - k, r.width + 2 * k, r.height + 2 * k);
        Raylib.DrawRectangleLinesEx(rect, k, new RColor(219, 212, 194, 255));
    }

    /// <summary>The graphic's colour times its button's look (a button tints the graphics on its own object).</summary>
    private static PColor Tinted(Graphic g)
    {
        var b = g.Object.GetComponent<Button>();
        return b != null && b.Enabled ? g.color * b.CurrentTint : g.color;
    }

    // ---- images ----

    private static void DrawImage(PImage img, Rectangle dest)
    {
        var color = Tinted(img);
        if (color.a <= 0f) return;
        float fill = img.fillMethod == FillMethod.None ? 1f : img.fillAmount;
        if (fill <= 0f) return;

        Texture2D? tex = null;
        bool flipped = false;
        if (img.sprite.StartsWith("rt:", StringComparison.Ordinal))
        {
            if (!TargetNames.TryGetValue(img.sprite, out var target)) TargetNames[img.sprite] = target = img.sprite[3..];
            tex = RenderTextureLookup?.Invoke(target) ?? RenderTextureLookup?.Invoke(img.sprite);
            if (tex == null) return;
            flipped = true;
        }
        else
        {
            var pic = img.picture ?? (img.sprite.Length > 0 ? Assets.Get<Picture>(img.sprite) : null);
            if (pic == null && img.sprite.Length > 0 && Missing.Add(img.sprite)) Log.Warn($"ui: no picture named '{img.sprite}'");
            if (pic != null) tex = TextureOf(pic);
        }

        var rc = ColorBytes.ToRaylib(color);
        if (tex is not { } t)
        {
            if (img.fillMethod == FillMethod.Radial) Radial(Rlgl.GetTextureIdDefault(), dest, new Rectangle(0, 0, 1, 1), fill, rc);
            else Raylib.DrawRectangleRec(Cut(dest, img.fillMethod, fill), rc);
            return;
        }

        var src = new Rectangle(0, 0, t.Width, t.Height);
        if (img.preserveAspect && t.Width > 0 && t.Height > 0)
        {
            float k = MathF.Min(dest.Width / t.Width, dest.Height / t.Height);
            float w = t.Width * k, h = t.Height * k;
            dest = new Rectangle(dest.X + (dest.Width - w) / 2, dest.Y + (dest.Height - h) / 2, w, h);
        }
        if (img.fillMethod == FillMethod.Radial)
        {
            var uv = flipped ? new Rectangle(0, 1, 1, -1) : new Rectangle(0, 0, 1, 1);
            Radial(t.Id, dest, uv, fill, rc);
            return;
        }
        var d = Cut(dest, img.fillMethod, fill);
        if (img.fillMethod == FillMethod.Horizontal) src.Width *= fill;
        else if (img.fillMethod == FillMethod.Vertical) { src.Y = src.Height * (1 - fill); src.Height *= fill; }
        if (flipped) { src.Y = t.Height - src.Y - src.Height; src.Height = -src.Height; }
        Raylib.DrawTexturePro(t, src, d, Vector2.Zero, 0f, rc);
    }

    /// <summary>The part of a rectangle a horizontal (from the left) or vertical (from the bottom) fill shows.</summary>
    private static Rectangle Cut(Rectangle r, FillMethod m, float fill) => m switch
    {
        FillMethod.Horizontal => new Rectangle(r.X, r.Y, r.Width * fill, r.Height),
        FillMethod.Vertical => new Rectangle(r.X, r.Y + r.Height * (1 - fill), r.Width, r.Height * fill),
        _ => r,
    };

    /// <summary>A clockwise pie from twelve o'clock covering <paramref name="fill"/> of the turn, clipped to the rectangle.</summary>
    private static void Radial(uint texture, Rectangle r, Rectangle uv, float fill, RColor c)
    {
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float hw = r.Width / 2, hh = r.Height / 2;
        int steps = Math.Max(2, (int)MathF.Ceiling(fill * 72));
        Vector2 Edge(float a)
        {
            var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            float tx = MathF.Abs(dir.X) > 1e-6f ? hw / MathF.Abs(dir.X) : float.MaxValue;
            float ty = MathF.Abs(dir.Y) > 1e-6f ? hh / MathF.Abs(dir.Y) : float.MaxValue;
            return centre + dir * MathF.Min(tx, ty);
        }
        Vector2 Uv(Vector2 p) => new(uv.X + (p.X - r.X) / Math.Max(1e-6f, r.Width) * uv.Width, uv.Y + (p.Y - r.Y) / Math.Max(1e-6f, r.Height) * uv.Height);

        // Textured triangles go through the quad batch (a triangle is a quad with a doubled corner),
        // as raylib's own shapes do: a triangle batch would not keep the texture.
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        var prev = Edge(0f);
        for (int i = 1; i <= steps; i++)
        {
            var next = Edge(MathF.Tau * fill * i / steps);
            // Both windings, so the pie shows whichever way faces are culled.
            Vert(centre); Vert(prev); Vert(next); Vert(next);
            Vert(centre); Vert(next); Vert(prev); Vert(prev);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Vert(Vector2 p)
        {
            var t = Uv(p);
            Rlgl.TexCoord2f(t.X, t.Y);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    private static unsafe Texture2D TextureOf(Picture pic)
    {
        if (Textures.TryGetValue(pic, out var e))
        {
            if (e.version != pic.Version)
            {
                Raylib.UpdateTexture(e.tex, pic.Pixels);
                e.version = pic.Version;
            }
            e.used = _frame;
            Textures[pic] = e;
            return e.tex;
        }
        Texture2D tex;
        fixed (byte* p = pic.Pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = pic.Width, Height = pic.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Textures[pic] = (tex, pic.Version, _frame);
        return tex;
    }

    private static readonly List<Picture> Unused = new(64);

    private static void DropUnused()
    {
        // Listed first and dropped after: the walk makes no copy of the textures.
        foreach (var (pic, e) in Textures)
            if (_frame - e.used > 600) Unused.Add(pic);
        foreach (var pic in Unused) { Raylib.UnloadTexture(Textures[pic].tex); Textures.Remove(pic); }
        Unused.Clear();
        if (Wrapped.Count > 512) Wrapped.Clear();
        if (Fitted.Count > 512) Fitted.Clear();
    }

    // ---- text ----

    private static Font FontFor(bool bold, float px, out float drawSize)
    {
        drawSize = px;
        var path = bold ? _boldPath : _regularPath;
        if (path == null) return Raylib.GetFontDefault();
        int size = AtlasSizes[^1];
        foreach (var s in AtlasSizes) if (s >= px * 0.95f) { size = s; break; }
        if (Fonts.TryGetValue((bold, size), out var f)) return f;
        f = Raylib.LoadFontEx(path, size, _codepoints, _codepoints.Length);
        if (!Raylib.IsFontValid(f) || f.Texture.Id == 0)
        {
            Log.Warn($"ui: could not load {Path.GetFileName(path)}, using the built-in font");
            _regularPath = _boldPath = null;
            return Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        Fonts[(bold, size)] = f;
        return f;
    }

    private static void DrawText(Text txt, Rectangle dest, float pixelScale)
    {
        if (string.IsNullOrEmpty(txt.text)) return;
        var color = Tinted(txt);
        if (color.a <= 0f) return;
        float px = MathF.Max(4f, txt.fontSize * pixelScale);
        var font = FontFor(txt.bold, px, out float size);
        float spacing = font.Texture.Id == Raylib.GetFontDefault().Texture.Id ? size / 10f : 0f;
        string shown = txt.text;
        if (txt.fitInside)
        {
            (shown, size) = Fit(txt.text, font, size, spacing, dest, txt.bold);
            font = FontFor(txt.bold, size, out size);
            spacing = font.Texture.Id == Raylib.GetFontDefault().Texture.Id ? size / 10f : 0f;
        }
        var lines = Wrap(shown, font, size, spacing, txt.fitInside ? float.MaxValue : dest.Width, txt.bold);
        float lineH = size * 1.15f;
        float total = lines.Count * lineH;
        int a = (int)txt.alignment;
        int col = a % 3, row = a / 3;
        float y = row switch { 0 => dest.Y, 1 => dest.Y + (dest.Height - total) / 2, _ => dest.Y + dest.Height - total };
        var rc = ColorBytes.ToRaylib(color);
        foreach (var (line, w) in lines)
        {
            float x = col switch { 0 => dest.X, 1 => dest.X + (dest.Width - w) / 2, _ => dest.X + dest.Width - w };
            Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(y + (lineH - size) / 2)), size, spacing, rc);
            y += lineH;
        }
    }

    private static readonly Dictionary<(string text, float size, int width, int height, bool bold), (string text, float size)> Fitted = new();

    /// <summary>A label with its key made to fit inside its rectangle, worked out once for each text and size.</summary>
    private static (string text, float size) Fit(string text, Font font, float size, float spacing, Rectangle dest, bool bold)
    {
        var key = (text, size, (int)dest.Width, (int)dest.Height, bold);
        if (Fitted.TryGetValue(key, out var fitted)) return fitted;
        fitted = LabelFit.Fit(text, size, dest.Width, dest.Height, (font, spacing),
            static (f, line, at) => Raylib.MeasureTextEx(f.font, line, at, f.spacing).X);
        Fitted[key] = fitted;
        return fitted;
    }

    /// <summary>
    /// Lines of the text that fit the width, broken at spaces (and at explicit line breaks), each
    /// with its drawn width, kept so a text shown frame after frame is measured once.
    /// </summary>
    private static List<(string line, float width)> Wrap(string text, Font font, float size, float spacing, float width, bool bold)
    {
        var key = (text, size, (int)width, bold);
        if (Wrapped.TryGetValue(key, out var cached)) return cached;
        var lines = new List<(string line, float width)>();
        void Add(string line) => lines.Add((line, Raylib.MeasureTextEx(font, line, size, spacing).X));
        foreach (var para in text.Replace("\r", "").Split('\n'))
        {
            var words = para.Split(' ');
            string cur = "";
            foreach (var word in words)
            {
                var tryLine = cur.Length == 0 ? word : cur + " " + word;
                if (cur.Length > 0 && Raylib.MeasureTextEx(font, tryLine, size, spacing).X > width + 0.5f)
                {
                    Add(cur);
                    cur = word;
                }
                else cur = tryLine;
            }
            Add(cur);
        }
        Wrapped[key] = lines;
        return lines;
    }
}
