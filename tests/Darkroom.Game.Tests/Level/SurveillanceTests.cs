/*
 * Plays the enemy-eyes view and the security-camera view on a small level built in code. Rig
 * assembles that level through a design callback and hands back a Views object with the labels,
 * panels and cameras the tests look at. The tests then call StartPlaying, open views by a tapped
 * key or a direct GameControll call, and step the engine so that panels, labels and the pointer
 * follow. SetEnemyEyes and SetSecurityCameras are both toggles, which is why the same call or key
 * opens a view and closes it again.
 */
using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Game.Tests;

/// <summary>
/// The eye pill and the security cameras played with their keys: the HUD buttons of the rig carry
/// the same key components as the levels' HUD.
/// </summary>
public class SurveillanceTests
{
    /// <summary>
    /// Holds the objects that the design callback creates and the tests read back, so they need not
    /// be searched for by path.
    /// </summary>
    private sealed class Views
    {
        public Text PillsLabel = null!, BackLabel = null!, RoomText = null!, NextLabel = null!;
        public SceneObject CamerasPanel = null!, NoSignal = null!, Sight = null!;
        public Image TimeBar = null!;
        public readonly List<Videcam> Cams = new();
    }

    /// <summary>
    /// A level with two enemies (the second nearer the player), the HUD buttons with their keys, a
    /// full-screen pause panel and three security cameras: Hall, Stairs, Cellar.
    /// </summary>
    private static LevelRig Rig(out Views v, int pills = 2, int cameras = 3, int enemies = 2)
    {
        // A lambda cannot capture an out parameter, so the callback fills this local and v
        // receives it at the end.
        var views = new Views();
        var rig = new LevelRig(enemies, store: p => p.SetInt(PrefKeys.EnemyMode, 1), design: r =>
        {
            var s = r.ControlsPanel.Scene!;
            r.Gc.m_eyesCount = pills;
            r.Gc.m_maxWatchTime = 8f;
            // Enemy 1 has to be the nearest at the start: the eyes tests expect its head camera,
            // and one of them later moves enemy 0 closer.
            if (r.Enemies.Count > 1) r.Enemies[1].Transform.Position = new Vector3(3, 0, 4);
            r.Player.Object.AddComponent<CursorLock>();

            var ui = r.ControlsPanel.Parent!;
            Rect(ui);
            // This button and Back share one key and one handler but sit on different panels.
            // Opening the view hides the controls panel, so the key then reaches Back, and one
            // press must not count for both.
            views.PillsLabel = KeyedButton(r.ControlsPanel, "Pills", Bindings.EnemyEyes, "EYES", r.Gc.SetEnemyEyes, new Vector2(100, 600));
            views.BackLabel = KeyedButton(r.EyesPanel, "Back", Bindings.EnemyEyes, "BACK", r.Gc.SetEnemyEyes, new Vector2(1100, 80));
            var overlay = r.EyesPanel.AddComponent<EnemyEyesOverlay>();
            views.TimeBar = overlay.m_timeBar = s.CreateObject("TimeBar", r.EyesPanel).AddComponent<Image>();
            views.NoSignal = overlay.m_noSignal = s.CreateObject("NoSignal", r.EyesPanel);
            views.Sight = overlay.m_sight = s.CreateObject("Sight", r.EyesPanel);

            views.CamerasPanel = s.CreateObject("Cameras", ui);
            // Starts hidden, so the camera keys have no visible button until a security view
            // opens.
            views.CamerasPanel.SetActive(false);
            views.RoomText = s.CreateObject("Room", views.CamerasPanel).AddComponent<Text>();
            // The argument is the direction: 0 steps to the previous camera, 1 to the next, and
            // both wrap around at the ends of the list.
            KeyedButton(views.CamerasPanel, "Prev", Bindings.CameraPrevious, "<", () => r.Gc.SetSecurityCamerasChange(0), new Vector2(500, 80));
            views.NextLabel = KeyedButton(views.CamerasPanel, "Next", Bindings.CameraNext, ">", () => r.Gc.SetSecurityCamerasChange(1), new Vector2(780, 80));
            KeyedButton(views.CamerasPanel, "Close", Bindings.CameraClose, "CLOSE", r.Gc.SetSecurityCameras, new Vector2(1100, 80));
            r.Gc.videcamControllPanel = views.CamerasPanel;
            r.Gc.m_videcamRoomNameText = views.RoomText;
            // Three differently named clips let a test tell which of the sounds was started, not
            // just that something is playing.
            r.Gc.m_videcamOnSound = Second("on");
            r.Gc.m_videcamOffSound = Second("off");
            r.Gc.m_videcamChangeSound = Second("change");

            // The pause panel covers the whole HUD, as in the levels.
            Rect(r.PausePanel).anchorMax = Vector2.One;
            // The image gives the panel a surface that covers the buttons beneath it; the tests of
            // the paused keys depend on that.
            r.PausePanel.AddComponent<Image>();
            // Leaving the parent and joining it again puts the panel last among the children of
            // ui, after the Cameras panel created above, so it lies over that one too.
            r.PausePanel.SetParent(null);
            r.PausePanel.SetParent(ui);

            // One name per camera, so Rig takes at most three cameras; a fourth would run past the
            // end of this array.
            string[] rooms = { "Hall", "Stairs", "Cellar" };
            for (int i = 0; i < cameras; i++)
            {
                var o = s.CreateObject("Videcam" + i);
                // The cameras stand at x = -5, 0 and 5. The distance between them lets PlayingAt
                // tell which camera a sound came from.
                o.Transform.Position = new Vector3(-5 + 5 * i, 2.5f, -8);
                var cam = o.AddComponent<Videcam>();
                cam.m_cameraRoonName = rooms[i];
                // The lens is a child object that is switched on and off, while the Videcam's own
                // object stays active.
                cam.m_camera = s.CreateObject("Lens", o);
                cam.m_camera.AddComponent<Camera>();
                cam.m_camera.SetActive(false);
                views.Cams.Add(cam);
            }
        });
        v = views;
        return rig;
    }

