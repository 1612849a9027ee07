using System.Numerics;

namespace Darkroom.Platform;

/// <summary>
/// Turns the mouse and the touches into pointer events on UI controls: down, up, click,
/// begin-drag, drag and end-drag, sent to the topmost control under the pointer (or its nearest
/// ancestor that handles the event). Runs before any component's frame.
/// </summary>
internal sealed class UiPointerSystem : IEngineSystem
{
    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public const float DragThreshold = 6f;

    private sealed class PointerState
    {
        public readonly PointerEventData Data = new();
        public bool Down;
        public SceneObject? Press, Click, DragTarget;
        public bool Dragging;
        public bool Seen;
    }

    private readonly Dictionary<int, PointerState> _pointers = new();
    private List<UiDrawItem> _items = new();
    private Scene? _scene;
    private Button? _hovered;

    public FramePhase Phase => FramePhase.Pointer;

    public void Run(Scene scene, float deltaTime)
    {
        if (_scene != scene) { _pointers.Clear(); _hovered = null; _scene = scene; }
        var engine = Engine.Current;
        var input = engine.Input;
        // What the last frame showed (laid out at its end), so a press lands on what was seen.
        _items = engine.UiFrame.For(scene);
        foreach (var p in _pointers.Values) p.Seen = false;

        // The mouse (pointer -1), unless it stands in for a finger or is captured for looking around
        // (then there is no pointer on the screen; a press under way is let go).
        Button? hover = null;
        if (!input.TouchMode && Cursor.Locked)
        {
            if (_pointers.TryGetValue(-1, out var m) && m.Down) Release(m, m.Data.position);
        }
        else if (!input.TouchMode)
        {
            var pos = input.MousePosition;
            var hit = Hit(_items, pos);
            hover = hit?.Object.GetComponentInParent<Button>();
            bool held = input.GetMouseButton(0);
            Feed(-1, pos, input.GetMouseButtonDown(0), !held, hit);
        }
        if (_hovered != hover)
        {
            if (_hovered != null) _hovered.Hovered = false;
            _hovered = hover;
        }
        if (hover != null) hover.Hovered = true;

        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            bool up = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            Feed(t.FingerId, t.Position, t.Phase == TouchPhase.Began, up, null);
        }
        // A finger that vanished without an end is let go where it was last seen.
        _gone.Clear();
        foreach (var (id, p) in _pointers)
            if (id != -1 && !p.Seen) _gone.Add(id);
        foreach (var id in _gone)
        {
            var p = _pointers[id];
            if (p.Down) Release(p, p.Data.position);
            _pointers.Remove(id);
        }
    }

    private readonly List<int> _gone = new();

    private void Feed(int id, Vector2 pos, bool down, bool up, Graphic? hit)
    {
        if (!_pointers.TryGetValue(id, out var p)) _pointers[id] = p = new PointerState();
        p.Seen = true;
        var d = p.Data;
        d.pointerId = id;
        d.delta = p.Down ? pos - d.position : Vector2.Zero;
        d.position = pos;

        if (down && !p.Down)
        {
            hit ??= Hit(_items, pos);
            p.Down = true;
            p.Dragging = false;
            d.pressPosition = pos;
            d.delta = Vector2.Zero;
            d.dragging = false;
            var obj = hit?.Object;
            p.Press = Handler<IPointerDownHandler>(obj) ?? Handler<IPointerUpHandler>(obj) ?? obj;
            p.Click = Handler<IPointerClickHandler>(obj);
            p.DragTarget = Handler<IDragHandler>(obj) ?? Handler<IBeginDragHandler>(obj);
            d.pointerPress = p.Press;
            Send<IPointerDownHandler>(p.Press, d, static (h, d) => h.OnPointerDown(d));
            return;
        }
        if (!p.Down) return;

        if (p.DragTarget != null)
        {
            if (!p.Dragging && Vector2.Distance(pos, d.pressPosition) >= DragThreshold)
            {
                p.Dragging = true;
                d.dragging = true;
                Send<IBeginDragHandler>(p.DragTarget, d, static (h, d) => h.OnBeginDrag(d));
            }
            if (p.Dragging && d.delta != Vector2.Zero) Send<IDragHandler>(p.DragTarget, d, static (h, d) => h.OnDrag(d));
        }
        if (up) Release(p, pos);
    }

    private void Release(PointerState p, Vector2 pos)
    {
        var d = p.Data;
        p.Down = false;
        Send<IPointerUpHandler>(p.Press, d, static (h, d) => h.OnPointerUp(d));
        if (p.Click != null)
        {
            var now = Hit(_items, pos);
            if (Handler<IPointerClickHandler>(now?.Object) == p.Click) Send<IPointerClickHandler>(p.Click, d, static (h, d) => h.OnPointerClick(d));
        }
        if (p.Dragging) Send<IEndDragHandler>(p.DragTarget, d, static (h, d) => h.OnEndDrag(d));
        p.Dragging = false;
        d.dragging = false;
        p.Press = p.Click = p.DragTarget = null;
        d.pointerPress = null;
    }

    /// <summary>The nearest object from <paramref name="o"/> up that has an enabled handler of the kind.</summary>
    private static SceneObject? Handler<T>(SceneObject? o) where T : class
    {
        for (; o != null; o = o.Parent)
            foreach (var c in o.Components)
                if (c is T && c.IsActiveAndEnabled) return o;
        return null;
    }

    /// <summary>Calls the handlers of an object with the pointer's data (static calls: a frame of pointing makes no garbage).</summary>
    private static void Send<T>(SceneObject? o, PointerEventData d, Action<T, PointerEventData> call) where T : class
    {
        if (o == null || o.Destroyed) return;
        foreach (var c in o.Components.ToArray())
        {
            if (c is not T h || !c.IsActiveAndEnabled) continue;
            try { call(h, d); }
            catch (Exception ex) { Log.Error($"pointer event of {c} failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
        }
    }

    private static Graphic? Hit(List<UiDrawItem> items, Vector2 pos)
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (it.graphic.raycastTarget && it.graphic.IsActiveAndEnabled && it.screenRect.Contains(pos)) return it.graphic;
        }
        return null;
    }

    /// <summary>
    /// The topmost control under a point: in a frame, of the frame's layout (what the pointer
    /// hits too); between frames (code that changed the UI since), of a layout made now.
    /// </summary>
    internal static Graphic? HitTest(Scene scene, Vector2 pos)
    {
        var engine = Engine.Current;
        if (engine.InFrame) return Hit(engine.UiFrame.For(scene), pos);
        var items = _hitItems ??= new List<UiDrawItem>();
        UiLayout.CollectDrawList(scene, Screen.Width, Screen.Height, items);
        var hit = Hit(items, pos);
        items.Clear();
        return hit;
    }

    [ThreadStatic] private static List<UiDrawItem>? _hitItems;

    internal static bool TryPointerPosition(VirtualInput input, int pointerId, out Vector2 pos)
    {
        if (pointerId == -1 && !input.TouchMode)
        {
            pos = input.MousePosition;
            return !Cursor.Locked;
        }
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].FingerId == pointerId || (pointerId == -1 && input.TouchMode))
            {
                pos = touches[i].Position;
                return true;
            }
        pos = default;
        return false;
    }
}

internal static partial class PlatformSystems
{
    static partial void InstallUi(Engine engine)
    {
        engine.AddSystem(new UiPointerSystem());
        engine.AddSystem(new UiNavigator());
        engine.AddSystem(engine.UiFrame);
    }
}
