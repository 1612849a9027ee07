namespace Darkroom.Platform;

/// <summary>Where the player hears from, when it should not be the main camera.</summary>
public sealed class AudioListenerPoint : Component { }