    /// <summary>
    /// Stretches an object over its whole parent: anchors at opposite corners and no extra size. An
    /// existing RectTransform is reused, so calling it again on the same object is harmless.
    /// </summary>
    private static RectTransform Rect(SceneObject o)
    {
        var rt = o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        return rt;
    }

    /// <summary>
    /// Builds a button that a pointer or a bound key can click, and returns its label. ButtonKey
    /// writes the label from the caption and the current binding, so "EYES" reads "EYES  [Q]" with
    /// the default key. Both anchors are at the parent's lower left corner, which makes the
    /// position an offset from there.
    /// </summary>
    private static Text KeyedButton(SceneObject parent, string name, string button, string caption, Action click, Vector2 at)
    {
        var s = parent.Scene!;
        var o = s.CreateObject(name, parent);
        var rt = o.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.anchoredPosition = at;
        rt.sizeDelta = new Vector2(160, 50);
        o.AddComponent<Image>();
        o.AddComponent<Button>().onClick.AddListener(click);
        var label = s.CreateObject("Label", o).AddComponent<Text>();
        // The label lies on top of its own button, so it must not catch the pointer in the
        // button's place.
        label.raycastTarget = false;
        var key = o.AddComponent<ButtonKey>();
        key.button = button;
        key.label = label;
        key.caption = caption;
        return label;
    }

    /// <summary>A silent clip long enough to still be playing a few frames after it started.</summary>
    private static AudioClip Second(string name) => new(name, new float[44100]);

    /// <summary>
    /// Checks the clip's name as well as its place, so a wrong clip assigned to the field fails
    /// even if it is playing there. A missing clip gives false instead of an exception.
    /// </summary>
    private static bool PlayingAt(string clip, AudioClip? asset, Vector3 at) =>
        asset != null && asset.AssetName == clip && Mixer.Current!.IsPlayingAt(asset, at);

