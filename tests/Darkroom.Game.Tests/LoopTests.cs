/*
 * Plays the game through LoopRun, from the menu into levels and back, and checks what is shown,
 * stored and credited. Most tests chain short scripts with Play, then read fields of GameControll
 * or MainMenu between them. Those objects belong to the scene that is open, so they must be found
 * again after a scene change. IntoPlay and WalkIntoTheExit carry the shared routes and need the
 * menu, or a level with a free player, to start from. One test builds a bare Engine instead, to
 * make scene builders throw.
 */
using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Game.Tests;

/// <summary>
/// Whole nights of the game, headless: the real scenes from the start scene on, driven by input
/// scripts through the menu's and the level's own controls, with a fresh data folder each.
/// </summary>
public class LoopTests
{
    /// <summary>
    /// The extra frame lets the menu run once before a test reads it.
    /// </summary>
    private const string ToTheMenu = "wait-scene Menu\n+1 end";

    /// <summary>From the open menu, through its start and setup windows, into the selected level.</summary>
    private const string IntoTheLevel = """
        wait-scene Menu
        +2 click UI/Start/Play
        +2 click UI/Setup/PlayButton
        wait-scene Loading
        wait-scene Level1
        +1 end
        """;

    /// <summary>From the open menu into the first level, past its cutscene, with the player free.</summary>
    private static GameControll IntoPlay(LoopRun run)
    {
        // The caller must have the menu open with its start window showing, because the first
        // click goes to that window. A failed line ends the test here.
        run.Play(IntoTheLevel);
        // The level opens a second after the skip, which is 60 frames; 75 leaves a margin before
        // the lock is checked.
        run.Play("+0 click HUD/Cutscene/Skip\n+75 end");
        var gc = run.Find<GameControll>();
        Assert.False(gc.player!.locked);
        return gc;
    }

    [Fact]
    public void AFreshStartReachesTheMenuAndThePlayerWalksAfterTheCutscene()
    {
        // With no scene named and an empty data folder the host picks the first scene itself.
        using var run = new LoopRun();
        Assert.Equal("StartLoading", run.Scene.Name);
        run.Play(ToTheMenu);
        var menu = run.Find<MainMenu>();
        Assert.Equal("0 XP", run.TextOf("UI/Balance/Xp"));
        // Nothing is stored yet, so these are the defaults: full volume and the middle of the
        // sensitivity range.
        Assert.Equal((1f, menu.sensitivitySlider!.maxValue / 2), (menu.volumeSlider!.value, menu.sensitivitySlider.value));
        Assert.Equal(1f, AudioListener.volume);

        // The loading bar is watched on every frame of the loading scene.
        var fills = new List<float>();
        // The callback runs after each frame of the script, including those in the menu and the
        // level, so it has to check which scene is open before looking for the loader.
        run.Play(IntoTheLevel, () =>
        {
            if (run.Scene.Name == "Loading") fills.Add(run.Scene.Find<SceneLoader>()!.loadingBar!.fillAmount);
        });
        // Guards the two checks below, which would say little about a list of one or two values.
        Assert.True(fills.Count >= 3, $"the loading scene lasted {fills.Count} frames");
        // Equal to its own sorted copy means the bar never moved back; repeated values are
        // allowed.
        Assert.Equal(fills.OrderBy(f => f), fills);
        Assert.Equal(1f, fills[^1], 3);
        Assert.Equal("Level1", run.Prefs.GetString(PrefKeys.GameLevel));

        // The cutscene types one character at a time, each with its click: the clicks of the
        // level are held long here, so that every one started is still counted a frame later.
        var gc = run.Find<GameControll>();
        var story = gc.m_cutsceneTextArea!;
        // The voice count of this mixer is how the test hears a click.
        var mixer = Mixer.Current!;
        var longClick = new AudioClip("longClick", new float[44100 * 10]);
        // Both fields are replaced, so a space is counted in the same way as any other character.
        gc.m_printSound = new AudioClip?[] { longClick };
        gc.m_printSpaceSound = longClick;
        run.Frames(30);   // the level's own clicks, typed before, die away
        int typedFrames = 0, soundedFrames = 0, last = story.text.Length;
        for (int i = 0; i < 120; i++)
        {
            // Taken before the frame, so a click started during it shows as exactly one more
            // voice. The long clips do not run out in these 120 frames, which would hide a new
            // one.
            int voices = mixer.VoiceCount;
            run.Frames(1);
            int grown = story.text.Length - last;
            // Growth of 2 would mean the typewriter skipped a step, and below 0 that the text was
            // started again.
            Assert.InRange(grown, 0, 1);
            if (grown == 1) { typedFrames++; if (mixer.VoiceCount == voices + 1) soundedFrames++; }
            last = story.text.Length;
        }
        // Keeps the comparison of the two counts from passing because nothing was typed: 0 would
        // equal 0.
        Assert.True(typedFrames >= 30, $"{typedFrames} characters in 2 s");
        // What is shown must be the start of the full text, with no character lost or changed.
        Assert.Equal(gc.m_cutsceneText[..story.text.Length], story.text);
        Assert.Equal(typedFrames, soundedFrames);
        Assert.True(gc.player!.locked);

        // Skip: the whole text at once, the level a second later.
        run.Play("""
            +0 click HUD/Cutscene/Skip
            +2 expect-active HUD/Cutscene yes
            +50 expect-active HUD/Cutscene yes
            +1 end
            """);
        // The script ended on frame 53 after the click, short of the 60 that make a second, so the
        // text is complete but the player is still held.
        Assert.Equal(gc.m_cutsceneText, story.text);
        Assert.True(gc.player.locked);
        Assert.False(gc.fadeScreen!.IsPlaying(gc.fadeOutAnimName));
        // These twelve frames carry the run past the 60th, when the panel goes, the fade starts
        // and the player is freed together.
        run.Frames(12);
        Assert.False(run.Shown("HUD/Cutscene"));
        Assert.True(gc.fadeScreen.IsPlaying(gc.fadeOutAnimName));
        Assert.False(gc.player.locked);

        var before = gc.player.Transform.Position;
        run.Play("+0 axis Vertical 1\n+60 axis Vertical 0\n+1 end");
        // Only X and Z are measured below, so a change of height alone does not count as walking.
        var moved = gc.player.Transform.Position - before;
        Assert.True(new Vector2(moved.X, moved.Z).Length() > 1f, $"the player moved {moved}");
    }

