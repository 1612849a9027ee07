/*
 * Checks that player settings and key bindings take effect on a running player. A test builds a
 * PlayerRig, writes to the engine's settings or bindings afterwards, then steps frames and reads
 * the result, so the player must pick the values up during play and not only when it is created.
 * Run and crouch are held with Press and Release here, because in hold mode the state of the key
 * matters and not its tap.
 */
using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Game.Tests;

public class PlayerSettingsTests
{
    private const float Dt = InputRig.Dt;

    [Fact]
    public void Invert_y_turns_the_view_the_other_way()
    {
        // Each call uses a new rig, so both runs start level. An axis of 30 turns 5 degrees a
        // frame, so three frames give 15 one way and -15 the other, well inside the limit of 80
        // that would hide a difference.
        float Pitch(bool invert)
        {
            using var rig = new PlayerRig();
            rig.Engine.Settings.SetInt(PlayerSettings.InvertY, invert ? 1 : 0);
            rig.Keys.SetAxis(Bindings.MouseY, 30f);
            rig.Step(3);
            return rig.Player.clampX;
        }
        float normal = Pitch(false), inverted = Pitch(true);
        Assert.True(normal > 0, "mouse up looks up");
        Assert.Equal(-normal, inverted, 3);
    }

    [Fact]
    public void Hold_mode_runs_while_the_key_is_held_and_not_while_exhausted()
    {
        using var rig = new PlayerRig();
        rig.Engine.Settings.SetInt(PlayerSettings.RunHold, 1);
        rig.Keys.SetAxis(Bindings.Vertical, 1f);
        rig.Keys.Press(Bindings.Run);
        rig.Step(1, Dt);
        Assert.True(rig.Player.m_running);
        Assert.Equal(5f, rig.Player.moveSpeed);
        rig.Keys.Release(Bindings.Run);
        rig.Step(1, Dt);
        Assert.False(rig.Player.m_running);
        Assert.Equal(2f, rig.Player.moveSpeed);

        // Held to exhaustion: running stops and stays off while the key is still held ...
        rig.Keys.Press(Bindings.Run);
        // Exhaustion takes 150 frames of 1/60 s, so about 10 of the 160 already go to recovery.
        rig.Step(160, Dt);     // 100 stamina at 40 a second
        Assert.True(rig.Player.m_staminaRecovery);
        Assert.False(rig.Player.m_running);
        rig.Step(30, Dt);
        Assert.False(rig.Player.m_running);
        // ... until stamina is full again (16 a second).
        rig.Step(360, Dt);
        // Recovery needs 375 frames and has had about 400 by now. The run restarts by itself
        // because the key is still down; no new press is needed.
        Assert.False(rig.Player.m_staminaRecovery);
        Assert.True(rig.Player.m_running);
    }

    [Fact]
    public void Hold_mode_crouches_while_held_and_stands_only_where_there_is_room()
    {
        // The beam is 4 square, so at 6 ahead it covers 4 to 8 and leaves the starting point
        // clear.
        using var rig = new PlayerRig((r, s) => PlayerRig.LowBeam(s, 6f));
        rig.Engine.Settings.SetInt(PlayerSettings.CrouchHold, 1);
        rig.Keys.Press(Bindings.Crouch);
        rig.Step(30);
        Assert.True(rig.Player.crouch);
        rig.Keys.Release(Bindings.Crouch);
        rig.Step(1);
        Assert.False(rig.Player.crouch);

        // Crouched under the beam, letting go does not stand the player up ...
        rig.Keys.Press(Bindings.Crouch);
        rig.Step(30);
        // Moving the player directly keeps its height and avoids walking there, so only the room
        // overhead changes.
        rig.Player.Transform.Position = new Vector3(0, rig.Player.Transform.Position.Y, 6f);
        rig.Step(5);
        rig.Keys.Release(Bindings.Crouch);
        rig.Step(10);
        Assert.True(rig.Player.crouch);
        // ... walking out from under it does, on its own.
        rig.Player.Transform.Position = new Vector3(0, rig.Player.Transform.Position.Y, 0f);
        // The key was released long before, so the wish to stand has to be checked again on later
        // frames, not only on the frame of the release.
        rig.Step(5);
        Assert.False(rig.Player.crouch);
    }

    [Fact]
    public void Crouch_rebound_to_v_crouches_on_v_and_no_longer_on_c()
    {
        using var rig = new PlayerRig();
        rig.Engine.Input.Bindings.Set(Bindings.Crouch, 0, Control.Of(Key.V), pad: false, out _);
        // The second slot is cleared as well, since a key left there would go on triggering the
        // crouch beside V.
        rig.Engine.Input.Bindings.Clear(Bindings.Crouch, 1, pad: false);
        // Sets a physical key, not an action name, so that the bindings decide what it does. The
        // step after each change lets the press and the release be seen in separate frames.
        void TapKey(Key k) { rig.Keys.SetKey(k, true); rig.Step(); rig.Keys.SetKey(k, false); rig.Step(); }
        TapKey(Key.C);
        Assert.False(rig.Player.crouch);
        TapKey(Key.V);
        Assert.True(rig.Player.crouch);
    }

    [Fact]
    public void With_head_bob_off_the_eyes_stay_still_while_the_footfalls_go_on()
    {
        using var rig = new PlayerRig((r, s) =>
        {
            // The bob clip moves the eyes under the head, as in the levels.
            var eyes = s.CreateObject("Eyes", r.Camera.Object);
            eyes.AddComponent<Camera>().fieldOfView = 65;
            // Leaves the camera on the eyes as the enabled one, so the field of view is checked on
            // the camera that the bob moves.
            r.Camera.Object.GetComponent<Camera>()!.Enabled = false;
            var move = r.Bob.clips.Find(c => c.name == "Move")!;
            move.tracks.Add(new ClipTrack { target = "Eyes", property = "position", keys = { new() { t = 0, v = new[] { 0f, 0f, 0f } }, new() { t = 0.3f, v = new[] { 0f, -0.05f, 0f } }, new() { t = 0.6f, v = new[] { 0f, 0f, 0f } } } });
        });
        var eyes = rig.Camera.Object.Children.First(c => c.Name == "Eyes").Transform;
        rig.Keys.SetAxis(Bindings.Vertical, 1f);
        // Twenty frames at a clip speed of about 2/3 reach at most 0.22 s into the clip, on the
        // way to the dip at 0.3 s.
        rig.Step(20);
        Assert.NotEqual(0f, eyes.LocalPosition.Y);
        rig.Engine.Settings.SetInt(PlayerSettings.HeadBob, 0);
        rig.Engine.Settings.SetFloat(PlayerSettings.FieldOfView, 90f);
        // These frames bring the clip close to its lowest key, where the eyes would be near -0.05.
        // A position of exactly zero therefore comes from the setting and not from the clip
        // passing through its start.
        rig.Step(7);
        Assert.Equal(Vector3.Zero, eyes.LocalPosition);
        Assert.True(rig.Bob.IsPlaying("Move"));
        Assert.Equal(90f, eyes.Object.GetComponent<Camera>()!.fieldOfView);
    }
}
