/*
 * Drives the touch controls with finger lines of an input script and checks the axes, buttons and
 * player that result. Fingers attaches a script to an engine, StickScene gives a bare canvas for
 * exact stick values, and TouchLevel plays the real level past its cutscene before the test's own
 * lines begin. A wait of +N in a script counts frames from the line before it, so the numbers of
 * steps in a test must match its script. Level tests find their place by log lines, which live in
 * a shared log and have to be cleared first.
 */
using System.Numerics;
using Darkroom.Platform;
using static Darkroom.Game.Tests.GameContent;

namespace Darkroom.Game.Tests;

/// <summary>
/// Touch mode: the stick, the hold buttons and the look area, fed by fingers of an input script
/// through the real pointer events, alone on a canvas and in a level.
/// </summary>
public class TouchControlsTests
{
    private const float Dt = 1f / 60f;

    /// <summary>An engine whose fingers come from an input script of these lines.</summary>
    private static Engine Fingers(string lines, bool touchMode = true, Engine? engine = null)
    {
        // An engine passed in is reused and its script replaced, which lets a test give new finger
        // lines to a level that is already running.
        var e = engine ?? new Engine(new EngineOptions { Seed = 1 });
        e.Input.TouchMode = touchMode;
        var script = InputScript.Parse(lines, "fingers", out var error);
        // A line that does not parse fails here with the parser's own message, before any frame
        // has run.
        Assert.True(script != null, error);
        e.Input.Script = script;
        return e;
    }

    /// <summary>A canvas with a stick of the given size whose centre stands at (300, 200) pixels, and a Run hold button.</summary>
    private static (Scene Scene, JoystickControll Stick) StickScene(float width, float height)
    {
        var s = new Scene("Sticks");
        var canvas = s.CreateObject("UI");
        var crt = canvas.AddComponent<RectTransform>();
        // Stretches the canvas over the whole screen, so that the positions below are screen
        // pixels.
        crt.anchorMin = Vector2.Zero; crt.anchorMax = Vector2.One; crt.sizeDelta = Vector2.Zero;
        canvas.AddComponent<Canvas>();
        var stick = s.CreateObject("Stick", canvas);
        var rt = stick.AddComponent<RectTransform>();
        // Both anchors sit in the zero corner, so anchoredPosition counts pixels from there and
        // does not depend on the screen size.
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.anchoredPosition = new Vector2(300, 200);
        rt.sizeDelta = new Vector2(width, height);
        stick.AddComponent<Image>();
        var js = stick.AddComponent<JoystickControll>();
        var knob = s.CreateObject("Knob", stick);
        knob.AddComponent<RectTransform>().sizeDelta = new Vector2(40, 40);
        // The knob lies over the middle of the stick. It must not catch the pointer, or a finger
        // put down there would reach the knob and not the stick.
        knob.AddComponent<Image>().raycastTarget = false;

        var run = s.CreateObject("Run", canvas);
        var rrt = run.AddComponent<RectTransform>();
        rrt.anchorMin = rrt.anchorMax = Vector2.Zero;
        rrt.anchoredPosition = new Vector2(1000, 200);
        rrt.sizeDelta = new Vector2(100, 100);
        run.AddComponent<Image>();
        run.AddComponent<ButtonControll>().Name = Bindings.Run;
        var trigger = run.AddComponent<EventTrigger>();
        // The trigger finds its target by component and method name given as text, so renaming
        // either in ButtonControll breaks this without a compile error.
        trigger.onPointerDown.Add(run, "ButtonControll", "SetDownState");
        trigger.onPointerUp.Add(run, "ButtonControll", "SetUpState");
        return (s, js);
    }

    private static Vector2 Axes(Engine e) => new(e.Input.GetAxis(Bindings.Horizontal), e.Input.GetAxis(Bindings.Vertical));