    [Fact]
    public void TheEyesKeySpendsAPillOnTheNearestEnemysViewWhichClosesAtItsLimit()
    {
        using var rig = Rig(out var v);
        rig.StartPlaying();
        Assert.Equal("EYES  [Q]", v.PillsLabel.text);

        rig.Tap(Bindings.EnemyEyes);
        rig.Step();
        // One press opens the view; the view's own button under the same key does not close it again.
        Assert.True(rig.Gc.m_isOnEnemyEyesView);
        // The rig starts with two pills, and opening takes one at once, not when the view closes.
        Assert.Equal(1, rig.Gc.m_eyesCount);
        Assert.Equal("1", rig.PillsText.text);
        Assert.True(rig.Enemies[1].m_enemyHeadCamera!.ActiveSelf);
        Assert.False(rig.Enemies[0].m_enemyHeadCamera!.ActiveSelf);
        Assert.False(rig.Player.cameraTransform!.Object.ActiveSelf);
        Assert.True(rig.Player.locked);
        Assert.False(rig.ControlsPanel.ActiveSelf);
        Assert.Equal("BACK  [Q]", v.BackLabel.text);

        // The enemy is chosen once: it stays the view even when the other one comes closer.
        rig.Enemies[0].Transform.Position = new Vector3(0, 0, 1);
        // The limit is 8 seconds: after 7.9 the view must still be up, and the next 0.2 carries it
        // past the limit.
        rig.Advance(7.9f);
        Assert.True(rig.Gc.m_isOnEnemyEyesView);
        Assert.True(rig.Enemies[1].m_enemyHeadCamera!.ActiveSelf);
        rig.Advance(0.2f);
        Assert.False(rig.Gc.m_isOnEnemyEyesView);
        Assert.False(rig.Enemies[1].m_enemyHeadCamera!.ActiveSelf);
        Assert.True(rig.Player.cameraTransform.Object.ActiveSelf);
        Assert.False(rig.Player.locked);
        Assert.True(rig.ControlsPanel.ActiveSelf);

        // The last pill; closing early by the key spends it all the same.
        rig.Tap(Bindings.EnemyEyes);
        rig.Step();
        // Enemy 0 was moved closer during the first view, so a newly opened view picks it instead
        // of enemy 1.
        Assert.True(rig.Enemies[0].m_enemyHeadCamera!.ActiveSelf);
        rig.Advance(1f);
        rig.Tap(Bindings.EnemyEyes);
        Assert.False(rig.Gc.m_isOnEnemyEyesView);
        // The watch time goes back to zero on an early close, so the next view would not begin
        // with a second already used.
        Assert.Equal(0f, rig.Gc.m_currentWatchTime);
        Assert.Equal(0, rig.Gc.m_eyesCount);

        // No pill left: the key does nothing.
        rig.Step();
        rig.Tap(Bindings.EnemyEyes);
        rig.Step();
        Assert.False(rig.Gc.m_isOnEnemyEyesView);
        Assert.True(rig.Player.cameraTransform.Object.ActiveSelf);
    }

    [Fact]
    public void TheEyesPanelRunsItsTimeDownAndSaysWhenThereAreNoEyesToSeeThrough()
    {
        using (var rig = Rig(out var v))
        {
            rig.StartPlaying();
            rig.Gc.SetEnemyEyes();
            rig.Advance(2f);
            // After 2 of 8 seconds, 6/8 = 0.75 of the bar is left; the margin of 0.02 allows for
            // the length of a few frames.
            Assert.InRange(v.TimeBar.fillAmount, 0.73f, 0.77f);
            Assert.False(v.NoSignal.ActiveSelf);
            Assert.True(v.Sight.ActiveSelf);
        }
        // With no enemies the view still opens and still runs to its limit, but shows the
        // no-signal object in place of the sight.
        using (var rig = Rig(out var v, enemies: 0))
        {
            rig.StartPlaying();
            rig.Gc.SetEnemyEyes();
            rig.Step();
            Assert.True(rig.Gc.m_isOnEnemyEyesView);
            Assert.True(v.NoSignal.ActiveSelf);
            // No old picture stands in for the missing eyes.
            Assert.False(v.Sight.ActiveSelf);
            rig.Advance(8.1f);
            Assert.False(rig.Gc.m_isOnEnemyEyesView);
            Assert.True(rig.Player.cameraTransform!.Object.ActiveSelf);
        }
    }

