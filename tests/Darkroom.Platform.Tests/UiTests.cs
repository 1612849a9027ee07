/*
 * Steps an engine frame by frame with scripted mouse and finger input and checks hit testing,
 * clicks, drags, layout and look axes of the UI. A test builds its objects, opens the scene, then
 * sets the pointer state and steps, so that the engine polls the new state within that step.
 * Results are read afterwards from the controls themselves or from small components that record
 * what they saw during the frame. Coordinates are screen pixels with y pointing up, and unless a
 * test changes the size the screen centre is (640, 360).
 */
using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Platform.Tests;

/// <summary>A mouse and fingers driven by the test, polled like a real device.</summary>
internal sealed class ScriptedPointer : IInputDevice
{
    public Vector2 Mouse;
    public bool Held;
    public readonly List<Touch> Touches = new();
    /// <summary>
    /// Reports the current state, not events: a press or release exists only as a difference in
    /// Held between two polls. A touch stays reported on each poll until the test takes it out of
    /// Touches.
    /// </summary>
    public void Poll(VirtualInput input)
    {
        input.MousePosition = Mouse;
        input.SetMouseButton(0, Held);
        input.SetTouches(Touches);
    }
}

/// <summary>
/// xUnit creates a new instance for each test case, so each one gets its own engine, scene and
/// pointer, and Dispose shuts that engine down afterwards.
/// </summary>
public sealed class UiTests : IDisposable
{
    private readonly Engine _engine;
    private readonly Scene _scene;
    private readonly ScriptedPointer _pointer = new();
    private readonly SceneObject _canvas;

    /// <summary>
    /// The scene is left unopened here; each test adds its controls first and then opens it.
    /// </summary>
    public UiTests()
    {
        _engine = new Engine(new EngineOptions { Seed = 1 });
        _engine.Input.Devices.Add(_pointer);
        _scene = new Scene("ui");
        _canvas = _scene.CreateObject("Canvas");
        _canvas.AddComponent<Canvas>();
    }

    public void Dispose() => _engine.Shutdown();

    /// <summary>
    /// Without a parent the control goes straight onto the canvas. The position is the offset of
    /// the control's centre from its parent's centre: (-500, -250) on the canvas lands at (140,
    /// 110) on a 1280 by 720 screen.
    /// </summary>
    private SceneObject Control(string name, Vector2 size, Vector2 pos, SceneObject? parent = null)
    {
        var o = _scene.CreateObject(name, parent ?? _canvas);
        var rt = o.AddComponent<RectTransform>();
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        o.AddComponent<Image>();
        return o;
    }

    /// <summary>
    /// The pointer must be set before the step, because the step is what polls it. One call is one
    /// frame of 1/60 s, so a click takes at least two calls, one held and one released.
    /// </summary>
    private void Frame(Vector2 at, bool held)
    {
        _pointer.Mouse = at;
        _pointer.Held = held;
        _engine.Step(1f / 60f);
    }

    [Fact]
    public void PointerAndFingersOverAControlReportOverUi()
    {
        // Covers 540..740 by 320..400, so the mouse at the screen centre is over it.
        var button = Control("Button", new(200, 80), Vector2.Zero);
        button.AddComponent<Button>();
        var hidden = Control("Hidden", new(100, 100), new(-500, -250));
        hidden.SetActive(false);
        _engine.Scenes.Open(_scene);

        Frame(new(640, 360), false);
        Assert.True(UI.IsPointerOverUI(-1));
        Assert.True(button.GetComponent<Button>()!.IsHovered);
        Cursor.Locked = true;                       // captured for looking around: no pointer on screen
        Frame(new(640, 360), false);
        Assert.False(UI.IsPointerOverUI(-1));
        Assert.False(button.GetComponent<Button>()!.IsHovered);
        // Locked is static state, so it has to be released before the checks below can find a
        // mouse on screen again.
        Cursor.Locked = false;
        Frame(new(10, 10), false);
        Assert.False(UI.IsPointerOverUI(-1));
        Frame(new(640 - 500, 360 - 250), false);
        Assert.False(UI.IsPointerOverUI(-1)); // inactive controls are not hit

        // The finger is inside the button while the mouse stays at (10, 10), so the hit can only
        // come from touch id 3. Id 4 was never reported and counts as not over the UI.
        _pointer.Touches.Add(new Touch(3, new(700, 380), Vector2.Zero, TouchPhase.Began));
        Frame(new(10, 10), false);
        Assert.True(UI.IsPointerOverUI(3));
        Assert.False(UI.IsPointerOverUI(4));
    }