    /// <summary>
    /// The offset is divided by the full width and height, not by half of them: 50 / 200 gives
    /// 0.25. The far case gives (3, 4), whose length of 5 is brought down to 1 as (0.6, 0.8).
    /// </summary>
    [Theory]
    // finger offset from the centre (pixels) -> stick value; the border is 200 x 200, or 200 x 100;
    // a finger put down on the stick moves it at once, one dragged out from the middle follows
    [InlineData(200, 200, 50, 0, false, 0.25f, 0f)]
    [InlineData(200, 200, 100, 0, false, 0.5f, 0f)]
    [InlineData(200, 200, 0, -200, true, 0f, -1f)]
    [InlineData(200, 200, 600, 800, true, 0.6f, 0.8f)]   // far outside: length 1, towards the finger
    [InlineData(200, 100, 100, 50, false, 0.5f, 0.5f)]    // each side scaled by its own size before the cap
    public void TheStickFollowsTheFingerAndDropsToZeroWhenLetGo(float w, float h, float dx, float dy, bool drag, float vx, float vy)
    {
        // The drag rows end outside the border, where a finger put down would miss the stick, so
        // they start in the middle and move out. In both forms the finger is in place by the
        // second step.
        var e = Fingers(drag
            ? $"+0 touch-down 3 300 200\n+1 touch-move 3 {300 + dx} {200 + dy}\n+2 touch-up 3\n+2 end"
            : $"+1 touch-down 3 {300 + dx} {200 + dy}\n+2 touch-up 3\n+2 end");
        var (scene, stick) = StickScene(w, h);
        try
        {
            e.Scenes.Open(scene);
            e.Step(Dt);
            e.Step(Dt);   // the finger goes down: no drag needed
            Assert.Equal(vx, Axes(e).X, 3);
            Assert.Equal(vy, Axes(e).Y, 3);
            // The small excess allows for rounding when a long offset is scaled down to length 1.
            Assert.True(stick.inputVector.Length() <= 1.0001f);
            var knob = stick.joystickCircle!.Object.GetComponent<RectTransform>()!.anchoredPosition;
            // The knob moves within half the border: a value of 0.25 on a width of 200 puts it 25
            // pixels from the centre, although the finger is 50 away.
            Assert.Equal(vx * w * 0.5f, knob.X, 2);
            Assert.Equal(vy * h * 0.5f, knob.Y, 2);

            // The script lifts the finger two frames after its last move, so two frames are enough
            // to see the axes and the knob return to the middle.
            e.Run(2);
            Assert.Equal(Vector2.Zero, Axes(e));
            Assert.Equal(Vector2.Zero, stick.joystickCircle.Object.GetComponent<RectTransform>()!.anchoredPosition);
        }
        finally { e.Shutdown(); }
    }

