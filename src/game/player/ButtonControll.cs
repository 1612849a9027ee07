using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>
/// An on-screen hold button: pressing it presses the virtual button <see cref="Name"/>, letting
/// go releases it. Bound in the scene to the press and release of the button's object.
/// </summary>
public sealed class ButtonControll : Component
{
    public string Name = "";

    public void SetDownState() => Input.SetButtonDown(Name);

    public void SetUpState() => Input.SetButtonUp(Name);
}