    [Theory]
    [InlineData(true, 700f, 1)]    // let go over the button
    [InlineData(true, 1000f, 0)]   // dragged off before letting go
    [InlineData(false, 700f, 0)]   // not interactable
    public void ButtonClickFiresOnceOnReleaseOverIt(bool interactable, float releaseX, int expected)
    {
        var o = Control("Button", new(200, 80), Vector2.Zero);
        // A child covering 550..730 by 330..390, so the press at (645, 362) meets the label first
        // and has to travel up to the button.
        var label = Control("Label", new(180, 60), Vector2.Zero, o);
        label.RemoveImageForText();
        var b = o.AddComponent<Button>();
        b.interactable = interactable;
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        _engine.Scenes.Open(_scene);

        Frame(new(640, 360), false);
        Frame(new(645, 362), true);   // down on the label: the button above it handles it
        // Read while the mouse is still down: a button that is not interactable never enters the
        // pressed state.
        Assert.Equal(interactable, b.IsPressed);
        Frame(new(releaseX, 362), true);
        Frame(new(releaseX, 362), false);
        // One more released frame, which would expose a click that fires on each frame the button
        // is up instead of once on the release.
        Frame(new(releaseX, 362), false);
        Assert.Equal(expected, clicks);
        Assert.False(b.IsPressed);
    }

    /// <summary>Moves its UI element to the right in its frame and asks whether the mouse is over the UI, as the hand does.</summary>
    private sealed class Mover : Component
    {
        public RectTransform? Target;
        public bool OverUi;
        protected internal override void OnFrame()
        {
            // Asked before the move below, so the answer refers to the layout that existed when
            // this frame's components ran.
            OverUi = UI.IsPointerOverUI();
            if (Target != null) Target.anchoredPosition += new Vector2(100, 0);
        }
    }

    [Fact]
    public void TheUiIsLaidOutOnceAFrameAndThePointerHitsWhatTheFrameBeforeShowed()
    {
        var o = Control("Button", new(80, 80), Vector2.Zero); // 600..680, then 100 further each frame
        var b = o.AddComponent<Button>();
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        var mover = _scene.CreateObject("Mover").AddComponent<Mover>();
        mover.Target = o.GetComponent<RectTransform>();
        _engine.Scenes.Open(_scene);
        // During this frame the mover shifts the button from 600..680 to 700..780. The first pass
        // of the loop then hits it at 740, which works only if the layout was made after the move.
        Frame(new(0, 0), false);
        mover.Target = null;                       // it stands at 700..780 from now on

        // Passes is a running count, so only its growth from here on is compared. Ten frames must
        // add exactly ten, which also shows that the For calls in the loop cause no extra layout.
        long before = _engine.UiFrame.Passes;
        for (int i = 0; i < 10; i++)
        {
            Frame(new(740, 360), i is 3 or 4);     // a press and its release
            // The window draws the frame's layout and the focus frame without laying out again.
            Assert.Same(_engine.UiFrame.For(_scene), _engine.UiFrame.For(_scene));
            Assert.True(mover.OverUi);
        }
        Assert.Equal(10, _engine.UiFrame.Passes - before);
        Assert.Equal(1, clicks);

        // A window that changed size between frames is laid out again for it, once.
        Screen.Width = 2560; Screen.Height = 1440;  // the button now at 1400..1560
        // The doubled screen doubles the scale: the centre moves to 1280 and the offset of 100
        // becomes 200, which puts the button's centre at 1480. Two passes are expected, the extra
        // one for the new size and the usual one of the frame.
        before = _engine.UiFrame.Passes;
        Frame(new(1480, 720), false);
        Assert.True(mover.OverUi);
        Assert.Equal(2, _engine.UiFrame.Passes - before);
    }