    [Fact]
    public void TheStickDragsWithOneFingerWhileAnotherHoldsRunAndTheKeyboardStillWalks()
    {
        // Finger 1 holds the stick and finger 2 holds Run. Finger 2 is lifted first, to show that
        // letting go of one control does not release the other.
        var e = Fingers("+1 touch-down 1 300 200\n+0 touch-down 2 1000 200\n+1 touch-move 1 300 260\n+1 touch-move 1 300 300\n+2 touch-up 2\n+2 touch-up 1\n+2 end");
        var (scene, stick) = StickScene(200, 200);
        var keys = new ScriptedInput();
        e.Input.Devices.Add(keys);
        try
        {
            e.Scenes.Open(scene);
            e.Step(Dt);
            e.Step(Dt);   // both fingers down in one frame
            // The stick's finger went down exactly in the middle, so the axes are still zero
            // although the stick is held.
            Assert.Equal(Vector2.Zero, Axes(e));
            Assert.True(e.Input.GetButtonDown(Bindings.Run));
            e.Step(Dt);
            Assert.True(e.Input.GetButton(Bindings.Run));
            Assert.False(e.Input.GetButtonDown(Bindings.Run));   // held, went down once
            // The finger is 60 pixels up, and 60 / 200 gives 0.3; the next move to 100 pixels
            // gives 0.5.
            Assert.Equal(0.3f, Axes(e).Y, 3);
            e.Step(Dt);
            Assert.Equal(0.5f, Axes(e).Y, 3);
            e.Run(2);
            Assert.False(e.Input.GetButton(Bindings.Run));
            Assert.Equal(0.5f, Axes(e).Y, 3);   // the stick's finger is still down
            e.Run(2);
            Assert.Equal(Vector2.Zero, Axes(e));

            // A stick at rest leaves the axes to the keys.
            keys.SetAxis(Bindings.Vertical, 1f);
            e.Step(Dt);
            Assert.Equal(1f, Axes(e).Y);

            // Switched off, the stick gives its axes back: a new stick can take the names.
            stick.Enabled = false;
            // No step comes between the switch and the check: the axes have to be given up and
            // taken back as soon as Enabled changes.
            Assert.False(e.Input.AxisExists(Bindings.Horizontal) || e.Input.AxisExists(Bindings.Vertical));
            stick.Enabled = true;
            Assert.True(e.Input.AxisExists(Bindings.Horizontal) && e.Input.AxisExists(Bindings.Vertical));
        }
        finally { e.Shutdown(); }
    }

    [Theory]
    [InlineData("touch-down one 1 2", "'one' is not a finger id")]
    [InlineData("touch-move 1 left 2", "two numbers of pixels")]
    [InlineData("touch-up", "'touch-up' takes 1 argument(s)")]
    public void ABadFingerLineIsRefusedBeforeTheRun(string line, string why)
    {
        // Parsing alone is tested, so no engine is needed. A refused script comes back as null,
        // with the reason in error.
        Assert.Null(InputScript.Parse(line, "fingers", out var error));
        Assert.Contains(why, error);
    }

    [Fact]
    public void AFingerMovedOrLiftedThatIsNotDownFailsTheRun()
    {
        // The line itself is well formed, so it passes the parser. Only during the run does it
        // turn out that finger 4 was never put down, and the script then records the failure in
        // FailureMessage.
        var e = Fingers("+1 touch-move 4 10 10");
        try
        {
            e.Scenes.Open(new Scene("Empty"));
            e.Run(3);
            Assert.Contains("finger 4 is not down", ((InputScript)e.Input.Script!).FailureMessage);
        }
        finally { e.Shutdown(); }
    }

    // ---- in a level ----

    private static (Engine Engine, GameControll Level) TouchLevel(string lines)
    {
        // The caller's lines are appended after the cutscene has been skipped and 80 frames have
        // gone by, so their first wait counts from the moment of play.
        var e = Fingers("wait-scene Level1\n+1 click HUD/Cutscene/Skip\n+80 log playing\n" + lines, engine: ContentEngine());
        Assert.True(e.Scenes.Load("Level1"));
        var gc = e.ActiveScene!.Find<GameControll>()!;
        // The captured log must have been cleared beforehand: a "script: playing" left by an
        // earlier test would end this wait at once, with the cutscene still up. The caller shuts
        // the returned engine down.
        e.RunUntil(() => Log.Lines.Contains("script: playing"), 200);
        return (e, gc);
    }

    /// <summary>
    /// The centre of a control on screen, looked up by its path in the scene, so that a finger can
    /// be aimed without fixed coordinates.
    /// </summary>
    private static Vector2 Middle(Scene s, string path) => s.FindObject(path)!.GetComponent<RectTransform>()!.screenRect.center;

