/*
 * Turns the advert deck file into cards and paints a card's picture pixel by pixel. Load always
 * returns at least one card, which the provider relies on when it picks the next card modulo the
 * deck's count. Paint then works from one card: it mixes the background from the tint, asks
 * MotifAt whether a pixel belongs to the dark silhouette, and lets Glows override that with light.
 * Both tests measure from the same centre line, so their shapes line up and must be moved
 * together.
 */
using System.Text.Json;

namespace Darkroom.Platform;

/// <summary>
/// The deck of house adverts, read from content/adverts/house-cards.json (on the advert worker,
/// never on the frame loop), and the painting of a card's picture. A deck that cannot be read
/// has one plain card, so an advert still shows.
/// </summary>
public static class HouseAdvertCards
{
    public const string File = "adverts/house-cards.json";
    public static readonly string[] Motifs = { "stairs", "figures", "eyes", "windows" };

    /// <summary>
    /// Its tint also serves cards whose own tint is missing or not a three-element array.
    /// </summary>
    public static readonly HouseAdvertCard Fallback = new("darkroom", "DARKROOM", "Find every picture. Then find the way out.", "", "windows", new Color(0.2f, 0.06f, 0.05f));

    public static IReadOnlyList<HouseAdvertCard> Load(string contentRoot)
    {
        var path = Path.Combine(contentRoot, File);
        var bytes = BoundedFile.Read(path, BoundedFile.SmallLimit, out var problem);
        if (bytes == null)
        {
            Log.Warn($"{path}: cannot read the advert cards ({problem}); a plain card is shown");
            return new[] { Fallback };
        }
        try
        {
            using var doc = JsonDocument.Parse(BoundedFile.Text(bytes));
            var cards = new List<HouseAdvertCard>();
            int i = 0;
            foreach (var c in doc.RootElement.GetProperty("cards").EnumerateArray())
            {
                // A missing or non-string property becomes an empty string, so the card is kept.
                // An array element that is not an object throws instead, and the whole deck gives
                // way to the fallback card.
                string Text(string name) => c.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
                var motif = Text("motif");
                // A missing motif arrives here as an empty string and is replaced too. Without the
                // replacement, MotifAt would still draw the block but Glows would light no windows
                // in it.
                if (Array.IndexOf(Motifs, motif) < 0)
                {
                    Log.Warn($"{path}: $.cards[{i}].motif: unknown motif '{motif}' (known: {string.Join(", ", Motifs)}); windows are painted");
                    motif = "windows";
                }
                var tint = Fallback.Tint;
                // The length is checked but not the elements: one that is not a number throws and
                // costs the whole deck, not just this tint.
                if (c.TryGetProperty("tint", out var t) && t.ValueKind == JsonValueKind.Array && t.GetArrayLength() == 3)
                    tint = new Color(t[0].GetSingle(), t[1].GetSingle(), t[2].GetSingle());
                cards.Add(new HouseAdvertCard(Text("id"), Text("title"), Text("line"), Text("call"), motif, tint));
                i++;
            }
            if (cards.Count > 0) return cards;
            Log.Warn($"{path}: no cards; a plain card is shown");
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            Log.Warn($"{path}: cannot read the advert cards ({ex.Message}); a plain card is shown");
        }
        return new[] { Fallback };
    }