    [Fact]
    public void DraggingASliderChangesItsValueAndFill()
    {
        var o = Control("Slider", new(400, 40), Vector2.Zero); // x from 440 to 840
        var fill = Control("Fill", new(0, 0), Vector2.Zero, o).GetComponent<Image>()!;
        var slider = o.AddComponent<Slider>();
        slider.maxValue = 10f;
        slider.fillImage = fill;
        int changes = 0;
        slider.onValueChanged.AddListener(() => changes++);
        _engine.Scenes.Open(_scene);

        Frame(new(540, 360), false);
        Frame(new(540, 360), true);
        // The value follows the pointer's share of the width: (540 - 440) / 400 = 0.25, times the
        // maximum of 10 gives 2.5. The press alone sets it, before any movement.
        Assert.Equal(2.5f, slider.value, 3);
        Frame(new(640, 365), true);
        Frame(new(740, 370), true);
        Assert.Equal(7.5f, slider.value, 3);
        // The fill takes the normalised share, 300 / 400, and not the value of 7.5.
        Assert.Equal(0.75f, fill.fillAmount, 3);
        Frame(new(2000, 370), true);     // past the end: the maximum
        Frame(new(2000, 370), false);
        Assert.Equal(10f, slider.value, 3);
        // One change each for 2.5, 5, 7.5 and 10. The release at the same place adds none, since
        // the value stays at 10.
        Assert.Equal(4, changes);
    }

    [Fact]
    public void DragEventsReachTheNearestHandlerInOrder()
    {
        var o = Control("Stick", new(200, 200), new(-400, -150));
        var log = o.AddComponent<DragLog>();
        // The knob lies on top of the stick's centre and has no handlers, so events that hit it
        // must climb to the log on its parent.
        Control("Knob", new(50, 50), Vector2.Zero, o);
        _engine.Scenes.Open(_scene);
        // Centre of the stick: 640 - 400 and 360 - 150.
        var c = new Vector2(240, 210);

        Frame(c, false);
        Frame(c, true);
        Frame(c + new Vector2(3, 0), true);    // below the drag threshold
        Frame(c + new Vector2(30, 0), true);
        Frame(c + new Vector2(60, 0), true);
        Frame(c + new Vector2(60, 0), false);
        // The 3 pixel move leaves no entry. The move to 30 pixels gives both "begin" and the first
        // "drag" in one frame, the move to 60 gives the second, and the release reports "up" ahead
        // of "end".
        Assert.Equal(new[] { "down", "begin", "drag", "drag", "up", "end" }, log.Events);
        Assert.True(UI.ScreenPointToLocalPointInRectangle(o.GetComponent<RectTransform>()!, c + new Vector2(60, -20), null, out var local));
        // The local point is measured from the stick's centre, and at scale 1 it equals the offset
        // in pixels.
        Assert.Equal(new Vector2(60, -20), local);
    }

