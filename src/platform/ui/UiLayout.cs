using System.Numerics;

namespace Darkroom.Platform;

/// <summary>
/// Lays out the UI. A canvas covers the whole screen; its units are those of a 1280×720 reference
/// screen, scaled by min(width / 1280, height / 720) so the reference layout always fits and a
/// wider (or taller) window gets more room at the sides (or top and bottom). Anchored controls
/// follow the screen's edges; sizes and fonts scale with the canvas.
/// </summary>
public static class UiLayout
{
    /// <summary>Screen pixels per canvas unit for a screen size.</summary>
    public static float CanvasScale(Canvas? canvas, int screenWidth, int screenHeight)
    {
        var r = canvas?.referenceResolution ?? new Vector2(1280, 720);
        if (r.X <= 0 || r.Y <= 0) r = new Vector2(1280, 720);
        float k = MathF.Min(screenWidth / r.X, screenHeight / r.Y);
        return k > 1e-6f ? k : 1e-6f;
    }

    public static float CanvasScale(Canvas? canvas) => CanvasScale(canvas, Screen.Width, Screen.Height);

    /// <summary>The rectangle of a UI element in screen pixels (origin bottom-left).</summary>
    public static UiRect ScreenRect(RectTransform rt) => ScreenRect(rt, Screen.Width, Screen.Height);

    public static UiRect ScreenRect(RectTransform rt, int screenWidth, int screenHeight) =>
        ScreenRect(rt, screenWidth, screenHeight, out _, out _);

    /// <summary>The screen rectangle with the pixels per local unit and the pivot in screen pixels, from one layout.</summary>
    internal static UiRect ScreenRect(RectTransform rt, int screenWidth, int screenHeight, out float pixelsPerUnit, out Vector2 pivot)
    {
        var canvas = rt.Object.GetComponentInParent<Canvas>();
        float k = PrepareCanvas(canvas, screenWidth, screenHeight);
        var r = CanvasRect(rt, canvas, screenWidth / k, screenHeight / k, out float s, out var p);
        pixelsPerUnit = k * s;
        pivot = p * k;
        return r.Scaled(k);
    }

    /// <summary>
    /// The canvas object's transform carries the canvas scale, so the world position of a UI
    /// element is its pivot in screen pixels and local positions are canvas units.
    /// </summary>
    private static float PrepareCanvas(Canvas? canvas, int screenWidth, int screenHeight)
    {
        float k = CanvasScale(canvas, screenWidth, screenHeight);
        if (canvas != null)
        {
            var t = canvas.Transform;
            var want = new Vector3(k, k, 1f);
            if (t.LocalScale != want) t.LocalScale = want;
        }
        return k;
    }

    /// <summary>
    /// The rectangle in canvas units, the scale the element inherits from its own and its UI
    /// parents' transform scale, and the pivot point in canvas units.
    /// A UI element's transform mirrors its layout: its local position is its pivot relative to
    /// the parent's pivot. When code (or a clip) moves the transform, the move is taken into the
    /// anchored position at the next layout, so setting a UI element's position to a screen
    /// point puts its pivot there.
    /// </summary>
    internal static UiRect CanvasRect(RectTransform rt, Canvas? canvas, float canvasW, float canvasH, out float scale, out Vector2 pivotPoint)
    {
        var parent = new Parent(null, new UiRect(0, 0, canvasW, canvasH), 1f, Vector2.Zero);
        // The parent rectangle: the nearest ancestor with a rect transform below the canvas object.
        for (var p = rt.Object.Parent; p != null; p = p.Parent)
        {
            if (canvas != null && p == canvas.Object) break;
            var prt = p.GetComponent<RectTransform>();
            if (prt != null)
            {
                var r = CanvasRect(prt, canvas, canvasW, canvasH, out float s, out var pv);
                parent = new Parent(prt, r, s, pv);
                break;
            }
        }
        return Place(rt, parent, out scale, out pivotPoint);
    }

    /// <summary>A laid-out parent: its rect transform (null: the canvas), rectangle, scale and pivot, in canvas units.</summary>
    private readonly record struct Parent(RectTransform? Rt, UiRect Rect, float Scale, Vector2 Pivot);