    [Fact]
    public void TheSecurityViewStepsThroughTheCamerasByItsKeysWithTheirSounds()
    {
        using var rig = Rig(out var v);
        rig.StartPlaying();
        // The rig has no security computer, so the view is opened by calling the toggle directly.
        rig.Gc.SetSecurityCameras();
        Assert.True(rig.Gc.m_isOnSecurityCamerasView);
        Assert.Equal("Camera Hall", v.RoomText.text);
        Assert.True(v.Cams[0].m_camera!.ActiveSelf);
        Assert.True(PlayingAt("on", rig.Gc.m_videcamOnSound, v.Cams[0].Transform.Position));
        Assert.Equal(">  [X]", v.NextLabel.text);
        rig.Step();

        // Next shows 1, 2, then 0 again; previous from 0 shows 2. Each step clicks at the new camera.
        (string button, int cam, string room)[] steps =
        {
            (Bindings.CameraNext, 1, "Camera Stairs"), (Bindings.CameraNext, 2, "Camera Cellar"),
            (Bindings.CameraNext, 0, "Camera Hall"), (Bindings.CameraPrevious, 2, "Camera Cellar"),
        };
        foreach (var (button, cam, room) in steps)
        {
            rig.Tap(button);
            Assert.Equal(cam, rig.Gc.m_currentVidecam);
            Assert.Equal(room, v.RoomText.text);
            // Checks all the lenses, not just the new one, because a camera left on would go on
            // drawing beside it.
            for (int i = 0; i < v.Cams.Count; i++) Assert.Equal(i == cam, v.Cams[i].m_camera!.ActiveSelf);
            Assert.True(PlayingAt("change", rig.Gc.m_videcamChangeSound, v.Cams[cam].Transform.Position));
            rig.Step();
        }

        // Close plays its sound at the player; opening again starts at camera 0.
        rig.Tap(Bindings.CameraClose);
        Assert.False(rig.Gc.m_isOnSecurityCamerasView);
        // The last step went from camera 0 back to camera 2, so that is the lens the close has to
        // switch off.
        Assert.False(v.Cams[2].m_camera!.ActiveSelf);
        Assert.False(rig.Player.locked);
        Assert.True(rig.Player.cameraTransform!.Object.ActiveSelf);
        Assert.True(PlayingAt("off", rig.Gc.m_videcamOffSound, rig.Player.Transform.Position));
        rig.Gc.SetSecurityCameras();
        // The index was 2 when the view closed; opening sets it to 0 instead of resuming there.
        Assert.Equal(0, rig.Gc.m_currentVidecam);
        Assert.Equal("Camera Hall", v.RoomText.text);
    }

    [Fact]
    public void ASecurityViewWithOneCameraOnlyClicksAndNoneNeverOpens()
    {
        using (var rig = Rig(out var v, cameras: 1))
        {
            rig.StartPlaying();
            rig.Gc.SetSecurityCameras();
            rig.Step();
            rig.Tap(Bindings.CameraNext);
            // With a single camera the step wraps from 0 to 0: the lens stays on, and the change
            // sound still plays.
            Assert.Equal(0, rig.Gc.m_currentVidecam);
            Assert.True(v.Cams[0].m_camera!.ActiveSelf);
            Assert.True(PlayingAt("change", rig.Gc.m_videcamChangeSound, v.Cams[0].Transform.Position));
        }
        using (var rig = Rig(out _, cameras: 0))
        {
            rig.StartPlaying();
            rig.Gc.SetSecurityCameras();
            // With no camera to show, the toggle leaves the state alone. A player locked here
            // would be stuck without a view to close.
            Assert.False(rig.Gc.m_isOnSecurityCamerasView);
            Assert.False(rig.Player.locked);
        }
    }

    [Fact]
    public void KeysActOnlyWhileTheirButtonIsShownAndNotCovered()
    {
        using var rig = Rig(out var v);
        rig.StartPlaying();

        // The camera keys with no security view up: their buttons are hidden.
        rig.Tap(Bindings.CameraNext);
        rig.Tap(Bindings.CameraClose);
        Assert.False(rig.Gc.m_isOnSecurityCamerasView);
        Assert.Equal(0, rig.Gc.m_currentVidecam);

        // Paused: the pause panel covers the eye button, so the key takes no pill.
        rig.Tap(Bindings.Pause);
        rig.Step();
        rig.Tap(Bindings.EnemyEyes);
        Assert.False(rig.Gc.m_isOnEnemyEyesView);
        // The count is checked besides the view, since a pill could be lost even though no view
        // opened.
        Assert.Equal(2, rig.Gc.m_eyesCount);
        Assert.True(rig.Player.locked);
        rig.Tap(Bindings.Pause);
        rig.Step();

        // Paused during the eyes view: the key must not close the view and free a paused player.
        rig.Tap(Bindings.EnemyEyes);
        rig.Step();
        rig.Tap(Bindings.Pause);
        rig.Step();
        rig.Tap(Bindings.EnemyEyes);
        Assert.True(rig.Gc.pause);
        Assert.True(rig.Gc.m_isOnEnemyEyesView);
        Assert.True(rig.Player.locked);

        // Paused during the security view: its keys do nothing either.
        rig.Tap(Bindings.Pause);
        // Once resumed, the same key closes the view, which shows that the pause was what held it
        // back. It also clears the way for the security view.
        rig.Tap(Bindings.EnemyEyes);
        Assert.False(rig.Gc.m_isOnEnemyEyesView);
        rig.Gc.SetSecurityCameras();
        rig.Step();
        rig.Tap(Bindings.Pause);
        rig.Step();
        rig.Tap(Bindings.CameraNext);
        rig.Tap(Bindings.CameraClose);
        Assert.True(rig.Gc.m_isOnSecurityCamerasView);
        // Neither key got through: Next would have moved the index to 1, and Close would have
        // ended the view.
        Assert.Equal(0, rig.Gc.m_currentVidecam);
    }

