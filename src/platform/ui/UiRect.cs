/*
 * Stores a corner and a size and computes the far edges, centre, hit test and scaled copies from
 * them on each call.
 */
using System.Numerics;

namespace Darkroom.Platform;

/// <summary>An axis-aligned rectangle, origin bottom-left, y up.</summary>
public readonly record struct UiRect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 min => new(x, y);
    public Vector2 size => new(width, height);
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    /// <summary>
    /// All four edges count as inside, so a point on a border shared by two rectangles is in both.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X <= xMax && p.Y >= y && p.Y <= yMax;
    public UiRect Scaled(float k) => new(x * k, y * k, width * k, height * k);
}
