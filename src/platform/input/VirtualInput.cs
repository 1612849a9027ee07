using System.Numerics;

namespace Darkroom.Platform;

/// <summary>
/// The virtual input layer: named axes and buttons, touches and the pointer. Devices write raw
/// state each frame; virtual axes and on-screen buttons write through the same names.
/// </summary>
public sealed class VirtualInput
{
    private sealed class ButtonState
    {
        public bool DeviceHeld, VirtualHeld, WasHeld;
        public long DownFrame = -1, UpFrame = -1;
    }

    private readonly Dictionary<string, float> _deviceAxes = new();
    private readonly Dictionary<string, VirtualAxis> _virtualAxes = new();
    private readonly Dictionary<string, ButtonState> _buttons = new();
    private readonly List<Touch> _touches = new();
    private readonly bool[] _mouseHeld = new bool[3];
    private readonly bool[] _mouseWasHeld = new bool[3];
    private readonly HashSet<Key> _keys = new(), _keysWere = new();
    private readonly HashSet<PadButton> _pads = new(), _padsWere = new();
    private long _frame;

    /// <summary>The bindings that turn keys, mouse and pad buttons into the named buttons and axes.</summary>
    public InputBindings Bindings { get; } = new();

    /// <summary>While set (a key is being chosen for an action) keys, mouse and pad reach no button or axis.</summary>
    public bool BindingsSuspended { get; set; }

    /// <summary>Some key, mouse button or pad button is held this frame.</summary>
    public bool AnyRawHeld => _keys.Count > 0 || _pads.Count > 0 || _mouseHeld[0] || _mouseHeld[1] || _mouseHeld[2];

    /// <summary>The game's window has the focus (the host says so each frame; without a window it always has).</summary>
    public bool WindowFocused { get; set; } = true;

    /// <summary>A gamepad is connected (the host says so each frame).</summary>
    public bool PadConnected { get; set; }

    /// <summary>The pad was used last (a button or a stick), rather than the keyboard or mouse: prompts show pad buttons.</summary>
    public bool PadInUse => PadConnected && _padLast;
    private bool _padLast;

    public List<IInputDevice> Devices { get; } = new();

    /// <summary>A scripted device polled after every other one, so its pointer and buttons win over the real ones.</summary>
    public IInputDevice? Script { get; set; }

