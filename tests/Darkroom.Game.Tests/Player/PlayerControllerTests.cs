/*
 * Checks the player controller from outside: a test builds a PlayerRig, feeds it axes and taps by
 * binding name, steps a counted number of frames, then reads the controller, mover, animator, clip
 * player or mixer. Expected values follow from the tuning numbers in PlayerRig multiplied by the
 * frames stepped, so changing those numbers or the step length moves the expectations here. A rig
 * lives for one test body, so pitch, stamina and crouch start afresh in each.
 */
using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Game.Tests;

public class PlayerLookAndMoveTests
{
    /// <summary>
    /// Drops the vertical part, so that falling or being pressed to the floor does not count as
    /// walking speed.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    [Fact]
    public void PitchSticksAtTheLimitAndComesBackAtOnce()
    {
        using var rig = new PlayerRig();
        rig.Keys.SetAxis(Bindings.MouseY, 60f);   // 60 × 10 × dt = 10 degrees a frame
        // Twelve frames ask for 120 degrees, so the limit of 80 is reached on the eighth and the
        // rest must be discarded.
        rig.Step(12);
        Assert.Equal(80f, rig.Player.clampX);
        Assert.Equal(-80f, MathUtil.WrapSigned(rig.Camera.EulerAngles.X), 3);
        Assert.True(rig.Camera.Forward.Y > 0.98f, "looking up");
        rig.Step(5);
        Assert.Equal(80f, rig.Player.clampX);
        Assert.Equal(-80f, MathUtil.WrapSigned(rig.Camera.EulerAngles.X), 3);

        // One frame the other way must give 80 - 10 = 70 at once. Had the 90 surplus degrees been
        // stored, the view would still be stuck at the limit.
        rig.Keys.SetAxis(Bindings.MouseY, -60f);
        rig.Step();
        Assert.Equal(70f, rig.Player.clampX, 3);
        Assert.Equal(-70f, MathUtil.WrapSigned(rig.Camera.EulerAngles.X), 2);
        rig.Keys.SetAxis(Bindings.MouseY, 0f);
        // The spine angle eases towards 1.3 times the pitch, here 91 degrees, so it gets 90 frames
        // to settle before it is compared.
        rig.Step(90);
        Assert.Equal(70f * 1.3f, rig.Body.GetFloat("SpineAngle"), 1);
    }

    [Fact]
    public void YawTurnsTheBodyWithoutLimit()
    {
        using var rig = new PlayerRig();
        rig.Keys.SetAxis(Bindings.MouseX, 60f);
        // 45 frames of 10 degrees make 450, which wraps to 90. A yaw limit below that would show
        // up as another angle.
        rig.Step(45);
        Assert.Equal(90f, MathUtil.WrapSigned(rig.Player.Transform.EulerAngles.Y), 2);
        Assert.Equal(0f, rig.Player.clampX);
    }

    [Fact]
    public void DiagonalFromKeysIsRootTwoFaster()
    {
        // The two axes are not normalised together: 2 along each gives sqrt(4 + 4), about 2.83.
        // The bob clip's speed is the flat speed divided by 3, so a diagonal also bobs faster, at
        // about 0.94 instead of 0.67.
        using var rig = new PlayerRig();
        rig.Keys.SetAxis(Bindings.Vertical, 1f);
        rig.Step(10);
        float straight = Flat(rig.Mover.velocity).Length();
        rig.Keys.SetAxis(Bindings.Horizontal, 1f);
        rig.Step(90);
        float diagonal = Flat(rig.Mover.velocity).Length();
        Assert.Equal(2f, straight, 2);
        Assert.Equal(2f * MathF.Sqrt(2f), diagonal, 2);
        Assert.Equal(2f, rig.Body.GetFloat("DirectionX"), 2);
        Assert.Equal(2f, rig.Body.GetFloat("DirectionY"), 2);
        Assert.True(rig.Bob.IsPlaying("Move"));
        Assert.Equal(diagonal / 3f, rig.Bob.GetSpeed("Move"), 2);

        rig.Keys.Clear();
        rig.Step(20);
        Assert.True(rig.Bob.IsPlaying("Idle"));
    }

    [Fact]
    public void LockedPlayerEasesItsDirectionsButKeepsTheSpine()
    {
        using var rig = new PlayerRig();
        rig.Keys.SetAxis(Bindings.Vertical, 1f);
        rig.Keys.SetAxis(Bindings.MouseY, 12f);
        rig.Step(10);
        float spine = rig.Body.GetFloat("SpineAngle");
        var pos = rig.Player.Transform.Position;
        rig.Player.locked = true;
        // The keys stay held while the player is locked, so an unchanged X and Z shows that the
        // lock stops the walking and not a lack of input.
        rig.Step(60);
        Assert.Equal(0f, rig.Body.GetFloat("DirectionX"), 2);
        // Compared without tolerance: a locked player must leave the spine value untouched, not
        // ease it to zero.
        Assert.Equal(spine, rig.Body.GetFloat("SpineAngle"));
        Assert.Equal(pos.X, rig.Player.Transform.Position.X, 3);
        Assert.Equal(pos.Z, rig.Player.Transform.Position.Z, 3);
    }
}

