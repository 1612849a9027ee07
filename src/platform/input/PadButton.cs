using System.Globalization;

namespace Darkroom.Platform;

/// <summary>Buttons of a gamepad, by their place on the pad (A is the lower face button).</summary>
public enum PadButton
{
    None, DpadUp, DpadRight, DpadDown, DpadLeft, Y, B, A, X,
    LeftShoulder, LeftTrigger, RightShoulder, RightTrigger, Back, Guide, Start, LeftStick, RightStick,
}
