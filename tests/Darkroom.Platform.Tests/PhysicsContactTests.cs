/*
 * Checks how physics reports contacts: trigger enter, stay and exit, collision impact, and a door
 * that pushes a body and stops a mover. The trigger tests start from Volume(), which opens a scene
 * with one trigger box and one capsule walker; the landing and door tests build their own scenes.
 * Time passes only when a test steps the engine, at 1/60 s a step, so results follow from step
 * counts and speeds. Outcomes are read from ContactLog lines, whose order matters, and from final
 * positions.
 */
using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Platform.Tests;

public class PhysicsContactTests
{
    /// <summary>
    /// The trigger spans z 4 to 6 and y 0 to 2. The walker starts at z = 0 with radius 0.4, so it
    /// is clear of the volume until a test moves it. The scene is already open on return.
    /// </summary>
    private static (PhysicsFixture f, SceneObject volume, ContactLog volumeLog, SceneObject walker, ContactLog walkerLog) Volume()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var volume = f.Box("volume", new Vector3(0, 1, 5), new Vector3(2, 2, 2), trigger: true);
        var vlog = volume.AddComponent<ContactLog>();
        var walker = f.Scene.CreateObject("walker");
        walker.Tag = "Player";
        walker.Transform.Position = new Vector3(0, 0.01f, 0);
        var mover = walker.AddComponent<CharacterMover>();
        mover.height = 1.8f; mover.radius = 0.4f; mover.center = new Vector3(0, 0.9f, 0);
        var wlog = walker.AddComponent<ContactLog>();
        f.Open();
        return (f, volume, vlog, walker, wlog);
    }

    [Fact]
    public void Mover_walking_through_a_volume_enters_stays_and_exits_on_both_sides()
    {
        var (f, _, vlog, walker, wlog) = Volume();
        var mover = walker.GetComponent<CharacterMover>()!;
        // 240 steps at 4 m/s can cover 16 m, well past the volume's far side. SimpleMove runs
        // after the step, so contacts from a move are reported by a later step.
        for (int i = 0; i < 240; i++) { f.Engine.Step(1 / 60f); mover.SimpleMove(new Vector3(0, 0, 4)); }
        Assert.True(walker.Transform.Position.Z > 9);
        // Distinct folds the run of stays into one line, so this exact list also rules out a
        // second enter or a stay after the exit.
        Assert.Equal(["enter walker", "stay walker", "exit walker"], vlog.Distinct());
        Assert.Equal(["enter volume", "stay volume", "exit volume"], wlog.Distinct());
        // The capsule touches from z = 3.6 to 6.4, which is 2.8 m at 4 m/s, or about 42 steps.
        int stays = vlog.Lines.Count(l => l.StartsWith("stay"));
        Assert.InRange(stays, 20, 60); // about 0.7 s inside at 60 steps a second
    }

    private sealed class ThrowsWhileInside : Component
    {
        public int Stays;
        /// <summary>
        /// Counts before throwing, so Stays shows that the callback goes on being called after its
        /// first failure.
        /// </summary>
        protected internal override void OnTriggerStay(Collider other) { Stays++; throw new InvalidOperationException("broken volume"); }
    }

    [Fact]
    public void A_volume_that_throws_every_step_is_logged_once_and_the_walk_goes_on()
    {
        var (f, volume, _, walker, _) = Volume();
        var broken = volume.AddComponent<ThrowsWhileInside>();
        var mover = walker.GetComponent<CharacterMover>()!;
        // Log.Lines is static and may already hold such lines, so only the growth from here on is
        // compared.
        int before = Log.Lines.Count(l => l.Contains("broken volume"));
        for (int i = 0; i < 240; i++) { f.Engine.Step(1 / 60f); mover.SimpleMove(new Vector3(0, 0, 4)); }
        Assert.True(broken.Stays > 10);
        Assert.True(walker.Transform.Position.Z > 9);
        Assert.Equal(1, Log.Lines.Count(l => l.Contains("broken volume")) - before);
    }

    [Theory]
    [InlineData("deactivate walker")]
    [InlineData("destroy walker")]
    [InlineData("deactivate volume")]
    [InlineData("disable volume collider")]
    public void Leaving_by_vanishing_still_reports_the_exit(string how)
    {
        var (f, volume, vlog, walker, wlog) = Volume();
        // Puts the walker straight into the middle of the volume, so the exit can only come from
        // the switch below.
        walker.Transform.Position = new Vector3(0, 0.01f, 5);
        f.Frames(3);
        Assert.Equal("enter walker", vlog.Lines[0]);
        switch (how)
        {
            case "deactivate walker": walker.SetActive(false); break;
            case "destroy walker": f.Scene.Destroy(walker); break;
            case "deactivate volume": volume.SetActive(false); break;
            default: volume.GetComponent<BoxCollider>()!.Enabled = false; break;
        }
        f.Frames(3);
        // The last line must be the exit, so no stay may follow it in the three frames. The
        // walker's own log gets its exit too, even when the walker is the one deactivated or
        // destroyed.
        Assert.Equal("exit walker", vlog.Lines[^1]);
        Assert.Equal("exit volume", wlog.Lines[^1]);
        Assert.Single(vlog.Lines, l => l.StartsWith("exit"));
    }

    [Fact]
    public void Static_geometry_inside_a_volume_is_not_reported()
    {
        var (f, _, vlog, _, _) = Volume();
        // The pillar has no Rigidbody and stands inside the volume, while the walker stays at z =
        // 0, so an empty log means the pillar raised nothing.
        f.Box("pillar", new Vector3(0, 1, 5), new Vector3(0.2f, 3, 0.2f));
        f.Frames(5);
        Assert.Empty(vlog.Lines);
    }

    [Fact]
    public void Falling_body_lands_with_its_impact_speed_and_rests()
    {
        var f = new PhysicsFixture();
        var floor = f.Floor();
        var flog = floor.AddComponent<ContactLog>();
        var box = f.Box("crate", new Vector3(0, 5, 0), new Vector3(0.5f, 0.5f, 0.5f));
        box.AddComponent<Rigidbody>().mass = 2;
        var log = box.AddComponent<ContactLog>();
        f.Open();
        // The fall takes about one second of these three, which leaves time to settle.
        f.Frames(180);
        // A single hit line also means that resting on the floor is not reported as further hits.
        // The line reads like "hit floor 9.6", so index 2 is the speed as long as the name has no
        // space.
        var hit = Assert.Single(log.Lines, l => l.StartsWith("hit"));
        // Fell about 4.75 m: v = sqrt(2 g h) ≈ 9.6 m/s.
        float speed = float.Parse(hit.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(speed, 8.5f, 10.5f);
        // The floor must log the same impact speed, with the crate as the other party.
        Assert.Single(flog.Lines, l => l == hit.Replace("floor", "crate"));
        Assert.Equal(0.25f, box.Transform.Position.Y, 1);
        Assert.True(box.GetComponent<Rigidbody>()!.velocity.Length() < 0.1f);
    }

    [Theory]
    [InlineData(30, false)]
    // Long enough for the crate to fall asleep beside the shut door, so the door wakes it.
    [InlineData(300, true)]
    public void Kinematic_door_pushes_a_body_and_blocks_the_mover(int settleFrames, bool asleep)
    {
        var f = new PhysicsFixture();
        f.Floor();
        var door = f.Box("door", new Vector3(0, 1, 2), new Vector3(2, 2, 0.1f));
        var crate = f.Box("crate", new Vector3(0, 0.25f, 2.6f), new Vector3(0.5f, 0.5f, 0.5f));
        var body = crate.AddComponent<Rigidbody>();
        f.Open();
        f.Frames(settleFrames);
        // Confirms the starting state each case relies on: awake after 30 frames, asleep after
        // 300.
        Assert.Equal(asleep, body.IsSleeping);
        // 60 moves of 0.02 m take the door's centre from z = 2 to 3.2. Its far face ends at 3.25,
        // so a crate 0.25 deep from its centre must be near 3.5.
        for (int i = 0; i < 60; i++) { door.Transform.Position += new Vector3(0, 0, 0.02f); f.Frames(1); }
        Assert.True(crate.Transform.Position.Z > 3.45f, $"crate at {crate.Transform.Position}");

        var walker = f.Scene.CreateObject("walker");
        walker.Transform.Position = new Vector3(0, 0.01f, 0);
        var m = walker.AddComponent<CharacterMover>();
        m.height = 1.8f; m.radius = 0.4f; m.center = new Vector3(0, 0.9f, 0);
        for (int i = 0; i < 120; i++) { f.Engine.Step(1 / 60f); m.SimpleMove(new Vector3(0, 0, 3)); }
        // The door's near face is at 3.15 and the capsule's radius is 0.4, so the walker stops at
        // or up to 0.05 m short of 2.75, though its speed would carry it 6 m.
        Assert.InRange(walker.Transform.Position.Z, 3.15f - 0.4f - 0.05f, 3.15f - 0.4f);
    }
}
