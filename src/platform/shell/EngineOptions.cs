namespace Darkroom.Platform;

public sealed class EngineOptions
{
    public int Seed { get; init; } = Environment.TickCount;
    public IPreferenceBackend? PreferenceBackend { get; init; }
    /// <summary>Where the player's settings (display, sound, controls, captions) are kept, apart from progress.</summary>
    public IPreferenceBackend? SettingsBackend { get; init; }
    /// <summary>Folder of content files (scenes, prefabs, shaders).</summary>
    public string ContentRoot { get; init; } = ContentPaths.DefaultRoot();
    /// <summary>Folder to write the run's darkroom.log in (none: the log goes to standard output only).</summary>
    public string? LogFolder { get; init; }
}
