namespace Darkroom.Platform;

/// <summary>The listener volume (0..1) and pause of the current engine.</summary>
public static class AudioListener
{
    public static float volume { get => Engine.CurrentOrNull?.ListenerVolume ?? 1f; set => Engine.Current.ListenerVolume = value; }
    public static bool pause { get => Engine.CurrentOrNull?.ListenerPaused ?? false; set => Engine.Current.ListenerPaused = value; }
}
