/*
 * Loads the real scene files into an engine made by ContentEngine and drives them with scripted
 * input and clicks on HUD objects found by path. The tests validate the files, check the contents
 * of Level1, and follow whole routes such as menu to level, pause to menu to level, and exit to
 * reward. StartPlaying brings a level past its cutscene for the tests that begin in play. State
 * passes between scenes through the engine's preferences and static values such as the time scale,
 * so the order of loads within a test matters.
 */
using System.Numerics;
using Darkroom.Platform;
using static Darkroom.Game.Tests.GameContent;

namespace Darkroom.Game.Tests;

/// <summary>The level scene files, loaded and played as the game loads them.</summary>
public class LevelContentTests
{
    /// <summary>The level files name the player's and the typewriter's sounds, which the audio recipes provide.</summary>
    private static void NeedSounds()
    {
        // The probe engine is up while the assets are looked up, and is shut down on return,
        // before the caller builds an engine of its own.
        using var probe = new ProbeEngine();
        Assert.True(Assets.Has<AudioClip>("footstep1") && Assets.Has<AudioClip>("typeSpace"), "the game's sound recipes are not registered");
    }

    /// <summary>
    /// Wraps an engine so that a using declaration shuts it down, also when an assertion throws.
    /// </summary>
    private sealed class ProbeEngine : IDisposable
    {
        private readonly Engine _engine = new(new EngineOptions { Seed = 1 });
        public void Dispose() => _engine.Shutdown();
    }