    [Fact]
    public void TheExitWithPicturesMissingShowsTheHintForItsTimeAndPauseHoldsIt()
    {
        using var run = new LoopRun();
        run.Play(ToTheMenu);
        var gc = IntoPlay(run);
        const string hint = "HUD/Controls/Hint";
        // No pictures have been collected, so the exit answers with the hint and not with the win
        // panel.
        WalkIntoTheExit(run, gc.player!, until: hint);
        Assert.Equal("I need to find all pictures before leave this place!", run.TextOf(hint));
        Assert.False(run.Shown("HUD/Win"));

        // Three seconds of show time, of which a long pause takes nothing.
        int showFrames = (int)(gc.m_TipShowTime * 60);
        // With a show time of 3 s, showFrames is 180. Unpaused time adds up to about 30 + 2 + 120
        // = 152 frames at the second look, so the hint is still up, and 192 at the third, when it
        // is gone. The 600 paused frames would have used up the time several times over if they
        // counted.
        run.Play($"""
            +30 key Pause
            +2 expect-active HUD/Pause yes
            +600 expect-active {hint} yes
            +0 click HUD/Pause/Panel/Resume
            +2 expect-active HUD/Pause no
            +{showFrames - 60} expect-active {hint} yes
            +40 expect-active {hint} no
            +0 end
            """);
        // The text is emptied too, not just hidden.
        Assert.Equal("", run.TextOf(hint));
        Assert.False(gc.player!.locked);
    }

