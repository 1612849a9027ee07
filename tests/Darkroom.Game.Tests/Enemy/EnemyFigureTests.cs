/*
 * Drives the enemy's figure through its animator's parameters and measures the joints, footsteps
 * and sounds that result. Open builds the body, lets a test add parts, opens the scene and then
 * records each FootDown event in Feet. The tests set MoveSpeed, ActionId or KillPlayer, run the
 * engine for some frames at 60 a second and read joint positions in the body's own space through
 * Local. Where an Enemy component is present it is disabled, so the tests can write its state by
 * hand.
 */
using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Game.Tests;

/// <summary>The enemy's body: how its animator's parameters pose it, its steps and its voice.</summary>
public sealed class EnemyFigureTests : IDisposable
{
    /// <summary>
    /// One engine per test, since xUnit builds a new instance for each; scenes opened within one
    /// test share it.
    /// </summary>
    private readonly Engine _engine = new(new EngineOptions { Seed = 1 });
    public void Dispose() => _engine.Shutdown();

    /// <summary>
    /// Feet is the live list that Open's handler adds to, 0 for the left foot and 1 for the right,
    /// so a test can clear it to begin a fresh count.
    /// </summary>
    private sealed record Rig(SceneObject Body, Animator Animator, EnemyFigure Figure, SceneObject Eyes, List<int> Feet);

    private Rig Open(Action<SceneObject>? extra = null)
    {
        var scene = new Scene("figure");
        var body = scene.CreateObject("Enemy");
        var animator = body.AddComponent<Animator>();
        var fig = body.AddComponent<EnemyFigure>();
        var eyes = scene.CreateObject("Head", body);
        eyes.Transform.LocalPosition = new Vector3(0, 2.19f, 0.16f);
        fig.attachToHead = eyes;
        // Runs before the scene opens, so components and hand objects added here are in place when
        // the figure starts up.
        extra?.Invoke(body);
        _engine.Scenes.Open(scene);
        var feet = new List<int>();
        fig.FootDown += feet.Add;
        return new Rig(body, animator, fig, eyes, feet);
    }

    /// <summary>
    /// Position in the body's space: Y is height above the body's origin and Z is forward, wherever
    /// the enemy stands. A joint name the figure lacks fails here on the null.
    /// </summary>
    private static Vector3 Local(Rig r, string joint) => r.Body.Transform.InverseTransformPoint(r.Figure.Joint(joint)!.Transform.Position);

    [Fact]
    public void It_is_a_tall_smooth_figure_whose_head_carries_the_eyes_object()
    {
        var r = Open();
        // The eyes object went under the head joint without moving, and rides with the head from then on.
        Assert.Same(r.Figure.Joint("Head"), r.Eyes.Parent);
        Assert.True(Vector3.Distance(new Vector3(0, 2.19f, 0.16f), r.Eyes.Transform.Position) < 1e-4f);
        var parts = r.Body.GetComponentsInChildren<MeshRenderer>().ToList();
        Assert.Contains(parts, p => p.mesh == "figureTorso");
        Assert.Contains(parts, p => p.mesh == "figureSkull");
        Assert.DoesNotContain(parts, p => p.mesh == "box");
        Assert.Equal(2, parts.Count(p => p.material == "enemyEyes"));
        Assert.True(Assets.Get<Material>("enemyEyes")!.emission.r > 1f, "the eyes glow in the dark");
        _engine.Run(60);
        // Takes the top of the highest skull part as its centre plus half its world height, which
        // treats the mesh as one unit tall and centred.
        float crown = parts.Where(p => p.mesh == "figureSkull").Max(p => p.Transform.Position.Y + p.Transform.LossyScale.Y / 2);
        Assert.InRange(crown, 2.1f, 2.4f);
        Assert.InRange(Local(r, "AnkleL").Y, 0.03f, 0.08f);          // standing on the floor
        Assert.True(Local(r, "WristL").Y < 0.95f, "its hands hang below its hips");
        Assert.True(Vector3.Distance(r.Eyes.Transform.Position, FigureRig.FindDeep(r.Body, "EyeL")!.Transform.Position) < 0.12f, "the eyes object stays at the eyes");
    }

