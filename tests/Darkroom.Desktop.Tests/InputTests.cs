/*
 * Checks how desktop input is translated for the game. One test feeds a MouseFinger a series of
 * positions and button states and compares the touch returned for each; the calls form one
 * sequence, since the expected phase and delta depend on the call before. The other compares the
 * results of DesktopInput.ToRaylib with the window library's own values.
 */
using System.Numerics;
using Darkroom.Desktop.Input;
using Darkroom.Platform;

namespace Darkroom.Desktop.Tests;

public class InputTests
{
    [Fact]
    public void The_mouse_as_a_finger_goes_through_every_phase_once()
    {
        var f = new MouseFinger();
        Assert.Null(f.Next(new Vector2(5, 5), held: false));
        // Deltas run from the previous step: (14, 17) after (10, 20) gives (4, -3). The release
        // has moved too, by (1, 0), but must be reported as Ended and not as Moved.
        var steps = new[]
        {
            (new Vector2(10, 20), true, TouchPhase.Began, Vector2.Zero),
            (new Vector2(10, 20), true, TouchPhase.Stationary, Vector2.Zero),
            (new Vector2(14, 17), true, TouchPhase.Moved, new Vector2(4, -3)),
            (new Vector2(15, 17), false, TouchPhase.Ended, new Vector2(1, 0)),
        };
        foreach (var (pos, held, phase, delta) in steps)
        {
            var t = f.Next(pos, held);
            Assert.NotNull(t);
            Assert.Equal((0, pos, delta, phase), (t.Value.FingerId, t.Value.Position, t.Value.DeltaPosition, t.Value.Phase));
        }
        // Ended comes once: a second call with the button up gives null, and the next press begins
        // a new touch.
        Assert.Null(f.Next(new Vector2(15, 17), held: false));
        Assert.Equal(TouchPhase.Began, f.Next(new Vector2(1, 1), held: true)!.Value.Phase);
    }

    [Fact]
    public void Every_key_and_pad_button_is_the_window_librarys_own()
    {
        // This loop asks only that each key maps to a defined value; the exact key is compared for
        // V, Escape and Digit1 below.
        foreach (var key in Control.AllKeys)
            Assert.True(Enum.IsDefined(DesktopInput.ToRaylib(key)), $"{key} is not a window key");
        // The names differ, the places on the pad must not.
        var pairs = new (PadButton Ours, Raylib_cs.GamepadButton Theirs)[]
        {
            (PadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp), (PadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
            (PadButton.Y, Raylib_cs.GamepadButton.RightFaceUp), (PadButton.B, Raylib_cs.GamepadButton.RightFaceRight),
            (PadButton.A, Raylib_cs.GamepadButton.RightFaceDown), (PadButton.X, Raylib_cs.GamepadButton.RightFaceLeft),
            (PadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1), (PadButton.RightTrigger, Raylib_cs.GamepadButton.RightTrigger2),
            (PadButton.Back, Raylib_cs.GamepadButton.MiddleLeft), (PadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
            (PadButton.RightStick, Raylib_cs.GamepadButton.RightThumb),
        };
        foreach (var (ours, theirs) in pairs) Assert.Equal(theirs, DesktopInput.ToRaylib(ours));
        Assert.Equal(Raylib_cs.KeyboardKey.V, DesktopInput.ToRaylib(Key.V));
        Assert.Equal(Raylib_cs.KeyboardKey.Escape, DesktopInput.ToRaylib(Key.Escape));
        Assert.Equal(Raylib_cs.KeyboardKey.One, DesktopInput.ToRaylib(Key.Digit1));
    }
}
