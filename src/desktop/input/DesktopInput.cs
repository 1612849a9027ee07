using System.Numerics;
using Darkroom.Platform;
using Raylib_cs;

namespace Darkroom.Desktop.Input;

/// <summary>
/// Keyboard, mouse and the first gamepad into the virtual input layer, by the default bindings.
/// In touch mode the mouse acts as one finger instead of looking and clicking.
/// </summary>
public sealed class DesktopInput : IInputDevice
{
    /// <summary>Stick deflection below this counts as rest.</summary>
    public const float StickDeadZone = 0.15f;
    /// <summary>A full right-stick deflection looks as fast as this many pixels of mouse motion per second.</summary>
    public const float StickLookPixelsPerSecond = 900f;

    private readonly bool _touch;
    private readonly MouseFinger _finger = new();

    public DesktopInput(bool touch) { _touch = touch; }

    public void Poll(VirtualInput input)
    {
        foreach (var (key, axis, sign) in Bindings.AxisKeys)
            if (Raylib.IsKeyDown(ToRaylib(key))) input.SetDeviceAxis(axis, sign);
        foreach (var (key, button) in Bindings.ButtonKeys)
            if (Raylib.IsKeyDown(ToRaylib(key))) input.SetDeviceButton(button, true);

        var mouse = Raylib.GetMousePosition();
        var pointer = new Vector2(mouse.X, Screen.Height - mouse.Y);
        input.MousePosition = pointer;
        input.ScrollDelta = Raylib.GetMouseWheelMoveV();
        input.SetMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        input.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        input.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));

        if (_touch) PollFinger(input, pointer, Raylib.IsMouseButtonDown(MouseButton.Left));
        else
        {
            var delta = Raylib.GetMouseDelta();
            input.SetDeviceAxis(Bindings.MouseX, Bindings.LookAxis(delta.X));
            input.SetDeviceAxis(Bindings.MouseY, Bindings.LookAxis(-delta.Y));
            foreach (var (mb, button) in Bindings.MouseButtons)
                if (input.GetMouseButton(mb)) input.SetDeviceButton(button, true);
        }

        PollGamepad(input);
    }

    private void PollFinger(VirtualInput input, Vector2 pointer, bool held)
    {
        var touch = _finger.Next(pointer, held);
        input.SetTouches(touch is { } t ? new[] { t } : Array.Empty<Touch>());
    }

    private static void PollGamepad(VirtualInput input)
    {
        const int pad = 0;
        if (!Raylib.IsGamepadAvailable(pad)) return;
        input.SetDeviceAxis(Bindings.Horizontal, Dead(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX)));
        input.SetDeviceAxis(Bindings.Vertical, -Dead(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY)));
        // A deflected stick is a turning rate already: as fast as that many pixels of mouse motion per second.
        const float look = StickLookPixelsPerSecond * Bindings.LookScale;
        input.SetDeviceAxis(Bindings.MouseX, Dead(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightX)) * look);
        input.SetDeviceAxis(Bindings.MouseY, -Dead(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightY)) * look);
        foreach (var (button, name) in GamepadButtons)
            if (Raylib.IsGamepadButtonDown(pad, button)) input.SetDeviceButton(name, true);
    }

    /// <summary>A interacts, X runs, B crouches, Start pauses.</summary>
    public static readonly (GamepadButton Button, string Name)[] GamepadButtons =
    {
        (GamepadButton.RightFaceDown, Bindings.Interact), (GamepadButton.RightFaceLeft, Bindings.Run),
        (GamepadButton.RightFaceRight, Bindings.Crouch), (GamepadButton.MiddleRight, Bindings.Pause),
    };

    private static float Dead(float v) => MathF.Abs(v) < StickDeadZone ? 0f : (v - MathF.Sign(v) * StickDeadZone) / (1f - StickDeadZone);

    public static KeyboardKey ToRaylib(Key key) => key switch
    {
        Key.W => KeyboardKey.W, Key.A => KeyboardKey.A, Key.S => KeyboardKey.S, Key.D => KeyboardKey.D,
        Key.Up => KeyboardKey.Up, Key.Down => KeyboardKey.Down, Key.Left => KeyboardKey.Left, Key.Right => KeyboardKey.Right,
        Key.Escape => KeyboardKey.Escape, Key.E => KeyboardKey.E, Key.C => KeyboardKey.C,
        Key.LeftShift => KeyboardKey.LeftShift, Key.LeftControl => KeyboardKey.LeftControl, Key.Space => KeyboardKey.Space,
        Key.Enter => KeyboardKey.Enter, Key.Tab => KeyboardKey.Tab, Key.F1 => KeyboardKey.F1, Key.F2 => KeyboardKey.F2,
        Key.F3 => KeyboardKey.F3, Key.F11 => KeyboardKey.F11, Key.LeftAlt => KeyboardKey.LeftAlt, Key.RightAlt => KeyboardKey.RightAlt,
        _ => KeyboardKey.Null,
    };
}

/// <summary>The mouse as finger 0: began on press, moved or stationary while held, ended on release.</summary>
public sealed class MouseFinger
{
    private bool _down;
    private Vector2 _last;

    /// <summary>The finger for this frame, or null when the button is up (and was up).</summary>
    public Touch? Next(Vector2 pointer, bool held)
    {
        if (held)
        {
            var phase = !_down ? TouchPhase.Began : pointer != _last ? TouchPhase.Moved : TouchPhase.Stationary;
            var delta = _down ? pointer - _last : Vector2.Zero;
            _down = true;
            _last = pointer;
            return new Touch(0, pointer, delta, phase);
        }
        if (!_down) return null;
        _down = false;
        var ended = new Touch(0, pointer, pointer - _last, TouchPhase.Ended);
        _last = pointer;
        return ended;
    }
}