    /// <summary>Paints a card's picture: a dark wash of its tint with its motif standing on the right.</summary>
    public static Picture Paint(HouseAdvertCard card, int width, int height, string name)
    {
        var p = new Picture(name, width, height);
        var dark = new Color(0.015f, 0.014f, 0.018f);
        for (int y = 0; y < height; y++)
        {
            // Row 0 is the top, so v is flipped to grow upwards; the Max keeps a one-pixel-high
            // picture from dividing by zero.
            float v = 1f - (float)y / Math.Max(1, height - 1);   // 1 at the top
            for (int x = 0; x < width; x++)
            {
                float u = (float)x / Math.Max(1, width - 1);
                // Peaks at 1 at (0.72, 0.55) and reaches 0 about 0.67 of the width to either side.
                float glow = MathF.Max(0f, 1f - MathF.Sqrt((u - 0.72f) * (u - 0.72f) * 2.2f + (v - 0.55f) * (v - 0.55f) * 3f));
                var c = Color.Lerp(dark, card.Tint, 0.25f + 0.75f * glow * glow);
                if (MotifAt(card.Motif, u, v, (float)width / Math.Max(1, height))) c = Color.Lerp(c, Color.Black, 0.85f) with { a = 1f };
                // Comes after the silhouette so that lit windows replace the dark block behind
                // them.
                if (Glows(card.Motif, u, v, (float)width / Math.Max(1, height))) c = new Color(0.95f, 0.78f, 0.45f);
                p.Set(x, y, c with { a = 1f });
            }
        }
        p.Version++;
        return p;
    }

    // Motifs stand in the right half of the card; u, v are 0..1 across and up; aspect is width / height.

    private static bool MotifAt(string motif, float u, float v, float aspect)
    {
        // Scaling by aspect keeps shapes from stretching with the card: at 720 by 300, u = 1 gives
        // x = 0.28 * 2.4 = 0.672.
        float x = (u - 0.72f) * aspect;   // in card heights from the motif's centre line
        switch (motif)
        {
            case "stairs":
                {
                    // Steps going down to the right, into the dark.
                    if (x < -0.55f || x > 0.55f) return false;
                    // For x = 0.06, 0.61 / 0.11 truncates to step 5, whose top is 0.75 - 0.35 =
                    // 0.40.
                    int step = (int)((x + 0.55f) / 0.11f);
                    return v < 0.75f - step * 0.07f;
                }
            case "figures":
                {
                    // Three thin standing figures, the middle one nearer.
                    foreach (var (cx, s) in new[] { (-0.32f, 0.8f), (0f, 1f), (0.32f, 0.8f) })
                    {
                        float dx = x - cx;
                        // With s = 1 the top is 0.77: the body fills below 0.67, widening
                        // downwards, and the head is a circle of radius 0.06 centred at 0.74.
                        float top = 0.15f + 0.62f * s;
                        if (v < top - 0.1f * s && MathF.Abs(dx) < 0.06f * s + (top - v) * 0.05f) return true;
                        float hy = v - (top - 0.03f * s);
                        if (dx * dx + hy * hy < 0.0036f * s * s) return true;
                    }
                    return false;
                }
            // Eyes have no silhouette; Glows alone draws them.
            case "eyes": return false;
            default:
                {
                    // An office block against the glow.
                    return x > -0.4f && x < 0.4f && v < 0.82f;
                }
        }
    }

    private static bool Glows(string motif, float u, float v, float aspect)
    {
        float x = (u - 0.72f) * aspect;
        switch (motif)
        {
            case "eyes":
                {
                    // Abs folds both eyes onto one ellipse, centred 0.16 either side of the centre
                    // line.
                    float ex = MathF.Abs(x) - 0.16f, ey = v - 0.55f;
                    return ex * ex / 0.006f + ey * ey / 0.0016f < 1f;
                }
            case "windows":
                {
                    // Stays inside the block's edges and keeps cx and cy from going negative, so
                    // the casts below round down.
                    if (x <= -0.34f || x >= 0.34f || v >= 0.76f || v < 0.1f) return false;
                    float cx = (x + 0.34f) / 0.136f, cy = (v - 0.1f) / 0.11f;
                    bool inWindow = cx - MathF.Floor(cx) is > 0.25f and < 0.75f && cy - MathF.Floor(cy) is > 0.3f and < 0.7f;
                    // Over five columns and six rows this lights one window per row: in row 0,
                    // column 3 gives 21 % 5 = 1. The pattern is the same on every paint.
                    int id = (int)cx * 7 + (int)cy * 13;
                    return inWindow && id % 5 == 1;
                }
            default: return false;
        }
    }
}
