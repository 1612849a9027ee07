/*
 * Runs the menu from its real scene files and drives it through its own buttons, so a broken
 * object path, scene name or picture name fails here. One test checks the files alone. The others
 * start an engine with ContentEngine, fill its Prefs, load a scene and then follow the player's
 * route: start scene to menu, return window to start window, or purchase to level.
 * MenuAfterAReturn prepares the state a finished level leaves behind, and the results are read
 * from both the menu's controls and the stored Prefs.
 */
using Darkroom.Platform;
using static Darkroom.Game.Tests.GameContent;

namespace Darkroom.Game.Tests;

/// <summary>The menu's own scene files, loaded as the game loads them.</summary>
public class MenuContentTests
{
    [Theory]
    [InlineData("Menu")]
    [InlineData("Loading")]
    [InlineData("StartLoading")]
    public void TheSceneFileIsValid(string name)
    {
        // Check returns the problems it found, so a failing assertion lists them.
        Assert.Empty(SceneValidator.Check(Path.Combine(Root, "scenes", name + ".scene.json")));
    }

    [Fact]
    public void AFreshStartGoesThroughTheStartSceneToTheMenuAndOnToTheLoadingScene()
    {
        var e = ContentEngine();
        e.Prefs.SetString(PrefKeys.GameLevel, "Loading");   // the start scene ignores it
        Assert.True(e.Scenes.Load("StartLoading"));
        // The start scene moves on by itself, and 300 frames is the limit for it to do so.
        Assert.True(e.RunUntil(() => e.ActiveScene!.Name == "Menu", maxFrames: 300));

        var menu = e.ActiveScene!.Find<MainMenu>()!;
        Assert.Equal("0 XP", menu.m_xp_text!.text);
        // With no stored settings the volume is full and the sensitivity sits in the middle of its
        // slider's range.
        Assert.Equal((1f, menu.sensitivitySlider!.maxValue / 2), (menu.volumeSlider!.value, menu.sensitivitySlider.value));
        Assert.True(menu.m_playButton!.interactable);
        Assert.False(menu.m_lockImageGameObject!.ActiveSelf);
        Assert.Equal(new[] { "Level1", "Level2", "Level3" }, menu.m_levels.Select(l => l.m_sceneName));
        Assert.Equal(2, menu.m_enemys.Length);
        Assert.Equal(new[] { 0, 1, 2 }, menu.m_difficults.Select(d => d.m_difficultId));
        Assert.True(menu.m_levels[0].m_levelShowGameobject!.ActiveSelf);
        // Only the selected level's preview may be visible, and a fresh menu selects index 0.
        Assert.All(menu.m_levels.Skip(1), l => Assert.False(l.m_levelShowGameobject!.ActiveSelf));
        // Every level the menu offers is a scene the game knows.
        foreach (var l in menu.m_levels) Assert.True(e.Scenes.Exists(l.m_sceneName), l.m_sceneName);
        // A picture is a made picture, or ("rt:NAME") the image of one of the scene's cameras.
        var targets = e.ActiveScene!.AllObjects().Select(o => o.GetComponent<Camera>()?.targetTexture).OfType<string>().ToHashSet();
        // For "rt:NAME" the first three characters are cut off and NAME must be the target texture
        // of a camera in this scene.
        foreach (var p in MenuPictures(e.ActiveScene!))
        {
            if (p.StartsWith("rt:", StringComparison.Ordinal)) Assert.Contains(p[3..], targets);
            else Assert.NotNull(Assets.Get<Picture>(p));
        }

        // Through the setup window's own buttons: next level is locked, back, enter.
        Click(e, "UI/Setup/Level/Next");
        // The balance is 0 XP here, so the purchase below must be refused and show the NotEnough
        // notice, which changing the level hides again.
        Assert.True(menu.m_selectedLevelIsLocked);
        Assert.False(menu.m_playButton.interactable);
        Click(e, "UI/Setup/Level/Buy/BuyButton");
        Assert.True(e.ActiveScene!.FindObject("UI/Setup/Level/NotEnough")!.ActiveSelf);
        Click(e, "UI/Setup/Level/Previous");
        Assert.False(e.ActiveScene!.FindObject("UI/Setup/Level/NotEnough")!.ActiveSelf);

        Click(e, "UI/Setup/PlayButton");
        // The step lets the engine carry out the scene change before the active scene is read.
        e.Step(1 / 60f);
        Assert.Equal("Level1", e.Prefs.GetString(PrefKeys.GameLevel));
        Assert.Equal("Loading", e.ActiveScene!.Name);
        // The loader has taken its target from the GameLevel preference that the play button
        // stored.
        Assert.Equal("Level1", e.ActiveScene.Find<SceneLoader>()!.sceneName);
    }

