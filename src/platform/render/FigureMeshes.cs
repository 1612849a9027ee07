using System.Numerics;

namespace Darkroom.Platform;

/// <summary>
/// The smooth body parts of the figures: closed tubes lofted along Y (from the top at +Y down
/// to the bottom at −Y), each ring an ellipse whose radius follows the part's profile. Normals
/// come from the surface itself, so a part shades round under a light at any scale. Like every
/// recipe, a part is centred on the origin and fills exactly its scale.
/// <list type="bullet">
/// <item>figureLimb — a thigh, an arm, a finger: swells in its upper third and thins to a bony end;</item>
/// <item>figureTorso — a starved chest: shoulders, ribs that stand out at the front and sides, a hollow belly and a narrow waist;</item>
/// <item>figureSkull — a long head with a high crown, sunken eye sockets and cheeks, and a narrow jaw;</item>
/// <item>figureHand — a flat, bony palm (the fingers are limbs of their own);</item>
/// <item>figureKnob — a small round lump: a knuckle, a kneecap, an eye.</item>
/// </list>
/// </summary>
public static class FigureMeshes
{
    public static readonly string[] Names = { "figureLimb", "figureTorso", "figureSkull", "figureHand", "figureKnob" };

    /// <summary>The part at a scale; null for a name that is not a part.</summary>
    public static MeshData? Build(string recipe, Vector3 scale)
    {
        // Small parts (a finger, a knuckle) need fewer rings than an arm to look round.
        float size = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        float k = Math.Clamp(size / 0.5f, 0.4f, 1f);
        int R(int n) => Math.Max(7, (int)MathF.Round(n * k));
        return recipe switch
        {
            "figureLimb" => Loft(scale, R(10), R(14), LimbRadius, null),
            "figureTorso" => Loft(scale, 22, 32, TorsoRadius, TorsoRelief),
            "figureSkull" => Loft(scale, 24, 26, SkullRadius, SkullRelief),
            "figureHand" => Loft(scale, 10, 8, PalmRadius, null),
            "figureKnob" => Loft(scale, R(16), R(12), KnobRadius, null),
            _ => null,
        };
    }

    // ---- profiles: half-widths (x, z) and the ring's forward offset at a height v (0 top, 1 bottom) ----

    /// <summary>A rounded end: 0 at the tip, 1 once <paramref name="len"/> of the length is covered.</summary>
    private static float Cap(float v, float len) => v >= len ? 1f : MathF.Sqrt(MathF.Max(0f, 1f - (1f - v / len) * (1f - v / len)));

    private static float Ends(float v, float top, float bottom) => Cap(v, top) * Cap(1f - v, bottom);

    private static (float Rx, float Rz, float Cz) LimbRadius(float v)
    {
        // Full just below the top, thinning to 55% at the bony lower end.
        float swell = v < 0.25f ? 0.85f + 0.15f * MathF.Sin(v / 0.25f * MathF.PI * 0.5f) : 1f - 0.45f * Smooth((v - 0.25f) / 0.7f);
        float r = swell * Ends(v, 0.12f, 0.08f);
        return (r, r, 0f);
    }

    private static (float Rx, float Rz, float Cz) TorsoRadius(float v)
    {
        // Width: a short neck base, broad bony shoulders, the rib cage, a waist pinched to half.
        float w = Knots(v, (0.00f, 0.30f), (0.07f, 0.70f), (0.14f, 1.00f), (0.32f, 0.90f), (0.55f, 0.82f), (0.78f, 0.52f), (1.00f, 0.60f));
        // Depth: a deep chest, a hollow belly.
        float d = Knots(v, (0.00f, 0.55f), (0.12f, 0.85f), (0.35f, 1.00f), (0.58f, 0.86f), (0.78f, 0.66f), (1.00f, 0.80f));
        // The back hunches: the chest sits forward of the shoulders and the belly falls back.
        float cz = 0.10f * MathF.Sin(v * MathF.PI) - 0.06f * Smooth((v - 0.5f) * 2f);
        float e = Ends(v, 0.06f, 0.06f);
        return (w * e, d * e, cz);
    }

