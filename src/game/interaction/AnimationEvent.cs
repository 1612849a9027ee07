using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>Relays a moment of an animation clip (an event calling MyNewAnimationEvent) to a scene event.</summary>
public sealed class AnimationEvent : Component
{
    public SceneEvent m_Event = new();

    public void MyNewAnimationEvent() => m_Event.Invoke();
}
