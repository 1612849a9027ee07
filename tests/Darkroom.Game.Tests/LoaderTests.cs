/*
 * Checks how a loading scene picks its destination and drives its bar. The tests build that scene
 * by hand with LoadingScene, store a level name in the preferences, open the scene on a fresh
 * Engine and step frames until the active scene changes. Destinations are small scenes from
 * Destination, either registered as builders or handed out by ScriptedSource, whose two fields let
 * a test hold a background build at a chosen progress. Preferences and scene registrations must be
 * in place before Open, because the loader makes its choice while opening.
 */
using Darkroom.Platform;

namespace Darkroom.Game.Tests;

public class LoaderTests
{
    /// <summary>A scene source whose background build reports the progress the test sets, until told to finish.</summary>
    private sealed class ScriptedSource : ISceneSource
    {
        /// <summary>
        /// Read afresh on each step of the build, so a test can change it between frames.
        /// </summary>
        public float Reported;
        public bool Finish;
        public bool Has(string name) => name == "Slow";
        public Scene? Build(string name) => Destination(name);
        public IEnumerable<float> BuildInSteps(string name, Action<Scene?> done)
        {
            while (!Finish) yield return Reported;
            // The scene is handed over before the last yield, so it is already there when the
            // final progress is seen.
            done(Destination(name));
            yield return 1f;
        }
    }

    /// <summary>A scene a loading scene may go to: it holds a menu (on an object that stays asleep).</summary>
    internal static Scene Destination(string name)
    {
        var s = new Scene(name);
        var o = s.CreateObject("Menu");
        o.SetActive(false);
        o.AddComponent<MainMenu>();
        return s;
    }

    /// <summary>
    /// Returns the scene unopened, so the loader's fields are filled in before it starts.
    /// </summary>
    private static (Scene scene, SceneLoader loader, Image bar) LoadingScene(bool isStart)
    {
        var s = new Scene("Loading");
        var o = s.CreateObject("Loader");
        var bar = s.CreateObject("Bar", o).AddComponent<Image>();
        // Neither empty nor full, so a later reading of 0 shows that the loader reset the bar.
        bar.fillAmount = 0.25f;
        var loader = o.AddComponent<SceneLoader>();
        loader.isStartScene = isStart;
        loader.mainMenuSceneName = "Menu";
        // A name no test registers: it must be replaced by the loader, or the expected destination
        // would not open.
        loader.sceneName = "given in the scene";
        loader.loadingBar = bar;
        return (s, loader, bar);
    }

    [Theory]
    [InlineData(true, "Level1", "Menu")]
    [InlineData(true, null, "Menu")]
    [InlineData(false, "Level1", "Level1")]
    [InlineData(false, "Menu", "Menu")]
    public void TheStartSceneLoadsTheMenuOthersTheStoredScene(bool isStart, string? stored, string expected)
    {
        var e = new Engine();
        foreach (var name in new[] { "Menu", "Level1" }) e.Scenes.Register(name, () => Destination(name));
        if (stored != null) e.Prefs.SetString(PrefKeys.GameLevel, stored);
        var (s, loader, _) = LoadingScene(isStart);
        e.Scenes.Open(s);
        // No frame has run yet, so the name was settled during Open.
        Assert.Equal(expected, loader.sceneName);

        Assert.True(e.RunUntil(() => e.ActiveScene!.Name == expected, maxFrames: 10));
        Assert.True(s.IsClosed);
    }

    [Theory]
    [InlineData("Loading", "is neither a level nor the menu")]
    [InlineData("Nowhere", "cannot be loaded")]
    public void AStoredSceneThatIsNeitherALevelNorTheMenuLeadsToTheMenu(string stored, string said)
    {
        var e = new Engine();
        e.Scenes.Register("Menu", () => Destination("Menu"));
        e.Scenes.Register("Loading", () => LoadingScene(isStart: false).scene);
        e.Prefs.SetString(PrefKeys.GameLevel, stored);
        // In the "Loading" case the stored scene can be built but holds no menu, which is a
        // different refusal from "Nowhere", which has no builder.
        var (s, _, _) = LoadingScene(isStart: false);
        Log.ClearCaptured();
        e.Scenes.Open(s);
        Assert.True(e.RunUntil(() => e.ActiveScene!.Name == "Menu", maxFrames: 10));
        Assert.Single(Log.Lines, l => l.Contains($"the scene '{stored}' {said}; going to the menu 'Menu' instead"));

        // A menu that is not a menu either: the loading screen stays, and says why once.
        e.Scenes.Register("Menu", () => new Scene("Menu"));
        (s, _, _) = LoadingScene(isStart: true);
        // Twenty frames follow, and Assert.Single then fails if the message is repeated on them.
        e.Scenes.Open(s);
        e.Run(20);
        Assert.Same(s, e.ActiveScene);
        Assert.Single(Log.Lines, l => l.Contains("the scene 'Menu' is neither a level nor the menu, and there is no other menu to go to"));
    }

    [Fact]
    public void TheBarShowsTheProgressOverNineTenths()
    {
        var e = new Engine();
        var source = new ScriptedSource();
        e.Scenes.Source = source;
        e.Prefs.SetString(PrefKeys.GameLevel, "Slow");
        var (s, _, bar) = LoadingScene(isStart: false);
        e.Scenes.Open(s);

        e.Step(1 / 60f);
        Assert.Equal(0f, bar.fillAmount);
        foreach (var (reported, fill) in new[] { (0.5f, 0.5f), (1f, 1f) })   // the engine reports 0.45 and 0.9
        {
            source.Reported = reported;
            e.Run(3);
            Assert.Equal(fill, bar.fillAmount, 4);
            // Even a full bar does not switch scenes: the source has not called done yet.
            Assert.Same(s, e.ActiveScene);
        }

        source.Finish = true;
        Assert.True(e.RunUntil(() => e.ActiveScene!.Name == "Slow", maxFrames: 5));
    }
}
