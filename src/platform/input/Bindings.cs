namespace Darkroom.Platform;

/// <summary>
/// The default mapping from keys, mouse and pad to the virtual input names. Each row of the
/// tables below is a default; the actions a player can rebind are made from them (one action
/// per button name, one per axis direction), so a row added here is listed on the controls page.
/// </summary>
public static class Bindings
{
    public const string Horizontal = "Horizontal", Vertical = "Vertical", MouseX = "Mouse X", MouseY = "Mouse Y";
    public const string Pause = "Pause", Interact = "Interact", Run = "Run", Crouch = "Crouch";

    /// <summary>The HUD buttons of the surveillance views: the eye pill (and back out of its view), and the security cameras' previous, next and close.</summary>
    public const string EnemyEyes = "EnemyEyes", CameraPrevious = "CameraPrevious", CameraNext = "CameraNext", CameraClose = "CameraClose";

    /// <summary>Held: the pointer is free to drag inventory slots and click the HUD; looking around stops.</summary>
    public const string FreePointer = "FreePointer";

    /// <summary>Uses the item of inventory slot n (1-based) on what the crosshair points at.</summary>
    public static readonly string[] SlotButtons =
        { "Slot1", "Slot2", "Slot3", "Slot4", "Slot5", "Slot6", "Slot7", "Slot8", "Slot9" };

    /// <summary>Closes a full-screen advert.</summary>
    public const string CloseAdvert = "CloseAdvert";

    /// <summary>Keys that move along an axis: (key, axis, direction).</summary>
    public static readonly (Key Key, string Axis, float Sign)[] AxisKeys =
    {
        (Key.D, Horizontal, 1), (Key.Right, Horizontal, 1), (Key.A, Horizontal, -1), (Key.Left, Horizontal, -1),
        (Key.W, Vertical, 1), (Key.Up, Vertical, 1), (Key.S, Vertical, -1), (Key.Down, Vertical, -1),
    };

    /// <summary>Keys that hold a button.</summary>
    public static readonly (Key Key, string Button)[] ButtonKeys =
    {
        (Key.Escape, Pause), (Key.E, Interact), (Key.LeftShift, Run), (Key.C, Crouch), (Key.LeftControl, Crouch),
        (Key.Q, EnemyEyes), (Key.Z, CameraPrevious), (Key.X, CameraNext), (Key.Backspace, CameraClose),
        (Key.Tab, FreePointer),
        (Key.Digit1, SlotButtons[0]), (Key.Digit2, SlotButtons[1]), (Key.Digit3, SlotButtons[2]),
        (Key.Digit4, SlotButtons[3]), (Key.Digit5, SlotButtons[4]), (Key.Digit6, SlotButtons[5]),
        (Key.Digit7, SlotButtons[6]), (Key.Digit8, SlotButtons[7]), (Key.Digit9, SlotButtons[8]),
        (Key.Enter, CloseAdvert),
    };

    /// <summary>Mouse buttons that hold a button: left click interacts.</summary>
    public static readonly (int MouseButton, string Button)[] MouseButtons = { (0, Interact) };

    /// <summary>
    /// Pad buttons that hold a button: A interacts, X runs, B crouches, Start pauses; Y takes an eye
    /// pill (and backs out of its view), the shoulders step through the security cameras, Back closes them;
    /// the right and left triggers use the first and second inventory slots.
    /// </summary>
    public static readonly (PadButton Pad, string Button)[] PadButtons =
    {
        (PadButton.A, Interact), (PadButton.X, Run), (PadButton.B, Crouch), (PadButton.Start, Pause),
        (PadButton.Y, EnemyEyes), (PadButton.LeftShoulder, CameraPrevious), (PadButton.RightShoulder, CameraNext),
        (PadButton.Back, CameraClose),
        (PadButton.RightTrigger, SlotButtons[0]), (PadButton.LeftTrigger, SlotButtons[1]),
    };

    /// <summary>Pad buttons along an axis (the d-pad walks like the keys).</summary>
    public static readonly (PadButton Pad, string Axis, float Sign)[] PadAxisButtons =
    {
        (PadButton.DpadRight, Horizontal, 1), (PadButton.DpadLeft, Horizontal, -1),
        (PadButton.DpadUp, Vertical, 1), (PadButton.DpadDown, Vertical, -1),
    };

