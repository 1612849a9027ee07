/*
 * Checks the level controller through its effects on panels, texts, enemies, stored preferences
 * and the clock. Each test builds a LevelRig, whose constructor loads the level, so settings
 * written in its store callback are applied before the first assertion. The first class covers
 * what the controller takes on at load and in its first frame, the second covers pausing, sliders,
 * the exit, leaving and the endings. Tests that need a free player call StartPlaying first,
 * because the cutscene keeps the player locked. Game time is waited out with Advance, but a pause
 * with Step, since the scaled clock stands still there.
 */
using System.Numerics;
using System.Reflection;
using Darkroom.Platform;

namespace Darkroom.Game.Tests;

public class GameControllStartTests
{
    [Fact]
    public void EmptyStoreGivesDefaultVolumeSensitivityModeAndDifficulty()
    {
        // A volume left on the listener before the level opens gives way to the stored (default) one.
        using var again = new LevelRig(enemies: 2, store: _ => AudioListener.volume = 0.3f);

        // No frame has been stepped yet: the settings are in place as soon as the constructor has
        // loaded the level.
        Assert.Equal(1f, AudioListener.volume);
        Assert.Equal(1f, again.Volume.value);
        Assert.Equal(5f, again.Sensitivity.value);
        Assert.Equal(5f, again.Player.mouseSensetivity);
        // Mode 0 lists the first enemy only; difficulty 0 tunes it.
        Assert.Equal(new[] { again.Enemies[0] }, again.Gc.enemy);
        // Row 0 is built from a see distance of 10, which gives a walk speed of 10 / 4 = 2.5, a
        // lost time of 10 / 2 = 5 and a second FOV value of 10 × 5 = 50.
        Assert.Equal(10f, again.Enemies[0].seeDistance);
        Assert.Equal(new Vector2(1, 50), again.Enemies[0].enemyFOV);
        Assert.Equal(5f, again.Enemies[0].lostTime);
        Assert.Equal(2.5f, again.Enemies[0].walkSpeed);
        Assert.Equal(1f, again.Gc.m_gameHadrnesMultip);
        // The second enemy is not in the mode's list, so tuning passes it by and it keeps the 7
        // the rig gave it.
        Assert.Equal(7f, again.Enemies[1].seeDistance);
    }

    [Fact]
    public void StoredSettingsModeAndDifficultyAreApplied()
    {
        // Each stored value differs from its default (0.25 against 1, 3.5 against 5, mode 1 and
        // difficulty 2 against 0), so no check here can pass on a default.
        using var rig = new LevelRig(enemies: 2, store: p =>
        {
            p.SetFloat(PrefKeys.Volume, 0.25f);
            p.SetFloat(PrefKeys.Sensitivity, 3.5f);
            p.SetInt(PrefKeys.EnemyMode, 1);
            p.SetInt(PrefKeys.GameDifficulty, 2);
        });
        Assert.Equal(0.25f, AudioListener.volume);
        Assert.Equal(0.25f, rig.Volume.value);
        Assert.Equal(3.5f, rig.Sensitivity.value);
        Assert.Equal(3.5f, rig.Player.mouseSensetivity);
        Assert.Equal(rig.Enemies, rig.Gc.enemy);
        Assert.All(rig.Enemies, e => Assert.Equal(18f, e.seeDistance));
        Assert.Equal(2f, rig.Gc.m_gameHadrnesMultip);
    }

    [Fact]
    public void FirstRowOfARepeatedIdWins()
    {
        // Ids 4 and 7 are not among the rig's own rows, so only the pairs added here can match.
        // The rows of a pair differ in enemy, see distance and multiplier, which shows the one
        // that was taken.
        using var rig = new LevelRig(enemies: 3, store: p => { p.SetInt(PrefKeys.EnemyMode, 4); p.SetInt(PrefKeys.GameDifficulty, 7); }, design: r =>
        {
            r.Gc.m_enemyModes.Add(new EnemyModes { m_enemyModeId = 4, m_enemys = new[] { r.Enemies[2] } });
            r.Gc.m_enemyModes.Add(new EnemyModes { m_enemyModeId = 4, m_enemys = new[] { r.Enemies[0] } });
            r.Gc.m_difficultyModes.Add(LevelRig.Difficulty(7, 3f, 20f));
            r.Gc.m_difficultyModes.Add(LevelRig.Difficulty(7, 4f, 30f));
        });
        Assert.Equal(new[] { rig.Enemies[2] }, rig.Gc.enemy);
        Assert.Equal(20f, rig.Enemies[2].seeDistance);
        Assert.Equal(3f, rig.Gc.m_gameHadrnesMultip);
    }