    [Fact]
    public void The_kill_lunges_the_face_forward_and_down_with_both_claws_raised_in_front_of_it()
    {
        var r = Open();
        _engine.Run(60);
        var headBefore = Local(r, "Head");
        r.Animator.SetBool("KillPlayer", true);
        _engine.Run(60);
        var head = Local(r, "Head");
        // Both are changes from the standing pose: at least 0.1 forward and 0.15 down, so the
        // limits do not depend on the figure's exact height.
        Assert.True(head.Z > headBefore.Z + 0.1f && head.Y < headBefore.Y - 0.15f, $"head {headBefore} -> {head}");
        foreach (var wrist in new[] { "WristL", "WristR" })
        {
            var w = Local(r, wrist);
            Assert.True(w.Z > head.Z + 0.05f, $"{wrist} {w} is not in front of the head {head}");
            Assert.True(w.Y > head.Y, $"{wrist} {w} is not raised above the head {head}");
            Assert.InRange(MathF.Abs(w.X), 0.12f, 0.5f);                 // either side of the victim's head
        }
        // The lunge moves the body without walking, so no heel strike may be reported from opening
        // to the end of the kill.
        Assert.Empty(r.Feet);
    }

    /// <summary>
    /// The second speed is twice the first, which the comparison of the two step counts relies on.
    /// </summary>
    public static TheoryData<float, float> Speeds => new() { { 0.7f, 1.4f }, { 1f, 2f } };

    [Theory]
    [MemberData(nameof(Speeds))]
    public void MoveSpeed_sets_the_pace_of_the_steps_and_each_heel_strike_is_the_forward_foot_on_the_floor(float slow, float fast)
    {
        int Steps(float speed, out List<string> faults)
        {
            // Each call opens a new figure, so the fast run does not inherit the stride phase of
            // the slow one.
            var r = Open();
            var bad = new List<string>();
            r.Figure.FootDown += foot =>
            {
                // Looks at both ankles at the moment of the event: the striking foot must be ahead
                // of the other and no higher than 0.15.
                var ankle = Local(r, foot == 0 ? "AnkleL" : "AnkleR");
                var other = Local(r, foot == 0 ? "AnkleR" : "AnkleL");
                if (ankle.Z <= other.Z || ankle.Y > 0.15f) bad.Add($"foot {foot}: {ankle} / {other}");
            };
            r.Animator.SetFloat("MoveSpeed", speed);
            _engine.Run(60);
            // Drops the first second, in which the figure is still getting from standing into its
            // walk, so only steady walking is counted.
            r.Feet.Clear(); bad.Clear();
            _engine.Run(300);                       // 5 s
            faults = bad;
            for (int i = 1; i < r.Feet.Count; i++) Assert.NotEqual(r.Feet[i - 1], r.Feet[i]);   // left, right, left…
            return r.Feet.Count;
        }
        // The cast rounds down: a slow speed of 0.7 gives 4.67, so 4, and 3 to 5 steps pass; a
        // speed of 1 gives 6.67, so 6, and 5 to 7 pass.
        int a = Steps(slow, out var fa), b = Steps(fast, out var fb);
        // Two steps per stride of 1.5 m: 5 s at 0.7 m/s covers 3.5 m, about 4.7 steps.
        Assert.InRange(a, (int)(slow * 5 / 0.75f) - 1, (int)(slow * 5 / 0.75f) + 1);
        // One step gained or lost at either end of the slow run counts double here, hence the
        // slack of 2: with a = 4, 6 to 10 steps pass, and 1.4 m/s should give about 9.3.
        Assert.InRange(b, 2 * a - 2, 2 * a + 2);
        Assert.Empty(fa);
        Assert.Empty(fb);
    }

    [Fact]
    public void Standing_acting_or_holding_a_caught_player_it_takes_no_steps()
    {
        // The enemy is disabled so its own update cannot overwrite killState or the animator's
        // values, while the figure can still read killState from it.
        Enemy? enemy = null;
        var r = Open(body => { enemy = body.AddComponent<Enemy>(); enemy.Enabled = false; });
        _engine.Run(120);
        Assert.Empty(r.Feet);
        r.Animator.SetFloat("MoveSpeed", 1f);
        // MoveSpeed stays at 1, so the missing steps come from the action taking precedence over
        // walking.
        r.Animator.SetInteger("ActionId", 3);
        _engine.Run(120);
        Assert.Empty(r.Feet);
        // The catch leaves the last speed in the animator; the figure stands still all the same.
        r.Animator.SetInteger("ActionId", 0);
        enemy!.killState = 1;
        _engine.Run(120);
        Assert.Empty(r.Feet);
        enemy.killState = 0;
        // Nothing but killState has changed, so steps returning now prove that it was what held
        // the feet still.
        _engine.Run(120);
        Assert.NotEmpty(r.Feet);
    }

