/*
 * Finds a scene's file through the content index and loads it with a fresh loader, at once or in
 * steps; both ways log the loader's errors and give null on failure.
 */
namespace Darkroom.Platform;

/// <summary>Scenes from the content folder, by the names of its index.</summary>
public sealed class SceneFileSource : ISceneSource
{
    public SceneFileSource(ContentIndex index) { Index = index; }

    public ContentIndex Index { get; }

    public bool Has(string name) => Index.Has(name);

    public Scene? Build(string name)
    {
        var file = FileOf(name);
        if (file == null) return null;
        var loader = new SceneFileLoader(Index.Root);
        var scene = loader.Load(file, name);
        Report(loader);
        return loader.Errors.Count == 0 ? scene : null;
    }

    /// <summary>
    /// Nothing runs, not even the index lookup, until the result is enumerated. The callback comes
    /// in the MoveNext that ends the sequence, so a caller that stops early never gets it.
    /// </summary>
    public IEnumerable<float> BuildInSteps(string name, Action<Scene?> done)
    {
        var file = FileOf(name);
        if (file == null) { done(null); yield break; }
        var loader = new SceneFileLoader(Index.Root);
        Scene? built = null;
        foreach (var p in loader.LoadInSteps(file, name, s => built = s)) yield return p;
        Report(loader);
        done(loader.Errors.Count == 0 ? built : null);
    }

    private string? FileOf(string name)
    {
        var file = Index.FileOf(name);
        if (file == null) Log.Error($"cannot load scene '{name}': it is not listed in the content index");
        return file;
    }

    private static void Report(SceneFileLoader loader)
    {
        foreach (var e in loader.Errors) Log.Error(e);
        // Name errors are only logged: both builds test Errors alone, so a scene with just these
        // is still handed over.
        foreach (var e in loader.NameErrors) Log.Error(e);
    }
}
