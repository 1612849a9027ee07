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

    /// <summary>Presses a button of the open scene through its click event.</summary>
    public static void Click(Engine e, string path) => e.ActiveScene!.FindObject(path)!.GetComponent<Button>()!.onClick.Invoke();
}