    [Fact]
    public void Without_an_animator_or_an_audio_source_it_stands_and_nothing_fails()
    {
        var scene = new Scene("bare");
        var body = scene.CreateObject("Enemy");
        var fig = body.AddComponent<EnemyFigure>();
        body.AddComponent<EnemyVoice>();
        // Three bad settings at once: a height that is not a number, an empty hand slot and the
        // body listed as its own hand object.
        fig.height = float.NaN;
        fig.handObjects.Add(null!);
        fig.handObjects.Add(body);                  // never under itself
        _engine.Scenes.Open(scene);
        _engine.Run(60);
        // Index 5 lies past the two entries in the list; the call must neither throw nor hide the
        // body, which is one of them.
        fig.ShowHandObject(5);
        Assert.True(body.ActiveSelf);
        Assert.Null(body.Parent);
        // Hips at an ordinary height show that the NaN did not spread into the joint positions.
        Assert.InRange(fig.Joint("Hips")!.Transform.Position.Y, 1.1f, 1.3f);
    }

    public static TheoryData<int> Actions => new() { 1, 2, 3 };

    [Theory]
    [MemberData(nameof(Actions))]
    public void Each_action_has_a_pose_of_its_own_with_the_hands_above_the_floor_and_ending_it_stands_the_figure_up(int action)
    {
        var r = Open();
        _engine.Run(60);
        var head = Local(r, "Head");
        var headForward = r.Figure.Joint("Head")!.Transform.Forward;
        r.Animator.SetInteger("ActionId", action);
        // Extremes are gathered over the whole action, because a glance or a reach may be over by
        // the last frame. The minimums start at the largest float and the maximum at the smallest,
        // so the first frame replaces them.
        float mostTurn = 0f, lowestHips = float.MaxValue, highestWrist = float.MinValue, lowestHand = float.MaxValue;
        string lowestJoint = "";
        for (int i = 0; i < 240; i++)
        {
            // One frame at a time, so that a hand dipping through the floor for a single frame is
            // still caught.
            _engine.Run(1);
            // Whatever it holds stays above the floor it stands on, and so does every claw.
            foreach (var j in new[] { "GripR", "WristR", "WristL", "Tip0R", "Tip1R", "Tip2R", "Tip0L", "Tip1L", "Tip2L" })
                if (r.Figure.Joint(j)!.Transform.Position.Y < lowestHand) { lowestHand = r.Figure.Joint(j)!.Transform.Position.Y; lowestJoint = j; }
            mostTurn = MathF.Max(mostTurn, MathUtil.Angle(headForward, r.Figure.Joint("Head")!.Transform.Forward));
            lowestHips = MathF.Min(lowestHips, Local(r, "Hips").Y);
            highestWrist = MathF.Max(highestWrist, Local(r, "WristR").Y);
        }
        // Each action is known by its own sign: 1 turns the head while the hips stay high, 2 lifts
        // the right wrist well over the head, 3 lowers hips and head. The head height for 3 is
        // read on the last frame, so the crouch must still be held after 4 seconds.
        switch (action)
        {
            case 1: Assert.True(mostTurn > 45f, $"looks around by {mostTurn}°"); Assert.True(lowestHips > 1f); break;
            case 2: Assert.True(highestWrist > head.Y + 0.3f, $"reaches to {highestWrist}, head at {head.Y}"); break;
            case 3: Assert.True(lowestHips < 0.7f && Local(r, "Head").Y < 1.4f, $"crouches to {lowestHips}, head at {Local(r, "Head").Y}"); break;
        }
        Assert.True(lowestHand > 0.02f, $"the {lowestJoint} reaches {lowestHand:0.00} m, under the floor");
        r.Animator.SetInteger("ActionId", 0);
        // Two and a half seconds to blend back; the check allows 0.15 of difference because the
        // standing pose need not be still.
        _engine.Run(150);
        Assert.True(Vector3.Distance(head, Local(r, "Head")) < 0.15f, $"head back at {Local(r, "Head")}, was {head}");
    }

    [Fact]
    public void Hand_objects_sit_in_the_right_hand_and_show_one_at_a_time()
    {
        SceneObject? knife = null, lamp = null;
        // The lambda runs inside Open, so both objects are filled in and listed before the figure
        // takes them into its hand.
        var r = Open(body =>
        {
            knife = body.Scene!.CreateObject("Knife", body);
            lamp = body.Scene!.CreateObject("Lamp", body);
            knife.Transform.LocalPosition = new Vector3(0, 0.02f, 0);
            body.GetComponent<EnemyFigure>()!.handObjects.AddRange(new[] { knife, lamp });
        });
        // A hand object keeps its local offset when moved under the grip, unlike the eyes object,
        // which keeps its place in the world.
        Assert.Same(r.Figure.Joint("GripR"), knife!.Parent);
        Assert.Equal(new Vector3(0, 0.02f, 0), knife.Transform.LocalPosition);    // its own offset in the grip
        // The index counts from 0 in the order of handObjects, so 1 is the lamp and the knife must
        // go dark.
        r.Figure.ShowHandObject(1);
        Assert.False(knife.ActiveSelf);
        Assert.True(lamp!.ActiveSelf);
        r.Animator.SetInteger("ActionId", 2);
        _engine.Run(120);
        Assert.True(Vector3.Distance(lamp.Transform.Position, r.Figure.Joint("WristR")!.Transform.Position) < 0.2f, "held in the hand as it moves");
        r.Figure.HideHandObjects();
        Assert.False(lamp.ActiveSelf || knife.ActiveSelf);
    }

