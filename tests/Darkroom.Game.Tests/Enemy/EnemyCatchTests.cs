/*
 * Plays the catch frame by frame in a HuntRig, which supplies the level, the player and one or
 * more enemies. Close puts an enemy within reach, a step lets it act, and the tests then read
 * killState: 0 before a catch, 1 while the view turns to the face, 2 once the kill has begun. The
 * remaining tests check what a catch must undo or stop: crouching, breathing, the torch, the
 * enemy-eyes view and a second enemy.
 */
using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Game.Tests;

/// <summary>The catch: the view turned to the enemy's face, the kill, and the game-over panel after it.</summary>
public class EnemyCatchTests
{
    /// <summary>Puts the enemy just within its kill distance in front of the player, eyes on them.</summary>
    private static void Close(HuntRig rig, Enemy e, float ahead = 1.0f)
    {
        // The enemy goes on the player's +Z side and faces -Z. With the player at Z 4 and the
        // default distance it stands at Z 5, looking back at them.
        var p = rig.Player.Transform.Position;
        HuntRig.Aim(e, new Vector3(p.X, 1.7f, p.Z + ahead), -Vector3.UnitZ);
        // With its local rotation cleared the head points where its parent does, so an earlier
        // turn of the head cannot spoil the line of sight.
        e.head!.LocalRotation = Quaternion.Identity;
    }

    [Fact]
    public void TheViewTurnsToTheFaceThenTheKillAndTheGameOverPanelOpensAfterItsTimeAndTheFade()
    {
        using var rig = new HuntRig();
        var e = rig.Enemy;
        var cam = rig.Player.cameraTransform!;
        // A quiet step just before: the last cry is still at full voice.
        rig.Player.dyingSound = SynthRecipes.Build("playerDying");
        rig.Player.footSteps = new AudioClip?[] { null, SynthRecipes.Build("footstep1") };
        rig.Player.moveSpeed = 1.8f;
        rig.Player.FootStepPlay();
        // The player looks away from the enemy.
        rig.Player.Transform.Rotation = MathUtil.LookRotation(-Vector3.UnitZ);
        // The enemy is at +Z and the player now faces -Z, so the view has about half a turn to
        // make and state 1 lasts long enough to be watched.
        Close(rig, e);
        rig.Step();
        Assert.Equal(1, e.killState);
        Assert.True(rig.Player.locked && rig.Player.lockedByDying);
        Assert.False(e.agent!.Enabled);

        // Angle in degrees between where the camera looks and the direction to the enemy's head,
        // worked out afresh on each call because both can move.
        float Off() => MathUtil.Angle(cam.Rotation, MathUtil.LookRotation(e.head!.Position - cam.Position));
        float before = Off();
        int turning = 0;
        // The limit of 600 steps ends the loop if the kill never comes, and the state check after
        // it then fails instead of the test hanging.
        while (e.killState == 1 && turning < 600)
        {
            rig.Step();
            turning++;
            float now = Off();
            // The 0.01 absorbs rounding. The step that reaches state 2 is exempt because the
            // player is also placed at playerKillPos, which can change the angle by itself.
            Assert.True(now <= before + 0.01f || e.killState == 2, "the view only ever turns toward the face");
            before = now;
        }
        Assert.Equal(2, e.killState);
        Assert.InRange(turning, 10, 120);
        Assert.True(Off() < 0.5f);
        Assert.True(e.animator!.GetBool("KillPlayer"));
        Assert.True(Vector3.Distance(rig.Player.Transform.Position, e.playerKillPos!.Position) < 0.01f);
        var sounds = new List<PlayingSound>();
        Mixer.Current!.Playing(sounds);
        Assert.Contains(sounds, p => p.Clip == "playerDying" && p.Gain > 0.99f);

        // Taken on the step that reached state 2. Time is only seen at whole steps, so the range
        // below allows two sixtieths of a second of lateness.
        double killAt = rig.Now;
        Assert.False(rig.Level.GameOverPanel.ActiveSelf);
        Assert.True(rig.Until(() => rig.Level.GameOverPanel.ActiveSelf, 5f));
        // 1.2 s after the kill the screen is covered; the panel opens when the 0.5 s fade ends.
        Assert.InRange(rig.Now - killAt, 1.7 - 0.001, 1.7 + 2.0 / 60);
        Assert.Equal(2, e.killState);
    }

    [Fact]
    public void AViewAlreadyOnTheFaceCatchesAndKillsInOneFrame()
    {
        using var rig = new HuntRig();
        var e = rig.Enemy;
        Close(rig, e);
        var cam = rig.Player.cameraTransform!;
        // Aiming the camera beforehand leaves nothing to turn, so a single step has to pass from
        // state 0 through to 2.
        cam.Rotation = MathUtil.LookRotation(e.head!.Position - cam.Position);
        rig.Step();
        Assert.Equal(2, e.killState);
        Assert.True(e.animator!.GetBool("KillPlayer"));
    }

