/*
 * Checks the input-script commands that walk, look, place the player and read fields, against
 * Level1 run frame by frame. Level1() supplies the running level, and SkipStory goes in front of
 * nearly every script so that the cutscene is gone before the tested command starts. Scripts
 * expected to pass go through run.Play, while PlayOut returns the finished script so that a
 * failure's state, exit code and message can be examined. Positions and view directions are then
 * read from the live scene objects and compared with the target's.
 */
using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Game.Tests;

/// <summary>
/// Scripts that get somewhere in a real level: walking along the walkable grid with the axes,
/// turning the view with mouse motion, putting the player somewhere, reading components' fields.
/// </summary>
public class ScriptReachTests
{
    private const string SkipStory = "wait-active HUD/Cutscene\n+2 click HUD/Cutscene/Skip\n+75 expect-active HUD/Cutscene no\n";

    /// <summary>Level1 with its story skipped by the script and, unless asked, no enemies to meet on the way.</summary>
    private static LoopRun Level1(bool enemies = false)
    {
        // The enemies are switched off before the first script frame, so none can interfere with a
        // walk. Tests that use nearest:Enemy must pass true, because that lookup finds shown
        // objects only.
        var run = new LoopRun("Level1");
        if (!enemies) run.Object("Enemies").SetActive(false);
        return run;
    }

    /// <summary>Plays a script to its end and hands it back, passed or failed.</summary>
    private static InputScript PlayOut(LoopRun run, string text, Action? everyFrame = null, int maxFrames = 20000)
    {
        var s = InputScript.Parse(text, "reach", out var error);
        // A script that does not parse comes back null, and the parser's error becomes the
        // assertion message.
        Assert.True(s != null, error);
        run.Engine.Input.Script = s;
        // Stops at the script's end or after maxFrames, whichever comes first: 20000 steps of 1/60
        // s are about 333 s of game time. A script cut off by the limit is returned unfinished, so
        // callers must check State.
        for (int i = 0; i < maxFrames && !s!.Finished; i++)
        {
            run.Engine.Step(1f / 60f);
            everyFrame?.Invoke();
        }
        // Detached so that later steps of the same run are no longer driven by it.
        run.Engine.Input.Script = null;
        return s!;
    }

    /// <summary>
    /// Drops the height, so distances are measured across the floor and a difference between a
    /// pivot and the player's centre does not count.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    [Fact]
    public void WalkToCrossesTheLevelOnFootAndThenLooksAtWhatIsThere()
    {
        using var run = Level1();
        var player = run.Object("Player");
        var start = player.Transform.Position;
        var last = start;
        // Gathered by the per-frame callback: the longest single step would expose a teleport, and
        // the sum gives the length of the path really taken.
        float longestStep = 0, walked = 0;
        run.Play(SkipStory + """
            walk-to Archive/Table
            look-at Archive/Files 240
            expect-field Player PlayerController.locked false
            +1 end
            """, () =>
        {
            var p = player.Transform.Position;
            float step = Flat(p - last).Length();
            longestStep = MathF.Max(longestStep, step);
            walked += step;
            last = p;
        });
        var pc = player.GetComponent<PlayerController>()!;
        // It got there: the archive's table is a few steps away, across the building from the office.
        var table = run.Object("Archive/Table").Transform.Position;
        // The bound is built from the script's own two distances, so it moves along with them if
        // they are changed.
        Assert.True(Flat(player.Transform.Position - table).Length() < InputScript.ReachDistance + InputScript.ArriveDistance,
            $"the player ended at {player.Transform.Position}");
        // Rules out a pass without walking, as would happen if the table stood near the start.
        Assert.True(Flat(player.Transform.Position - start).Length() > 15f);
        // On foot: never faster than a walk, and the way round the walls is longer than the straight line.
        Assert.True(longestStep <= pc.walkSpeed / 60f * 1.05f, $"a step of {longestStep} m in one frame");
        Assert.True(walked > Flat(table - start).Length() * 1.2f, $"walked {walked} m");
        // And the view faces the files.
        var eyes = run.Object("Player/Head/Eyes").Transform;
        var files = run.Object("Archive/Files").Transform.Position;
        // The dot product of two unit vectors is the cosine of the angle between them, so this
        // demands an aim within 2 degrees (cosine about 0.9994).
        Assert.True(Vector3.Dot(eyes.Forward, Vector3.Normalize(files - eyes.Position)) > MathF.Cos(2f * MathUtil.Deg2Rad));
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(1.5f)]
    [InlineData(-8f)]   // an inverted look
    public void LookAtTurnsTheViewThroughTheMouseWhateverTheSensitivity(float sensitivity)
    {
        // The same two looks run for a quick, a slow and a negative sensitivity; with the negative
        // one the mouse has to move the opposite way to reach the same direction.
        using var run = Level1();
        run.Find<PlayerController>().mouseSensetivity = sensitivity;
        var eyes = run.Object("Player/Head/Eyes").Transform;
        // Sums the absolute motion of both mouse axes, so movements in opposite directions cannot
        // cancel out to zero.
        float mouse = 0;
        // Up at the corner of the shelf's books, then down at the rug behind the player.
        run.Play(SkipStory + """
            look-at Office/Books 300
            expect-field Player PlayerController.locked false
            look-at 4.5,0.01,26 300
            +1 end
            """, () => mouse += MathF.Abs(run.Engine.Input.GetAxis(Bindings.MouseX)) + MathF.Abs(run.Engine.Input.GetAxis(Bindings.MouseY)));
        var want = Vector3.Normalize(new Vector3(4.5f, 0.01f, 26f) - eyes.Position);
        Assert.True(Vector3.Dot(eyes.Forward, want) > MathF.Cos(2f * MathUtil.Deg2Rad), $"the view points {eyes.Forward}, wanted {want}");
        // A look-at that set the rotation directly would pass the angle check above but leave this
        // sum at zero.
        Assert.True(mouse > 0, "the view turned without mouse motion");
    }

