namespace Darkroom.Platform;

/// <summary>Something that feeds the virtual input layer once per frame (keyboard and mouse, gamepad, a test script).</summary>
public interface IInputDevice
{
    void Poll(VirtualInput input);
}
