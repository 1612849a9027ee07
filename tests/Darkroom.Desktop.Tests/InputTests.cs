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
        Assert.Null(f.Next(new Vector2(15, 17), held: false));
        Assert.Equal(TouchPhase.Began, f.Next(new Vector2(1, 1), held: true)!.Value.Phase);
    }

    [Fact]
    public void Every_bound_key_has_a_window_key()
    {
        foreach (var (key, _, _) in Bindings.AxisKeys) Assert.NotEqual(Raylib_cs.KeyboardKey.Null, DesktopInput.ToRaylib(key));
        foreach (var (key, _) in Bindings.ButtonKeys) Assert.NotEqual(Raylib_cs.KeyboardKey.Null, DesktopInput.ToRaylib(key));
        Assert.Equal(4, DesktopInput.GamepadButtons.Select(b => b.Name).Distinct().Count());
    }
}
