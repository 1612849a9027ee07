using System.Numerics;

namespace Darkroom.Desktop.Render;

/// <summary>
/// A small depth picture drawn on the processor from the big boxes of a level (walls, floors),
/// so that whole chunks hidden behind walls are not sent to the graphics card. Everything is
/// conservative: a pixel counts as covered only when an occluder covers all of it, an occluder
/// writes the depth of its farthest corner, and an object is hidden only when every pixel of
/// its screen rectangle is covered by something nearer than its nearest corner.
/// </summary>
public sealed class OcclusionBuffer
{
    public const int Width = 128, Height = 72;

    private readonly float[] _depth = new float[Width * Height];
    private Matrix4x4 _worldToView;
    private float _sx, _sy, _near;
    private readonly Vector2[] _pts = new Vector2[8];
    private readonly Vector2[] _hull = new Vector2[17];

    /// <summary>Starts a frame for a camera pose (left-handed view space: x right, y up, z forward).</summary>
    public void Begin(Vector3 position, Quaternion rotation, float fovYDegrees, float aspect, float near)
    {
        var pose = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(pose, out _worldToView);
        float t = MathF.Tan(fovYDegrees * MathF.PI / 360f);
        _sy = 0.5f * Height / t;
        _sx = 0.5f * Width / (t * aspect);
        _near = MathF.Max(near, 0.01f);
        Array.Fill(_depth, float.PositiveInfinity);
    }

    /// <summary>Draws a box (world-space corners of an axis-aligned box) as an occluder; boxes that cross the near plane are left out.</summary>
    public void AddOccluder(Vector3 min, Vector3 max)
    {
        float zmax = 0f;
        for (int i = 0; i < 8; i++)
        {
            var v = Vector3.Transform(Corner(min, max, i), _worldToView);
            if (v.Z < _near) return;
            zmax = MathF.Max(zmax, v.Z);
            _pts[i] = new Vector2(Width * 0.5f + v.X / v.Z * _sx, Height * 0.5f - v.Y / v.Z * _sy);
        }
        int n = ConvexHull(_pts, _hull);
        if (n < 3) return;
        float top = float.MaxValue, bottom = float.MinValue;
        for (int i = 0; i < n; i++) { top = MathF.Min(top, _hull[i].Y); bottom = MathF.Max(bottom, _hull[i].Y); }
        int y0 = Math.Max(0, (int)MathF.Ceiling(top)), y1 = Math.Min(Height, (int)MathF.Floor(bottom));
        for (int y = y0; y < y1; y++)
        {
            // For a convex shape the span shared by the whole pixel row is the overlap of its spans at the row's two edges.
            if (!Span(n, y, out float l0, out float r0) || !Span(n, y + 1, out float l1, out float r1)) continue;
            int x0 = Math.Max(0, (int)MathF.Ceiling(MathF.Max(l0, l1)));
            int x1 = Math.Min(Width, (int)MathF.Floor(MathF.Min(r0, r1)));
            int row = y * Width;
            for (int x = x0; x < x1; x++)
                if (zmax < _depth[row + x]) _depth[row + x] = zmax;
        }
    }

    /// <summary>Whether any part of a world-space box may be seen past the occluders.</summary>
    public bool IsVisible(Vector3 min, Vector3 max)
    {
        float zmin = float.MaxValue;
        float left = float.MaxValue, right = float.MinValue, top = float.MaxValue, bottom = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var v = Vector3.Transform(Corner(min, max, i), _worldToView);
            if (v.Z < _near) return true;
            zmin = MathF.Min(zmin, v.Z);
            float x = Width * 0.5f + v.X / v.Z * _sx, y = Height * 0.5f - v.Y / v.Z * _sy;
            left = MathF.Min(left, x); right = MathF.Max(right, x); top = MathF.Min(top, y); bottom = MathF.Max(bottom, y);
        }
        int x0 = Math.Max(0, (int)MathF.Floor(left)), x1 = Math.Min(Width - 1, (int)MathF.Floor(right));
        int y0 = Math.Max(0, (int)MathF.Floor(top)), y1 = Math.Min(Height - 1, (int)MathF.Floor(bottom));
        if (x0 > x1 || y0 > y1) return true;   // off screen: the frustum test decides
        for (int y = y0; y <= y1; y++)
        {
            int row = y * Width;
            for (int x = x0; x <= x1; x++)
                if (_depth[row + x] > zmin) return true;
        }
        return false;
    }

    /// <summary>
    /// The rectangle (fractions of the view, origin bottom-left) holding every pixel no occluder
    /// covers, grown by a pixel; false when the occluders cover everything.
    /// </summary>
    public bool UncoveredBounds(out float x0, out float y0, out float x1, out float y1)
    {
        int minX = Width, maxX = -1, minY = Height, maxY = -1;
        for (int y = 0; y < Height; y++)
        {
            int row = y * Width;
            for (int x = 0; x < Width; x++)
            {
                if (_depth[row + x] < float.PositiveInfinity) continue;
                if (x < minX) minX = x;
                if (x > maxX) maxX = x;
                if (y < minY) minY = y;
                if (y > maxY) maxY = y;
            }
        }
        x0 = y0 = x1 = y1 = 0;
        if (maxX < 0) return false;
        x0 = Math.Max(0, minX - 1) / (float)Width;
        x1 = Math.Min(Width, maxX + 2) / (float)Width;
        y0 = 1f - Math.Min(Height, maxY + 2) / (float)Height;
        y1 = 1f - Math.Max(0, minY - 1) / (float)Height;
        return true;
    }

    /// <summary>Share of the pixels covered by some occluder (for the debug view).</summary>
    public float Coverage()
    {
        int c = 0;
        foreach (var d in _depth) if (d < float.PositiveInfinity) c++;
        return c / (float)_depth.Length;
    }

    private static Vector3 Corner(Vector3 min, Vector3 max, int i) =>
        new((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);

    /// <summary>The horizontal extent of the hull at height y.</summary>
    private bool Span(int n, float y, out float left, out float right)
    {
        left = float.MaxValue; right = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            var a = _hull[i]; var b = _hull[(i + 1) % n];
            if ((y < a.Y && y < b.Y) || (y > a.Y && y > b.Y)) continue;
            float x;
            if (MathF.Abs(b.Y - a.Y) < 1e-6f) { left = MathF.Min(left, MathF.Min(a.X, b.X)); right = MathF.Max(right, MathF.Max(a.X, b.X)); continue; }
            x = a.X + (y - a.Y) / (b.Y - a.Y) * (b.X - a.X);
            left = MathF.Min(left, x); right = MathF.Max(right, x);
        }
        return left <= right;
    }

    /// <summary>Monotone chain convex hull of 8 points; returns the number of hull points.</summary>
    private static int ConvexHull(Vector2[] p, Vector2[] hull)
    {
        Array.Sort(p, (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        int k = 0;
        for (int i = 0; i < p.Length; i++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], p[i]) <= 0) k--;
            hull[k++] = p[i];
        }
        for (int i = p.Length - 2, t = k + 1; i >= 0; i--)
        {
            while (k >= t && Cross(hull[k - 2], hull[k - 1], p[i]) <= 0) k--;
            hull[k++] = p[i];
        }
        return k - 1;
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
}
