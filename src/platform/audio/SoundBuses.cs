namespace Darkroom.Platform;

/// <summary>Which level a clip plays at, by its name: breathing is a voice, drones are ambience, the rest effects.</summary>
public static class SoundBuses
{
    private static readonly Dictionary<string, SoundBus> ByClip = new(StringComparer.Ordinal)
    {
        ["breath"] = SoundBus.Voice, ["enemyBreath"] = SoundBus.Voice,
        ["drone"] = SoundBus.Ambience, ["heartbeat"] = SoundBus.Ambience,
        ["tubeHum"] = SoundBus.Ambience, ["ventDraught"] = SoundBus.Ambience, ["musicBox"] = SoundBus.Ambience,
        ["heartMonitor"] = SoundBus.Ambience, ["drip"] = SoundBus.Ambience, ["draught"] = SoundBus.Ambience,
        ["basementHum"] = SoundBus.Ambience, ["drips"] = SoundBus.Ambience, ["pipeKnocks"] = SoundBus.Ambience,
        ["lampBuzz"] = SoundBus.Ambience, ["boilerRumble"] = SoundBus.Ambience,
    };

    /// <summary>The clips this table names: each must be a sound the game can make.</summary>
    public static IEnumerable<string> Named => ByClip.Keys;

    public static SoundBus Of(string clipName) => ByClip.TryGetValue(clipName, out var b) ? b : SoundBus.Effects;

    /// <summary>The settings key of a level.</summary>
    public static string Key(SoundBus bus) => bus switch
    {
        SoundBus.Ambience => PlayerSettings.AmbienceVolume,
        SoundBus.Voice => PlayerSettings.VoiceVolume,
        _ => PlayerSettings.EffectsVolume,
    };
}
