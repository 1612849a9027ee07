/*
 * Covers the menu's rules one by one on the scene from MenuFixture: start-up defaults, crediting a
 * return, stored locks, moving through the lists, buying, starting a game and clearing the saves.
 * A test usually seeds the preferences, opens the fixture, calls the MainMenu method a button
 * would call, and compares texts, visible objects and stored keys. The balance exists in three
 * places, the static MainMenu.m_XP, the stored XP and the label, so tests of crediting and buying
 * check them together. Stored lock values are 1 for open and 0 for locked.
 */
using Darkroom.Platform;

namespace Darkroom.Game.Tests;

public class MenuTests
{
    /// <summary>
    /// The four rows combine both locks: a single locked selection is enough to disable the play
    /// button and show the lock image.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, true, false)]
    public void FirstStartWithAnEmptyStoreUsesTheDefaults(bool levelLocked, bool enemyLocked, bool playable)
    {
        var f = new MenuFixture { FirstLevelLocked = levelLocked, FirstEnemyLocked = enemyLocked };
        // A value other than the default, so that 1 afterwards proves the menu applied the volume
        // itself.
        AudioListener.volume = 0.3f;
        f.Open();

        Assert.Equal("0 XP", f.Text("Xp"));
        Assert.Equal(0, MainMenu.m_XP);
        Assert.Equal(1f, AudioListener.volume);
        Assert.Equal(1f, f.M.volumeSlider!.value);
        Assert.Equal(5f, f.M.sensitivitySlider!.value);
        Assert.Equal((0, 0, 0), (f.M.levelID, f.M.enemyID, f.M.difficultID));
        Assert.Equal(("Building", "d1", "Alone", "e0", "Easy", "x0"),
            (f.Text("LevelName"), f.Text("LevelDescription"), f.Text("EnemyName"), f.Text("EnemyDescription"), f.Text("DifficultName"), f.Text("DifficultDescription")));
        Assert.True(f.Shown("PreviewL1") && f.Shown("PreviewE0a") && f.Shown("PreviewE0b"));
        Assert.False(f.Shown("PreviewL2") || f.Shown("PreviewE1"));
        Assert.Equal((levelLocked, enemyLocked), (f.M.m_selectedLevelIsLocked, f.M.m_selectedEnemyIsLocked));
        Assert.Equal((levelLocked, enemyLocked), (f.Shown("BuyLevel"), f.Shown("BuyEnemy")));
        Assert.Equal(playable, f.M.m_playButton!.interactable);
        Assert.Equal(!playable, f.Shown("LockImage"));
        // The prices are filled in even when the selection is open. Only the buy icons depend on
        // the lock.
        Assert.Equal(("300", "200"), (f.Text("LevelPrice"), f.Text("EnemyPrice")));
        // Nothing is written by a plain start, and the windows stay as the scene has them.
        Assert.Empty(f.P.Values);
        Assert.True(f.Shown("StartWindow"));
        Assert.False(f.Shown("ReturnWindow"));
    }

    [Fact]
    public void ReturnFromALevelCreditsTheXpOnceAndLeavesPlusXpStored()
    {
        // The pending flag is 1, so the 250 XP is added to the stored 1000 and gives 1250.
        var f = new MenuFixture(p =>
        {
            p.SetInt(PrefKeys.ReturnFromGame, 1);
            p.SetInt(PrefKeys.PlusXp, 250);
            p.SetInt(PrefKeys.CollectedPictures, 7);
            p.SetInt(PrefKeys.Xp, 1000);
        }).Open();

        Assert.True(f.Shown("ReturnWindow"));
        Assert.False(f.Shown("StartWindow"));
        Assert.Equal("+ 250", f.Text("PlusXp"));
        Assert.Equal("You Collect 7 Pictures!", f.Text("Collected"));
        Assert.Equal("1250 XP", f.Text("Xp"));
        Assert.Equal(1250, MainMenu.m_XP);
        Assert.Equal(1250, f.P.GetInt(PrefKeys.Xp));
        // The flag and the picture count are reset to 0, while the earned XP stays stored.
        Assert.Equal((0, 0, 250), (f.P.GetInt(PrefKeys.ReturnFromGame), f.P.GetInt(PrefKeys.CollectedPictures), f.P.GetInt(PrefKeys.PlusXp)));

        // The second opening finds the flag at 0, so the 250 still in the store is not added
        // again, and the return text keeps its scene wording.
        f.Open();
        Assert.Equal("1250 XP", f.Text("Xp"));
        Assert.Equal(1250, f.P.GetInt(PrefKeys.Xp));
        Assert.False(f.Shown("ReturnWindow"));
        Assert.Equal("scene PlusXp", f.Text("PlusXp"));
    }