    /// <summary>
    /// Follows one balance through three returns to the menu: a win adds 2000, quitting from pause
    /// adds nothing, and a game over adds 300, for 2300 in the end. ReturnFromGame already reads 0
    /// when the first credit is shown, so a later visit to the menu has nothing left to credit.
    /// </summary>
    [Fact]
    public void AWinAndAGameOverAreCreditedOnceEach()
    {
        using var run = new LoopRun();
        run.Play(ToTheMenu);
        var gc = IntoPlay(run);
        gc.m_currenPicturestCount = gc.m_needPicturesCount;   // as if every picture had been found
        WalkIntoTheExit(run, gc.player!, until: "HUD/Win");
        // Winning sets the same lock as dying.
        Assert.True(gc.player!.lockedByDying);

        // A win: 8 pictures × 250 at difficulty 0 (× 1). Pause is refused on the win panel.
        run.Play("""
            +10 key Pause
            +2 expect-active HUD/Pause no
            +0 click HUD/Win/Continue
            wait-scene Loading
            wait-scene Menu
            +1 expect-active UI/Return yes
            +0 expect-text UI/Return/Panel/PlusXp "+ 2000"
            +0 expect-text UI/Return/Panel/Collected "You Collect 8 Pictures!"
            +0 expect-text UI/Balance/Xp "2000 XP"
            +0 expect-pref XP 2000
            +0 expect-pref ReturnFromGame 0
            +0 end
            """);
        // The win must not leave time stopped for the menu or the next level.
        Assert.Equal(1f, Time.Scale);

        // Back in and out again with QUIT TO MENU: the second menu credits nothing.
        run.Play("""
            +0 click UI/Return/Panel/Continue
            +2 click UI/Start/Play
            +2 click UI/Setup/PlayButton
            wait-scene Level1
            +2 click HUD/Cutscene/Skip
            +75 key Pause
            +2 click HUD/Pause/Panel/Quit
            wait-scene Menu
            +1 expect-active UI/Return no
            +0 expect-text UI/Balance/Xp "2000 XP"
            +0 expect-pref XP 2000
            +0 end
            """);

        // A game over with 3 pictures: 3 × 100.
        gc = IntoPlay(run);
        // The level was loaded anew, so gc was found again above and this sets the count of the
        // new one.
        gc.m_currenPicturestCount = 3;
        gc.player!.locked = gc.player.lockedByDying = true;   // as an enemy's catch leaves the player
        // Leads to the game-over panel, which the script waits for because it does not open at
        // once.
        gc.ScreenFade(2);
        run.Play("""
            wait-active HUD/GameOver 300
            +1 click HUD/GameOver/Continue
            wait-scene Menu
            +1 expect-text UI/Return/Panel/PlusXp "+ 300"
            +0 expect-text UI/Return/Panel/Collected "You Collect 3 Pictures!"
            +0 expect-text UI/Balance/Xp "2300 XP"
            +0 expect-pref XP 2300
            +0 end
            """);
    }

    [Fact]
    public void TheTestExitOpensTheWinPanelWhenThePicturesAreAllThere()
    {
        // This scene needs no collecting: the count stays 0, the win panel opens all the same, and
        // the reward is 0. The player only has to walk straight ahead after the cutscene.
        using var run = new LoopRun(scene: "TestExit");
        run.Play("""
            wait-scene TestExit
            +2 click HUD/Cutscene/Skip
            +75 axis Vertical 1
            wait-active HUD/Win 300
            +0 axis Vertical 0
            +1 expect-active HUD/Controls no
            +0 click HUD/Win/Continue
            wait-scene Menu
            +1 expect-text UI/Return/Panel/PlusXp "+ 0"
            +0 expect-text UI/Return/Panel/Collected "You Collect 0 Pictures!"
            +0 end
            """);
    }

    [Fact]
    public void TheBasementHasItsOwnWayOut()
    {
        using var run = new LoopRun(scene: "Level2");
        run.Play("wait-scene Level2\n+2 click HUD/Cutscene/Skip\n+75 end");
        var gc = run.Find<GameControll>();
        // Checked before the count is changed: the level asks for seven pictures, none found, and
        // the player is free to walk.
        Assert.Equal(("0/7", false), (gc.m_currentPapersCountText!.text, gc.player!.locked));
        // Meets the level's own requirement, so the same exit route as in the first level must now
        // give the win panel.
        gc.m_currenPicturestCount = gc.m_needPicturesCount;
        WalkIntoTheExit(run, gc.player, until: "HUD/Win");
    }