    private static float TorsoRelief(float angle, float v)
    {
        float fwd = MathF.Sin(angle), side = MathF.Abs(MathF.Cos(angle));
        // Ribs: thin ridges that slope down from the spine round to the breastbone, showing on the
        // sides and front of the chest and fading at the middle of the front.
        float rv = (v - 0.2f + 0.07f * (fwd + 1f)) / 0.36f;
        float ribs = rv is > 0f and < 1f ? MathF.Pow(MathF.Abs(MathF.Sin(rv * MathF.PI * 5f)), 6f) * MathF.Sin(rv * MathF.PI) : 0f;
        float keel = 1f - MathF.Exp(-Sq(side / 0.18f)) * MathF.Max(0f, fwd);
        ribs *= MathF.Max(0f, 0.2f + fwd * 0.5f + side * 0.6f) * keel;
        // The collarbones, the spine's knuckles down the back, and the shoulder blades.
        float clav = v is > 0.07f and < 0.13f ? MathF.Sin((v - 0.07f) / 0.06f * MathF.PI) * MathF.Max(0f, fwd) : 0f;
        float back = MathF.Max(0f, -fwd);
        float spine = MathF.Pow(back, 40f) * MathF.Pow(MathF.Abs(MathF.Sin(v * MathF.PI * 11f)), 2f) * Ends(v, 0.1f, 0.1f);
        float blades = MathF.Exp(-Sq((v - 0.28f) / 0.1f)) * MathF.Exp(-Sq((side - 0.55f) / 0.2f)) * back;
        return 1f + 0.028f * ribs + 0.05f * clav + 0.05f * spine + 0.06f * blades;
    }

    private static (float Rx, float Rz, float Cz) SkullRadius(float v)
    {
        // A high crown, temples, gaunt cheeks and a long narrow jaw down to a pointed chin.
        float w = Knots(v, (0.0f, 0.70f), (0.25f, 1.00f), (0.45f, 0.92f), (0.62f, 0.74f), (0.80f, 0.62f), (1.0f, 0.35f));
        float d = Knots(v, (0.0f, 0.80f), (0.30f, 1.00f), (0.55f, 0.95f), (0.80f, 0.72f), (1.0f, 0.45f));
        float cz = Knots(v, (0.0f, -0.05f), (0.4f, 0.0f), (0.8f, 0.10f), (1.0f, 0.16f));
        float e = Ends(v, 0.3f, 0.12f);
        return (w * e, d * e, cz);
    }

    private static float SkullRelief(float angle, float v)
    {
        // Eye sockets: two hollows either side of the brow line, facing forward.
        float fwd = MathF.Sin(angle), side = MathF.Cos(angle);
        float eyes = MathF.Exp(-Sq((v - 0.47f) / 0.06f)) * MathF.Exp(-Sq((MathF.Abs(side) - 0.42f) / 0.16f)) * MathF.Max(0f, fwd);
        // The brow ridge above them, the cheeks hollow below.
        float brow = MathF.Exp(-Sq((v - 0.38f) / 0.04f)) * MathF.Max(0f, fwd) * 0.5f;
        float cheeks = MathF.Exp(-Sq((v - 0.66f) / 0.07f)) * MathF.Exp(-Sq((MathF.Abs(side) - 0.75f) / 0.25f));
        return 1f - 0.14f * eyes + 0.04f * brow - 0.07f * cheeks;
    }

    private static (float Rx, float Rz, float Cz) PalmRadius(float v)
    {
        float w = Knots(v, (0.0f, 0.70f), (0.5f, 1.0f), (1.0f, 0.95f));
        float e = Ends(v, 0.2f, 0.25f);
        return (w * e, w * e, 0f);
    }

