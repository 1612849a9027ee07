using Darkroom.Platform;

namespace Darkroom.Game.Tests;

public class CursorLockTests
{
    [Fact]
    public void ThePointerStaysFreeWhileTheStoryPanelWaitsForItsSkip()
    {
        using var rig = new LevelRig(design: r => r.Player.Object.AddComponent<CursorLock>());
        rig.Step(2);
        Assert.False(Cursor.Locked);          // the story is up and the player is held

        // A pause and a resume during the story free the player, as they always do.
        rig.Gc.PauseGame();
        rig.Gc.PauseGame();
        rig.Step(2);
        Assert.False(rig.Player.locked);
        Assert.False(Cursor.Locked);          // the skip control can still be clicked

        rig.CutscenePanel.SetActive(false);
        rig.Step(2);
        Assert.True(Cursor.Locked);           // playing: the mouse looks around

        rig.Gc.PauseGame();
        rig.Step(2);
        Assert.False(Cursor.Locked);
    }
}

public class FocusPauseTests
{
    [Fact]
    public void Losing_the_window_pauses_play_and_the_pause_stays_until_resumed()
    {
        using var rig = new LevelRig(design: r => r.Player.Object.AddComponent<CursorLock>());
        var input = rig.Engine.Input;
        rig.Step(2);
        // In the story nothing pauses.
        input.WindowFocused = false;
        rig.Step(2);
        Assert.False(rig.Gc.pause);
        input.WindowFocused = true;

        rig.Gc.PauseGame();
        rig.Gc.PauseGame();
        rig.CutscenePanel.SetActive(false);
        rig.Step(2);
        Assert.True(Cursor.Locked);
        input.WindowFocused = false;
        rig.Step(2);
        Assert.True(rig.Gc.pause);
        Assert.True(rig.PausePanel.ActiveSelf);
        Assert.False(Cursor.Locked);
        input.WindowFocused = true;
        rig.Step(5);
        Assert.True(rig.Gc.pause, "coming back does not resume by itself");

        // Caught: no pause at all.
        rig.Gc.PauseGame();
        rig.Player.lockedByDying = true;
        input.WindowFocused = false;
        rig.Step(2);
        Assert.False(rig.Gc.pause);
    }
}
