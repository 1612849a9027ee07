/*
 * Takes six inward-facing planes from a world-to-clip matrix and rejects a box or sphere only when
 * it lies wholly behind one of them, so a shape near a corner can pass while out of view.
 */
using System.Numerics;

namespace Darkroom.Desktop.Render;

/// <summary>The six planes of a view volume, for culling boxes and spheres in world space.</summary>
public struct Frustum
{
    private Vector4 _l, _r, _b, _t, _n, _f;

    /// <summary>From a world-to-clip matrix (row vectors: clip = world × m).</summary>
    public static Frustum From(Matrix4x4 m)
    {
        // Each column dotted with (x, y, z, 1) gives one clip coordinate; c3 gives w.
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        // Inside means -w <= x <= w, hence w + x >= 0 and w - x >= 0. The near plane c3 + c2
        // relies on clip depth running from -w to w.
        return new Frustum { _l = c3 + c0, _r = c3 - c0, _b = c3 + c1, _t = c3 - c1, _n = c3 + c2, _f = c3 - c2 };
    }

    public readonly bool Intersects(Vector3 min, Vector3 max) =>
        Inside(_l, min, max) && Inside(_r, min, max) && Inside(_b, min, max) &&
        Inside(_t, min, max) && Inside(_n, min, max) && Inside(_f, min, max);

    /// <summary>
    /// Planes are not normalised, so the radius is scaled instead: with normal length 2 and radius
    /// 3, Dist must exceed -6.
    /// </summary>
    public readonly bool Intersects(Vector3 center, float radius) =>
        Dist(_l, center) > -radius * Len(_l) && Dist(_r, center) > -radius * Len(_r) && Dist(_b, center) > -radius * Len(_b) &&
        Dist(_t, center) > -radius * Len(_t) && Dist(_n, center) > -radius * Len(_n) && Dist(_f, center) > -radius * Len(_f);

    private static float Dist(Vector4 p, Vector3 c) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
    private static float Len(Vector4 p) => MathF.Sqrt(p.X * p.X + p.Y * p.Y + p.Z * p.Z);

    private static bool Inside(Vector4 p, Vector3 min, Vector3 max)
    {
        // The corner furthest along the plane's normal.
        var v = new Vector3(p.X >= 0 ? max.X : min.X, p.Y >= 0 ? max.Y : min.Y, p.Z >= 0 ? max.Z : min.Z);
        return Dist(p, v) >= 0;
    }
}
