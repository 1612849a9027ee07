namespace Darkroom.Platform;

/// <summary>The three levels under the master volume that the player sets apart.</summary>
public enum SoundBus { Effects, Ambience, Voice }