public class PlayerStaminaTests
{
    // dt = 1/16 s: 40 per second spends exactly 2.5 a frame, 16 per second recovers exactly 1.
    private const float Dt = 1f / 16f;

    [Fact]
    public void RunningToExhaustionAndBackAtExactValues()
    {
        using var rig = new PlayerRig();
        rig.Keys.SetAxis(Bindings.Vertical, 1f);
        rig.Tap(Bindings.Run, Dt);
        Assert.True(rig.Player.m_running);
        Assert.True(rig.RunArrow.ActiveSelf);
        Assert.Equal(5f, rig.Player.moveSpeed);

        // The tap leaves stamina at its full 100, so 39 frames of 2.5 spend 97.5 and the fortieth
        // reaches exactly 0. That frame also ends the run and starts the recovery, which turns the
        // bar red.
        rig.Step(39, Dt);
        Assert.Equal(2.5f, rig.Player.m_stamina);
        Assert.True(rig.Player.m_running);
        rig.Step(1, Dt);
        Assert.Equal(0f, rig.Player.m_stamina);
        Assert.False(rig.Player.m_running);
        Assert.True(rig.Player.m_staminaRecovery);
        Assert.False(rig.RunArrow.ActiveSelf);
        Assert.Equal(new Color(1, 0, 0, 1), rig.Bar.color);
        Assert.Equal(2f, rig.Player.moveSpeed);

        // A tap during recovery must not start a run. Its frame still recovers 1, which is why the
        // next 98 frames end at 99 and not 98.
        rig.Tap(Bindings.Run, Dt);
        Assert.False(rig.Player.m_running);
        Assert.False(rig.RunArrow.ActiveSelf);

        rig.Step(98, Dt);
        Assert.Equal(99f, rig.Player.m_stamina);
        Assert.True(rig.Player.m_staminaRecovery);
        // Recovery ends only at the full 100, not as soon as there is some stamina to spend.
        rig.Step(1, Dt);
        Assert.Equal(100f, rig.Player.m_stamina);
        Assert.False(rig.Player.m_staminaRecovery);
        Assert.Equal(new Color(0, 1, 0, 1), rig.Bar.color);
        rig.Step(1, Dt);
        Assert.Equal(1f, rig.Bar.fillAmount);

        rig.Tap(Bindings.Run, Dt);
        Assert.True(rig.Player.m_running);
    }

    /// <summary>
    /// Three ways to run for free: a run speed of 3.5, where the 5 used above does cost stamina,
    /// being crouched, and the unlimited flag.
    /// </summary>
    [Theory]
    [InlineData(3.5f, false, false)]
    [InlineData(5f, true, false)]
    [InlineData(5f, false, true)]
    public void RunningThatSpendsNothing(float runSpeed, bool crouched, bool unlimited)
    {
        using var rig = new PlayerRig((r, _) =>
        {
            r.Player.runSpeed = runSpeed;
            r.Player.m_unlimitedStamina = unlimited;
            r.Player.crouch = crouched;
            r.Player.m_stamina = 50f;
        });
        rig.Keys.SetAxis(Bindings.Vertical, 1f);
        rig.Tap(Bindings.Run, Dt);
        rig.Step(10, Dt);
        Assert.True(rig.Player.m_running);
        // Stamina even recovers during such a run: 50, plus 1 for the tap and 10 for the ten
        // frames.
        Assert.Equal(61f, rig.Player.m_stamina);
    }
}

public class PlayerCrouchTests
{
    [Fact]
    public void CrouchingLowersTheCapsuleTopAndTheCamera()
    {
        using var rig = new PlayerRig();
        rig.Tap(Bindings.Crouch);
        Assert.True(rig.Player.crouch);
        Assert.Equal(1f, rig.Player.moveSpeed);
        rig.Step(120);
        Assert.Equal(1f, rig.Mover.height, 2);
        // The centre drops by half the lost height, so the feet stay put: at height 1 it is -0.4,
        // and -0.4 - 0.5 equals the standing bottom of -0.9. The current height is used because it
        // is still easing towards 1.
        Assert.Equal(-(1.8f - rig.Mover.height) / 2f, rig.Mover.center.Y, 5);
        Assert.Equal(0.2f, rig.Camera.LocalPosition.Y, 2);
        Assert.True(rig.Body.GetBool("Crouch"));

        rig.Tap(Bindings.Crouch);
        rig.Step(120);
        Assert.False(rig.Player.crouch);
        Assert.Equal(1.8f, rig.Mover.height, 2);
        Assert.Equal(0f, rig.Mover.center.Y, 2);
    }