    /// <summary>
    /// An id without a row leaves the multiplier at 0. An unknown mode also keeps the difficulty
    /// from being applied: the first case expects 0 although difficulty row 0 exists with a
    /// multiplier of 1. In the last case no difficulty is stored, so it falls back to 0, whose row
    /// has been dropped, and that passes without a log line.
    /// </summary>
    public static TheoryData<int?, int?, bool, string?, int, float> UnknownIds => new()
    {
        // stored mode, stored difficulty, drop difficulty row 0, log line, enemies listed, multiplier
        { 5, null, false, GameControll.WrongEnemyModeLine, 0, 0f },
        { 1, 9, false, GameControll.WrongDifficultyLine, 2, 0f },
        { 1, null, true, null, 2, 0f },
    };

    [Theory]
    [MemberData(nameof(UnknownIds))]
    public void UnknownIdsLogTheirLineAndAwardNothing(int? mode, int? difficulty, bool dropRowZero, string? line, int listed, float multiplier)
    {
        using var rig = new LevelRig(enemies: 2, store: p =>
        {
            // A null leaves the key out of the store, so the controller has to fall back on its
            // own default.
            if (mode is int m) p.SetInt(PrefKeys.EnemyMode, m);
            if (difficulty is int d) p.SetInt(PrefKeys.GameDifficulty, d);
        }, design: r => { if (dropRowZero) r.Gc.m_difficultyModes.RemoveAt(0); });

        // The prefix has to match the controller's log lines letter for letter, and other output
        // is ignored. The rig clears the captured log before it loads the level, so lines from
        // earlier tests are not counted.
        var lines = Log.Lines.Where(l => l.StartsWith("Wrond", StringComparison.Ordinal)).ToArray();
        Assert.Equal(line == null ? Array.Empty<string>() : new[] { line }, lines);
        Assert.Equal(listed, rig.Gc.enemy.Count);
        Assert.Equal(multiplier, rig.Gc.m_gameHadrnesMultip);
        // Untuned enemies keep the scene's values.
        Assert.All(rig.Enemies, e => Assert.Equal(7f, e.seeDistance));
    }

    [Fact]
    public void ThreeEnemiesWithAModeOfTwo()
    {
        // The mode lists the third and first enemies and skips the middle one, so switching on the
        // first two by count instead of by list would fail.
        using var rig = new LevelRig(enemies: 3, store: p => p.SetInt(PrefKeys.EnemyMode, 9), design: r =>
            r.Gc.m_enemyModes.Add(new EnemyModes { m_enemyModeId = 9, m_enemys = new[] { r.Enemies[2], r.Enemies[0] } }));

        rig.Step(30);
        // Listed enemies stay off as well for as long as the cutscene runs.
        Assert.All(rig.Enemies, e => Assert.False(e.Object.ActiveSelf));
        rig.StartPlaying();
        Assert.True(rig.Enemies[0].Object.ActiveSelf);
        Assert.True(rig.Enemies[2].Object.ActiveSelf);
        Assert.False(rig.Enemies[1].Object.ActiveSelf);
        Assert.Equal(10f, rig.Enemies[2].seeDistance);
        Assert.Equal(7f, rig.Enemies[1].seeDistance);
        // Five more seconds show that the unlisted enemy is not switched on late.
        rig.Advance(5f);
        Assert.False(rig.Enemies[1].Object.ActiveSelf);
    }