    /// <summary>Pointer position in screen pixels, origin bottom-left, y up.</summary>
    public Vector2 MousePosition { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public int TouchCount => _touches.Count;
    public IReadOnlyList<Touch> Touches => _touches;
    public Touch GetTouch(int i) => _touches[i];

    /// <summary>With touch mode the pointer of the mouse acts as one finger and the look axes come from the screen.</summary>
    public bool TouchMode { get; set; }

    /// <summary>Starts a frame: devices are polled and button transitions worked out.</summary>
    public void BeginFrame(long frame)
    {
        _frame = frame;
        _inFrame = true;
        _deviceAxes.Clear();
        for (int i = 0; i < 3; i++) _mouseWasHeld[i] = _mouseHeld[i];
        _keysWere.Clear(); _keysWere.UnionWith(_keys); _keys.Clear();
        _padsWere.Clear(); _padsWere.UnionWith(_pads); _pads.Clear();
        foreach (var b in _buttons.Values) b.DeviceHeld = false;
        foreach (var d in Devices) d.Poll(this);
        Script?.Poll(this);
        if (_keys.Count > 0 || GetMouseButton(0) || GetMouseButton(1)) _padLast = false;
        if (_pads.Count > 0) _padLast = true;
        if (!BindingsSuspended) Bindings.Apply(this);
        foreach (var b in _buttons.Values)
        {
            bool held = b.DeviceHeld || b.VirtualHeld;
            if (held && !b.WasHeld && b.DownFrame != _frame) b.DownFrame = _frame;
            if (!held && b.WasHeld && b.UpFrame != _frame) b.UpFrame = _frame;
            b.WasHeld = held;
        }
    }

    /// <summary>Ends the frame: buttons set from now on went down or up in the next frame.</summary>
    public void EndFrame() => _inFrame = false;

    private bool _inFrame;

    /// <summary>The frame a button change made now belongs to: this one inside a frame, else the next.</summary>
    private long ChangeFrame => _inFrame ? _frame : _frame + 1;

    // ---- what devices call ----

    public void SetDeviceAxis(string name, float value)
    {
        _deviceAxes.TryGetValue(name, out var v);
        _deviceAxes[name] = v + value;
    }

    public void SetDeviceButton(string name, bool held)
    {
        if (held) Button(name).DeviceHeld = true;
        else Button(name);
    }

    public void SetMouseButton(int index, bool held) { if (index is >= 0 and < 3) _mouseHeld[index] = held; }

    /// <summary>A key is held this frame (devices report every held key, every frame).</summary>
    public void SetKey(Key key, bool held) { if (held && key != Key.None) _keys.Add(key); else _keys.Remove(key); }

    /// <summary>A pad button is held this frame.</summary>
    public void SetPadButton(PadButton button, bool held) { if (held && button != PadButton.None) _pads.Add(button); else _pads.Remove(button); }

    /// <summary>The stick moved: prompts turn to the pad.</summary>
    public void NotePadUsed() => _padLast = true;

    /// <summary>The mouse moved: prompts turn to the keyboard and mouse.</summary>
    public void NoteMouseUsed() => _padLast = false;

    public void SetTouches(IEnumerable<Touch> touches) { _touches.Clear(); _touches.AddRange(touches); }

    // ---- what the game reads ----

    /// <summary>The value of a named axis: a registered virtual axis first, then the devices.</summary>
    public float GetAxis(string name)
    {
        if (_virtualAxes.TryGetValue(name, out var va))
        {
            if (va.Value != 0f || !va.MatchWithDeviceAxis) return IsMovement(name) ? Math.Clamp(va.Value, -1f, 1f) : va.Value;
        }
        if (!_deviceAxes.TryGetValue(name, out var v)) return 0f;
        // Two keys, or a key and the stick, add up; a movement axis still goes no further than
        // full tilt. The look axes carry turning rates and are only kept from running away.
        return IsMovement(name) ? Math.Clamp(v, -1f, 1f) : Math.Clamp(v, -1000f, 1000f);
    }

    private static bool IsMovement(string axis) => axis is Platform.Bindings.Horizontal or Platform.Bindings.Vertical;

    public bool GetButton(string name) => _buttons.TryGetValue(name, out var b) && (b.DeviceHeld || b.VirtualHeld);
    public bool GetButtonDown(string name) => _buttons.TryGetValue(name, out var b) && b.DownFrame == _frame;
    public bool GetButtonUp(string name) => _buttons.TryGetValue(name, out var b) && b.UpFrame == _frame;

    public bool GetKey(Key k) => _keys.Contains(k);
    public bool GetKeyDown(Key k) => _keys.Contains(k) && !_keysWere.Contains(k);
    public bool GetPadButton(PadButton b) => _pads.Contains(b);
    public bool GetPadButtonDown(PadButton b) => _pads.Contains(b) && !_padsWere.Contains(b);

    /// <summary>The first key (in code order) that went down this frame, or <see cref="Key.None"/>.</summary>
    public Key FirstKeyDown()
    {
        Key best = Key.None;
        foreach (var k in _keys)
            if (!_keysWere.Contains(k) && (best == Key.None || k < best)) best = k;
        return best;
    }

    /// <summary>The first pad button that went down this frame, or <see cref="PadButton.None"/>.</summary>
    public PadButton FirstPadButtonDown()
    {
        PadButton best = PadButton.None;
        foreach (var b in _pads)
            if (!_padsWere.Contains(b) && (best == PadButton.None || b < best)) best = b;
        return best;
    }

    public bool GetMouseButton(int i) => i is >= 0 and < 3 && _mouseHeld[i];
    public bool GetMouseButtonDown(int i) => i is >= 0 and < 3 && _mouseHeld[i] && !_mouseWasHeld[i];
    public bool GetMouseButtonUp(int i) => i is >= 0 and < 3 && !_mouseHeld[i] && _mouseWasHeld[i];

    // ---- virtual axes and buttons ----

    public bool AxisExists(string name) => _virtualAxes.ContainsKey(name);

    /// <summary>Registers a virtual axis; a name that is already taken is refused with a log line.</summary>
    public bool RegisterVirtualAxis(VirtualAxis axis)
    {
        if (_virtualAxes.ContainsKey(axis.Name))
        {
            Log.Warn($"There is already a virtual axis named {axis.Name} registered.");
            return false;
        }
        _virtualAxes[axis.Name] = axis;
        return true;
    }

    public void SetVirtualAxis(string name, float value)
    {
        if (_virtualAxes.TryGetValue(name, out var a)) a.Update(value);
    }

    public void UnRegisterVirtualAxis(string name) => _virtualAxes.Remove(name);

    /// <summary>An on-screen button went down: reported once as went-down, then held until it goes up.</summary>
    public void SetButtonDown(string name)
    {
        var b = Button(name);
        if (!b.VirtualHeld && !b.DeviceHeld) b.DownFrame = ChangeFrame;
        b.VirtualHeld = true;
        b.WasHeld = true;
    }

    public void SetButtonUp(string name)
    {
        var b = Button(name);
        b.VirtualHeld = false;
        if (!b.DeviceHeld) { b.UpFrame = ChangeFrame; b.WasHeld = false; }
    }

    private ButtonState Button(string name)
    {
        if (!_buttons.TryGetValue(name, out var b)) _buttons[name] = b = new ButtonState();
        return b;
    }

    /// <summary>Forget everything held (the window lost focus, a scene changed).</summary>
    public void ReleaseAll()
    {
        foreach (var b in _buttons.Values) { b.VirtualHeld = false; b.DeviceHeld = false; }
        Array.Clear(_mouseHeld);
        _keys.Clear();
        _pads.Clear();
        _touches.Clear();
    }
}