    [Fact]
    public void StandingUpResumesRunningSpeed()
    {
        using var rig = new PlayerRig();
        rig.Tap(Bindings.Crouch);
        // Running can be switched on while crouched, but the crouch speed wins until the player
        // stands up, and then the remembered run takes effect without another tap.
        rig.Tap(Bindings.Run);
        Assert.True(rig.Player.m_running);
        Assert.Equal(1f, rig.Player.moveSpeed);
        rig.Tap(Bindings.Crouch);
        Assert.Equal(5f, rig.Player.moveSpeed);
    }

    [Fact]
    public void WithNothingAboveStandingDependsOnlyOnTheStandingHeight()
    {
        // With nothing overhead CheckDistance gives 3, which is less than this standing height of
        // 3.2, so standing up is refused even in the open. A normalHeight above 3 would therefore
        // leave a player crouched for good.
        using var rig = new PlayerRig((r, s) => { r.Player.normalHeight = 3.2f; r.Mover.height = 3.2f; });
        Assert.Equal(3f, rig.Player.CheckDistance());
        rig.Tap(Bindings.Crouch);
        rig.Step(30);
        rig.Tap(Bindings.Crouch);
        Assert.True(rig.Player.crouch);
    }

    [Fact]
    public void StandingUpIsRefusedUnderALowBeam()
    {
        using var rig = new PlayerRig((r, s) => PlayerRig.LowBeam(s));
        rig.Tap(Bindings.Crouch);
        rig.Step(60);
        // The room found under the beam is less than the 1.8 needed to stand, so the second tap
        // changes neither the crouch nor the speed.
        Assert.InRange(rig.Player.CheckDistance(), 0.5f, 1.0f);
        rig.Tap(Bindings.Crouch);
        Assert.True(rig.Player.crouch);
        Assert.Equal(1f, rig.Player.moveSpeed);
    }
}

public class PlayerSoundTests
{
    [Fact]
    public void BreathingRisesFastAndFallsSlowly()
    {
        using var rig = new PlayerRig();
        rig.Player.m_enemySeePlayer = true;
        // The volume rises by 0.5 a second and is held at 1, then falls by 0.15 a second: 1, 0.85,
        // 0.7. The last second is spent locked, to show that the breath goes on calming when the
        // player cannot move.
        rig.Step(60);
        Assert.Equal(0.5f, rig.Breath.volume, 2);
        rig.Step(120);
        Assert.Equal(1f, rig.Breath.volume);
        rig.Player.m_enemySeePlayer = false;
        rig.Step(60);
        Assert.Equal(0.85f, rig.Breath.volume, 2);
        rig.Player.locked = true;
        rig.Step(60);
        Assert.Equal(0.7f, rig.Breath.volume, 2);
    }

    [Fact]
    public void FootstepVolumeFollowsThePaceAndLeavesTheSourcesOtherSoundsAlone()
    {
        // Both playable entries share one name, so the random choice does not matter to the search
        // by name below.
        using var rig = new PlayerRig((r, _) => r.Player.footSteps = new AudioClip?[] { null, LevelRig.Clip("footstep1"), LevelRig.Clip("footstep1") });
        rig.Step();
        var source = rig.Player.AS!;
        source.PlayOneShot(LevelRig.Clip("typing"));
        rig.Player.moveSpeed = 3f;
        rig.Player.FootStepPlay();
        var sounds = new List<PlayingSound>();
        Mixer.Current!.Playing(sounds);
        // A move speed of 3 gives a gain of 0.5. It has to be set on the single shot: changing the
        // volume of the source would also halve the typing sound already playing on it.
        Assert.Equal(0.5f, sounds.Single(p => p.Clip == "footstep1").Gain, 3);
        Assert.Equal(1f, sounds.Single(p => p.Clip == "typing").Gain, 3);
        Assert.Equal(1f, source.volume);
    }

    [Fact]
    public void TheFirstFootstepClipIsNeverPlayed()
    {
        // The clip at position 0 is too short to outlive a frame; the others last a second.
        using var rig = new PlayerRig((r, _) => r.Player.footSteps = new AudioClip?[]
        {
            new("dummy", new float[1]), new("footstep1", new float[44100]), new("footstep2", new float[44100]), new("footstep3", new float[44100]),
        });
        rig.Step();
        rig.Player.moveSpeed = 3f;
        // An even choice among four clips would hit position 0 about 15 times in 60. The frame
        // stepped afterwards lets such a short voice end, so a count below 60 would give it away.
        for (int i = 0; i < 60; i++) rig.Player.FootStepPlay();
        rig.Step();
        Assert.Equal(60, Mixer.Current!.VoiceCount);
    }
}