    [Theory]
    [InlineData("Level1")]
    [InlineData("Level3")]
    [InlineData("TestExit")]
    public void TheSceneFileIsValid(string name)
    {
        NeedSounds();
        var errors = SceneValidator.Check(Path.Combine(Root, "scenes", name + ".scene.json"));
        // The joined errors become the failure message, so one run shows all that the validator
        // found.
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    /// <summary>Opens a level and plays through its cutscene with the skip control; the player is free after it.</summary>
    private static GameControll StartPlaying(Engine e, string level)
    {
        Assert.True(e.Scenes.Load(level));
        e.Step(1 / 60f);
        Click(e, "HUD/Cutscene/Skip");
        // 70 frames outlast the cutscene's ending: another test here finds the player still locked
        // 55 frames after the skip and free after 65.
        e.Run(70);
        return e.ActiveScene!.Find<GameControll>()!;
    }

    private static void Tap(Engine e, ScriptedInput keys, string button)
    {
        // The button is down for exactly one frame. The release takes effect in the caller's next
        // step, so two taps in a row need a step between them.
        keys.Press(button);
        e.Step(1 / 60f);
        keys.Release(button);
    }


    [Fact]
    public void Level1MatchesTheMenuAndStartsInItsCutscene()
    {
        NeedSounds();
        var keys = new ScriptedInput();
        var e = ContentEngine(keys);
        Assert.True(e.Scenes.Load("Level1"));
        var s = e.ActiveScene!;
        var gc = s.Find<GameControll>()!;
        // The ids are what the stored mode and difficulty are matched against, so a changed id
        // here would leave a menu choice without its row.
        Assert.Equal(new[] { 0, 1 }, gc.m_enemyModes.Select(m => m.m_enemyModeId));
        Assert.Equal(new[] { 0, 1, 2 }, gc.m_difficultyModes.Select(d => d.m_DifficultyModeId));
        Assert.Equal(new[] { 1f, 1.5f, 2f }, gc.m_difficultyModes.Select(d => d.m_XP_Multiplayer));
        Assert.Equal(("Loading", "Menu"), (gc.m_loadingSceneName, gc.m_mainMenuSceneName));

        e.Step(1 / 60f);
        Assert.True(s.FindObject("HUD/Cutscene")!.ActiveSelf);
        Assert.Equal("0/8", gc.m_currentPapersCountText!.text);
        var places = s.FindAll<ItemSpawnPlace>();
        // Spawned items are children of their places, so counting children counts items. The 8
        // papers have to agree with the 0/8 counter, or the level could not be completed.
        Assert.Equal(8, places.Where(p => p.m_paperSpawnPoint).Sum(p => p.Object.Children.Count));
        Assert.Equal(2, places.Where(p => !p.m_paperSpawnPoint).Sum(p => p.Object.Children.Count));
        Assert.All(s.FindAllWithTag("Enemy"), o => Assert.False(o.ActiveSelf));
        Assert.Equal(LightType.Spot, Camera.main!.GetComponent<Light>()!.type);

        Assert.False(Cursor.Locked);
        Click(e, "HUD/Cutscene/Skip");
        e.Run(70);
        Assert.False(s.FindObject("HUD/Cutscene")!.ActiveSelf);
        Assert.False(gc.player!.locked);
        Assert.True(Cursor.Locked);
        // Only the Watcher comes on after the cutscene; the Stalker is not in the list of the mode
        // played here.
        Assert.True(s.FindObject("Enemies/Watcher")!.ActiveSelf);
        Assert.False(s.FindObject("Enemies/Stalker")!.ActiveSelf);

        // Settling on the floor, not falling through it.
        e.Run(60);
        Assert.InRange(gc.player.Transform.Position.Y, 0.85f, 1.0f);

        Tap(e, keys, Bindings.Pause);
        Assert.True(s.FindObject("HUD/Pause")!.ActiveSelf);
        Assert.False(Cursor.Locked);
    }

    [Fact]
    public void FromAFreshStartThroughTheMenuIntoTheTypedStoryAndOnToPlay()
    {
        NeedSounds();
        var keys = new ScriptedInput();
        var e = ContentEngine(keys);
        Assert.True(e.Scenes.Load("StartLoading"));
        Assert.True(e.RunUntil(() => e.ActiveScene!.Name == "Menu", maxFrames: 300));
        Click(e, "UI/Setup/PlayButton");
        Assert.True(e.RunUntil(() => e.ActiveScene!.Name == "Level1", maxFrames: 600));

        var gc = e.ActiveScene!.Find<GameControll>()!;
        var story = gc.m_cutsceneTextArea!;
        var typing = gc.player!.AS!;
        e.Run(30);
        // A length of 3 to 30 after 30 frames shows the story being typed out, neither stuck at
        // its start nor printed in one go.
        Assert.InRange(story.text.Length, 3, 30);
        Assert.True(typing.isPlaying, "a typing sound is playing");
        Assert.True(gc.player.locked);

        Click(e, "HUD/Cutscene/Skip");
        // The skip fills in the whole text at once, but the player is freed only when the ending
        // has run, between 55 and 65 frames later.
        Assert.Equal(gc.m_cutsceneText, story.text);
        e.Run(55);
        Assert.True(gc.player.locked);
        e.Run(10);
        Assert.False(gc.player.locked);
        Assert.True(gc.fadeScreen!.IsPlaying("FadeOut"));

        var start = gc.player.Transform.Position;
        keys.SetAxis(Bindings.Vertical, 1f);
        e.Run(30);
        Assert.True(Vector3.Distance(start, gc.player.Transform.Position) > 0.8f);
    }

    [Fact]
    public void SettingsAppliedInThePausePanelHoldAtTheNextStart()
    {
        NeedSounds();
        var keys = new ScriptedInput();
        var e = ContentEngine(keys);
        StartPlaying(e, "TestExit");
        Tap(e, keys, Bindings.Pause);
        var s = e.ActiveScene!;
        // The sliders are set by value and stored by Apply. Quit then leaves while the pause is
        // still on, which is why the scale is 0 in the menu.
        s.FindObject("HUD/Pause/Panel/Volume")!.GetComponent<Slider>()!.value = 0.3f;
        s.FindObject("HUD/Pause/Panel/Sensitivity")!.GetComponent<Slider>()!.value = 7f;
        Click(e, "HUD/Pause/Panel/Apply");
        Click(e, "HUD/Pause/Panel/Quit");
        Assert.True(e.RunUntil(() => e.ActiveScene!.Name == "Menu", maxFrames: 600));
        Assert.Equal(0f, Time.Scale);

        Assert.True(e.Scenes.Load("TestExit"));
        // The new level has to undo the scale of 0 it was left with and read back both stored
        // settings.
        e.Step(1 / 60f);
        var gc = e.ActiveScene!.Find<GameControll>()!;
        Assert.Equal(1f, Time.Scale);
        Assert.Equal(0.3f, AudioListener.volume);
        Assert.Equal((0.3f, 7f, 7f), (gc.volumeSlider!.value, gc.sensitivitySlider!.value, gc.player!.mouseSensetivity));
    }

    [Fact]
    public void TheCrawlUnderTheLowCeilingRefusesToStandUp()
    {
        NeedSounds();
        var e = ContentEngine(new ScriptedInput());
        var p = StartPlaying(e, "Level1").player!;
        // SetCrouch toggles, and standing up can be refused. The player is put down at the
        // crouched height of 0.55, first at z = 7 under the low ceiling, where the toggle leaves
        // them crouched, then at z = 13, where the same call lets them stand.
        p.SetCrouch();
        e.Run(60);
        p.Transform.Position = new Vector3(24, 0.55f, 7);
        e.Run(10);
        p.SetCrouch();
        Assert.True(p.crouch);
        p.Transform.Position = new Vector3(24, 0.55f, 13);
        e.Run(10);
        p.SetCrouch();
        Assert.False(p.crouch);
    }

    [Fact]
    public void AScriptedRunThroughTheTestExitWinsAndReturnsToTheMenu()
    {
        NeedSounds();
        var keys = new ScriptedInput();
        var e = ContentEngine(keys);
        // Has to be stored before the level loads, because the controller reads the difficulty,
        // and with it the XP multiplier, at its start.
        e.Prefs.SetInt(PrefKeys.GameDifficulty, 1);
        var gc = StartPlaying(e, "TestExit");
        // As if two pictures of a two-picture room had been read.
        gc.m_needPicturesCount = 2;
        gc.m_currenPicturestCount = 2;
        keys.SetAxis(Bindings.Vertical, 1f);
        Assert.True(e.RunUntil(() => e.ActiveScene!.FindObject("HUD/Win")!.ActiveSelf, maxFrames: 300));
        keys.SetAxis(Bindings.Vertical, 0f);
        Assert.False(e.ActiveScene!.FindObject("HUD/Controls")!.ActiveSelf);

        Click(e, "HUD/Win/Continue");
        Assert.True(e.RunUntil(() => e.ActiveScene!.Name == "Menu", maxFrames: 600));
        var menu = e.ActiveScene!.Find<MainMenu>()!;
        e.Step(1 / 60f);
        // An escape pays 250 a picture, at normal's × 1.5.
        Assert.Equal("+ 750", menu.m_plus_Xp_text!.text);
        Assert.Equal("You Collect 2 Pictures!", menu.m_collectedPicturesCountText!.text);
        // The menu adds the 750 to the total and clears ReturnFromGame but leaves PlusXp standing.
        // The cleared flag is therefore what keeps the next menu load from paying again.
        Assert.Equal((750, 0, 750), (e.Prefs.GetInt(PrefKeys.Xp), e.Prefs.GetInt(PrefKeys.ReturnFromGame), e.Prefs.GetInt(PrefKeys.PlusXp)));

        // A second menu load credits nothing.
        Assert.True(e.Scenes.Load("Menu"));
        e.Step(1 / 60f);
        Assert.Equal(750, e.Prefs.GetInt(PrefKeys.Xp));
        Assert.False(e.ActiveScene!.FindObject("UI/Return")!.ActiveSelf);
    }
}