    [Fact]
    public void FirstFrameShowsTheCounterAndHidesPauseAndEyesPanels()
    {
        using var rig = new LevelRig();
        // The rig builds this panel inactive, so the controller must have opened it during the
        // load.
        Assert.True(rig.CutscenePanel.ActiveSelf);
        Assert.True(rig.Player.locked);
        Assert.False(rig.TipText.Object.ActiveSelf);
        rig.Step();
        Assert.Equal("0/8", rig.PapersText.text);
        Assert.Equal("0", rig.PillsText.text);
        // The rig leaves both panels active, so hiding them is the controller's work in its first
        // frame.
        Assert.False(rig.PausePanel.ActiveSelf);
        Assert.False(rig.EyesPanel.ActiveSelf);
    }

    [Fact]
    public void LevelLeftWhilePausedIsFollowedByALevelAtScaleOne()
    {
        // A scale of 0 is what a level left during a pause hands on. Unless the new level sets it
        // back to 1, its clock stands still.
        using var rig = new LevelRig(startScale: 0f);
        rig.Step();
        Assert.Equal(1f, Time.Scale);
        double before = rig.Engine.Clock.Time;
        rig.Step();
        Assert.True(rig.Engine.Clock.Time > before);
    }
}

public class GameControllPlayTests
{
    [Fact]
    public void PauseFreezesTheLevelAndResumeFreesThePlayer()
    {
        using var rig = new LevelRig();
        rig.StartPlaying();
        rig.Tap(Bindings.Pause);
        Assert.True(rig.Gc.pause);
        Assert.True(rig.PausePanel.ActiveSelf);
        Assert.Equal(0f, Time.Scale);
        Assert.True(rig.Player.locked);

        // The tip lasts 3 seconds of scaled time, none of which passes at scale 0, so it is still
        // up after 600 frames.
        rig.Gc.ShowTip(-1, 1);
        rig.Step(600);
        Assert.True(rig.TipText.Object.ActiveSelf);

        rig.Tap(Bindings.Pause);
        Assert.False(rig.Gc.pause);
        Assert.False(rig.PausePanel.ActiveSelf);
        Assert.Equal(1f, Time.Scale);
        Assert.False(rig.Player.locked);
    }

    [Fact]
    public void PauseIsRefusedWhileDyingAndAfterAWin()
    {
        // There are two separate grounds for refusal, dying and a win. The second half calls
        // PauseGame directly, which shows that the refusal holds in the method itself and not just
        // for the key.
        using var rig = new LevelRig();
        rig.StartPlaying();
        rig.Player.lockedByDying = true;
        rig.Tap(Bindings.Pause);
        Assert.False(rig.Gc.pause);
        Assert.Equal(1f, Time.Scale);

        using var won = new LevelRig();
        won.StartPlaying();
        won.Gc.GameWin();
        won.Gc.PauseGame();
        Assert.False(won.Gc.pause);
        Assert.False(won.PausePanel.ActiveSelf);
    }

    [Fact]
    public void ConfigureApplyStoresAndAppliesTheSliders()
    {
        using var rig = new LevelRig();
        rig.Volume.value = 0.4f;
        rig.Sensitivity.value = 8f;
        // Moving a slider has no effect by itself; the listener keeps its volume until
        // ConfigureApply runs.
        Assert.Equal(1f, AudioListener.volume);
        rig.Gc.ConfigureApply();
        Assert.Equal(0.4f, rig.Engine.Prefs.GetFloat(PrefKeys.Volume));
        Assert.Equal(8f, rig.Engine.Prefs.GetFloat(PrefKeys.Sensitivity));
        Assert.Equal(0.4f, AudioListener.volume);
        Assert.Equal(8f, rig.Player.mouseSensetivity);
    }

