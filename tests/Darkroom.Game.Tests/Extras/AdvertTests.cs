/*
 * Tests the advert components, ReklamInterstitial and banner, against a real HouseAdvertProvider
 * whose loads wait on a semaphore. OpenScene puts a component into a small scene and runs the
 * frame in which it asks for its first advert. Arrive then lets one load finish and waits for its
 * result in the engine's mailbox, and the next Step delivers it to the game. Because posting and
 * delivery are separate, tests can check the moment between them. Other tests use the real menu
 * and levels to check focus, buttons and scene changes.
 */
using Darkroom.Platform;
using static Darkroom.Game.Tests.GameContent;

namespace Darkroom.Game.Tests;

/// <summary>
/// The banner and the full-screen advert on the house advert service. Loads are held at a gate
/// on their worker, so a test decides when an advert arrives; what arrives reaches the game at
/// the start of the next frame.
/// </summary>
public class AdvertTests : IDisposable
{
    /// <summary>
    /// An upper limit in real time for waiting on worker threads, whose speed has nothing to do
    /// with the engine's frames. A passing test stops waiting as soon as the post arrives.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly ScriptedInput _keys = new();
    private readonly Engine _engine;
    private readonly HouseAdvertProvider _adverts;
    /// <summary>
    /// Starts at zero, so a load blocks until a test releases it, and one release lets one load
    /// through.
    /// </summary>
    private readonly SemaphoreSlim _gate = new(0);

    public AdvertTests()
    {
        _engine = ContentEngine(_keys);
        _adverts = new HouseAdvertProvider(_engine.Mailbox, _engine.Scenes, Root, (() => TimeSpan.Zero, () => TimeSpan.Zero))
        {
            LoadGate = t => _gate.WaitAsync(t),
        };
        // Must be set before a scene opens, because the components ask the engine's advert service
        // when they start.
        _engine.Adverts = _adverts;
        // The captured log is shared, and some tests count its lines, so what earlier work wrote
        // has to go first.
        Log.ClearCaptured();
    }

    public void Dispose()
    {
        // Frees loads still held at the gate before shutting down, so none is left waiting for a
        // release that won't come.
        _gate.Release(100);
        _engine.Shutdown();
    }

    private Scene OpenScene(Action<Scene> build)
    {
        var s = new Scene("AdvertProbe");
        // The scene is filled before it is opened, and the single step lets its components start,
        // so callers get them with their advert already requested.
        build(s);
        _engine.Scenes.Open(s);
        _engine.Step(1 / 60f);
        return s;
    }

    private ReklamInterstitial Interstitial() =>
        OpenScene(s => s.CreateObject("Ads").AddComponent<ReklamInterstitial>()).Find<ReklamInterstitial>()!;

    /// <summary>Lets one load through its gate and waits until its result is posted to the frame loop.</summary>
    private void Arrive()
    {
        // The count is read before the release. Read afterwards, it might already include a quick
        // worker's post, and the wait for one more would time out.
        int posted = _engine.Mailbox.PostedCount;
        _gate.Release();
        Assert.True(_engine.Mailbox.WaitForPosts(posted + 1, Patience), "the advert never arrived");
    }

    /// <summary>
    /// False when the object is missing, destroyed or hidden by a parent, so callers can use it for
    /// adverts that were never built too.
    /// </summary>
    private bool Overlay(string path) => _engine.ActiveScene!.FindObject(HouseAdvertProvider.OverlayName + "/" + path) is { Destroyed: false } o && o.ActiveInHierarchy;

    [Fact]
    public void AnAdvertAskedForBeforeItLoadsShowsOnTheFirstFrameAfterItLoads()
    {
        var ads = Interstitial();
        var first = ads.reklamObjesi!;
        Assert.False(first.IsLoaded());

        ads.ReklamAc(true);
        ads.ReklamAc(true);   // a second press waits too, but shows the same advert once
        _engine.Run(10);
        Assert.False(first.IsShowing);
        // Each call with true writes its line, even while the advert is still loading, so two
        // presses give two lines but one advert.
        Assert.Equal(2, Log.Lines.Count(l => l == "Çalıştı"));

        Arrive();
        Assert.False(first.IsShowing);   // arrived, but no frame has run since
        _engine.Step(1 / 60f);
        Assert.True(first.IsShowing);
        _engine.Step(1 / 60f);
        Assert.True(Overlay("Interstitial/Card/Close"));
        Assert.Single(_adverts.Interstitials);
    }

