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
        // Every held key and pad button is reported; the input layer's bindings make buttons and axes of them.
        foreach (var key in Control.AllKeys)
            if (Raylib.IsKeyDown(ToRaylib(key))) input.SetKey(key, true);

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
            if (delta.LengthSquared() > 4f) input.NoteMouseUsed();
            input.SetDeviceAxis(Bindings.MouseX, Bindings.LookAxis(delta.X));
            input.SetDeviceAxis(Bindings.MouseY, Bindings.LookAxis(-delta.Y));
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
        input.PadConnected = Raylib.IsGamepadAvailable(pad);
        if (!input.PadConnected) return;
        float lx = Dead(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX)), ly = Dead(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        float rx = Dead(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightX)), ry = Dead(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightY));
        if (lx != 0 || ly != 0 || rx != 0 || ry != 0) input.NotePadUsed();
        input.SetDeviceAxis(Bindings.Horizontal, lx);
        input.SetDeviceAxis(Bindings.Vertical, -ly);
        // A deflected stick is a turning rate already: as fast as that many pixels of mouse motion per second.
        const float look = StickLookPixelsPerSecond * Bindings.LookScale;
        input.SetDeviceAxis(Bindings.MouseX, rx * look);
        input.SetDeviceAxis(Bindings.MouseY, -ry * look);
        foreach (var b in Control.AllPadButtons)
            if (Raylib.IsGamepadButtonDown(pad, ToRaylib(b))) input.SetPadButton(b, true);
        // The triggers also come as axes on some pads: a trigger pulled past half way holds its button.
        if (Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger) > 0.5f) input.SetPadButton(PadButton.LeftTrigger, true);
        if (Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger) > 0.5f) input.SetPadButton(PadButton.RightTrigger, true);
    }

    private static float Dead(float v) => MathF.Abs(v) < StickDeadZone ? 0f : (v - MathF.Sign(v) * StickDeadZone) / (1f - StickDeadZone);

    /// <summary>Our key codes are the window library's.</summary>
    public static KeyboardKey ToRaylib(Key key) => (KeyboardKey)(int)key;

    /// <summary>Our pad buttons are numbered as the window library's.</summary>
    public static GamepadButton ToRaylib(PadButton b) => (GamepadButton)(int)b;
}