    /// <summary>
    /// The scale k is the smaller of w / 1280 and h / 720: 2560 by 720 gives min(2, 1) = 1. No
    /// frame is stepped, because ScreenRect is given the screen size directly.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(2560, 720, 1f)]     // wide: the height decides
    [InlineData(1280, 1440, 1f)]    // tall: the width decides
    public void LayoutScalesFromTheReferenceScreenAndFollowsAnchors(int w, int h, float k)
    {
        var corner = _scene.CreateObject("Corner", _canvas).AddComponent<RectTransform>();
        // Anchored and pivoted at the top right, so the offset of -10 is a margin: the left edge
        // is at w - (10 + 100)k and the bottom edge at h - (10 + 50)k.
        corner.anchorMin = corner.anchorMax = corner.pivot = new Vector2(1, 1);
        corner.sizeDelta = new(100, 50);
        corner.anchoredPosition = new(-10, -10);
        var bar = _scene.CreateObject("Bar", _canvas).AddComponent<RectTransform>();
        bar.anchorMin = new(0, 0); bar.anchorMax = new(1, 0); bar.pivot = new(0.5f, 0);
        // With anchors stretched across the full width, sizeDelta.x is added to the parent's
        // width: -40 leaves 20 units free on each side.
        bar.sizeDelta = new(-40, 60);
        var layout = bar.Object.AddComponent<HorizontalLayout>();
        layout.spacing = 5; layout.paddingLeft = 10;
        var slots = new List<RectTransform>();
        for (int i = 0; i < 3; i++)
        {
            var s = _scene.CreateObject("Slot" + i, bar.Object).AddComponent<RectTransform>();
            s.sizeDelta = new(40, 40);
            slots.Add(s);
        }
        slots[1].Object.SetActive(false);
        _engine.Scenes.Open(_scene);

        var r = UiLayout.ScreenRect(corner, w, h);
        Assert.Equal(w - 110 * k, r.x, 2);
        Assert.Equal(h - 60 * k, r.y, 2);
        Assert.Equal(100 * k, r.width, 2);
        var b = UiLayout.ScreenRect(bar, w, h);
        Assert.Equal(20 * k, b.x, 2);
        Assert.Equal(w - 40 * k, b.width, 2);
        Assert.Equal(20 * k + 10 * k, UiLayout.ScreenRect(slots[0], w, h).x, 2);
        Assert.Equal(20 * k + (10 + 40 + 5) * k, UiLayout.ScreenRect(slots[2], w, h).x, 2); // the hidden slot takes no room
        // The slot is centred in the bar's height: (60 - 40) / 2 = 10.
        Assert.Equal(10 * k, UiLayout.ScreenRect(slots[2], w, h).y, 2);
    }

    [Fact]
    public void MovingAnElementsTransformToAScreenPointPutsItsPivotThere()
    {
        var panel = Control("Panel", new(600, 300), new(100, 0));
        var icon = Control("Icon", new(50, 50), new(-200, 0), panel);
        var other = Control("Other", new(100, 100), new(-400, 200));
        _engine.Scenes.Open(_scene);
        Frame(Vector2.Zero, false);
        var rt = icon.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(640 + 100 - 200, 360), rt.screenPosition);
        Assert.Equal(new Vector3(540, 360, 0), icon.Transform.Position);

        // Moved under another parent keeping its place on screen, then dragged to a screen point.
        icon.Transform.SetParent(other.Transform, keepWorldPose: true);
        Assert.Equal(new Vector2(540, 360), rt.screenPosition);
        icon.Transform.Position = new Vector3(300, 200, 0);
        // The position places the pivot, here the centre of a 50 by 50 icon, so the lower left
        // corner is 25 less on both axes.
        Assert.Equal(new UiRect(275, 175, 50, 50), UiLayout.ScreenRect(rt));
        // Back in its place.
        icon.Transform.SetParent(panel.Transform, keepWorldPose: false);
        icon.Transform.LocalPosition = Vector3.Zero;
        // A local position of zero puts the icon on the panel's own pivot, 640 + 100, and not back
        // at its first offset of -200.
        Assert.Equal(new Vector2(740, 360), rt.screenPosition);
    }
}

internal static class UiTestExtensions
{
    /// <summary>Swaps the image of a control for a text (a label on a button).</summary>
    public static void RemoveImageForText(this SceneObject o)
    {
        // A control without an Image simply gains the text. One that has an Image must belong to a
        // scene, since the scene does the removal.
        var img = o.GetComponent<Image>();
        if (img != null) o.Scene!.DestroyImmediate(img);
        o.AddComponent<Text>().text = "OK";
    }
}