    [Fact]
    public void TheMenuCreditsAReturnAndItsWindowLeadsToTheStartWindow()
    {
        // 1000 XP is exactly the price of the second enemy mode, so the purchase below leaves 0.
        var (e, s, menu) = MenuAfterAReturn(plusXp: 1000, pictures: 4);
        Assert.Equal(("+ 1000", "You Collect 4 Pictures!", "1000 XP"), (menu.m_plus_Xp_text!.text, menu.m_collectedPicturesCountText!.text, menu.m_xp_text!.text));
        Assert.True(s.FindObject("UI/Return")!.ActiveSelf);
        Assert.False(s.FindObject("UI/Start")!.ActiveSelf);

        Click(e, "UI/Return/Panel/Continue");
        Assert.False(s.FindObject("UI/Return")!.ActiveSelf);
        Assert.True(s.FindObject("UI/Start")!.ActiveSelf);

        // 1000 XP buys the locked enemy mode.
        Click(e, "UI/Setup/Enemy/Next");
        Click(e, "UI/Setup/Enemy/Buy/BuyButton");
        // A stored lock value of 1 means open.
        Assert.Equal((0, 1), (e.Prefs.GetInt(PrefKeys.Xp), e.Prefs.GetInt(PrefKeys.EnemyLock(1))));
        Assert.True(menu.m_playButton!.interactable);
    }

    [Fact]
    public void TheWardIsBoughtWithTheXpOfAReturnAndStartsThroughTheLoadingScene()
    {
        // 1500 XP is exactly the price of the third level, so one purchase empties the balance.
        var (e, _, menu) = MenuAfterAReturn(plusXp: 1500);
        Click(e, "UI/Return/Panel/Continue");

        // Past the basement to the ward, its own preview shown alone; locked at its price.
        Click(e, "UI/Setup/Level/Next");
        // Two steps from index 0 reach index 2. The locked level between them can be passed
        // without buying it.
        Click(e, "UI/Setup/Level/Next");
        Assert.Equal(("The Ward", "1500"), (menu.m_levelNameText!.text, menu.m_levelPriceText!.text));
        Assert.Equal(new[] { false, false, true }, menu.m_levels.Select(l => l.m_levelShowGameobject!.ActiveSelf));
        Assert.True(menu.m_selectedLevelIsLocked);
        Assert.False(menu.m_playButton!.interactable);

        Click(e, "UI/Setup/Level/Buy/BuyButton");
        Assert.Equal((0, 1), (e.Prefs.GetInt(PrefKeys.Xp), e.Prefs.GetInt(PrefKeys.LevelLock("Level3"))));
        Assert.Equal("0 XP", menu.m_xp_text!.text);
        Assert.True(menu.m_playButton.interactable);

        Click(e, "UI/Setup/PlayButton");
        // The run covers the loading scene as well as the change to Level3, hence the larger limit
        // of 900 frames.
        Assert.True(e.RunUntil(() => e.ActiveScene!.Name == "Level3", maxFrames: 900));
        Assert.NotNull(e.ActiveScene!.Find<GameControll>());
    }

    /// <summary>The menu as it opens after a level: the XP earned (and the pictures collected) waiting to be credited.</summary>
    private static (Engine E, Scene S, MainMenu Menu) MenuAfterAReturn(int plusXp, int? pictures = null)
    {
        // The preferences must be written before the menu is loaded, because the menu credits the
        // return as it opens.
        var e = ContentEngine();
        e.Prefs.SetInt(PrefKeys.ReturnFromGame, 1);
        // Null leaves the key out of the store, which is different from a stored 0.
        if (pictures is int n) e.Prefs.SetInt(PrefKeys.CollectedPictures, n);
        e.Prefs.SetInt(PrefKeys.PlusXp, plusXp);
        Assert.True(e.Scenes.Load("Menu"));
        e.Step(1 / 60f);
        var s = e.ActiveScene!;
        return (e, s, s.Find<MainMenu>()!);
    }

    /// <summary>
    /// Objects without an Image, or with no sprite set, become "" and are filtered out. Names used
    /// more than once are returned once.
    /// </summary>
    private static IEnumerable<string> MenuPictures(Scene s) =>
        s.AllObjects().Select(o => o.GetComponent<Image>()?.sprite ?? "").Where(n => n.Length > 0).Distinct();
}