    [Fact]
    public void AnEnemyThatHasNotSeenThePlayerDoesNotCatchEvenInContact()
    {
        using var rig = new HuntRig();
        var e = rig.Enemy;
        Close(rig, e, ahead: 0.8f);
        // Zero seeing distance takes away sight alone; at 0.8 the enemy is closer than in the
        // tests where it does catch.
        e.seeDistance = 0f;
        rig.Advance(1f);
        Assert.Equal(0, e.killState);
        Assert.False(rig.Player.lockedByDying);
    }

    [Fact]
    public void TwoEnemiesSeeThePlayerOneCatchesAndTheOtherStopsWhereItIs()
    {
        using var rig = new HuntRig(enemies: 2);
        var near = rig.Enemies[0];
        var far = rig.Enemies[1];
        HuntRig.Aim(far, new Vector3(0.5f, 1.7f, 9), -Vector3.UnitZ);
        rig.Step();
        // The far enemy must already be hunting, or its standing still later would prove nothing.
        Assert.True(far.seePlayer);
        rig.Advance(0.5f);
        Close(rig, near);
        // The second step gives the far enemy a whole frame after the catch, whichever of the two
        // is updated first.
        rig.Step(2);
        Assert.NotEqual(0, near.killState);
        var stoppedAt = far.Transform.Position;
        Assert.False(far.agent!.Enabled);
        rig.Advance(3f);
        Assert.Equal(stoppedAt, far.Transform.Position);
        Assert.Equal(0, far.killState);
        Assert.Equal(2, near.killState);
    }

    [Fact]
    public void TheBreathingRisesWhileSeenAndACaughtCrouchingPlayerStandsUpStopsBreathingAndTurnsTheTorchDown()
    {
        using var rig = new HuntRig();
        var e = rig.Enemy;
        var p = rig.Player;
        var torch = p.m_flashlight = p.cameraTransform!.Object.AddComponent<Light>();
        torch.type = LightType.Spot;
        torch.intensity = 2.4f;
        rig.Level.Tap(Bindings.Crouch);
        rig.Advance(1f);
        Assert.True(p.crouch);
        Assert.Equal(0f, rig.Breath.volume);

        HuntRig.Aim(e, p.Transform.Position + new Vector3(0, 0.8f, 12), -Vector3.UnitZ);
        // Slowed so that it stays far out of reach during the second in which only the breathing
        // should change.
        e.agent!.speed = 0.3f;
        rig.Advance(1f);
        Assert.True(e.seePlayer);
        // About half volume after one second of being seen shows a gradual rise from 0, not a jump
        // to full.
        Assert.InRange(rig.Breath.volume, 0.4f, 0.6f);

        Close(rig, e);
        rig.Step();
        Assert.NotEqual(0, e.killState);
        Assert.False(p.crouch);
        Assert.Equal(p.walkSpeed, p.moveSpeed);
        Assert.Equal(p.normalHeight, p.characterController!.height);
        // Compared exactly and after a single step: the catch puts the camera at standing height
        // at once, with no easing up from the crouch.
        Assert.Equal(new Vector3(0, p.cameraNormalOffset, 0), p.cameraTransform!.LocalPosition);
        Assert.False(rig.Breath.Object.ActiveSelf);
        // Half a metre from the face the torch would wash it out white.
        Assert.Equal(p.m_caughtFlashlightIntensity, torch.intensity);
        Assert.True(torch.intensity < 1f);
    }
    [Fact]
    public void ACatchDuringTheEnemyEyesViewClosesItAndTheViewTurnsInThePlayersOwnCamera()
    {
        using var rig = new HuntRig();
        var e = rig.Enemy;
        var gc = rig.Level.Gc;
        gc.m_eyesCount = 1;
        gc.SetEnemyEyes();
        Assert.True(gc.m_isOnEnemyEyesView);
        // The player's camera is off here, so the catch has to switch it back on before its view
        // can turn to the face.
        Assert.False(rig.Player.cameraTransform!.Object.ActiveSelf);

        Close(rig, e);
        rig.Step();
        Assert.NotEqual(0, e.killState);
        Assert.False(gc.m_isOnEnemyEyesView);
        Assert.True(rig.Player.cameraTransform.Object.ActiveSelf);
        Assert.False(e.m_enemyHeadCamera!.ActiveSelf);
        Assert.True(rig.Level.ControlsPanel.ActiveSelf);
        Assert.False(rig.Level.EyesPanel.ActiveSelf);
        // The view's closing frees the player; the catch holds them again at once.
        Assert.True(rig.Player.locked && rig.Player.lockedByDying);
    }
}
