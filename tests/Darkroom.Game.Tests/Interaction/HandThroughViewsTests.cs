using Darkroom.Platform;

namespace Darkroom.Game.Tests;

/// <summary>
/// A page or item in the hand while a view switches the player's camera off: the enemy's eyes,
/// the security cameras, or a catch that closes a view. The hand lives on that camera.
/// </summary>
public class HandThroughViewsTests
{
    public enum View { Cameras, EnemyEyes, EnemyEyesRunOut, CaughtInCameras }

    /// <summary>The hand rig with a page or a key ahead, one security camera and one eye pill.</summary>
    private static HandRig Rig(bool item, out Component thing)
    {
        Component taken = null!;
        var h = new HandRig(design: x =>
        {
            taken = item ? x.Pickup("Key", id: 1) : x.Page("Page", effectType.Null);
            var s = x.Level.ControlsPanel.Scene!;
            var cam = s.CreateObject("Videcam").AddComponent<Videcam>();
            cam.m_cameraRoonName = "Hall";
            cam.m_camera = s.CreateObject("Lens", cam.Object);
            cam.m_camera.AddComponent<Camera>();
            cam.m_camera.SetActive(false);
            x.Gc.m_eyesCount = 1;
        });
        thing = taken;
        return h;
    }

    private static void Open(HandRig h, View view)
    {
        if (view is View.EnemyEyes or View.EnemyEyesRunOut) h.Gc.SetEnemyEyes();
        else h.Gc.SetSecurityCameras();
        Assert.False(h.Player.cameraTransform!.Object.ActiveSelf);
    }

    private static void Close(HandRig h, View view)
    {
        switch (view)
        {
            case View.Cameras: h.Gc.SetSecurityCameras(); break;
            case View.EnemyEyes: h.Gc.SetEnemyEyes(); break;
            case View.EnemyEyesRunOut: h.Advance(h.Gc.m_maxWatchTime + 0.1f); break;   // longer than any rest
            case View.CaughtInCameras: h.Player.CatchPlayer(1); break;
        }
        Assert.True(h.Player.cameraTransform!.Object.ActiveSelf);
    }

    private static int State(HandRig h, bool item) => item ? h.Hand.m_itemTakeState : h.Hand.m_readState;

    /// <summary>
    /// Taken, a view opened while the thing flies in or rests and closed again: it is still
    /// handed over after its rest and its flight out, and the hand is free for the next.
    /// </summary>
    [Theory]
    [InlineData(View.Cameras, false, 1)]
    [InlineData(View.Cameras, true, 1)]
    [InlineData(View.Cameras, false, 0)]
    [InlineData(View.EnemyEyes, false, 1)]
    [InlineData(View.EnemyEyesRunOut, true, 1)]
    [InlineData(View.CaughtInCameras, false, 1)]
    public void ThePageOrItemIsHandedOverAfterAViewOpenedWhileItWasInTheHand(View view, bool item, int openAt)
    {
        using var h = Rig(item, out var thing);
        h.StartPlaying();
        h.Tap(Bindings.Interact);
        Assert.True(item ? h.Hand.m_takeItem : h.Hand.m_readPaper);
        double arrived = -1;
        if (openAt == 1)
        {
            while (State(h, item) == 0) h.Step();
            arrived = h.Level.Engine.Clock.Time;
            h.Step(6);
        }
        Open(h, view);
        h.Advance(0.3f);
        Close(h, view);
        double closed = h.Level.Engine.Clock.Time;

        float rest = item ? h.Hand.m_itemShowTime : h.Hand.m_paperShowTime;
        if (openAt == 0)
        {
            while (State(h, item) == 0) h.Step();
            arrived = h.Level.Engine.Clock.Time;
        }
        h.WaitHandEmpty();
        double handedOver = h.Level.Engine.Clock.Time;
        Assert.True(thing.Object.Destroyed);
        if (item) Assert.Equal(new[] { 1 }, h.Inventory.m_slots.Select(s => s.m_itemID));
        else Assert.Equal(1, h.Gc.m_currenPicturestCount);

        // The rest is kept on the level's clock: a view does not lengthen it, nor cut it short.
        Assert.InRange(handedOver, arrived + rest, Math.Max(arrived + rest, closed) + 1.0);
    }

    /// <summary>The same in the first level, played headless as the window plays it: the cameras over a page, the enemy's eyes over a key.</summary>
    [Fact]
    public void TheFirstLevelsPageAndKeyAreHandedOverThroughBothViews() =>
        Assert.Equal(0, GameContent.PlayScript("hand-through-views.txt", "Level1", seed: 7));
}
