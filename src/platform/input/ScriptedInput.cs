/*
 * Keeps a scripted input state that stays as set until changed, and writes it into VirtualInput on
 * each Poll. BeginFrame polls before it works out button transitions, so a button pressed between
 * frames reads as down in the next one. Named buttons and axes skip the bindings, while keys,
 * mouse and pad buttons go through them.
 */
namespace Darkroom.Platform;

/// <summary>Input fed by a test or a script: held buttons, axis values, the pointer.</summary>
public sealed class ScriptedInput : IInputDevice
{
    private readonly HashSet<string> _held = new();
    private readonly Dictionary<string, float> _axes = new();
    private readonly HashSet<int> _mouse = new();
    private readonly HashSet<Key> _keys = new();
    private readonly HashSet<PadButton> _pads = new();
    private readonly List<Touch> _touches = new();
    public System.Numerics.Vector2? Pointer { get; set; }

    public void Press(string button) => _held.Add(button);
    public void Release(string button) => _held.Remove(button);
    public void SetAxis(string axis, float value) { if (value == 0) _axes.Remove(axis); else _axes[axis] = value; }
    public void SetMouse(int button, bool held) { if (held) _mouse.Add(button); else _mouse.Remove(button); }
    /// <summary>Holds a key of the keyboard: it reaches the game through the bindings, as a real key does.</summary>
    public void SetKey(Key key, bool held) { if (held) _keys.Add(key); else _keys.Remove(key); }
    public void SetPad(PadButton button, bool held) { if (held) _pads.Add(button); else _pads.Remove(button); }
    public void SetTouches(params Touch[] touches) { _touches.Clear(); _touches.AddRange(touches); }
    /// <summary>
    /// Pointer keeps its value.
    /// </summary>
    public void Clear() { _held.Clear(); _axes.Clear(); _mouse.Clear(); _touches.Clear(); _keys.Clear(); _pads.Clear(); }

    public void Poll(VirtualInput input)
    {
        foreach (var b in _held) input.SetDeviceButton(b, true);
        foreach (var (a, v) in _axes) input.SetDeviceAxis(a, v);
        // Releases are written too, because VirtualInput carries its mouse flags over between
        // frames, unlike keys and pad buttons.
        for (int i = 0; i < 3; i++) input.SetMouseButton(i, _mouse.Contains(i));
        foreach (var k in _keys) input.SetKey(k, true);
        foreach (var b in _pads) input.SetPadButton(b, true);
        if (Pointer is { } p) input.MousePosition = p;
        // Even an empty list replaces the touches an earlier device set.
        input.SetTouches(_touches);
    }
}
