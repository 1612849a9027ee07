using System.Collections;
using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>
/// The loading scene's controller: loads the scene named under "GameLevel" (or the menu, in the
/// start scene) in the background and fills the loading bar meanwhile.
/// </summary>
public sealed class SceneLoader : Component
{
    /// <summary>This loading scene starts the game: it loads the menu whatever is stored.</summary>
    public bool isStartScene;
    /// <summary>The scene to load; always replaced at creation.</summary>
    [SceneName] public string sceneName = "";
    [SceneName] public string mainMenuSceneName = "";
    /// <summary>The progress bar, shown through its fill amount.</summary>
    public Image? loadingBar;

    protected override void OnCreate()
    {
        sceneName = isStartScene ? mainMenuSceneName : Prefs.GetString(PrefKeys.GameLevel);
    }

    protected override void OnFirstFrame() => StartTask(SceneLoad());

    /// <summary>
    /// What a loading scene may go to: a level (it holds the level controller) or the menu. A
    /// stored name of anything else, the loading scene itself above all, would hold the player on
    /// this screen for ever.
    /// </summary>
    public static bool IsDestination(Scene scene)
    {
        foreach (var o in scene.AllObjects())
            foreach (var c in o.Components)
                if (c is GameControll or MainMenu) return true;
        return false;
    }

    private IEnumerator SceneLoad()
    {
        var load = Engine.Current.Scenes.LoadAsync(sceneName, IsDestination);
        while (true)
        {
            if (load.IsDone) yield break;
            if (load.Failed)
            {
                // A stored name that cannot be loaded would hold the player here forever: go to the menu.
                string why = load.Refused ? "is neither a level nor the menu" : "cannot be loaded";
                if (mainMenuSceneName.Length == 0 || mainMenuSceneName == load.SceneName)
                {
                    Log.Error($"the scene '{load.SceneName}' {why}, and there is no other menu to go to");
                    yield break;
                }
                Log.Warn($"the scene '{load.SceneName}' {why}; going to the menu '{mainMenuSceneName}' instead");
                load = Engine.Current.Scenes.LoadAsync(mainMenuSceneName, IsDestination);
                continue;
            }
            // Data built and only activation left shows as 0.9: the bar is full there.
            if (loadingBar != null) loadingBar.fillAmount = load.Progress / 0.9f;
            yield return Wait.Frame;
        }
    }
}