    [Fact]
    public void WithoutTouchTheLevelHidesTheControlsAndWithTouchItPlaysByThem()
    {
        // Runs the level first without a touch script, to see the controls hidden and the game's
        // touch flag off.
        var desktop = ContentEngine();
        try
        {
            Assert.True(desktop.Scenes.Load("Level1"));
            desktop.Step(Dt);
            Assert.False(desktop.ActiveScene!.FindObject("HUD/Controls/Touch")!.ActiveSelf);
            Assert.False(desktop.ActiveScene.Find<GameControll>()!.m_mobileTouchInput);
        }
        finally { desktop.Shutdown(); }

        Log.ClearCaptured();
        var (e, gc) = TouchLevel("+1 end");
        try
        {
            var s = e.ActiveScene!;
            Assert.True(gc.m_mobileTouchInput);
            Assert.True(s.FindObject("HUD/Controls/Touch")!.ActiveInHierarchy);
            Assert.False(gc.player!.locked);
            // The names link the on-screen buttons to the bindings the game reads; a wrong one
            // would leave a button that is visible but does nothing.
            foreach (var (button, name) in new[] { ("Run", Bindings.Run), ("Crouch", Bindings.Crouch), ("Pause", Bindings.Pause) })
                Assert.Equal(name, s.FindObject("HUD/Controls/Touch/" + button)!.GetComponent<ButtonControll>()!.Name);
            Assert.All(new[] { TouchControls.StickBorder, TouchControls.StickKnob, TouchControls.ButtonRing }, n => Assert.NotNull(Assets.Get<Picture>(n)));
        }
        finally { e.Shutdown(); }
    }

    [Fact]
    public void TheStickWalksThePlayerWhileTheLookAreaTurnsTheViewAndPauseHolds()
    {
        Log.ClearCaptured();
        // The script text needs the positions of the controls before the played level exists, so a
        // first engine loads the level only to measure them and is shut down before play starts.
        var probe = ContentEngine();
        Assert.True(probe.Scenes.Load("Level1"));
        var stick = Middle(probe.ActiveScene!, "HUD/Controls/Touch/Stick");
        var look = new Vector2(900, 400);
        var pause = Middle(probe.ActiveScene!, "HUD/Controls/Touch/Pause");
        probe.Shutdown();

        string S(Vector2 p) => $"{p.X} {p.Y}";
        // Finger 1 walks and finger 2 looks, with the drag growing to 20, 60 and then 120 pixels
        // from its start. The walk goes on for 30 frames after the look ends, and a third finger
        // then taps Pause. The log lines mark the points at which the test stops to check.
        var lines = string.Join("\n",
            $"+1 touch-down 1 {S(stick)}",
            $"+2 touch-move 1 {S(stick + new Vector2(0, 250))}",   // full forward
            $"+1 touch-down 2 {S(look)}",
            "+1 log walking",
            $"+1 touch-move 2 {S(look + new Vector2(20, 0))}",
            $"+1 touch-move 2 {S(look + new Vector2(60, 0))}",
            $"+1 touch-move 2 {S(look + new Vector2(120, 0))}",
            "+1 log turned",
            "+1 touch-up 2",
            "+30 touch-up 1",
            "+10 log stopped",
            $"+1 touch-down 5 {S(pause)}",
            "+1 touch-up 5",
            "+3 end");
        var (e, gc) = TouchLevel(lines);
        try
        {
            var player = gc.player!;
            // Taken before the first finger goes down, as the starting point for both the turn and
            // the distance walked.
            var yaw0 = player.Transform.EulerAngles.Y;
            var p0 = player.Transform.Position;
            Assert.True(e.RunUntil(() => Log.Lines.Contains("script: walking"), 60));
            // Read before the look finger moves, since the walk that follows turns with the view.
            var forward = player.Transform.Forward;
            Assert.Equal(1f, e.Input.GetAxis(Bindings.Vertical), 3);
            Assert.True(e.RunUntil(() => Log.Lines.Contains("script: turned"), 60));
            float turned = MathF.Abs(Angle(player.Transform.EulerAngles.Y - yaw0));
            Assert.True(turned > 1f, $"the view turned {turned}°");
            Assert.Equal(1f, e.Input.GetAxis(Bindings.Vertical), 3);   // the stick held on while looking

            // About 41 frames separate this mark from the last one, so 80 is a limit for a stuck
            // run and not an expected time.
            Assert.True(e.RunUntil(() => Log.Lines.Contains("script: stopped"), 80));
            var moved = player.Transform.Position - p0;
            Assert.True(Vector3.Dot(moved, forward) > 0.5f, $"the player moved {moved}");
            Assert.Equal(0f, e.Input.GetAxis(Bindings.Vertical));
            var still = player.Transform.Position;
            e.Run(10);
            // The slack of 0.05 allows for settling, as the stick was let go only ten frames
            // before the stop mark.
            Assert.True(Vector3.Distance(still, player.Transform.Position) < 0.05f);

            e.Run(4);
            Assert.True(gc.pause);
        }
        finally { e.Shutdown(); }
    }