    [Theory]
    [InlineData(true, false)]   // no PLUS_XP: nothing credited, "+ 0"; no count: the text stays
    [InlineData(false, true)]
    public void ReturnWithoutAResultKeyKeepsTheBalanceOrTheText(bool hasPlus, bool hasCount)
    {
        // Each row leaves out one of the two result keys while the return itself is pending.
        var f = new MenuFixture(p =>
        {
            p.SetInt(PrefKeys.ReturnFromGame, 1);
            p.SetInt(PrefKeys.Xp, 40);
            if (hasPlus) p.SetInt(PrefKeys.PlusXp, 60);
            if (hasCount) p.SetInt(PrefKeys.CollectedPictures, 3);
        }).Open();

        Assert.Equal(hasPlus ? "+ 60" : "+ 0", f.Text("PlusXp"));
        // 40 + 60 = 100 with the key, and 40 unchanged without it.
        Assert.Equal(hasPlus ? 100 : 40, f.P.GetInt(PrefKeys.Xp));
        Assert.Equal(hasCount ? "You Collect 3 Pictures!" : "scene Collected", f.Text("Collected"));
        Assert.Equal(0, f.P.GetInt(PrefKeys.CollectedPictures));
        // The reset writes a 0 even where no count was stored. HasKey tells that apart from a
        // missing key, which the read above cannot do.
        Assert.True(f.P.HasKey(PrefKeys.CollectedPictures));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    [InlineData(null)]
    public void NoPendingReturnCreditsNothing(int? returnFromGame)
    {
        // Only 1 marks a pending return. 2, 0 and a missing flag must all leave the earned XP and
        // the pictures alone.
        var f = new MenuFixture(p =>
        {
            if (returnFromGame is int r) p.SetInt(PrefKeys.ReturnFromGame, r);
            p.SetInt(PrefKeys.PlusXp, 250);
            p.SetInt(PrefKeys.CollectedPictures, 7);
            p.SetInt(PrefKeys.Xp, 1000);
        });
        // Taken before Open, and a copy, so that any write made during start-up shows up as a
        // difference.
        var before = f.Stored();
        f.Open();

        Assert.Equal("1000 XP", f.Text("Xp"));
        Assert.Equal(before, f.Stored());
        Assert.True(f.Shown("StartWindow"));
        Assert.False(f.Shown("ReturnWindow"));
        Assert.Equal(("scene PlusXp", "scene Collected"), (f.Text("PlusXp"), f.Text("Collected")));
    }

    [Fact]
    public void StoredSettingsAreShownAndTheVolumeApplied()
    {
        // Neither value is a default (1 and 5), so the sliders can only have them from the store.
        var f = new MenuFixture(p => { p.SetFloat(PrefKeys.Volume, 0.25f); p.SetFloat(PrefKeys.Sensitivity, 8f); }).Open();
        Assert.Equal((0.25f, 0.25f, 8f), (AudioListener.volume, f.M.volumeSlider!.value, f.M.sensitivitySlider!.value));
    }

    [Theory]
    // stored value, default lock of the first records, expected locked, expected lock state copy
    [InlineData(1, true, false)]
    [InlineData(0, false, true)]
    public void AStoredLockOverridesTheDefault(int stored, bool lockByDefault, bool locked)
    {
        // Each row stores the opposite of the default lock, so the result shows which of the two
        // wins. Levels are keyed by scene name and enemy modes by their id.
        var f = new MenuFixture(p => { p.SetInt("Level1LockState", stored); p.SetInt("Enemy0LockState", stored); })
        { FirstLevelLocked = lockByDefault, FirstEnemyLocked = lockByDefault }.Open();

        Assert.Equal((locked, locked), (f.M.m_selectedLevelIsLocked, f.M.m_selectedEnemyIsLocked));
        Assert.Equal((locked, locked), (f.Shown("BuyLevel"), f.Shown("BuyEnemy")));
        Assert.Equal((stored, stored), (f.M.m_levels[0].m_lockState, f.M.m_enemys[0].m_lockState));
        Assert.Equal(!locked, f.M.m_playButton!.interactable);
    }

    [Fact]
    public void AStoredLockOtherThanZeroOrOneLeavesTheShownStateAsItWas()
    {
        // 5 is neither open nor locked. The second level is locked by default, so falling back to
        // the default would be noticed here.
        var f = new MenuFixture(p => p.SetInt("Level2LockState", 5)).Open();
        f.M.ChangeLevel(1);
        Assert.Equal(5, f.M.m_levels[1].m_lockState);
        Assert.False(f.M.m_selectedLevelIsLocked);   // as the unlocked first level left it
        Assert.False(f.Shown("BuyLevel"));
    }

    /// <summary>
    /// The argument is a step added to the index and the result is held within 0 and 1: from 1, a
    /// step of -5 ends at 0.
    /// </summary>
    [Theory]
    // start index, argument, index after
    [InlineData(0, 1, 1)]
    [InlineData(1, 1, 1)]
    [InlineData(0, -1, 0)]
    [InlineData(1, -5, 0)]
    [InlineData(1, 0, 1)]
    public void ChangeLevelStaysWithinTheListAndRefreshes(int start, int value, int after)
    {
        var f = new MenuFixture().Open();
        if (start == 1) f.M.ChangeLevel(1);
        // Spoiling the texts first shows that they are rewritten even when the index does not
        // move.
        f.O("LevelName").GetComponent<Text>()!.text = "stale";
        f.O("Xp").GetComponent<Text>()!.text = "stale";

        f.M.ChangeLevel(value);

        Assert.Equal(after, f.M.levelID);
        Assert.Equal(after == 0 ? "Building" : "Basement", f.Text("LevelName"));
        Assert.Equal("0 XP", f.Text("Xp"));
        Assert.Equal((after == 0, after == 1), (f.Shown("PreviewL1"), f.Shown("PreviewL2")));
        Assert.Equal(after == 1, f.M.m_selectedLevelIsLocked);
        Assert.Equal(after == 1 ? "500" : "300", f.Text("LevelPrice"));
        // Only the second level is locked in this fixture, so the play button follows the index.
        Assert.Equal(after == 0, f.M.m_playButton!.interactable);
    }

    [Fact]
    public void ChangeEnemySwapsEveryPreviewAndChangeDifficultyOnlyTheTexts()
    {
        var f = new MenuFixture().Open();
        // Both previews of the first mode must go when the second is chosen, and both must return
        // below.
        f.M.ChangeEnemy(1);
        Assert.Equal((false, false, true), (f.Shown("PreviewE0a"), f.Shown("PreviewE0b"), f.Shown("PreviewE1")));
        Assert.Equal(("Hunted", "e1", "1000"), (f.Text("EnemyName"), f.Text("EnemyDescription"), f.Text("EnemyPrice")));
        Assert.True(f.M.m_selectedEnemyIsLocked && f.Shown("LockImage"));

        f.M.ChangeEnemy(-1);
        Assert.Equal((true, true, false), (f.Shown("PreviewE0a"), f.Shown("PreviewE0b"), f.Shown("PreviewE1")));
        Assert.False(f.Shown("LockImage"));

        f.O("Xp").GetComponent<Text>()!.text = "stale";
        // Three steps from 0 stop at the last index, 2. The extra step is not remembered, so one
        // step back gives 1.
        f.M.ChangeDifficulty(1); f.M.ChangeDifficulty(1); f.M.ChangeDifficulty(1);
        Assert.Equal((2, "Hard", "x2"), (f.M.difficultID, f.Text("DifficultName"), f.Text("DifficultDescription")));
        f.M.ChangeDifficulty(-1);
        Assert.Equal((1, "Normal"), (f.M.difficultID, f.Text("DifficultName")));
        // Unlike a level change, a difficulty change does not refresh the balance label.
        Assert.Equal("stale", f.Text("Xp"));
    }

    /// <summary>
    /// The rows sit on both sides of each price: 500 buys the level and 499 does not, 1000 buys the
    /// enemy mode and 999 does not.
    /// </summary>
    [Theory]
    // mode, balance, bought
    [InlineData(1, 500, true)]
    [InlineData(1, 499, false)]
    [InlineData(2, 1000, true)]
    [InlineData(2, 999, false)]
    public void BuyModeNeedsTheWholePrice(int mode, int balance, bool bought)
    {
        var f = new MenuFixture(p => p.SetInt(PrefKeys.Xp, balance)).Open();
        // The locked record has to be selected first, because BuyMode acts on the current
        // selection. Mode 1 buys the level and mode 2 the enemy mode.
        if (mode == 1) f.M.ChangeLevel(1); else f.M.ChangeEnemy(1);
        string lockKey = mode == 1 ? "Level2LockState" : "Enemy1LockState";
        string indicator = mode == 1 ? "LevelNotEnough" : "EnemyNotEnough";
        string icon = mode == 1 ? "BuyLevel" : "BuyEnemy";

        f.M.BuyMode(mode);

        if (bought)
        {
            // The balance equals the price, so the static value, the stored value and the label
            // all drop to 0.
            Assert.Equal(0, MainMenu.m_XP);
            Assert.Equal(0, f.P.GetInt(PrefKeys.Xp));
            Assert.Equal(1, f.P.GetInt(lockKey));
            Assert.Equal("0 XP", f.Text("Xp"));
            Assert.False(f.Shown(icon));
            // The fixture starts with this window hidden, so the purchase itself has opened it.
            Assert.True(f.Shown("SetupWindow"));
            Assert.True(f.M.m_playButton!.interactable);
            // The record in memory must change along with the store, as the menu keeps its own
            // copy of the lock state.
            Assert.Equal(1, mode == 1 ? f.M.m_levels[1].m_lockState : f.M.m_enemys[1].m_lockState);
        }
        else
        {
            Assert.Equal(balance, MainMenu.m_XP);
            Assert.Equal(balance, f.P.GetInt(PrefKeys.Xp));
            // A refused purchase must not create the key at all, since even a stored 0 would
            // override the default lock from then on.
            Assert.False(f.P.HasKey(lockKey));
            Assert.True(f.Shown(icon));
            Assert.False(f.Shown("SetupWindow"));
        }
        Assert.Equal(!bought, f.Shown(indicator));
        // The notice of the other kind stays hidden whether or not the purchase succeeds.
        Assert.False(f.Shown(mode == 1 ? "EnemyNotEnough" : "LevelNotEnough"));
    }

    [Theory]
    [InlineData(1)]   // the selected level is already open
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(0)]
    public void BuyModeOnAnOpenRecordOrAnUnknownModeChangesNothing(int mode)
    {
        // 5000 XP covers either price, so a lack of XP cannot be the reason that nothing happens.
        var f = new MenuFixture(p => p.SetInt(PrefKeys.Xp, 5000)).Open();
        var before = f.Stored();
        f.M.BuyMode(mode);
        Assert.Equal(before, f.Stored());
        Assert.Equal(5000, MainMenu.m_XP);
        Assert.False(f.Shown("SetupWindow") || f.Shown("LevelNotEnough") || f.Shown("EnemyNotEnough"));
    }