    private static void Enter(GameEndTrigger trigger, SceneObject who)
    {
        // Gives the object a capsule if it has no collider to report. The handler is not public,
        // so it is looked up on Component and invoked by reflection; the call is still dispatched
        // on the trigger's own type.
        var collider = who.GetComponent<Collider>() ?? who.AddComponent<CapsuleCollider>();
        typeof(Component).GetMethod("OnTriggerEnter", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(trigger, new object[] { collider });
    }

    /// <summary>Walks the player forward into the exit volume; true once the hint (or the condition) shows.</summary>
    private static bool WalkIntoTheExit(LevelRig rig, Func<bool>? until = null)
    {
        until ??= () => rig.TipText.Object.ActiveSelf;
        rig.Keys.SetAxis(Bindings.Vertical, 1f);
        bool reached = rig.Engine.RunUntil(until, maxFrames: 240);
        rig.Keys.SetAxis(Bindings.Vertical, 0f);
        // The exit box is centred at z = 5 and 2 deep, so its near face is at z = 4, and a player
        // of radius 0.35 touches it at about 3.65. The range catches a win or hint that comes far
        // too early or after the player has run through.
        Assert.InRange(rig.Player.Transform.Position.Z, 2.5f, 5f);
        return reached;
    }

    [Fact]
    public void ExitWithAPictureMissingShowsTheHintAndPlayGoesOn()
    {
        using var rig = new LevelRig(store: p => p.SetInt(PrefKeys.EnemyMode, 1));
        rig.StartPlaying();
        // One short of the 8 pictures the rig asks for.
        rig.Gc.m_currenPicturestCount = 7;
        Assert.True(WalkIntoTheExit(rig));
        Assert.Equal("I need to find all pictures before leave this place!", rig.TipText.text);
        Assert.False(rig.WinPanel.ActiveSelf);
        Assert.False(rig.Player.locked);
        // 2.9 and then 3.05 seconds bracket the tip's 3 seconds, counted from the frame in which
        // the walk ended.
        rig.Advance(2.9f);
        Assert.True(rig.TipText.Object.ActiveSelf);
        rig.Advance(0.15f);
        Assert.False(rig.TipText.Object.ActiveSelf);
        Assert.Equal("", rig.TipText.text);
    }

    [Fact]
    public void ExitWithEveryPictureWinsAndSendsTheEnemiesAway()
    {
        using var rig = new LevelRig(store: p => p.SetInt(PrefKeys.EnemyMode, 1));
        rig.StartPlaying();
        var trigger = rig.ExitVolume.GetComponent<GameEndTrigger>()!;
        rig.Gc.m_currenPicturestCount = 8;

        // With all 8 pictures counted, an enemy in the exit must bring neither a win nor the hint.
        // This has to come before the walk, which ends in a win.
        Enter(trigger, rig.Enemies[0].Object);
        Assert.False(rig.WinPanel.ActiveSelf);
        Assert.False(rig.TipText.Object.ActiveSelf);

        Assert.True(WalkIntoTheExit(rig, until: () => rig.WinPanel.ActiveSelf));
        Assert.False(rig.ControlsPanel.ActiveSelf);
        Assert.True(rig.Player.locked);
        Assert.True(rig.Player.lockedByDying);
        Assert.All(rig.Enemies, e => Assert.False(e.Object.ActiveSelf));
    }

    /// <summary>
    /// Type 1 pays 100 a picture and type 2 pays 250, times the multiplier: 2 × 250 × 1.25 = 625.
    /// Halves round to the even number, so 112.5 becomes 112 while 337.5 becomes 338; the two 1.125
    /// cases hold that rule.
    /// </summary>
    public static TheoryData<int, int, float, int> XpCases => new()
    {
        { 1, 3, 1.5f, 450 },
        { 2, 2, 1.25f, 625 },
        { 1, 1, 1.125f, 112 },
        { 1, 3, 1.125f, 338 },
        { 2, 4, 1.0f, 1000 },
        { 1, 0, 1.5f, 0 },
        { 2, 0, 2.0f, 0 },
    };

    [Theory]
    [MemberData(nameof(XpCases))]
    public void LeavingWithAResultStoresItAndLoadsTheLoadingScene(int type, int pictures, float multiplier, int xp)
    {
        using var rig = new LevelRig();
        rig.Step();
        // Set after the first step, so these replace the values that the load put there.
        rig.Gc.m_currenPicturestCount = pictures;
        rig.Gc.m_gameHadrnesMultip = multiplier;
        rig.Gc.MainMenuExit(type);
        var p = rig.Engine.Prefs;
        Assert.Equal(1, p.GetInt(PrefKeys.ReturnFromGame));
        Assert.Equal(pictures, p.GetInt(PrefKeys.CollectedPictures));
        Assert.Equal(xp, p.GetInt(PrefKeys.PlusXp));
        Assert.Equal("Menu", p.GetString(PrefKeys.GameLevel));
        Assert.Equal("Loading", rig.Engine.ActiveScene!.Name);
    }

    [Fact]
    public void LeavingWithoutAResultStoresOnlyTheMenuAndOtherTypesNothing()
    {
        using var rig = new LevelRig();
        rig.Step();
        rig.Gc.m_currenPicturestCount = 3;
        // Types 3 and -1 neither store anything nor leave the level. The empty store also shows
        // that starting a level does not write the defaults back.
        rig.Gc.MainMenuExit(3);
        rig.Gc.MainMenuExit(-1);
        Assert.Empty(rig.Engine.Prefs.Values);
        Assert.Equal("Level", rig.Engine.ActiveScene!.Name);

        // Comes last because it does leave the level. The 3 pictures counted above are not stored,
        // since type 0 carries no result.
        rig.Gc.MainMenuExit(0);
        Assert.Equal(new[] { PrefKeys.GameLevel }, rig.Engine.Prefs.Values.Keys);
        Assert.Equal("Loading", rig.Engine.ActiveScene!.Name);
    }

    [Fact]
    public void LeavingFromAButtonInsideAFrameKeepsTheTimeScale()
    {
        using var rig = new LevelRig();
        rig.StartPlaying();
        // The pause sets the scale to 0 and MainMenuExit leaves it there; it is the next level's
        // start that puts it back to 1.
        rig.Gc.PauseGame();
        rig.Gc.MainMenuExit(0);
        Assert.Equal(0f, Time.Scale);
    }

    [Fact]
    public void KillEndingCoversTheScreenThenShowsGameOver()
    {
        using var rig = new LevelRig();
        rig.StartPlaying();
        rig.Gc.ScreenFade(2);
        // The cover begins between 1.15 and 1.25 seconds after the call. The rig's FadeIn clip
        // lasts 0.5 seconds, so by 1.75 seconds it has run out and the panel is up.
        rig.Advance(1.15f);
        Assert.False(rig.Fade.IsPlaying("FadeIn"));
        rig.Advance(0.1f);
        Assert.True(rig.Fade.IsPlaying("FadeIn"));
        Assert.False(rig.GameOverPanel.ActiveSelf);
        rig.Advance(0.5f);
        Assert.True(rig.GameOverPanel.ActiveSelf);
        Assert.Equal(1f, Time.Scale);
    }

    [Fact]
    public void EnemyEyesViewEndsAtItsLimitAndAPauseDoesNotShortenIt()
    {
        using var rig = new LevelRig(store: p => p.SetInt(PrefKeys.EnemyMode, 1), design: r => r.Gc.m_eyesCount = 1);
        rig.StartPlaying();
        rig.Gc.SetEnemyEyes();
        Assert.True(rig.Gc.m_isOnEnemyEyesView);
        Assert.Equal(0, rig.Gc.m_eyesCount);
        Assert.False(rig.Player.cameraTransform!.Object.ActiveSelf);
        Assert.True(rig.Enemies[0].m_enemyHeadCamera!.ActiveSelf);

        rig.Advance(2f);
        // The 300 frames of pause add nothing to the view's time, which counts scaled seconds.
        rig.Gc.PauseGame();
        rig.Step(300);
        rig.Gc.PauseGame();
        Assert.True(rig.Gc.m_isOnEnemyEyesView);
        // The player is locked by the view again right after the resume freed them.
        rig.Advance(2.9f);
        // 2 + 2.9 = 4.9 of the 5 seconds allowed are used here, and the next 0.2 pass the limit.
        Assert.True(rig.Gc.m_isOnEnemyEyesView);
        rig.Advance(0.2f);
        Assert.False(rig.Gc.m_isOnEnemyEyesView);
        Assert.True(rig.Player.cameraTransform.Object.ActiveSelf);
        Assert.False(rig.Enemies[0].m_enemyHeadCamera!.ActiveSelf);
        Assert.False(rig.Player.locked);
    }
}
