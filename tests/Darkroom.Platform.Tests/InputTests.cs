/*
 * Drives the static Input facade through a real engine and a scripted device. xUnit builds a new
 * instance for each test, so each starts with its own engine, device and open scene, and Dispose
 * shuts that engine down. A test changes the device or calls Input directly, steps the engine and
 * then reads Input, since device state is taken over by a step. Virtual axes are the exception:
 * their registration and values show at once.
 */
namespace Darkroom.Platform.Tests;

public sealed class InputTests : IDisposable
{
    private readonly Engine _engine = new(new EngineOptions { Seed = 1 });
    private readonly ScriptedInput _script = new();

    public InputTests()
    {
        _engine.Input.Devices.Add(_script);
        _engine.Scenes.Open(new Scene("Input"));
    }

    public void Dispose() => _engine.Shutdown();

    /// <summary>
    /// Steps before it reads, so the three flags describe the frame that has just run, and two
    /// calls in a row look at two successive frames.
    /// </summary>
    private (bool Down, bool Held, bool Up) Frame(string button)
    {
        _engine.Step(1f / 60f);
        return (Input.GetButtonDown(button), Input.GetButton(button), Input.GetButtonUp(button));
    }

    [Fact]
    public void MovementAxesStopAtFullTiltEachOnItsOwnAndLookAxesAddUp()
    {
        // W and Up held, and the stick pushed too: as fast as one of them, not twice as fast.
        var stick = new ScriptedInput();
        _engine.Input.Devices.Add(stick);
        foreach (var d in new[] { _script, stick })
        {
            d.SetAxis(Bindings.Vertical, 1);
            d.SetAxis(Bindings.Horizontal, -0.8f);
            d.SetAxis(Bindings.MouseX, 3);
        }
        // Both devices push the same way: vertical 1 + 1 is held to 1 and horizontal -0.8 - 0.8 to
        // -1, while MouseX stays the plain sum 3 + 3 = 6.
        _engine.Step(1f / 60f);
        // The pair is not normalised: a diagonal keeps both axes at full tilt.
        Assert.Equal((1f, -1f), (Input.GetAxis(Bindings.Vertical), Input.GetAxis(Bindings.Horizontal)));
        Assert.Equal(6f, Input.GetAxis(Bindings.MouseX));
    }

    [Fact]
    public void AHeldDeviceButtonWentDownOnceAndUpOnce()
    {
        _script.Press("Interact");
        Assert.Equal((true, true, false), Frame("Interact"));
        Assert.Equal((false, true, false), Frame("Interact"));
        Assert.Equal((false, true, false), Frame("Interact"));
        _script.Release("Interact");
        Assert.Equal((false, false, true), Frame("Interact"));
        Assert.Equal((false, false, false), Frame("Interact"));
    }

    [Fact]
    public void OnScreenButtonsSetBetweenFramesCountInTheNextFrame()
    {
        Input.SetButtonDown("Pause");
        Assert.Equal((true, true, false), Frame("Pause"));
        Assert.Equal((false, true, false), Frame("Pause"));
        Input.SetButtonUp("Pause");
        Assert.Equal((false, false, true), Frame("Pause"));
        // A tap between two frames is not lost.
        Input.SetButtonDown("Pause");
        Input.SetButtonUp("Pause");
        // Both edges are reported in one frame although the button is no longer held, so code that
        // reads GetButton alone does not see such a tap.
        Assert.Equal((true, false, true), Frame("Pause"));
        Assert.Equal((false, false, false), Frame("Pause"));
    }

    [Fact]
    public void VirtualAxesAreRegisteredOnceAndFreedByRemoval()
    {
        var h = new VirtualAxis("Horizontal");
        Assert.True(Input.RegisterVirtualAxis(h));
        // Emptied here so that the single line found below can come from the refused second
        // registration alone.
        Log.ClearCaptured();
        Assert.False(Input.RegisterVirtualAxis(new VirtualAxis("Horizontal")));
        Assert.Single(Log.Lines, l => l.Contains("Horizontal"));

        _script.SetAxis("Horizontal", -1);
        _engine.Step(1f / 60f);
        // At 0 an axis that matches the device lets the keys through; set, it wins.
        Assert.Equal(-1f, Input.GetAxis("Horizontal"));
        h.Update(0.5f);
        // No step lies between Update and this read.
        Assert.Equal(0.5f, Input.GetAxis("Horizontal"));

        Input.UnRegisterVirtualAxis("Horizontal");
        Assert.Equal(-1f, Input.GetAxis("Horizontal"));
        // With matching switched off even 0 wins, so the device's -1 is hidden.
        Assert.True(Input.RegisterVirtualAxis(new VirtualAxis("Horizontal", matchWithDeviceAxis: false)));
        Assert.Equal(0f, Input.GetAxis("Horizontal"));
    }

    [Fact]
    public void TouchesAndThePointerComeFromTheDevice()
    {
        _script.Pointer = new System.Numerics.Vector2(10, 20);
        _script.SetTouches(new Touch(3, new(5, 6), default, TouchPhase.Began), new Touch(4, new(7, 8), default, TouchPhase.Moved));
        _engine.Step(1f / 60f);
        Assert.Equal(new System.Numerics.Vector2(10, 20), Input.MousePosition);
        Assert.Equal(2, Input.TouchCount);
        // GetTouch takes a position in the list, not a finger id: position 1 holds finger 4.
        Assert.Equal((4, TouchPhase.Moved), (Input.GetTouch(1).FingerId, Input.GetTouch(1).Phase));
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    [InlineData(0.004f)]
    public void LookAxisTurnsTheSameAnglePerPixelAtAnyFrameRate(float dt)
    {
        var e = new Engine();
        e.Step(dt);
        // The look multiplies the axis by the frame time: what is left is pixels × the scale.
        Assert.Equal(12f * Bindings.LookScale, Bindings.LookAxis(12f) * e.Clock.DeltaTime, 5);
    }
}
