/*
 * Provides the shapes that colliders put into the physics world, and triangles for static mesh
 * colliders. Each proxy adds a ColliderEntry to an engine shape, so a query that gets a shape back
 * from the tree can tell which collider it met. Separately, Build turns a recipe name into
 * vertices and indices: flat faces go through Quad, round bodies through Lathe, with Arc giving
 * the curved profiles. These helpers append to the same two lists and offset their indices by the
 * vertices already there.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Darkroom.Platform;

/// <summary>A shape in the physics world that knows the collider it stands for.</summary>
internal interface IColliderShape
{
    ColliderEntry Entry { get; }
}

internal sealed class BoxProxy(ColliderEntry e, JVector size) : BoxShape(size), IColliderShape { public ColliderEntry Entry { get; } = e; }
internal sealed class SphereProxy(ColliderEntry e, float r) : SphereShape(r), IColliderShape { public ColliderEntry Entry { get; } = e; }
/// <summary>
/// The length covers only the straight part between the caps, so the whole capsule is len + 2r
/// high.
/// </summary>
internal sealed class CapsuleProxy(ColliderEntry e, float r, float len) : CapsuleShape(r, len), IColliderShape { public ColliderEntry Entry { get; } = e; }
internal sealed class TriangleProxy(ColliderEntry e, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderShape { public ColliderEntry Entry { get; } = e; }
/// <summary>
/// Places a shape away from its body's origin or at an angle. The sphere sweep looks through it and
/// tests an inner box exactly.
/// </summary>
internal sealed class OffsetProxy(ColliderEntry e, RigidBodyShape inner, JVector t, JMatrix m) : TransformedShape(inner, t, m), IColliderShape { public ColliderEntry Entry { get; } = e; }

/// <summary>The size of a collider's shape after the object's scale, used to notice changes.</summary>
internal readonly record struct ShapeKey(int Kind, Vector3 A, float B, float C, int D);

/// <summary>Triangles of the mesh recipes, for static mesh colliders (unit sizes, centred on the origin).</summary>
internal static class MeshTriangles
{
    /// <summary>box 1×1×1; plane 1×1 in XZ (up); quad 1×1 in XY (facing -Z); cylinder and sphere of diameter 1
    /// (cylinder 2 high), capsule 2 high with radius 0.5.</summary>
    public static (Vector3[] Vertices, int[] Indices)? Build(string recipe)
    {
        var v = new List<Vector3>(); var ix = new List<int>();
        switch (recipe)
        {
            case "box":
                Box(v, ix, new Vector3(0.5f)); break;
            case "plane":
                Quad(v, ix, new(-0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f)); break;
            case "quad":
                Quad(v, ix, new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)); break;
            case "cylinder":
                Lathe(v, ix, 16, [(0f, -1f), (0.5f, -1f), (0.5f, 1f), (0f, 1f)]); break;
            case "sphere":
                Lathe(v, ix, 16, Arc(0, 0.5f, -90, 90, 8)); break;
            case "capsule":
                // The arcs meet the side at radius 0.5, heights -0.5 and 0.5, so the strip between
                // them becomes the straight wall.
                Lathe(v, ix, 16, [.. Arc(-0.5f, 0.5f, -90, 0, 4), .. Arc(0.5f, 0.5f, 0, 90, 4)]); break;
            default: return null;
        }
        return (v.ToArray(), ix.ToArray());
    }

    /// <summary>
    /// Takes the half size; P scales corner signs by it. Faces share no vertices, which gives 24
    /// vertices and 12 triangles.
    /// </summary>
    private static void Box(List<Vector3> v, List<int> ix, Vector3 h)
    {
        Vector3 P(float x, float y, float z) => new(x * h.X, y * h.Y, z * h.Z);
        Quad(v, ix, P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1));
        Quad(v, ix, P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1));
        Quad(v, ix, P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1));
        Quad(v, ix, P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1));
        Quad(v, ix, P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1));
        Quad(v, ix, P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1));
    }

    /// <summary>
    /// Corners must go round the face so that (b - a) × (c - a) points outwards; the reverse order
    /// turns the face over.
    /// </summary>
    private static void Quad(List<Vector3> v, List<int> ix, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        int s = v.Count; v.Add(a); v.Add(b); v.Add(c); v.Add(d);
        ix.AddRange([s, s + 1, s + 2, s, s + 2, s + 3]);
    }

    /// <summary>Profile points (radius, height) on a circle arc from angle a0 to a1 (degrees, 0 = outwards).</summary>
    private static (float R, float Y)[] Arc(float cy, float r, float a0, float a1, int n)
    {
        var pts = new (float, float)[n + 1];
        for (int i = 0; i <= n; i++)
        {
            // Both ends are included: -90 to 90 with n = 8 gives 9 points, 22.5 degrees apart.
            float a = (a0 + (a1 - a0) * i / n) * MathUtil.Deg2Rad;
            pts[i] = (r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return pts;
    }

    /// <summary>
    /// Turns a profile round the Y axis, one ring of seg vertices per point. The profile must run
    /// from bottom to top, or the triangles face inwards.
    /// </summary>
    private static void Lathe(List<Vector3> v, List<int> ix, int seg, (float R, float Y)[] profile)
    {
        int s = v.Count;
        for (int p = 0; p < profile.Length; p++)
            for (int i = 0; i < seg; i++)
            {
                float a = MathF.Tau * i / seg;
                v.Add(new Vector3(profile[p].R * MathF.Cos(a), profile[p].Y, profile[p].R * MathF.Sin(a)));
            }
        for (int p = 0; p + 1 < profile.Length; p++)
            for (int i = 0; i < seg; i++)
            {
                // The modulo closes the ring: with seg = 16, i = 15 joins back to column 0.
                int a = s + p * seg + i, b = s + p * seg + (i + 1) % seg, c = a + seg, d = b + seg;
                // A ring on the axis is a single point, so one triangle of each pair would have no
                // area and is left out. The limit is above zero because the cosine of 90 degrees
                // comes out as a tiny non-zero float.
                if (profile[p].R > 1e-5f) { ix.Add(a); ix.Add(c); ix.Add(b); }
                if (profile[p + 1].R > 1e-5f) { ix.Add(b); ix.Add(c); ix.Add(d); }
            }
    }
}