    [Fact]
    public void LookAtAFigureAimsAtItsBodyNotAtItsFeet()
    {
        using var run = Level1(enemies: true);
        var eyes = run.Object("Player/Head/Eyes").Transform;
        // The script ends right after the look, so the enemy's position read below is close to the
        // one that was aimed at.
        run.Play(SkipStory + "look-at nearest:Enemy 300\n+0 end");
        // Along the view, at the enemy's distance across the floor, the ray is at chest height.
        var e = run.Scene.FindAll<Enemy>().OrderBy(x => Vector3.Distance(x.Transform.Position, eyes.Position)).First().Transform.Position;
        float across = Flat(e - eyes.Position).Length();
        var f = eyes.Forward;
        // f.Y over the flat length is the rise per metre of floor. With a forward of (0, -0.1,
        // 0.995) and an enemy 5 m away the ray drops 0.5 m, so from eyes at 1.6 it passes at 1.1.
        float y = eyes.Position.Y + f.Y / Flat(f).Length() * across;
        // Aiming at the enemy's own position would give 0 here and fall outside the range.
        Assert.InRange(y - e.Y, 0.6f, 1.5f);
    }

    [Fact]
    public void PlacePlayerPutsThePlayerOnTheFloorNearTheTargetAndPhysicsFollows()
    {
        using var run = Level1();
        var player = run.Object("Player");
        run.Play(SkipStory + "place-player Storage/Crate3\n+30 end");
        var mover = player.GetComponent<CharacterMover>()!;
        var crate = run.Object("Storage/Crate3").Transform.Position;
        Assert.True(Flat(player.Transform.Position - crate).Length() < 1.5f, $"the player stands at {player.Transform.Position}");
        // Standing on the floor, not falling through it nor stuck in the crate.
        Assert.True(mover.isGrounded);
        // The range brackets 0.9, half of the CharacterMover height of 1.8.
        Assert.InRange(player.Transform.Position.Y, 0.85f, 1.0f);
        Assert.True(mover.velocity.Length() < 0.1f);
        // A ray down from the player's head meets the floor just below its feet: the collider moved too.
        Assert.True(Physics.Raycast(player.Transform.Position, -Vector3.UnitY, out var hit, 3f));
        // The ray starts at the player's own position, so the hit must be shown to be something
        // other than the player's mover.
        Assert.NotEqual(mover, hit.collider);
    }

