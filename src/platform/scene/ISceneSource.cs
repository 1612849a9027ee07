namespace Darkroom.Platform;

/// <summary>Builds scenes by name: from content files, or from code registered by tests.</summary>
public interface ISceneSource
{
    bool Has(string name);
    /// <summary>Builds the scene's objects without running any lifecycle; null (with log lines) on failure.</summary>
    Scene? Build(string name);
    /// <summary>Builds in steps for a background load; each step reports progress 0..1 of the build.</summary>
    IEnumerable<float> BuildInSteps(string name, Action<Scene?> done)
    {
        done(Build(name));
        yield return 1f;
    }
}
