namespace Darkroom.Platform;

/// <summary>Keys the game binds, named independently of any window library.</summary>
public enum Key
{
    None, W, A, S, D, Up, Down, Left, Right, Escape, E, C, LeftShift, LeftControl, Space, Enter, Tab,
    F1, F2, F3, F11, LeftAlt, RightAlt,
}

/// <summary>The default mapping from keys and mouse to the virtual input names.</summary>
public static class Bindings
{
    public const string Horizontal = "Horizontal", Vertical = "Vertical", MouseX = "Mouse X", MouseY = "Mouse Y";
    public const string Pause = "Pause", Interact = "Interact", Run = "Run", Crouch = "Crouch";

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
    };

    /// <summary>Mouse buttons that hold a button: left click interacts.</summary>
    public static readonly (int MouseButton, string Button)[] MouseButtons = { (0, Interact) };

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

/// <summary>Input fed by a test or a script: held buttons, axis values, the pointer.</summary>
public sealed class ScriptedInput : IInputDevice
{
    private readonly HashSet<string> _held = new();
    private readonly Dictionary<string, float> _axes = new();
    private readonly HashSet<int> _mouse = new();
    private readonly List<Touch> _touches = new();
    public System.Numerics.Vector2? Pointer { get; set; }

    public void Press(string button) => _held.Add(button);
    public void Release(string button) => _held.Remove(button);
    public void SetAxis(string axis, float value) { if (value == 0) _axes.Remove(axis); else _axes[axis] = value; }
    public void SetMouse(int button, bool held) { if (held) _mouse.Add(button); else _mouse.Remove(button); }
    public void SetTouches(params Touch[] touches) { _touches.Clear(); _touches.AddRange(touches); }
    public void Clear() { _held.Clear(); _axes.Clear(); _mouse.Clear(); _touches.Clear(); }

    public void Poll(VirtualInput input)
    {
        foreach (var b in _held) input.SetDeviceButton(b, true);
        foreach (var (a, v) in _axes) input.SetDeviceAxis(a, v);
        for (int i = 0; i < 3; i++) input.SetMouseButton(i, _mouse.Contains(i));
        if (Pointer is { } p) input.MousePosition = p;
        input.SetTouches(_touches);
    }
}
