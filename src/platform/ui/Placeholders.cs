using System.Numerics;

namespace Darkroom.Platform;

// Placeholder bodies: the UI implementation replaces this file.
public static class UI
{
    /// <summary>Whether the pointer (-1: mouse) or the finger with that id is over a UI control.</summary>
    public static bool IsPointerOverUI(int pointerId = -1) => false;

    /// <summary>Converts a screen point to a point in a rectangle's local space (relative to its pivot).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screen, Camera? camera, out Vector2 local)
    { local = default; return false; }
}
