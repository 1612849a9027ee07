using System.Numerics;

namespace Darkroom.Platform;

/// <summary>
/// The procedural meshes: box (1 m cube), plane (1 m square facing up), quad (1 m square facing
/// −Z, towards a camera looking along +Z), cylinder and capsule (radius 0.5, height 2, along Y)
/// and sphere (radius 0.5), all centred on the origin. A mesh is built at its final size so that
/// texture coordinates stay in metres whatever the scale. The figures' smooth body parts
/// (<see cref="FigureMeshes"/>) are recipes too.
/// </summary>
public static class MeshRecipes
{
    public static readonly string[] Names = new[] { "box", "plane", "quad", "cylinder", "sphere", "capsule" }.Concat(FigureMeshes.Names).ToArray();

    public static bool Exists(string recipe) => Array.IndexOf(Names, recipe) >= 0;

    /// <summary>The mesh of a recipe at a scale; null for an unknown recipe.</summary>
    public static MeshData? Build(string recipe, Vector3 scale, int segments = 16)
    {
        var m = new MeshData();
        switch (recipe)
        {
            case "box": Box(m, scale); break;
            case "plane": Face(m, Vector3.Zero, Vector3.UnitX * scale.X, Vector3.UnitZ * scale.Z, Vector3.UnitY); break;
            case "quad": Face(m, Vector3.Zero, Vector3.UnitX * scale.X, Vector3.UnitY * scale.Y, -Vector3.UnitZ); break;
            case "cylinder": Cylinder(m, scale, segments); break;
            case "sphere": Capsule(m, scale, segments, 0f); break;
            case "capsule": Capsule(m, scale, segments, 0.5f); break;
            default: return FigureMeshes.Build(recipe, scale);
        }
        return m;
    }

    /// <summary>
    /// Adds an axis-aligned box given by world corners, its texture coordinates taken from world
    /// positions so that neighbouring boxes and pieces of one box continue the same pattern.
    /// </summary>
    public static void AddWorldBox(MeshData m, Vector3 min, Vector3 max)
    {
        void F(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n, Func<Vector3, Vector2> uv)
        {
            int i0 = m.AddVertex(a, n, uv(a)), i1 = m.AddVertex(b, n, uv(b)), i2 = m.AddVertex(c, n, uv(c)), i3 = m.AddVertex(d, n, uv(d));
            m.AddQuad(i0, i1, i2, i3);
        }
        Vector2 SideX(Vector3 p) => new(p.Z, -p.Y);
        Vector2 SideZ(Vector3 p) => new(p.X, -p.Y);
        Vector2 Flat(Vector3 p) => new(p.X, p.Z);
        float x0 = min.X, y0 = min.Y, z0 = min.Z, x1 = max.X, y1 = max.Y, z1 = max.Z;
        F(new(x1, y0, z0), new(x1, y0, z1), new(x1, y1, z1), new(x1, y1, z0), Vector3.UnitX, SideX);
        F(new(x0, y0, z0), new(x0, y0, z1), new(x0, y1, z1), new(x0, y1, z0), -Vector3.UnitX, SideX);
        F(new(x0, y1, z0), new(x1, y1, z0), new(x1, y1, z1), new(x0, y1, z1), Vector3.UnitY, Flat);
        F(new(x0, y0, z0), new(x1, y0, z0), new(x1, y0, z1), new(x0, y0, z1), -Vector3.UnitY, Flat);
        F(new(x0, y0, z1), new(x1, y0, z1), new(x1, y1, z1), new(x0, y1, z1), Vector3.UnitZ, SideZ);
        F(new(x0, y0, z0), new(x1, y0, z0), new(x1, y1, z0), new(x0, y1, z0), -Vector3.UnitZ, SideZ);
    }

    private static void Box(MeshData m, Vector3 s)
    {
        var h = s * 0.5f;
        Face(m, new Vector3(h.X, 0, 0), Vector3.UnitZ * s.Z, Vector3.UnitY * s.Y, Vector3.UnitX);
        Face(m, new Vector3(-h.X, 0, 0), Vector3.UnitZ * s.Z, Vector3.UnitY * s.Y, -Vector3.UnitX);
        Face(m, new Vector3(0, h.Y, 0), Vector3.UnitX * s.X, Vector3.UnitZ * s.Z, Vector3.UnitY);
        Face(m, new Vector3(0, -h.Y, 0), Vector3.UnitX * s.X, Vector3.UnitZ * s.Z, -Vector3.UnitY);
        Face(m, new Vector3(0, 0, h.Z), Vector3.UnitX * s.X, Vector3.UnitY * s.Y, Vector3.UnitZ);
        Face(m, new Vector3(0, 0, -h.Z), Vector3.UnitX * s.X, Vector3.UnitY * s.Y, -Vector3.UnitZ);
    }