/// <summary>
/// Writes one word per callback into a single list, so the order across the different handler
/// interfaces can be compared directly.
/// </summary>
public sealed class DragLog : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public readonly List<string> Events = new();
    public void OnPointerDown(PointerEventData e) => Events.Add("down");
    public void OnPointerUp(PointerEventData e) => Events.Add("up");
    public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
    public void OnDrag(PointerEventData e) => Events.Add("drag");
    public void OnEndDrag(PointerEventData e) => Events.Add("end");
}

public sealed class TouchLookTests : IDisposable
{
    private readonly Engine _engine = new(new EngineOptions { Seed = 1 });
    public void Dispose() => _engine.Shutdown();

    [Fact]
    public void AFingerDragOnTheLookAreaFeedsTheLookAxesForThatFrame()
    {
        var pointer = new ScriptedPointer();
        _engine.Input.Devices.Add(pointer);
        _engine.Input.TouchMode = true;
        var scene = new Scene("look");
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var area = scene.CreateObject("Look", canvas);
        var rt = area.AddComponent<RectTransform>();
        // Stretches over the right half of the screen, 640..1280, which holds the whole finger
        // path from 900 to 1030.
        rt.anchorMin = new(0.5f, 0); rt.anchorMax = new(1, 1); rt.sizeDelta = Vector2.Zero;
        area.AddComponent<Image>().color = Color.Clear;
        area.AddComponent<TouchLookArea>();
        _engine.Scenes.Open(scene);

        float x = 900;
        // Replaces the previous touch, so there is one finger with the constant id 5. Only x and
        // the phase vary between calls, so the look movement has to come from the change in
        // position.
        void Finger(TouchPhase phase) { pointer.Touches.Clear(); pointer.Touches.Add(new Touch(5, new(x, 300), Vector2.Zero, phase)); }
        Finger(TouchPhase.Began); _engine.Step(1f / 60f);
        for (int i = 0; i < 5; i++)
        {
            x += 20;
            Finger(TouchPhase.Moved);
            _engine.Step(1f / 60f);
        }
        // A component reading the axes in its frame sees the drag of that frame.
        var probe = area.AddComponent<AxisProbe>();
        x += 30;
        Finger(TouchPhase.Moved);
        _engine.Step(1f / 60f);
        // 30 pixels in a 1/60 s frame: a rate of 1800 pixels per second.
        Assert.Equal(30 * 60 * Bindings.LookScale, probe.X, 3);
        Assert.Equal(0f, probe.Y, 4);
        Finger(TouchPhase.Stationary);
        _engine.Step(1f / 60f);
        // A finger that rests gives zero at once; the rate of the frame before is not carried on.
        Assert.Equal(0f, probe.X);
        Finger(TouchPhase.Ended);
        _engine.Step(1f / 60f);
        area.SetActive(false);
        // Disabling the area withdraws the look axis without another step.
        Assert.False(_engine.Input.AxisExists(Bindings.MouseX));
    }
}

public sealed class AxisProbe : Component
{
    public float X, Y;
    /// <summary>
    /// Keeps only the latest frame's reading, taken while the frame runs, so a test can compare it
    /// after the step.
    /// </summary>
    protected internal override void OnFrame() { X = Input.GetAxis(Bindings.MouseX); Y = Input.GetAxis(Bindings.MouseY); }

    /// <summary>
    /// The setter alone must do the limiting, as no frame is stepped: 12 is cut to the maximum of
    /// 10, and NaN, which compares false with any bound, must still end at the minimum.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 12f, 10f)]
    [InlineData(5f, 2f, 3f, 5f)]        // minimum above maximum: the range collapses to its minimum
    [InlineData(0f, 1f, float.NaN, 0f)]
    public void ASliderValueIsKeptWithinItsRangeWhateverTheSceneGives(float min, float max, float set, float expected)
    {
        var engine = new Engine();
        var scene = new Scene("s");
        var slider = scene.CreateObject("Slider").AddComponent<Slider>();
        slider.minValue = min; slider.maxValue = max;
        engine.Scenes.Open(scene);
        slider.value = set;
        Assert.Equal(expected, slider.value);
    }
}