    [Theory]
    [InlineData("walk-to Archive/Table 60", "did not arrive at Archive/Table within 60 frames: the player stands at")]
    [InlineData("walk-to Hideout/Stool", "Hideout/Stool ((37.60, 0.25, 6.20)) cannot be reached")]
    [InlineData("walk-to nearest:Ghost", "there is no shown object with a Ghost")]
    [InlineData("look-at Office/Nowhere", "there is no object Office/Nowhere")]
    [InlineData("look-at Office/Books 2", "did not face Office/Books within 2 frames: the view points")]
    [InlineData("expect-field Player PlayerController.crouch true", "PlayerController.crouch of Player is false, expected true")]
    [InlineData("expect-field Player PlayerController.walkSpeed 3", "PlayerController.walkSpeed of Player is 2.6, expected 3")]
    [InlineData("expect-field Player PlayerController.speed 3", "PlayerController has no public field or property 'speed'")]
    [InlineData("expect-field Player Enemy.seePlayer true", "Player has no Enemy (it has CharacterMover, AudioSource, PlayerController, CursorLock)")]
    [InlineData("expect-field Player PlayerController.crouch maybe", "'maybe' is not true or false")]
    [InlineData("wait-field Player PlayerController.crouch true 20", "PlayerController.crouch of Player is false, not true, after 20 frames")]
    [InlineData("wait-field nearest:Ghost Ghost.enabled true 20", "there is no shown object with a Ghost in scene 'Level1' after 20 frames")]
    [InlineData("expect-field Office/Nowhere Transform.Position 0,0,0", "there is no object Office/Nowhere in scene 'Level1'")]
    public void AFailedReachSaysWhatWasThere(string line, string message)
    {
        using var run = Level1();
        var s = PlayOut(run, SkipStory + line + "\n+1 end");
        Assert.Equal(InputScript.Outcome.Failed, s.State);
        Assert.Equal(InputScript.FailedExitCode, s.ExitCode);
        Assert.Contains("line 4: ", s.FailureMessage);
        // Only part of the message is compared, which leaves out the player's position or view
        // direction where it follows the expected text.
        Assert.Contains(message, s.FailureMessage);
    }

    [Fact]
    public void FieldsOfEveryKindReadAsTheyAreWritten()
    {
        using var run = Level1(enemies: true);
        // Shows which spellings expect-field accepts: 2.6001 passes for 2.6, so floats compare
        // with a tolerance; an enum matches by name or by number; false and yes both serve as
        // booleans; an object reference is written as its scene path; and a dotted path can run
        // through several members. The crouch is waited for because the key press has to be
        // processed by the player first.
        run.Play(SkipStory + """
            expect-field nearest:Enemy Enemy.seePlayer false
            expect-field Player PlayerController.walkSpeed 2.6
            expect-field Player PlayerController.walkSpeed 2.6001
            expect-field Player PlayerController.clampXaxis -80,80
            expect-field Player PlayerController.cameraIdleAnimName Idle
            expect-field Player PlayerController.cameraTransform Player/Head
            expect-field Player PlayerController.m_TPS_Player Player/Body
            expect-field Player CharacterMover.collisionFlags Below
            expect-field Player CharacterMover.collisionFlags 4
            expect-field Player CharacterMover.height 1.8
            expect-field Player CharacterMover.isGrounded yes
            expect-field Player PlayerController.characterController.radius 0.35
            expect-field Player PlayerController.m_staminaBar.Object.Name Fill
            expect-field Player PlayerController.gameControll.Object.Path GameControll
            expect-field GameControll GameControll.Transform.Position 0,0,0
            +0 key Crouch
            wait-field Player PlayerController.crouch true 5
            +1 end
            """);
    }

    /// <summary>
    /// The first two rows reach the button by holding Tab to free the pointer and by its key. The
    /// other two use the pointer without Tab and must be refused with the given message; null means
    /// the script has to pass.
    /// </summary>
    [Theory]
    [InlineData("+0 key-down Tab\n+1 click HUD/Controls/Pills\n+3 key-up Tab", null)]
    [InlineData("+0 tap Q", null)]
    [InlineData("+1 click HUD/Controls/Pills", "the pointer is held for looking around: HUD/Controls/Pills cannot be clicked now")]
    [InlineData("+1 pointer 640 360", "the point (640, 360) cannot be pointed at now")]
    public void AHudButtonIsReachedByItsKeyOrByTabAndAClick(string lines, string? failure)
    {
        using var run = Level1();
        // EnemyEyes is checked as hidden first, so finding it shown afterwards can only come from
        // the lines in between.
        var s = PlayOut(run, SkipStory + "expect-active HUD/EnemyEyes no\n" + lines + "\n+2 expect-active HUD/EnemyEyes yes\n+1 end");
        if (failure == null) Assert.True(s.State == InputScript.Outcome.Passed, s.FailureMessage);
        else Assert.Contains(failure, s.FailureMessage);
    }

    [Fact]
    public void TheExampleWalkThroughLevel1Plays()
    {
        using var run = Level1();
        // SkipStory is not put in front here, so the content file itself has to deal with the
        // cutscene.
        var text = File.ReadAllText(Path.Combine(ContentPaths.DefaultRoot(), "scripts", "walk-level1.txt"));
        run.Play(text);
        Assert.True(Flat(run.Object("Player").Transform.Position - run.Object("Corridor/Cart").Transform.Position).Length() < 2f);
    }
}
