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
            var warnings = new List<string>();
            try { errors = Check(f, warnings); }
            catch (Exception ex) { errors = new List<string> { $"{f}: cannot be checked: {ex.GetType().Name}: {ex.Message}" }; }
            foreach (var e in errors) Console.WriteLine(Log.Clean(e));
            foreach (var w in warnings) Console.WriteLine("warning: " + w);
            if (errors.Count > 0) bad++;
            else Console.WriteLine(Log.Clean($"{f}: ok"));
        }
        if (bad > 0) Console.WriteLine($"{bad} of {files.Length} file(s) have errors");
        return bad == 0 ? 0 : 1;
    }

    /// <summary>
    /// The errors of one scene (or prefab) file; empty when it is valid. A scene that loads is
    /// also checked by its components' own design checks; their warnings (a level that plays, but
    /// not as meant) go to <paramref name="warnings"/>.
    /// </summary>
    public static List<string> Check(string file, List<string>? warnings = null)
    {
        if (!File.Exists(file)) return new List<string> { $"{file}: no such file" };
        // Asset recipes (sounds, pictures) are registered by the engine's systems, so checking needs one.
        var engine = Engine.HasCurrent ? null : new Engine(new EngineOptions { Seed = 0 });
        try
        {
            var loader = new SceneFileLoader(ContentRootOf(file), shownPath: file);
            bool prefab = string.Equals(Path.GetFileName(Path.GetDirectoryName(Path.GetFullPath(file))), "prefabs", StringComparison.Ordinal);
            if (prefab) loader.CheckPrefab(file);
            else
            {
                var scene = loader.Load(file, Path.GetFileName(file).Replace(".scene.json", "").Replace(".json", ""), new FrameClock());
                if (scene != null)
                {
                    var report = new DesignReport(file);
                    foreach (var o in scene.AllObjects())
                        foreach (var c in o.Components)
                            if (c is IDesignCheck check) check.CheckDesign(report);
                    warnings?.AddRange(report.Warnings);
                    return [.. loader.NameErrors, .. report.Errors];
                }
            }
            return [.. loader.Errors, .. loader.NameErrors];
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