    /// <summary>A rectangle centred on c spanned by u and v (full lengths) facing n.</summary>
    private static void Face(MeshData m, Vector3 c, Vector3 u, Vector3 v, Vector3 n)
    {
        float lu = u.Length(), lv = v.Length();
        var hu = u * 0.5f; var hv = v * 0.5f;
        int a = m.AddVertex(c - hu - hv, n, new Vector2(0, lv));
        int b = m.AddVertex(c + hu - hv, n, new Vector2(lu, lv));
        int d = m.AddVertex(c + hu + hv, n, new Vector2(lu, 0));
        int e = m.AddVertex(c - hu + hv, n, new Vector2(0, 0));
        m.AddQuad(a, b, d, e);
    }

    private static void Cylinder(MeshData m, Vector3 s, int seg)
    {
        float rx = 0.5f * s.X, rz = 0.5f * s.Z, hy = s.Y;  // height 2 × scale.y / 2
        float circ = MathF.PI * (rx + rz);
        for (int i = 0; i <= seg; i++)
        {
            float a = i / (float)seg * MathF.Tau;
            float cx = MathF.Cos(a), cz = MathF.Sin(a);
            var n = Vector3.Normalize(new Vector3(cx / MathF.Max(rx, 1e-4f), 0, cz / MathF.Max(rz, 1e-4f)));
            float u = i / (float)seg * circ;
            int lo = m.AddVertex(new Vector3(cx * rx, -hy, cz * rz), n, new Vector2(u, 2 * hy));
            m.AddVertex(new Vector3(cx * rx, hy, cz * rz), n, new Vector2(u, 0));
            if (i == 0) continue;
            m.AddQuad(lo - 2, lo, lo + 1, lo - 1);
        }
        foreach (float sign in new[] { 1f, -1f })
        {
            var n = new Vector3(0, sign, 0);
            int center = m.AddVertex(new Vector3(0, sign * hy, 0), n, new Vector2(rx, rz));
            int first = m.Positions.Count;
            for (int i = 0; i <= seg; i++)
            {
                float a = i / (float)seg * MathF.Tau;
                float x = MathF.Cos(a) * rx, z = MathF.Sin(a) * rz;
                m.AddVertex(new Vector3(x, sign * hy, z), n, new Vector2(rx + x, rz + z));
                if (i > 0) m.AddTriangle(center, first + i - 1, first + i);
            }
        }
    }

    /// <summary>A sphere (cylinderPart 0) or a capsule: two half spheres joined by a cylinder.</summary>
    private static void Capsule(MeshData m, Vector3 s, int seg, float cylinderPart)
    {
        // Radius 0.5 scaled by x/z; a capsule's straight part is (height − 2 r) scaled by y.
        float rx = 0.5f * s.X, rz = 0.5f * s.Z;
        float ry = 0.5f * (cylinderPart > 0 ? s.X : s.Y);
        float half = cylinderPart > 0 ? MathF.Max(0, s.Y - ry) : 0f;
        int rings = seg / 2 * 2;
        int cols = seg;
        float circ = MathF.PI * (rx + rz);
        int start = m.Positions.Count;
        int rowCount = 0;
        for (int r = 0; r <= rings; r++)
        {
            float phi = r / (float)rings * MathF.PI;   // 0 at the top
            float y = MathF.Cos(phi), ring = MathF.Sin(phi);
            float offset = r <= rings / 2 ? half : -half;
            // The equator ring is doubled so the straight part has its own vertices.
            int copies = half > 0 && r == rings / 2 ? 2 : 1;
            for (int k = 0; k < copies; k++)
            {
                float off = copies == 2 ? (k == 0 ? half : -half) : offset;
                for (int c = 0; c <= cols; c++)
                {
                    float a = c / (float)cols * MathF.Tau;
                    var p = new Vector3(MathF.Cos(a) * ring * rx, y * ry + off, MathF.Sin(a) * ring * rz);
                    var n = Vector3.Normalize(new Vector3(MathF.Cos(a) * ring / MathF.Max(rx, 1e-4f), y / MathF.Max(ry, 1e-4f), MathF.Sin(a) * ring / MathF.Max(rz, 1e-4f)));
                    m.AddVertex(p, n, new Vector2(c / (float)cols * circ, (half + ry) - p.Y));
                }
                rowCount++;
            }
        }
        int stride = cols + 1;
        for (int r = 0; r < rowCount - 1; r++)
            for (int c = 0; c < cols; c++)
            {
                int a = start + r * stride + c, b = a + 1, d = a + stride, e = d + 1;
                var pa = m.Positions[a]; var pd = m.Positions[d];
                if (Vector3.DistanceSquared(pa, m.Positions[b]) < 1e-12f) m.AddTriangle(a, e, d);
                else if (Vector3.DistanceSquared(pd, m.Positions[e]) < 1e-12f) m.AddTriangle(a, b, d);
                else m.AddQuad(a, b, e, d);
            }
    }
}
