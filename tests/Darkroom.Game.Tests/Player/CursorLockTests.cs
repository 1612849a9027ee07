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
