using Darkroom.Platform;

namespace Darkroom.Game.Tests;

public class LoaderTests
{
    /// <summary>A scene source whose background build reports the progress the test sets, until told to finish.</summary>
    private sealed class ScriptedSource : ISceneSource
    {
        public float Reported;
        public bool Finish;
        public bool Has(string name) => name == "Slow";
        public Scene? Build(string name) => new Scene(name);
        public IEnumerable<float> BuildInSteps(string name, Action<Scene?> done)
        {
            while (!Finish) yield return Reported;
            done(new Scene(name));
            yield return 1f;
        }
    }

    private static (Scene scene, SceneLoader loader, Image bar) LoadingScene(bool isStart)
    {
        var s = new Scene("Loading");
        var o = s.CreateObject("Loader");
        var bar = s.CreateObject("Bar", o).AddComponent<Image>();
        bar.fillAmount = 0.25f;
        var loader = o.AddComponent<SceneLoader>();
        loader.isStartScene = isStart;
        loader.mainMenuSceneName = "Menu";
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
        foreach (var name in new[] { "Menu", "Level1" }) e.Scenes.Register(name, () => new Scene(name));
        if (stored != null) e.Prefs.SetString(PrefKeys.GameLevel, stored);
        var (s, loader, _) = LoadingScene(isStart);
        e.Scenes.Open(s);
        Assert.Equal(expected, loader.sceneName);

        Assert.True(e.RunUntil(() => e.ActiveScene!.Name == expected, maxFrames: 10));
        Assert.True(s.IsClosed);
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
            Assert.Same(s, e.ActiveScene);
        }

        source.Finish = true;
        Assert.True(e.RunUntil(() => e.ActiveScene!.Name == "Slow", maxFrames: 5));
    }
}
