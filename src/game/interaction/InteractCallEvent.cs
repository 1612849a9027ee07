using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>A named list of calls that other parts of the level (buttons, clips, other events) set off.</summary>
public sealed class InteractCallEvent : Component
{
    public SceneEvent interactEvent = new();

    public void InteractCall() => interactEvent.Invoke();
}