    [Fact]
    public void Its_steps_are_heard_and_its_breath_rises_while_it_hunts()
    {
        Enemy? enemy = null;
        var r = Open(body =>
        {
            body.AddComponent<AudioSource>();
            enemy = body.AddComponent<Enemy>();
            enemy.Enabled = false;                          // its flags are set by hand here
            body.AddComponent<EnemyVoice>();
        });
        var steps = r.Body.GetComponent<AudioSource>()!;
        // The test never creates Breath; it appears under the head joint once the scene is open.
        // Single also fails if there are two.
        var breath = r.Figure.Joint("Head")!.Children.Single(c => c.Name == "Breath").GetComponent<AudioSource>()!;
        _engine.Run(120);
        Assert.True(breath.isPlaying);
        Assert.False(steps.isPlaying);
        // Read after two seconds of calm, so the later comparisons measure the rise itself and do
        // not depend on the set levels.
        float calmVolume = breath.volume, calmPitch = breath.pitch;
        int heard = 0;
        // Handlers run in the order they were added, and this one comes after those added while
        // the scene opened, so a sound they start for the step is already playing.
        r.Figure.FootDown += _ => { if (steps.isPlaying) heard++; };
        r.Animator.SetFloat("MoveSpeed", 1.2f);
        enemy!.seePlayer = true;
        enemy.searchPlayer = true;
        // Three seconds at 1.2 m/s cover 3.6 m, nearly five steps at 0.75 m each, so asking for at
        // least 3 leaves room for starting up.
        _engine.Run(180);
        Assert.True(r.Feet.Count >= 3 && heard == r.Feet.Count, $"{heard} of {r.Feet.Count} steps heard");
        Assert.True(breath.volume > calmVolume + 0.25f && breath.pitch > calmPitch + 0.1f, $"breath {calmVolume}/{calmPitch} -> {breath.volume}/{breath.pitch}");
        enemy.seePlayer = enemy.searchPlayer = false;
        // Ten seconds, because the breath sinks back gradually after both flags are cleared.
        _engine.Run(600);
        Assert.True(breath.volume < calmVolume + 0.1f, $"settles back to {breath.volume}");
        // A copy of the enemy breathes through the one voice it was copied with.
        var copy = r.Body.Scene!.Instantiate(r.Body, null);
        // Gives the copy time to start up, which is when a second Breath could appear beside the
        // one it was copied with.
        _engine.Run(2);
        var head = copy.GetComponent<EnemyFigure>()!.Joint("Head")!;
        Assert.Single(head.Children, c => c.Name == "Breath");
        Assert.True(head.Children.Single(c => c.Name == "Breath").GetComponent<AudioSource>()!.isPlaying);
    }

    [Fact]
    public void The_enemy_sounds_are_made_the_same_every_time_and_are_not_silence()
    {
        foreach (var name in new[] { "enemyStep1", "enemyStep2", "enemyStep3", "enemyStep4", "enemyBreath", "enemyCatch", "enemyKill" })
        {
            var a = SynthRecipes.Build(name)!; var b = SynthRecipes.Build(name)!;
            // Compares the two builds sample by sample, so any unseeded randomness in a recipe
            // fails here.
            Assert.Equal(a.Samples, b.Samples);
            // Root mean square measures loudness over the whole clip, so one stray click in a
            // silent clip would hardly raise it.
            double rms = Math.Sqrt(a.Samples.Average(x => (double)x * x));
            Assert.True(rms > 0.03, $"{name} rms {rms}");
        }
        // The steps differ from each other; the kill outlasts the catch; the breath is a long loop.
        var s1 = SynthRecipes.Build("enemyStep1")!.Samples; var s2 = SynthRecipes.Build("enemyStep2")!.Samples;
        // Compares the contents of the first 2000 samples, so two steps that differ only in length
        // or in their tail would fail.
        Assert.NotEqual(s1.Take(2000), s2.Take(2000));
        Assert.True(SynthRecipes.Build("enemyKill")!.Length > SynthRecipes.Build("enemyCatch")!.Length);
        Assert.InRange(SynthRecipes.Build("enemyBreath")!.Length, 2.5f, 6f);
    }
}
