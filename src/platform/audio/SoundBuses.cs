namespace Darkroom.Platform;

/// <summary>The settings key of each sound level (which level a clip plays at is kept with its recipe).</summary>
public static class SoundBuses
{
    public static string Key(SoundBus bus) => bus switch
    {
        SoundBus.Ambience => PlayerSettings.AmbienceVolume,
        SoundBus.Voice => PlayerSettings.VoiceVolume,
        _ => PlayerSettings.EffectsVolume,
    };
}
