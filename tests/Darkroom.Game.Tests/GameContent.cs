using Darkroom.Platform;

namespace Darkroom.Game.Tests;

/// <summary>The game's own content folder, for tests that load its scene files as the game does.</summary>
internal static class GameContent
{
    public static readonly string Root = ContentPaths.DefaultRoot();

    /// <summary>A fresh engine whose scenes come from the content folder; the folder must read without errors.</summary>
    public static Engine ContentEngine(ScriptedInput? keys = null)
    {
        var e = new Engine(new EngineOptions { Seed = 3 });
        var errors = new List<string>();
        e.Scenes.Source = new SceneFileSource(ContentIndex.Read(Root, errors));
        Assert.Empty(errors);
        if (keys != null) e.Input.Devices.Add(keys);
        return e;
    }

    /// <summary>
    /// Plays a script of the content folder headless in a level, with a data folder of its own
    /// (removed afterwards); the run's exit code.
    /// </summary>
    public static int PlayScript(string script, string scene, int seed)
    {
        var dir = Path.Combine(Path.GetTempPath(), "darkroom-script-" + Guid.NewGuid().ToString("N")[..8]);
        var path = Path.Combine(Root, "scripts", script);
        try { return GameHost.Main(new[] { "--headless", "--data-dir", dir, "--seed", seed.ToString(), "--scene", scene, "--input-script", path }, _ => 99); }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
    }

    /// <summary>Presses a button of the open scene through its click event.</summary>
    public static void Click(Engine e, string path) => e.ActiveScene!.FindObject(path)!.GetComponent<Button>()!.onClick.Invoke();
}
