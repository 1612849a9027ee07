/*
 * Drives the menu's display buttons, the shell actions and the settings reader, and checks what
 * they leave behind. The menu test clicks through the content folder's own scene, and the quit
 * test starts a whole GameHost with a temporary data folder. The sky and address tests use Probe
 * instead, an engine around one empty scene to which a test adds just the component it needs. Many
 * results are read from static state such as RenderSettings, QualitySettings, Log and Application
 * rather than from the engine under test.
 */
using Darkroom.Platform;
using static Darkroom.Game.Tests.GameContent;

namespace Darkroom.Game.Tests;

/// <summary>The menu's sky and quality buttons, and the shell: quitting and opening the game's pages.</summary>
public class DisplayAndShellTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so this list starts empty for
    /// every row of a theory.
    /// </summary>
    private readonly List<Uri> _opened = new();

    [Fact]
    public void TheDisplayButtonsChangeSkyAndQualityAndStoreNothing()
    {
        var e = ContentEngine();
        try
        {
            Assert.True(e.Scenes.Load("Menu"));
            e.Run(2);
            var s = e.ActiveScene!;
            Assert.Equal("NightSky", RenderSettings.Current!.skybox);

            var levels = new List<int>();
            // Low is pressed twice to show that a button sets its level outright: the repeat stays
            // at 0 instead of stepping further.
            foreach (var b in new[] { "High", "Medium", "Low", "Low" })
            {
                Click(e, "UI/Display/Panel/" + b);
                levels.Add(QualitySettings.Level);
            }
            Assert.Equal(new[] { 2, 1, 0, 0 }, levels);

            var skies = new List<string>();
            // NightSky comes last because the scene starts with it; this way each of the three
            // clicks has to change the sky.
            foreach (var b in new[] { "Overcast", "BloodMoon", "NightSky" })
            {
                Click(e, "UI/Display/Panel/" + b);
                skies.Add(RenderSettings.Current!.skybox);
            }
            Assert.Equal(new[] { "Overcast", "BloodMoon", "NightSky" }, skies);
            Assert.Equal(3, skies.Distinct().Count());
            Assert.All(skies, n => Assert.True(Assets.Has<Material>(n)));

            // The panel marks the choices in force.
            Click(e, "UI/Start/Display");
            Click(e, "UI/Display/Panel/BloodMoon");
            Click(e, "UI/Display/Panel/High");
            e.Run(1);
            // The query is lazy and runs inside the assertion below. It yields names in the order
            // of this array, so BloodMoon comes before High whatever the order of the clicks.
            var marked = new[] { "NightSky", "Overcast", "BloodMoon", "Low", "Medium", "High" }
                .Where(b => s.FindObject($"UI/Display/Panel/{b}/Mark")!.ActiveSelf);
            Assert.Equal(new[] { "BloodMoon", "High" }, marked);

            Assert.Empty(e.Prefs.Values);
        }
        finally { e.Shutdown(); }
    }

    [Fact]
    public void ASkyButtonGivesASceneWithoutSettingsItsSky()
    {
        using var e = new Probe();
        var o = e.Scene.CreateObject("Buttons");
        var k = o.AddComponent<kontrol>();
        k.iki = Assets.Get<Material>("Overcast");
        k.skydegis();   // no material for the first button: nothing changes
        Assert.Null(RenderSettings.Current);
        // Current was null a line ago, so this call has to bring the settings into being as well
        // as set the sky.
        k.skydegis2();
        Assert.Equal("Overcast", RenderSettings.Current!.skybox);
    }

    /// <summary>
    /// The rows cover schemes other than http and https, text with no scheme, and https with no
    /// host after it.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("; rm -rf ~")]
    [InlineData("")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://darkroom.example/")]
    [InlineData("https:/")]
    public void AnAddressThatIsNotAWebPageIsRefusedWithOneLine(string address)
    {
        using var e = new Probe(_opened, new AppSettings { StorePage = address });
        e.Scene.CreateObject("Shell").AddComponent<giris>().rate();
        Assert.Empty(_opened);
        var refused = Log.Lines.Where(l => l.Contains("refused to open")).ToList();
        Assert.Single(refused);
        Assert.Contains($"'{address}'", refused[0]);
    }

    [Fact]
    public void AWebAddressReachesTheOpenerAsOneArgumentWithoutAShell()
    {
        using var e = new Probe(_opened, new AppSettings { StorePage = "https://darkroom.example/rate", MoreGames = "https://darkroom.example/games?from=menu; rm -rf ~" });
        var g = e.Scene.CreateObject("Shell").AddComponent<giris>();
        g.rate();
        g.more();
        // AbsoluteUri escapes the spaces as %20 and leaves the semicolon and tilde alone, which
        // gives the second text.
        Assert.Equal(new[] { "https://darkroom.example/rate", "https://darkroom.example/games?from=menu;%20rm%20-rf%20~" }, _opened.Select(u => u.AbsoluteUri));

        var info = AddressOpener.StartInfo(_opened[1]);
        Assert.Equal("xdg-open", info.FileName);
        Assert.False(info.UseShellExecute);
        Assert.Equal(new[] { _opened[1].AbsoluteUri }, info.ArgumentList);
        // Process.Start throws when both ArgumentList and Arguments are filled, so the address may
        // stand in just one of them.
        Assert.Equal("", info.Arguments);
    }

    [Fact]
    public void QuitEndsTheRunWithThePreferencesWritten()
    {
        var dir = Path.Combine(Path.GetTempPath(), "darkroom-quit-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var host = GameHost.Create(HostOptions.Parse(new[] { "--headless", "--data-dir", dir, "--scene", "Menu" }), out var error);
            Assert.True(host != null, error);
            Assert.True(host!.OpenFirstScene());
            host.Engine.Run(2);
            // Changed in the frame that quits: only the end of the run can write it.
            host.Engine.Prefs.SetFloat(PrefKeys.Volume, 0.25f);
            host.Engine.ActiveScene!.Find<giris>()!.exitt();
            Assert.True(Application.QuitRequested);
            Assert.Equal(0, Application.ExitCode);
            // No frame runs after the quit request, so it is Dispose that has to write the changed
            // volume.
            host.Dispose();

            var stored = new List<KeyValuePair<string, PrefValue>>();
            Assert.True(PreferenceFile.TryParse(File.ReadAllBytes(Path.Combine(dir, PreferenceFile.FileName)), stored, out var problem), problem);
            Assert.Contains(stored, kv => kv.Key == PrefKeys.Volume && kv.Value.Float == 0.25f);
        }
        finally
        {
            // The log is closed before the folder is deleted, since Windows normally refuses to
            // delete a file that is still open.
            Log.CloseFile();
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void TheSettingsFileIsReadWithItsFaultsNamedAndTheRestKept()
    {
        var shipped = AppSettings.Load(Root);
        Assert.StartsWith("https://", shipped.StorePage);
        Assert.StartsWith("https://", shipped.MoreGames);
        Assert.False(shipped.AdvertsEnabled);
        Assert.NotEqual("", shipped.BannerUnitId);
        Assert.NotEqual("", shipped.InterstitialUnitId);

        // Assert.Same asks for the shared Defaults instance itself, both for a missing folder and
        // for text that does not parse.
        Assert.Same(AppSettings.Defaults, AppSettings.Load(Path.Combine(Path.GetTempPath(), "no-such-content-" + Guid.NewGuid())));
        Assert.Same(AppSettings.Defaults, AppSettings.Parse("{ not json", "s.json"));
        Assert.Contains(Log.Lines, l => l.StartsWith("warning: s.json: not a settings file"));

        // Three faults in one text: a number for a text, a text for a flag, and an unknown name.
        // The valid moreGames and bannerUnitId beside them must survive.
        var mixed = AppSettings.Parse("""{ "storePage": 7, "moreGames": "https://darkroom.example/games", "adverts": { "enabled": "yes", "bannerUnitId": "b" }, "colour": 1 }""", "m.json");
        Assert.Equal(("", "https://darkroom.example/games", false, "b"), (mixed.StorePage, mixed.MoreGames, mixed.AdvertsEnabled, mixed.BannerUnitId));
        Assert.Contains(Log.Lines, l => l == "warning: m.json: $.storePage: expected a text, got number");
        Assert.Contains(Log.Lines, l => l.StartsWith("warning: m.json: $.adverts.enabled: expected true or false"));
        Assert.Contains(Log.Lines, l => l.StartsWith("warning: m.json: $.colour: unknown setting"));
    }

    /// <summary>An engine with one empty scene open, and settings of the test's choosing.</summary>
    private sealed class Probe : IDisposable
    {
        public readonly Engine Engine = new(new EngineOptions { Seed = 1 });
        public readonly Scene Scene = new("Probe");

        public Probe(List<Uri>? opened = null, AppSettings? settings = null)
        {
            // Replaces the engine's opener, so an accepted address lands in the list and no
            // browser starts.
            if (opened != null) Engine.AddressOpener = opened.Add;
            if (settings != null) Engine.AppSettings = settings;
            Engine.Scenes.Open(Scene);
        }

        public void Dispose() => Engine.Shutdown();
    }
}