    [Fact]
    public void StartGameStoresTheSelectionsInOrderThenOpensTheLoadingScene()
    {
        var f = new MenuFixture();
        // The fixture registers no scenes, so the target has to be made known before StartGame
        // asks for it.
        f.E.Scenes.Register("Loading", () => new Scene("Loading"));
        f.Open();
        f.M.ChangeDifficulty(1);
        f.M.ChangeDifficulty(1);

        f.M.StartGame();

        // The comparison is ordered and complete: these three keys in this order and nothing else,
        // as the store began empty.
        Assert.Equal(new[] { PrefKeys.EnemyMode, PrefKeys.GameLevel, PrefKeys.GameDifficulty }, f.P.Values.Keys);
        // The level is stored by scene name, the enemy mode and the difficulty by their ids. Two
        // steps from 0 give difficulty 2.
        Assert.Equal((0, "Level1", 2), (f.P.GetInt(PrefKeys.EnemyMode), f.P.GetString(PrefKeys.GameLevel), f.P.GetInt(PrefKeys.GameDifficulty)));
        Assert.Equal("Loading", f.E.ActiveScene!.Name);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void StartGameWithALockedSelectionStoresAndLoadsNothing(bool levelLocked, bool enemyLocked)
    {
        var f = new MenuFixture { FirstLevelLocked = levelLocked, FirstEnemyLocked = enemyLocked };
        // Registered so that a wrongly requested load would succeed and be seen.
        f.E.Scenes.Register("Loading", () => new Scene("Loading"));
        f.Open();
        f.M.StartGame();
        // Gives a scene change that was only queued the chance to happen before the check.
        f.E.Step(1 / 60f);
        Assert.Empty(f.P.Values);
        Assert.Same(f.S, f.E.ActiveScene);
    }

    [Fact]
    public void ApplyConfigStoresTheSlidersAndClearAllSavesForgetsEverything()
    {
        // 1500 XP pays for both purchases below: 500 for the level, then 1000 for the enemy mode.
        var f = new MenuFixture(p => p.SetInt(PrefKeys.Xp, 1500)).Open();
        f.M.volumeSlider!.value = 0.4f;
        f.M.sensitivitySlider!.value = 7f;
        Assert.Equal(1f, AudioListener.volume);          // moving a slider alone changes nothing
        f.M.ApplyConfig();
        // The sliders reach the store and the listener only through ApplyConfig.
        Assert.Equal((0.4f, 7f, 0.4f), (f.P.GetFloat(PrefKeys.Volume), f.P.GetFloat(PrefKeys.Sensitivity), AudioListener.volume));

        f.M.ChangeLevel(1); f.M.BuyMode(1);
        f.M.ChangeEnemy(1); f.M.BuyMode(2);
        Assert.True(f.M.m_playButton!.interactable);
        Assert.Equal(0, f.P.GetInt(PrefKeys.Xp));

        f.M.ClearAllSaves();

        // Clearing removes the settings and the purchases alike, so both records fall back to
        // their default lock.
        Assert.Empty(f.P.Values);
        Assert.Equal(("0 XP", 0), (f.Text("Xp"), MainMenu.m_XP));
        Assert.True(f.M.m_selectedLevelIsLocked && f.M.m_selectedEnemyIsLocked);
        Assert.True(f.Shown("BuyLevel") && f.Shown("BuyEnemy") && f.Shown("LockImage"));
        Assert.False(f.M.m_playButton.interactable);
        // The open menu keeps its sliders, the volume in use and the selected indexes. Only the
        // stored values are gone.
        Assert.Equal((0.4f, 7f, 0.4f), (f.M.volumeSlider.value, f.M.sensitivitySlider.value, AudioListener.volume));
        Assert.Equal((1, 1), (f.M.levelID, f.M.enemyID));
    }

    [Fact]
    public void QuitGameAsksTheApplicationToEnd()
    {
        var f = new MenuFixture().Open();
        f.M.QuitGame();
        // The request is a static flag, so it can be read without stepping the engine.
        Assert.True(Application.QuitRequested);
    }
}