    /// <summary>Names shown for actions whose button or axis name does not read well by itself.</summary>
    private static readonly Dictionary<string, string> Labels = new(StringComparer.Ordinal)
    {
        ["Horizontal+"] = "Move Right", ["Horizontal-"] = "Move Left",
        ["Vertical+"] = "Move Forward", ["Vertical-"] = "Move Back",
        [EnemyEyes] = "Eye Pill", [CameraPrevious] = "Previous Camera", [CameraNext] = "Next Camera", [CameraClose] = "Close Cameras",
        [FreePointer] = "Free Pointer",
        [SlotButtons[0]] = "Use Slot 1", [SlotButtons[1]] = "Use Slot 2", [SlotButtons[2]] = "Use Slot 3",
        [SlotButtons[3]] = "Use Slot 4", [SlotButtons[4]] = "Use Slot 5", [SlotButtons[5]] = "Use Slot 6",
        [SlotButtons[6]] = "Use Slot 7", [SlotButtons[7]] = "Use Slot 8", [SlotButtons[8]] = "Use Slot 9",
        [CloseAdvert] = "Close Advert",
    };

    /// <summary>
    /// Keys the window keeps for itself (debug view, full screen, screenshot): never bound to an action.
    /// </summary>
    public static readonly Key[] Reserved = { Key.F3, Key.F11, Key.F12 };

    private static BindingAction[]? _actions;

    /// <summary>Every rebindable action with its defaults, in the order of the tables (axes first).</summary>
    public static IReadOnlyList<BindingAction> Actions => _actions ??= BuildActions();

    /// <summary>The action of an id ("Crouch", "Vertical+"), or null.</summary>
    public static BindingAction? Find(string id)
    {
        var actions = Actions;
        for (int i = 0; i < actions.Count; i++) if (actions[i].Id == id) return actions[i];
        return null;
    }

    private static BindingAction[] BuildActions()
    {
        var order = new List<string>();
        var keys = new Dictionary<string, List<Control>>();
        var pads = new Dictionary<string, List<Control>>();
        var targets = new Dictionary<string, (string Name, float Sign)>();
        void Add(string id, string name, float sign, Control c, bool pad)
        {
            if (!targets.ContainsKey(id)) { order.Add(id); targets[id] = (name, sign); keys[id] = new(); pads[id] = new(); }
            var list = pad ? pads[id] : keys[id];
            if (!list.Contains(c)) list.Add(c);
        }
        foreach (var (k, axis, sign) in AxisKeys) Add(AxisId(axis, sign), axis, sign, Control.Of(k), false);
        foreach (var (k, b) in ButtonKeys) Add(b, b, 0, Control.Of(k), false);
        foreach (var (m, b) in MouseButtons) Add(b, b, 0, Control.Mouse(m), false);
        foreach (var (p, axis, sign) in PadAxisButtons) Add(AxisId(axis, sign), axis, sign, Control.Of(p), true);
        foreach (var (p, b) in PadButtons) Add(b, b, 0, Control.Of(p), true);
        return order.Select(id => new BindingAction(id, Labels.GetValueOrDefault(id, id), targets[id].Name, targets[id].Sign,
            keys[id].ToArray(), pads[id].ToArray())).ToArray();
    }

    private static string AxisId(string axis, float sign) => axis + (sign > 0 ? "+" : "-");

    /// <summary>
    /// The look axes ("Mouse X" / "Mouse Y") carry a turning rate: pixels of motion per second times
    /// this. The player's look multiplies the axis by the frame time, so one pixel of mouse motion
    /// turns the view by the same angle at any frame rate (0.15° per pixel at sensitivity 5).
    /// </summary>
    public const float LookScale = 0.015f;

    /// <summary>The look axis value for this many pixels of motion during the current frame.</summary>
    public static float LookAxis(float pixelsThisFrame)
    {
        float dt = Engine.HasCurrent ? Engine.Current.Clock.UnscaledDeltaTime : 1f / 60f;
        return pixelsThisFrame / MathF.Max(dt, 1e-3f) * LookScale;
    }
}