    [Fact]
    public void ARebindingIsWrittenOnTheButtonAndItsNewKeyClicksIt()
    {
        using var rig = Rig(out var v);
        rig.StartPlaying();
        // The change has to report Done; any other result would leave the old key in place and
        // make the checks below meaningless.
        Assert.Equal(InputBindings.Change.Done, rig.Engine.Input.Bindings.Set(Bindings.EnemyEyes, 0, Control.Of(Key.V), false, out _));
        rig.Step();
        Assert.Equal("EYES  [V]", v.PillsLabel.text);

        // Raw keys are pressed here because Tap goes by the binding's name and would not show
        // which physical key works. Q must have lost the action before V is tried.
        rig.Keys.SetKey(Key.Q, true);
        rig.Step();
        rig.Keys.SetKey(Key.Q, false);
        Assert.False(rig.Gc.m_isOnEnemyEyesView);
        rig.Keys.SetKey(Key.V, true);
        rig.Step();
        rig.Keys.SetKey(Key.V, false);
        Assert.True(rig.Gc.m_isOnEnemyEyesView);

        // Played with a pad, the buttons show the pad's button; Y backs out of the view.
        rig.Engine.Input.PadConnected = true;
        rig.Step();
        rig.Keys.SetPad(PadButton.Y, true);
        rig.Step();
        rig.Keys.SetPad(PadButton.Y, false);
        // The extra frame comes after the view has closed and the controls panel is back, so that
        // its label can be read with the pad's button, in round brackets instead of square ones.
        rig.Step();
        Assert.False(rig.Gc.m_isOnEnemyEyesView);
        Assert.Equal("EYES  (Y)", v.PillsLabel.text);
    }

    [Fact]
    public void ThePointerStaysFreeDuringAViewAlsoAfterAResume()
    {
        using var rig = Rig(out _);
        rig.StartPlaying();
        rig.Step(2);
        Assert.True(Cursor.Locked);

        // Both delegates are toggles, so the same call opens the view at the top of the loop and
        // closes it at the bottom, leaving the pointer locked again for the next round.
        foreach (var open in new Action[] { rig.Gc.SetEnemyEyes, rig.Gc.SetSecurityCameras })
        {
            open();
            rig.Step(2);
            Assert.False(Cursor.Locked);
            // The first call pauses and the second resumes, each with frames in between for the
            // cursor to follow.
            rig.Gc.PauseGame();
            rig.Step(2);
            rig.Gc.PauseGame();
            rig.Step(2);
            // The resume frees the player, but the view's buttons must stay clickable.
            Assert.False(rig.Player.locked);
            Assert.False(Cursor.Locked);
            open();
            rig.Step(2);
            Assert.True(Cursor.Locked);
        }
    }

    [Fact]
    public void ACatchClosesEitherView()
    {
        using var rig = Rig(out var v);
        rig.StartPlaying();
        rig.Gc.SetEnemyEyes();
        // ResetPlayerStates must close the view by itself, as no key is pressed and the time limit
        // is far off.
        rig.Gc.ResetPlayerStates();
        Assert.False(rig.Gc.m_isOnEnemyEyesView);
        Assert.True(rig.Player.cameraTransform!.Object.ActiveSelf);
        Assert.All(rig.Enemies, e => Assert.False(e.m_enemyHeadCamera!.ActiveSelf));

        rig.Gc.SetSecurityCameras();
        // Moves on to camera 1 first, so the reset has to switch off the camera being shown and
        // not merely the first one.
        rig.Gc.SetSecurityCamerasChange(1);
        rig.Gc.ResetPlayerStates();
        Assert.False(rig.Gc.m_isOnSecurityCamerasView);
        Assert.False(v.Cams[1].m_camera!.ActiveSelf);
        Assert.False(v.CamerasPanel.ActiveSelf);
        Assert.True(rig.ControlsPanel.ActiveSelf);
        // The reset ends the security view with the same sound at the player as the Close key
        // does.
        Assert.True(PlayingAt("off", rig.Gc.m_videcamOffSound, rig.Player.Transform.Position));
    }
}