    /// <summary>Lays out an element in its laid-out parent (see <see cref="CanvasRect"/>).</summary>
    private static UiRect Place(RectTransform rt, Parent parent, out float scale, out Vector2 pivotPoint)
    {
        var (parentRt, parentRect, parentScale, parentPivot) = parent;
        var ls = rt.Transform.LocalScale;
        scale = parentScale * (MathF.Abs(ls.X) + MathF.Abs(ls.Y)) * 0.5f;
        float sx = parentScale * ls.X, sy = parentScale * ls.Y;

        UiRect r;
        var layout = parentRt?.Object.GetComponent<HorizontalLayout>();
        if (layout != null && layout.Enabled)
        {
            r = LayoutChild(rt, parentRt!, layout, parentRect, parentScale, sx, sy);
            pivotPoint = new Vector2(r.x + r.width * rt.pivot.X, r.y + r.height * rt.pivot.Y);
        }
        else
        {
            float ax0 = parentRect.x + parentRect.width * rt.anchorMin.X;
            float ay0 = parentRect.y + parentRect.height * rt.anchorMin.Y;
            float ax1 = parentRect.x + parentRect.width * rt.anchorMax.X;
            float ay1 = parentRect.y + parentRect.height * rt.anchorMax.Y;
            var anchorRef = new Vector2(ax0 + (ax1 - ax0) * rt.pivot.X, ay0 + (ay1 - ay0) * rt.pivot.Y);

            // Take a move of the transform into the anchored position.
            var lp = rt.Transform.LocalPosition;
            var local = new Vector2(lp.X, lp.Y);
            bool moved = rt.Synced ? Vector2.DistanceSquared(local, rt.WrittenLocal) > 1e-6f : local != Vector2.Zero;
            if (moved && parentScale > 1e-6f)
                rt.anchoredPosition = (parentPivot + local * parentScale - anchorRef) / parentScale;

            float w = ((ax1 - ax0) + rt.sizeDelta.X * parentScale) * ls.X;
            float h = ((ay1 - ay0) + rt.sizeDelta.Y * parentScale) * ls.Y;
            pivotPoint = anchorRef + rt.anchoredPosition * parentScale;
            r = Normalised(pivotPoint.X - w * rt.pivot.X, pivotPoint.Y - h * rt.pivot.Y, w, h);
        }

        // Mirror the layout into the transform.
        var want = parentScale > 1e-6f ? (pivotPoint - parentPivot) / parentScale : Vector2.Zero;
        var cur = rt.Transform.LocalPosition;
        if (!rt.Synced || cur.X != want.X || cur.Y != want.Y)
            rt.Transform.LocalPosition = new Vector3(want.X, want.Y, cur.Z);
        rt.WrittenLocal = want;
        rt.Synced = true;
        return r;
    }

    /// <summary>A child of a horizontal layout: placed after its earlier active siblings, centred vertically.</summary>
    private static UiRect LayoutChild(RectTransform rt, RectTransform parent, HorizontalLayout layout, UiRect parentRect, float parentScale, float sx, float sy)
    {
        float x = parentRect.x + layout.paddingLeft * parentScale;
        foreach (var sib in parent.Object.Children)
        {
            if (sib == rt.Object) break;
            if (!sib.ActiveSelf) continue;
            var srt = sib.GetComponent<RectTransform>();
            if (srt == null) continue;
            x += srt.sizeDelta.X * parentScale * MathF.Abs(sib.Transform.LocalScale.X) + layout.spacing * parentScale;
        }
        float w = rt.sizeDelta.X * sx;
        float h = rt.sizeDelta.Y * sy;
        float bottom = parentRect.y + layout.paddingBottom * parentScale;
        float top = parentRect.yMax - layout.paddingTop * parentScale;
        float y = (bottom + top) * 0.5f - h * 0.5f;
        return Normalised(x, y, w, h);
    }

    private static UiRect Normalised(float x, float y, float w, float h)
    {
        if (w < 0) { x += w; w = -w; }
        if (h < 0) { y += h; h = -h; }
        return new UiRect(x, y, w, h);
    }

    /// <summary>The point of a rectangle's pivot in screen pixels and the pixels per local unit.</summary>
    public static Vector2 PivotScreenPoint(RectTransform rt, out float pixelsPerUnit)
    {
        ScreenRect(rt, Screen.Width, Screen.Height, out pixelsPerUnit, out var pivot);
        return pivot;
    }

    /// <summary>
    /// Every graphic to draw, in drawing order: canvases by sorting order (then scene order), and
    /// within a canvas children after their parents in hierarchy order. Inactive objects and
    /// disabled graphics are left out.
    /// </summary>
    public static void CollectDrawList(Scene scene, int screenWidth, int screenHeight, List<UiDrawItem> into)
    {
        into.Clear();
        var order = Canvases;
        order.Clear();
        foreach (var c in scene.FindAll<Canvas>())
        {
            // A canvas inside another canvas is drawn as part of the outer one.
            if (!c.Enabled || c.Object.Parent?.GetComponentInParent<Canvas>() != null) continue;
            // By sorting order, scene order among equals.
            int at = order.Count;
            while (at > 0 && order[at - 1].sortingOrder > c.sortingOrder) at--;
            order.Insert(at, c);
        }
        foreach (var canvas in order)
        {
            float k = PrepareCanvas(canvas, screenWidth, screenHeight);
            float cw = screenWidth / k, ch = screenHeight / k;
            Walk(canvas.Object, canvas, k, new Parent(null, new UiRect(0, 0, cw, ch), 1f, Vector2.Zero), into);
        }
    }

    [ThreadStatic] private static List<Canvas>? _canvases;
    private static List<Canvas> Canvases => _canvases ??= new List<Canvas>();

    /// <summary>Lays out and collects a subtree; each element is placed in its parent's layout from the walk above it.</summary>
    private static void Walk(SceneObject o, Canvas canvas, float k, Parent parent, List<UiDrawItem> into)
    {
        if (!o.ActiveSelf) return;
        var rt = o.GetComponent<RectTransform>();
        if (rt != null && o != canvas.Object)
        {
            // Every element is laid out (which also brings its transform up to date), drawn or not.
            var r = Place(rt, parent, out float s, out var pivot);
            parent = new Parent(rt, r, s, pivot);
            var rect = r.Scaled(k);
            foreach (var c in o.Components)
                if (c is Graphic g && g.Enabled && !c.IsDestroyed) into.Add(new UiDrawItem(g, rect, k * s));
        }
        foreach (var child in o.Children) Walk(child, canvas, k, parent, into);
    }
}
