using System.Numerics;

namespace Darkroom.Platform;

/// <summary>UI queries of the running engine.</summary>
public static class UI
{
    /// <summary>Whether the pointer (-1: mouse) or the finger with that id is over a UI control.</summary>
    public static bool IsPointerOverUI(int pointerId = -1)
    {
        if (!Engine.HasCurrent) return false;
        var engine = Engine.Current;
        var scene = engine.ActiveScene;
        if (scene == null) return false;
        if (!UiPointerSystem.TryPointerPosition(engine.Input, pointerId, out var pos)) return false;
        // A look area takes the fingers that turn the view; a tap on it is a tap on the world.
        var hit = UiPointerSystem.HitTest(scene, pos);
        return hit != null && hit.Object.GetComponent<TouchLookArea>() == null;
    }

    /// <summary>The topmost control under a screen point (pixels, origin bottom-left), or null.</summary>
    public static Graphic? ControlAt(Vector2 screen)
    {
        var scene = Engine.HasCurrent ? Engine.Current.ActiveScene : null;
        return scene == null ? null : UiPointerSystem.HitTest(scene, screen);
    }

    /// <summary>
    /// Whether another control (not the component's own object, a child or a parent of it) lies
    /// over its middle; in a frame, in the frame's layout.
    /// </summary>
    public static bool IsCovered(Component c)
    {
        var rect = c.GetComponent<RectTransform>();
        if (rect == null) return false;
        var hit = ControlAt(rect.screenRect.center);
        if (hit == null) return false;
        return !Related(hit.Object, c.Object);

        static bool Related(SceneObject a, SceneObject b)
        {
            for (var o = a; o != null; o = o.Parent) if (o == b) return true;
            for (var o = b; o != null; o = o.Parent) if (o == a) return true;
            return false;
        }
    }

    /// <summary>
    /// Converts a screen point to a point in a rectangle's local space (canvas units relative to
    /// its pivot). The camera is not needed for screen-space canvases and may be null.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screen, Camera? camera, out Vector2 local)
    {
        local = default;
        if (rect == null || rect.Object == null) return false;
        var pivot = UiLayout.PivotScreenPoint(rect, out float ppu);
        if (ppu <= 1e-6f || float.IsNaN(screen.X) || float.IsNaN(screen.Y)) return false;
        local = (screen - pivot) / ppu;
        return true;
    }

    /// <summary>Whether a screen point is inside a rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screen) => UiLayout.ScreenRect(rect).Contains(screen);
}