    [Fact]
    public void ATapOnTheLookAreaIsATapOnTheWorldAndTakesThePage()
    {
        Log.ClearCaptured();
        var (e, gc) = TouchLevel("+1 log ready");
        try
        {
            var s = e.ActiveScene!;
            // A spawned page, laid on the floor a step ahead of the player.
            var paper = s.FindAll<PicturePaper>().First();
            var page = paper.Object;
            var cam = Camera.main!;
            // The height is removed before normalising, so the page lies 1.4 ahead whatever the
            // pitch of the camera.
            var ahead = cam.Transform.Forward with { Y = 0 };
            page.Transform.Position = cam.Transform.Position + Vector3.Normalize(ahead) * 1.4f + new Vector3(0, -0.5f, 0);
            e.Run(2);
            var screen = cam.WorldToScreenPoint(page.Transform.Position);
            // A point behind the camera also projects to a pixel, so the depth has to be checked
            // before the position is used.
            Assert.True(screen.Z > 0);
            var at = new Vector2(screen.X, screen.Y);
            // Makes sure that the look area is what the finger will meet there; another control on
            // top would take the tap and make the checks below meaningless.
            Assert.True(UI.ControlAt(at)?.Object.GetComponent<TouchLookArea>() != null, $"at {at}: {UI.ControlAt(at)?.Object.Path}");

            var interact = s.Find<Interact>()!;
            Fingers($"+0 touch-down 7 {at.X} {at.Y}\n+2 touch-up 7\n+2 end", engine: e);
            // The new script puts the finger down with no wait, so a single frame is enough for
            // the page to be taken.
            e.Step(Dt);
            Assert.False(UI.IsPointerOverUI(7));   // over the look area, which is not a control for the hand
            Assert.True(interact.m_readPaper, "the tap did not take the page");
            Assert.Same(paper, interact.m_paper);
        }
        finally { e.Shutdown(); }
    }

    [Fact]
    public void TheTouchNightScriptPlaysHeadlessWithTouchOn()
    {
        // A new directory name for each run keeps saved data and settings of other runs from
        // changing the result.
        var dir = Path.Combine(Path.GetTempPath(), "darkroom-touch-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var script = Path.Combine(Root, "scripts", "touch-night.txt");
            // The callback answers 99, which differs from the expected 0, so a run that handed
            // that value back would fail here.
            Assert.Equal(0, GameHost.Main(new[] { "--headless", "--touch", "--scene", "Level1", "--data-dir", dir, "--input-script", script }, _ => 99));
        }
        finally
        {
            // The log file is closed before the directory is deleted, because an open file inside
            // it can make the deletion fail.
            Log.CloseFile();
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Brings a difference of angles into -180 up to but not including 180, so a turn across zero
    /// stays small: 350 becomes 890 % 360 - 180 = -10. Adding 540 keeps the value positive for
    /// negative input too, as -350 becomes 190 - 180 = 10.
    /// </summary>
    private static float Angle(float a) => ((a % 360f) + 540f) % 360f - 180f;
}