    [Fact]
    public void ClosingTheAdvertDestroysItAndTheNextStartsLoading()
    {
        var ads = Interstitial();
        var first = ads.reklamObjesi!;
        Arrive();
        _engine.Step(1 / 60f);
        ads.ReklamAc(true);
        _engine.Run(2);
        Assert.True(first.IsShowing);

        // The close button's own key, as a player presses it.
        int posted = _engine.Mailbox.PostedCount;
        // Held for one frame and released in the next, so the engine sees a full press.
        _keys.Press(Bindings.CloseAdvert);
        _engine.Step(1 / 60f);
        _keys.Release(Bindings.CloseAdvert);
        _engine.Step(1 / 60f);
        Assert.False(first.IsShowing);
        Assert.False(Overlay("Interstitial"));

        // The service tells the game from its own thread; the game hears it on a later frame.
        Assert.True(_engine.Mailbox.WaitForPosts(posted + 1, Patience));
        _engine.Step(1 / 60f);
        Assert.True(first.IsDestroyed);
        var next = (HouseAdvertProvider.HouseInterstitial)ads.reklamObjesi!;
        Assert.NotSame(first, next);
        // The replacement has begun its one load, but that is held at the gate, so it is neither
        // loaded nor showing.
        Assert.Equal((1, false, false), (next.LoadCount, next.IsLoaded(), next.IsShowing));
        // The closed advert must also be gone from the provider's list, or the list would grow
        // with each one shown.
        Assert.Equal(new[] { next }, _adverts.Interstitials);

        Arrive();
        _engine.Step(1 / 60f);
        Assert.True(next.IsLoaded());
        Assert.False(next.IsShowing);   // nobody asked for it
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EnterOrThePadsAClosesTheAdvertAndPressesNothingUnderIt(bool pad)
    {
        Assert.True(_engine.Scenes.Load("Menu"));
        _engine.Step(1 / 60f);
        var s = _engine.ActiveScene!;
        var ads = s.CreateObject("Ads").AddComponent<ReklamInterstitial>();
        _engine.Step(1 / 60f);
        _gate.Release(2);   // the menu's banner and the advert
        // The mailbox counts posts from the engine's start, so a total of two covers both loads
        // here.
        Assert.True(_engine.Mailbox.WaitForPosts(2, Patience));
        _engine.Step(1 / 60f);
        // The player had walked the menu's focus to PLAY before the advert came up.
        var navigator = _engine.GetSystem<UiNavigator>()!;
        // Makes a leak visible: if the key also reached the menu, it would press PLAY and open
        // Setup, which the last two assertions would catch.
        navigator.Focus(s.FindObject("UI/Start/Play")!.GetComponent<Button>());
        ads.ReklamAc(true);
        _engine.Run(2);
        var shown = ads.reklamObjesi!;
        Assert.True(shown.IsShowing);

        // The same check covers both devices, since keyboard and pad could each reach the focused
        // button by their own route.
        if (pad) _keys.SetPad(PadButton.A, true); else _keys.SetKey(Key.Enter, true);
        _engine.Step(1 / 60f);
        _keys.Clear();
        _engine.Run(2);
        Assert.False(shown.IsShowing);
        Assert.True(s.FindObject("UI/Start")!.ActiveSelf);
        Assert.False(s.FindObject("UI/Setup")!.ActiveSelf);
    }

    [Fact]
    public void ReklamAcWithFalseWritesNothingAndShowsNothing()
    {
        // The advert is fully loaded first, so only the false argument can be what keeps it off
        // the screen.
        var ads = Interstitial();
        Arrive();
        _engine.Step(1 / 60f);
        ads.ReklamAc(false);
        _engine.Run(5);
        Assert.True(ads.reklamObjesi!.IsLoaded());
        Assert.False(ads.reklamObjesi.IsShowing);
        Assert.DoesNotContain(Log.Lines, l => l.Contains("Çalıştı"));
    }

    [Fact]
    public void TheBannerComesWhenItArrivesAndHidesAndShowsWithoutANewLoad()
    {
        var s = OpenScene(s => s.CreateObject("Shell").AddComponent<banner>());
        var b = s.Find<banner>()!;
        Assert.Same(b, banner.instance);
        // The cast gives access to LoadCount and IsOnScreen, which the checks on reuse need.
        var view = (HouseAdvertProvider.HouseBanner)b.reklamObjesi!;
        Assert.Equal((AdPosition.Top, 1, false), (view.Position, view.LoadCount, view.IsOnScreen));

        Arrive();
        _engine.Run(2);
        Assert.True(view.IsOnScreen);
        Assert.True(Overlay("Banner"));

        b.bannerkapat();
        _engine.Run(2);
        Assert.False(view.IsOnScreen);
        Assert.False(Overlay("Banner"));
        b.bannerac();
        _engine.Run(2);
        Assert.Same(view, b.reklamObjesi);
        // A load count still at 1 shows that hiding and showing reuse the advert already fetched.
        Assert.Equal((1, true), (view.LoadCount, view.IsOnScreen));
        Assert.True(Overlay("Banner"));
    }

    [Fact]
    public void TheMenuHidesItsBannerWhileAPanelIsUpAndTheLevelEndShowsTheAdvert()
    {
        Assert.True(_engine.Scenes.Load("Menu"));
        _engine.Step(1 / 60f);
        Arrive();
        _engine.Run(2);
        var view = _engine.ActiveScene!.Find<banner>()!.reklamObjesi!;
        // Each pair is the button that opens a panel and the one that closes it. The path is
        // passed as the assertion message, so a failure names the panel.
        foreach (var (open, back) in new[] { ("UI/Start/Settings", "UI/Settings/Panel/Back"), ("UI/Start/Play", "UI/Setup/Back"), ("UI/Start/Display", "UI/Display/Panel/Back") })
        {
            Click(_engine, open);
            Assert.False(view.IsOnScreen, open);
            Click(_engine, back);
            Assert.True(view.IsOnScreen, back);
        }

        // Every level's game-over leave button asks for the advert before it leaves.
        foreach (var level in new[] { "Level1", "Level2", "Level3", "TestExit" })
        {
            Assert.True(_engine.Scenes.Load(level));
            var leave = _engine.ActiveScene!.FindObject("HUD/GameOver/Continue")!.GetComponent<Button>()!.onClick.calls;
            // The order counts: the advert has to be asked for while the level is still there,
            // before MainMenuExit leaves it.
            Assert.Equal(new[] { "ReklamAc", "MainMenuExit" }, leave.Select(c => c.method));
            // The argument must be true, since ReklamAc does nothing visible when given false.
            Assert.Equal(true, leave[0].arg);
            Assert.NotNull(_engine.ActiveScene.Find<ReklamInterstitial>());
        }
    }

    [Fact]
    public void AnAdvertLeftUpWhenTheLevelEndsStaysOverTheNextSceneAndLoadsNoMore()
    {
        var ads = Interstitial();
        var first = ads.reklamObjesi!;
        Arrive();
        _engine.Step(1 / 60f);
        ads.ReklamAc(true);
        // No step is needed here: with the advert already delivered, the call shows it at once.
        Assert.True(first.IsShowing);
        Assert.True(_engine.Scenes.Load("Menu"));
        _engine.Run(2);
        Assert.True(Overlay("Interstitial/Card/Close"));

        int posted = _engine.Mailbox.PostedCount;
        // The button is found in the menu scene, so the overlay has moved to the new scene and its
        // close button still works there.
        _engine.ActiveScene!.FindObject("Adverts/Interstitial/Card/Close")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.True(_engine.Mailbox.WaitForPosts(posted + 1, Patience));
        _engine.Run(2);
        Assert.True(first.IsDestroyed);
        // The component that would have requested the next advert went with the old scene, so the
        // list stays empty.
        Assert.Empty(_adverts.Interstitials);
    }

    [Fact]
    public void AdvertsAreOffUnlessTheSettingsSwitchThemOn()
    {
        var off = new Engine(new EngineOptions { Seed = 1, ContentRoot = Root });
        try { Assert.IsType<NoAdverts>(off.Adverts); }
        finally { off.Shutdown(); }

        // AppSettings is assigned after the constructor has run, so the choice of service has to
        // be made later than that, by the time Adverts is read.
        var on = new Engine(new EngineOptions { Seed = 1 }) { AppSettings = new AppSettings { AdvertsEnabled = true } };
        try { Assert.IsType<HouseAdvertProvider>(on.Adverts); }
        finally { on.Shutdown(); }
    }
}