    [Fact]
    public void PauseFreezesTheTypewriterAndResumeFreesThePlayer()
    {
        using var run = new LoopRun(scene: "Level1");
        // Pauses 20 frames into the cutscene, without skipping it, so that the text is caught half
        // typed.
        run.Play("wait-scene Level1\n+20 key Pause\n+2 end");
        var gc = run.Find<GameControll>();
        Assert.True(run.Shown("HUD/Pause"));
        Assert.Equal(0f, Time.Scale);
        int typed = gc.m_cutsceneTextArea!.text.Length;
        // Typing must have begun and not be done, or an unchanged length after the pause would
        // prove nothing.
        Assert.InRange(typed, 1, gc.m_charCount - 1);
        // The engine still steps these 120 frames; with the time scale at 0 they add no game time.
        run.Frames(120);
        Assert.Equal(typed, gc.m_cutsceneTextArea.text.Length);

        // Resume frees the player even in the cutscene; typing goes on.
        run.Play("+0 click HUD/Pause/Panel/Resume\n+30 end");
        Assert.False(gc.player!.locked);
        Assert.Equal(1f, Time.Scale);
        Assert.True(gc.m_cutsceneTextArea.text.Length > typed);

    }

    [Fact]
    public void APauseInTheSecondBeforeTheLevelOpensHoldsItBackByAsLong()
    {
        using var run = new LoopRun(scene: "Level1");
        // The pause key both opens and closes the pause. 30 frames of the second pass before it
        // and 20 after it, so at 50 of 60 the cutscene is still up; 20 more make 70 and it is
        // gone. Counting the 300 paused frames would have closed it before the first look.
        run.Play("""
            wait-scene Level1
            +20 click HUD/Cutscene/Skip
            +30 key Pause
            +300 key Pause
            +20 expect-active HUD/Cutscene yes
            +20 expect-active HUD/Cutscene no
            +0 end
            """);
    }

    [Fact]
    public void SettingsAppliedInThePausePanelAreInForceAtTheNextStart()
    {
        using var run = new LoopRun(scene: "Level1");
        var gc = run.Find<GameControll>();
        // Read while the level is open; the script below leaves it for the menu.
        float max = gc.sensitivitySlider!.maxValue;
        // The two numbers after a slider's path say where on it to click, as fractions of its
        // size: a quarter along for volume, four fifths for sensitivity. Apply is clicked before
        // Quit, so the values are stored by the time the menu opens.
        run.Play("""
            wait-scene Level1
            +2 click HUD/Cutscene/Skip
            +75 key Pause
            +2 click HUD/Pause/Panel/TabSound
            +2 click HUD/Pause/Panel/Volume 0.25 0.5
            +2 click HUD/Pause/Panel/TabControls
            +2 click HUD/Pause/Panel/Sensitivity 0.8 0.5
            +2 click HUD/Pause/Panel/Apply
            +2 click HUD/Pause/Panel/Quit
            wait-scene Menu
            +1 end
            """);
        float volume = run.Prefs.GetFloat(PrefKeys.Volume), sensitivity = run.Prefs.GetFloat(PrefKeys.Sensitivity);
        // A range and not an exact 0.25, because the click lands on a pixel of the slider, not on
        // a value.
        Assert.InRange(volume, 0.2f, 0.3f);
        Assert.InRange(sensitivity, 0.75f * max, 0.85f * max);
        var menu = run.Find<MainMenu>();
        // Compared exactly, unlike the clicks: the menu has to show the very values that were
        // stored.
        Assert.Equal((volume, sensitivity), (menu.volumeSlider!.value, menu.sensitivitySlider!.value));
        Assert.Equal(0f, Time.Scale);   // left while paused: the next level sets it going again

        run.Play(IntoTheLevel);
        // This level is a new scene, so its controller and sliders are new objects that can only
        // have got the values from the preferences.
        gc = run.Find<GameControll>();
        Assert.Equal(1f, Time.Scale);
        Assert.Equal(volume, AudioListener.volume);
        // Sensitivity appears twice because the slider showing it and the player using it are
        // separate fields.
        Assert.Equal((volume, sensitivity, sensitivity), (gc.volumeSlider!.value, gc.sensitivitySlider!.value, gc.player!.mouseSensetivity));
    }

