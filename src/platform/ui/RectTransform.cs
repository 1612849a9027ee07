using System.Numerics;

namespace Darkroom.Platform;

// UI data. Positions are canvas units of a 1280×720 reference, origin bottom-left, y up.

public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    internal Vector2 WrittenLocal;
    internal bool Synced;

    /// <summary>The rectangle in its own units, relative to the pivot (x, y are the lower-left corner).</summary>
    public UiRect rect
    {
        get
        {
            var r = UiLayout.ScreenRect(this, Screen.Width, Screen.Height, out float ppu, out _);
            float w = r.width / ppu, h = r.height / ppu;
            return new UiRect(-w * pivot.X, -h * pivot.Y, w, h);
        }
    }

    /// <summary>The rectangle on the screen in pixels, origin bottom-left.</summary>
    public UiRect screenRect => UiLayout.ScreenRect(this);

    /// <summary>Where the pivot is on the screen, in pixels; setting it moves the element there.</summary>
    public Vector2 screenPosition
    {
        get => UiLayout.PivotScreenPoint(this, out _);
        set
        {
            var now = UiLayout.PivotScreenPoint(this, out _);
            var p = Transform.Position;
            Transform.Position = new Vector3(p.X + value.X - now.X, p.Y + value.Y - now.Y, p.Z);
        }
    }
}
