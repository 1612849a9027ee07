namespace Darkroom.Platform;

/// <summary>"darkroom validate FILE…": checks scene files without starting the game.</summary>
public static class SceneValidator
{
    /// <summary>Prints every error of every file; 0 when all are valid, 1 when any is not, 2 without files.</summary>
    public static int Run(string[] files)
    {
        if (files.Length == 0)
        {
            Console.Error.WriteLine("usage: darkroom validate FILE...");
            return HostOptions.UsageExitCode;
        }
        int bad = 0;
        foreach (var f in files)
        {
            List<string> errors;
            try { errors = Check(f); }
            catch (Exception ex) { errors = new List<string> { $"{f}: cannot be checked: {ex.GetType().Name}: {ex.Message}" }; }
            foreach (var e in errors) Console.WriteLine(e);
            if (errors.Count > 0) bad++;
            else Console.WriteLine($"{f}: ok");
        }
        if (bad > 0) Console.WriteLine($"{bad} of {files.Length} file(s) have errors");
        return bad == 0 ? 0 : 1;
    }

    /// <summary>The errors of one scene (or prefab) file; empty when it is valid.</summary>
    public static List<string> Check(string file)
    {
        if (!File.Exists(file)) return new List<string> { $"{file}: no such file" };
        // Asset recipes (sounds, pictures) are registered by the engine's systems, so checking needs one.
        var engine = Engine.HasCurrent ? null : new Engine(new EngineOptions { Seed = 0 });
        try
        {
            var loader = new SceneFileLoader(ContentRootOf(file), shownPath: file);
            bool prefab = string.Equals(Path.GetFileName(Path.GetDirectoryName(Path.GetFullPath(file))), "prefabs", StringComparison.Ordinal);
            if (prefab) loader.CheckPrefab(file);
            else loader.Load(file, Path.GetFileName(file).Replace(".scene.json", "").Replace(".json", ""), new FrameClock());
            return loader.Errors;
        }
        finally { engine?.Shutdown(); }
    }

    /// <summary>The content folder a file belongs to: the nearest folder above it with index.json, else the default.</summary>
    public static string ContentRootOf(string file)
    {
        for (var d = new DirectoryInfo(Path.GetDirectoryName(Path.GetFullPath(file))!); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "index.json"))) return d.FullName;
        return ContentPaths.DefaultRoot();
    }
}