    /// <summary>
    /// The two cases sit on either side of the price of 500: equal is enough and leaves 0, one less
    /// is refused and nothing is taken.
    /// </summary>
    [Theory]
    [InlineData(500, true)]
    [InlineData(499, false)]
    public void TheLockedLevelIsBoughtWithEnoughXpAndClearSavesLocksItAgain(int xp, bool enough)
    {
        // The seed runs before the first scene opens, so the menu already finds the balance.
        using var run = new LoopRun(seed: p => p.SetInt(PrefKeys.Xp, xp));
        run.Play(ToTheMenu);
        var menu = run.Find<MainMenu>();
        var basement = menu.m_levels[1];
        // The key is made from the level's scene name, so another level has a lock entry of its
        // own.
        string lockKey = PrefKeys.LevelLock(basement.m_sceneName);
        // Fixes the price that the two cases depend on; if it changes, the test says so here and
        // not in a later click.
        Assert.Equal(500, basement.m_price);
        run.Play($"""
            +0 expect-text UI/Balance/Xp "{xp} XP"
            +0 click UI/Start/Play
            +2 click UI/Setup/Level/Next
            +2 expect-active UI/Setup/Level/Buy yes
            +0 expect-active UI/Setup/PlayButton/Lock yes
            +0 click UI/Setup/Level/Buy/BuyButton
            +2 expect-active UI/Setup/Level/NotEnough {(enough ? "no" : "yes")}
            +0 end
            """);
        if (enough)
        {
            // The price is taken and the stored 1 marks the level as bought.
            Assert.Equal((0, 1), (run.Prefs.GetInt(PrefKeys.Xp), run.Prefs.GetInt(lockKey)));
            Assert.Equal("0 XP", run.TextOf("UI/Balance/Xp"));
            Assert.False(run.Shown("UI/Setup/Level/Buy"));
            Assert.True(menu.m_playButton!.interactable);

            // The bought level is its own building, the basement, with seven pictures to find.
            run.Play("""
                +0 click UI/Setup/PlayButton
                wait-scene Loading
                wait-scene Level2
                +2 expect-text HUD/Controls/PictureCount "0/7"
                +0 end
                """);
            var places = run.Scene.FindAll<ItemSpawnPlace>();
            // Only places marked for papers are counted, and each holds its spawned pictures as
            // children, so the sum is the number really placed in the level, to match the
            // counter's 7.
            Assert.Equal(7, places.Where(p => p.m_paperSpawnPoint).Sum(p => p.Object.Children.Count));
            Assert.Equal("Level2", run.Prefs.GetString(PrefKeys.GameLevel));
            // Returns to the menu and opens the start window's Play again, so that both branches
            // end in the setup window, where the shared script below begins with Back.
            run.Play("+2 click HUD/Cutscene/Skip\n+70 key Pause\n+2 click HUD/Pause/Panel/Quit\nwait-scene Menu\n+1 click UI/Start/Play\n+2 end");
        }
        else
        {
            Assert.Equal(xp, run.Prefs.GetInt(PrefKeys.Xp));
            // A refused purchase writes no entry, not even one that says locked.
            Assert.False(run.Prefs.HasKey(lockKey));
            Assert.Equal($"{xp} XP", run.TextOf("UI/Balance/Xp"));
            Assert.True(run.Shown("UI/Setup/Level/Buy"));
            Assert.False(menu.m_playButton!.interactable);
        }

        // Clear saves from the settings window: no balance, the level locked by default again.
        run.Play("""
            +0 click UI/Setup/Back
            +2 click UI/Start/Settings
            +2 click UI/Settings/Panel/ClearSaves
            +2 expect-text UI/Balance/Xp "0 XP"
            +0 click UI/Settings/Panel/Back
            +2 click UI/Start/Play
            +2 click UI/Setup/Level/Next
            +2 expect-active UI/Setup/Level/Buy yes
            +0 end
            """);
        // Clearing empties the whole store, so a new preference kept through a clear would fail
        // here.
        Assert.Empty(run.Prefs.Values);
        // The menu's own state must follow without a restart: the script has just moved to the
        // same level again.
        Assert.True(run.Find<MainMenu>().m_selectedLevelIsLocked);
    }