    private static (float Rx, float Rz, float Cz) KnobRadius(float v)
    {
        float r = Ends(v, 0.5f, 0.5f);
        return (r, r, 0f);
    }

    // ---- the loft ----

    /// <summary>
    /// A closed tube: <paramref name="cols"/> points round each of <paramref name="rows"/> + 1 rings
    /// from the top pole to the bottom pole, the ring at v being the profile's ellipse times the
    /// relief at each angle (angle π/2 faces +Z). Built in unit space, then fitted to the scale.
    /// </summary>
    private static MeshData Loft(Vector3 scale, int cols, int rows, Func<float, (float Rx, float Rz, float Cz)> profile, Func<float, float, float>? relief)
    {
        Vector3 At(float angle, float v)
        {
            var (rx, rz, cz) = profile(Math.Clamp(v, 0f, 1f));
            float k = relief?.Invoke(angle, v) ?? 1f;
            return new Vector3(MathF.Cos(angle) * rx * k, 0.5f - v, cz + MathF.Sin(angle) * rz * k);
        }

        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        const float e = 1e-3f;
        for (int r = 0; r <= rows; r++)
        {
            float v = r / (float)rows;
            for (int c = 0; c <= cols; c++)
            {
                float a = c / (float)cols * MathF.Tau;
                var p = At(a, v);
                Vector3 n;
                if (r == 0) n = Vector3.UnitY;
                else if (r == rows) n = -Vector3.UnitY;
                else
                {
                    var du = At(a + e, v) - At(a - e, v);
                    var dv = At(a, v + e) - At(a, v - e);
                    n = Vector3.Cross(du, dv);
                    var axis = new Vector3(0, p.Y, profile(v).Cz);
                    if (Vector3.Dot(n, p - axis) < 0) n = -n;
                    if (n.LengthSquared() < 1e-14f) n = p - axis;
                }
                pos.Add(p);
                nor.Add(n);
            }
        }

        // Fit the unit shape into the scale; normals go through the inverse of the stretch.
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in pos) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        var size = Vector3.Max(max - min, new Vector3(1e-6f));
        var center = (min + max) * 0.5f;
        var stretch = scale / size;
        var inv = new Vector3(1f / NonZero(stretch.X), 1f / NonZero(stretch.Y), 1f / NonZero(stretch.Z));

        var m = new MeshData();
        float circ = MathF.PI * (MathF.Abs(scale.X) + MathF.Abs(scale.Z)) * 0.5f;
        for (int i = 0; i < pos.Count; i++)
        {
            int r = i / (cols + 1), c = i % (cols + 1);
            var n = nor[i] * inv;
            n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
            m.AddVertex((pos[i] - center) * stretch, n, new Vector2(c / (float)cols * circ, r / (float)rows * MathF.Abs(scale.Y)));
        }
        int stride = cols + 1;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                int a = r * stride + c, b = a + 1, d = a + stride, f = d + 1;
                if (r == 0) m.AddTriangle(a, f, d);
                else if (r == rows - 1) m.AddTriangle(a, b, d);
                else m.AddQuad(a, b, f, d);
            }
        return m;
    }

    private static float NonZero(float x) => MathF.Abs(x) < 1e-6f ? 1e-6f : x;
    private static float Sq(float x) => x * x;
    private static float Smooth(float t) { t = Math.Clamp(t, 0f, 1f); return t * t * (3f - 2f * t); }

    /// <summary>A smooth curve through (v, value) knots given in order of v.</summary>
    private static float Knots(float v, params (float V, float Value)[] k)
    {
        if (v <= k[0].V) return k[0].Value;
        for (int i = 1; i < k.Length; i++)
            if (v <= k[i].V)
            {
                float t = (v - k[i - 1].V) / MathF.Max(1e-6f, k[i].V - k[i - 1].V);
                return k[i - 1].Value + (k[i].Value - k[i - 1].Value) * Smooth(t);
            }
        return k[^1].Value;
    }
}