    /// <summary>The setup window's arrows answer keys of their own, written on them, from the keyboard and the pad.</summary>
    [Fact]
    public void TheSetupArrowsAnswerTheKeysWrittenOnThem()
    {
        using var run = new LoopRun();
        run.Play(ToTheMenu);
        // Each forward key is followed by its opposite, so every selection is seen to move and
        // then return. Two frames pass between a tap and the check of the name it changes.
        run.Play("""
            +0 click UI/Start/Play
            +2 expect-text UI/Setup/Level/Previous/Key "[Q]"
            +0 expect-text UI/Setup/Level/Next/Key "[E]"
            +0 expect-text UI/Setup/Enemy/Next/Key "[C]"
            +0 expect-text UI/Setup/Difficulty/Next/Key "[=]"
            +0 tap E
            +2 expect-text UI/Setup/Level/Name "The Basement"
            +0 tap Q
            +2 expect-text UI/Setup/Level/Name "The Building"
            +0 tap C
            +2 expect-text UI/Setup/Enemy/Name "Hunted"
            +0 tap Z
            +2 expect-text UI/Setup/Enemy/Name "The Watcher"
            +0 tap Equal
            +2 expect-text UI/Setup/Difficulty/Name "Normal"
            +0 tap Minus
            +2 expect-text UI/Setup/Difficulty/Name "Easy"
            +0 end
            """);
    }

    [Fact]
    public void ALoadingSceneWithAnUnknownLevelFallsBackToTheMenu()
    {
        // Starts in the loading scene itself with a level name already stored, which skips the
        // menu that would otherwise choose one.
        using var run = new LoopRun(scene: "Loading", seed: p => p.SetString(PrefKeys.GameLevel, "NoSuchLevel"));
        // The log is shared static state, so older lines are dropped; the message must come while
        // the script runs.
        Log.ClearCaptured();
        run.Play("wait-scene Menu 120\n+1 end");
        Assert.Contains(Log.Lines, l => l.Contains("'NoSuchLevel' cannot be loaded"));
    }

    [Fact]
    public void ALevelWhoseBuildFailsAlsoFallsBackToTheMenu()
    {
        // A bare engine is used so that the builders can be registered here and made to throw.
        var e = new Engine(new EngineOptions { Seed = 2 });
        e.Scenes.Register("Menu", () => LoaderTests.Destination("Menu"));
        // The name is known and only its build fails, unlike the unknown level in the test above.
        e.Scenes.Register("Broken", () => throw new InvalidDataException("torn file"));
        e.Prefs.SetString(PrefKeys.GameLevel, "Broken");
        var loading = new Scene("Loading");
        var loader = loading.CreateObject("Loader").AddComponent<SceneLoader>();
        loader.mainMenuSceneName = "Menu";
        e.Scenes.Open(loading);
        // The exception must not come out of the frame loop, or the test would end here with it.
        Assert.True(e.RunUntil(() => e.ActiveScene!.Name == "Menu", maxFrames: 20));

        // With the menu itself unloadable the loader gives up quietly rather than trying forever.
        e.Scenes.Register("Menu", () => throw new InvalidDataException("torn menu"));
        loading = new Scene("Loading");
        loading.CreateObject("Loader").AddComponent<SceneLoader>().mainMenuSceneName = "Menu";
        e.Scenes.Open(loading);
        // Enough frames for another attempt to show; the loading scene must still be the active
        // one afterwards.
        e.Run(20);
        Assert.Same(loading, e.ActiveScene);
        e.Shutdown();
    }

    /// <summary>
    /// Puts the player in the corridor a few steps before the exit door, facing it, and walks on
    /// until the exit answers with the panel or hint at <paramref name="until"/>.
    /// </summary>
    private static void WalkIntoTheExit(LoopRun run, PlayerController player, string until)
    {
        // The exit is taken from the scene, so the same walk serves levels that have it in
        // different places.
        var exit = run.Scene.Find<GameEndTrigger>()!.Transform.Position;
        // Three units short along X, on the exit's own Z so the walk is straight, and at the
        // player's own height so it stays on its floor.
        player.Transform.Position = new Vector3(exit.X - 3f, player.Transform.Position.Y, exit.Z);
        player.Transform.EulerAngles = new Vector3(0, 90, 0);
        run.Frames(2);
        // The axis is held until the panel or hint shows and is then released, so the player does
        // not go on walking into the next script. If it does not show within 120 frames, Play
        // fails the test.
        run.Play($"+0 axis Vertical 1\nwait-active {until} 120\n+0 axis Vertical 0\n+1 end");
    }
}
