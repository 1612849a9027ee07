/*
 * Tests the input-script language from parsing to the exit code of a whole run. Parsing tests
 * check that a bad line gives null and an error with the line number; timing tests attach a parsed
 * script to Engine.Input.Script, step the engine and compare what is held on each frame with a
 * written-out list. Panel supplies a one-object UI scene for the pointer tests. The last tests
 * call GameHost.Main with a data folder of their own, where the script's verdict becomes the exit
 * code.
 */
using Darkroom.Platform;

namespace Darkroom.Game.Tests;

/// <summary>The input-script flag: bad scripts are refused before the run, failed runs say why.</summary>
public class LoopScriptTests
{
    [Theory]
    [InlineData("jump 3", 1, "unknown command 'jump'")]
    [InlineData("wait-scene Menu\n\n# a note\n+x click UI/Start/Play", 4, "'+x' is not a frame")]
    [InlineData("+5", 1, "no command")]
    [InlineData("+1 axis Vertical fast", 1, "'fast' is not a number")]
    [InlineData("+1 click", 1, "'click' takes")]
    [InlineData("+1 click UI/Start/Play 1.5 0.5", 1, "fractions")]
    [InlineData("+1 expect-text UI/Balance/Xp \"0 XP", 1, "not closed")]
    [InlineData("+1 expect-active UI/Start maybe", 1, "yes or no")]
    [InlineData("20 key Pause\n10 key Pause", 2, "comes before frame 20")]
    [InlineData("wait-scene Menu soon", 1, "number of frames")]
    [InlineData("walk-to", 1, "'walk-to' takes 1 or 2 argument(s): walk-to TARGET [FRAMES]")]
    [InlineData("walk-to Archive/Table 0", 1, "'0' is not a number of frames")]
    [InlineData("walk-to 1,2", 1, "'1,2' is not a point")]
    [InlineData("look-at 1,x,3 60", 1, "'1,x,3' is not a point")]
    [InlineData("place-player nearest:", 1, "does not name a component type")]
    [InlineData("wait-field nearest:Enemy Enemy.seePlayer true later", 1, "'later' is not a number of frames")]
    [InlineData("expect-field nearest:Enemy seePlayer true", 1, "is not a component and its field")]
    [InlineData("expect-field nearest:Enemy Enemy. true", 1, "is not a component and its field")]
    [InlineData("expect-field 1,2,3 Enemy.seePlayer true", 1, "needs an object")]
    [InlineData("expect-field Player PlayerController.crouch", 1, "'expect-field' takes 3 argument(s)")]
    [InlineData("key-down Hyper", 1, "'Hyper' is not a key")]
    [InlineData("tap 12", 1, "'12' is not a key")]
    [InlineData("mouse-button left click", 1, "left, right or middle and then down or up")]
    [InlineData("mouse-button back down", 1, "left, right or middle")]
    [InlineData("pointer 10 high", 1, "a point X Y in screen pixels")]
    [InlineData("pointer HUD/Slot 2 0.5", 1, "two fractions")]
    public void ABadLineIsRefusedWithItsNumber(string script, int line, string why)
    {
        // One bad line refuses the whole script: the result is null, not a script of the lines
        // that were good.
        Assert.Null(InputScript.Parse(script, "night.txt", out var error));
        Assert.StartsWith($"night.txt line {line}: ", error);
        Assert.Contains(why, error);
    }

    [Fact]
    public void FramesCountFromTheLastWaitOrFromTheLineBefore()
    {
        // "+5" after frame 10 is frame 15, so a bare 12 comes too early; after a wait, frames start again.
        Assert.Null(InputScript.Parse("10 key Pause\n+5 key Pause\n12 key Pause", "a", out var error));
        Assert.Contains("comes before frame 15", error);
        // The bare 5 is accepted after 10 here because the wait between them restarts the count.
        Assert.NotNull(InputScript.Parse("10 key Pause\nwait-scene Menu\n5 key Pause\n+0 end", "b", out error));
    }

    [Fact]
    public void ButtonsAndAxesAreHeldOnTheirFrames()
    {
        // The two empty scenes exist only so that wait-scene has something to wait for.
        var e = new Engine(new EngineOptions { Seed = 1 });
        e.Scenes.Register("Room", () => new Scene("Room"));
        e.Scenes.Register("Hall", () => new Scene("Hall"));
        Assert.True(e.Scenes.Load("Room"));
        var script = InputScript.Parse("""
            2 press Interact
            +2 release Interact
            +1 key Pause
            +0 axis Vertical 0.5
            +2 axis Vertical 0
            wait-scene Hall
            3 key Run
            +1 end
            """, "timing", out var error);
        Assert.True(script != null, error);
        e.Input.Script = script;
        var seen = new List<string>();
        // The limit of 20 keeps a script that never finishes from hanging the test; the comparison
        // of the list then fails.
        for (int frame = 0; frame < 20 && !script!.Finished; frame++)
        {
            // Loaded before the step, so the wait ends on this frame and "3 key Run" falls on
            // frame 9 + 3 = 12.
            if (frame == 9) e.Scenes.Load("Hall");
            e.Step(1 / 60f);
            // Read after the step, so entry n of the list is what the game sees on frame n. Press
            // at 2 and release at 4 give two entries of Interact, while a key line gives one.
            var held = new[] { Bindings.Interact, Bindings.Pause, Bindings.Run }.Where(e.Input.GetButton).ToList();
            if (e.Input.GetAxis(Bindings.Vertical) != 0) held.Add("V");
            seen.Add(string.Join('+', held));
        }
        // The hall opens before frame 9, which is its frame 0.
        Assert.Equal(new[] { "", "", "Interact", "Interact", "", "Pause+V", "V", "", "", "", "", "", "Run", "" }, seen);
        Assert.Equal(InputScript.Outcome.Passed, script!.State);
        e.Shutdown();
    }

    [Fact]
    public void RawKeysAndMouseButtonsGoThroughTheBindingsLikeTheKeyboard()
    {
        var e = new Engine(new EngineOptions { Seed = 1 });
        e.Scenes.Register("Room", () => new Scene("Room"));
        Assert.True(e.Scenes.Load("Room"));
        // This is shared static state, so the test sets it itself rather than relying on what ran
        // before.
        Cursor.Locked = false;
        // Upper and lower case name the same key, and so do "2" and "Digit2": the key pressed
        // under one name is released under the other. Several +0 lines act on the same frame, as
        // the tap of E does with the release of W on frame 3.
        var script = InputScript.Parse("""
            +1 key-down w
            +2 key-up W
            +0 tap E
            +1 tap 1
            +0 key-down Digit2
            +1 tap F5
            +0 key-up 2
            +1 mouse-button left down
            +1 mouse-button left up
            +0 mouse-button right down
            +0 pointer 100 50
            +1 mouse-button right up
            +1 end
            """, "keys", out var error);
        Assert.True(script != null, error);
        e.Input.Script = script;
        var seen = new List<string>();
        for (int frame = 0; frame < 20 && !script!.Finished; frame++)
        {
            e.Step(1 / 60f);
            var i = e.Input;
            var held = new List<string>();
            if (i.GetAxis(Bindings.Vertical) == 1) held.Add("V");
            // The exclamation mark is added only on the frame a press begins, so the list tells a
            // new press from one still held.
            if (i.GetButton(Bindings.Interact)) held.Add(i.GetButtonDown(Bindings.Interact) ? "Interact!" : "Interact");
            foreach (var k in new[] { Key.Digit1, Key.Digit2, Key.F5 })
                if (i.GetKey(k)) held.Add(k + (i.GetKeyDown(k) ? "!" : ""));
            if (i.GetMouseButton(1)) held.Add("R");
            // The pointer keeps the place it was given, so the mark stays to the end of the list
            // after a single pointer line.
            if (i.MousePosition == new System.Numerics.Vector2(100, 50)) held.Add("@");
            seen.Add(string.Join('+', held));
        }
        // W walks and E interacts as on the keyboard; the left button interacts too; a tap lasts one frame.
        Assert.Equal(new[] { "", "V", "V", "Interact!", "Digit1!+Digit2!", "F5!", "Interact!", "R+@", "@", "@" }, seen);
        Assert.True(script!.State == InputScript.Outcome.Passed, script.FailureMessage);
        e.Shutdown();
    }

    /// <summary>An engine and a scene with one shown UI object of that size on a canvas (the scene not yet open).</summary>
    private static (Engine, Scene, SceneObject) Panel(string name, System.Numerics.Vector2 size)
    {
        var e = new Engine(new EngineOptions { Seed = 1 });
        var scene = new Scene("Panel");
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var o = scene.CreateObject(name, canvas);
        o.AddComponent<RectTransform>().sizeDelta = size;
        o.AddComponent<Image>();
        return (e, scene, o);
    }

    /// <summary>Notes where a drag began, went and ended.</summary>
    private sealed class DragProbe : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// Kept in order of arrival, so a test can check which event came first as well as where it
        /// happened.
        /// </summary>
        public readonly List<string> Seen = new();
        public void OnBeginDrag(PointerEventData e) => Seen.Add($"begin {e.position.X:F0},{e.position.Y:F0}");
        public void OnDrag(PointerEventData e) => Seen.Add($"drag {e.position.X:F0},{e.position.Y:F0}");
        public void OnEndDrag(PointerEventData e) => Seen.Add($"end {e.position.X:F0},{e.position.Y:F0}");
    }

    [Fact]
    public void APointerAndAHeldButtonDragAcrossTheScreen()
    {
        var (e, scene, o) = Panel("Slot", new(100, 100));
        Cursor.Locked = false;
        // The probe must be on the object the drag begins on; the drag then leaves its 100 by 100
        // area and still reports to it.
        var probe = o.AddComponent<DragProbe>();
        e.Scenes.Open(scene);
        var script = InputScript.Parse("""
            +1 pointer Canvas/Slot
            +1 mouse-button left down
            +1 pointer 300 200
            +1 pointer 400 250
            +1 mouse-button left up
            +2 end
            """, "drag", out var error);
        Assert.True(script != null, error);
        e.Input.Script = script;
        // The script needs 7 frames (five steps of 1 and one of 2), so 30 leaves room without
        // letting a stuck script run on.
        Assert.True(e.RunUntil(() => script!.Finished, maxFrames: 30));
        Assert.True(script!.State == InputScript.Outcome.Passed, script.FailureMessage);
        // The release line gives no position, so the drag ends where the pointer was last put.
        Assert.Contains("end 400,250", probe.Seen);
        Assert.StartsWith("begin", probe.Seen[0]);
        Assert.Contains("drag 400,250", probe.Seen);
        e.Shutdown();
    }

    [Fact]
    public void KeysAreNamedAsPlayersWriteThem()
    {
        // A digit means the key with that digit on it, not a number in the enum, and case does not
        // matter.
        foreach (var (name, key) in new[] { ("Tab", Key.Tab), ("tab", Key.Tab), ("1", Key.Digit1), ("Digit9", Key.Digit9), ("F12", Key.F12),
                     ("q", Key.Q), ("Esc", Key.Escape), ("Escape", Key.Escape), ("Space", Key.Space), ("Shift", Key.LeftShift) })
        {
            Assert.True(InputScript.TryParseKey(name, out var k), name);
            Assert.Equal(key, k);
        }
        // Plain .NET enum parsing would take "12" and "-3" as numeric values and ignore the space
        // in "7 ", so these cases fail if names are handed to it unchecked.
        foreach (var bad in new[] { "", "None", "0x1", "12", "-3", "7 ", "Digit10" }) Assert.False(InputScript.TryParseKey(bad, out _), bad);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AClickPressesTheButtonUnderItWithTheMouseOrAFinger(bool touch)
    {
        var (e, scene, o) = Panel("Ok", new(200, 80));
        e.Input.TouchMode = touch;
        // Counts calls of the button's own event, so a click that reaches the screen but not the
        // button is not counted.
        int clicks = 0;
        o.AddComponent<Button>().onClick.AddListener(() => clicks++);
        e.Scenes.Open(scene);
        // The second click names a point near a corner by fractions of the object's size, the
        // others use no fractions; all must land inside the same button. Without waiting between
        // clicks the end would fall on frame 1 + 3 = 4, not 9.
        var script = InputScript.Parse("+1 click Canvas/Ok\n+0 click Canvas/Ok 0.9 0.1\n+0 click Canvas/Ok\n+3 end", "clicks", out var error);
        Assert.True(script != null, error);
        e.Input.Script = script;
        Assert.True(e.RunUntil(() => script!.Finished, maxFrames: 30));
        // Each click waits for the pointer to be up a frame before pressing again.
        Assert.Equal((3, InputScript.Outcome.Passed, 9L), (clicks, script!.State, script.Frame));
        e.Shutdown();
    }

    [Theory]
    [InlineData("first-night.txt", null)]
    [InlineData("test-exit-win.txt", "TestExit")]
    [InlineData("surveillance.txt", "Level1")]
    public void TheContentScriptsPlayHeadless(string name, string? scene)
    {
        // The run has to create this folder itself: Directory.Delete below throws if it is
        // missing.
        var dir = NewDataDir();
        var args = new List<string> { "--headless", "--data-dir", dir, "--input-script", Path.Combine(ContentPaths.DefaultRoot(), "scripts", name) };
        if (scene != null) args.AddRange(new[] { "--scene", scene });
        // The delegate returns 99, which no test here expects, so a run that ended with its result
        // would fail the comparison.
        try { Assert.Equal(0, GameHost.Main(args.ToArray(), _ => 99)); }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>A data folder of its own for one headless run (not created here).</summary>
    private static string NewDataDir() => Path.Combine(Path.GetTempPath(), "darkroom-script-" + Guid.NewGuid().ToString("N")[..8]);

    /// <summary>
    /// The folder must exist already, since File.WriteAllText does not create it.
    /// </summary>
    private static string ScriptFile(string dir, string text)
    {
        var path = Path.Combine(dir, "night.txt");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Three outcomes are told apart: 0 when the script passes, 3 when a line fails during the run,
    /// and 2 when the script is refused before it. In the last case the first line is valid, yet
    /// the bad second line still refuses the run.
    /// </summary>
    [Theory]
    [InlineData("wait-scene Menu\n+1 expect-text UI/Balance/Xp \"0 XP\"\n+0 click UI/Start/Play\n+2 click UI/Setup/PlayButton\n+2 expect-pref GameLevel Level1\n+0 expect-pref EnemyMode 0\n+0 end", 0, null)]
    [InlineData("wait-scene Menu\n+1 expect-text UI/Balance/Xp \"10 XP\"", 3, "UI/Balance/Xp reads \"0 XP\", expected \"10 XP\"")]
    [InlineData("wait-scene Menu\n+1 click UI/Setup/PlayButton", 3, "UI/Setup/PlayButton is hidden")]
    [InlineData("wait-scene Menu\n+1 click UI/Nowhere", 3, "no object UI/Nowhere in scene 'Menu'")]
    [InlineData("wait-scene Level1 30", 3, "'Level1' did not open within 30 frames")]
    [InlineData("wait-scene Menu\n+1 expect-pref XP 0", 3, "XP is not stored")]
    [InlineData("wait-scene Menu\n+0 click UI/Start/Settings\n+2 expect-pref GameLevel Menu", 3, "GameLevel is not stored")]
    [InlineData("+1 shot menu.png\nbogus", 2, "line 2: unknown command 'bogus'")]
    public void AHeadlessRunEndsWithTheScriptsVerdict(string script, int exitCode, string? message)
    {
        var dir = NewDataDir();
        // Made here because the script file is written into it before the host starts.
        Directory.CreateDirectory(dir);
        // Console.Error belongs to the whole process, so it is put back in the finally block,
        // ahead of the delete, which may throw.
        var oldError = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        try
        {
            int code = GameHost.Main(new[] { "--headless", "--data-dir", dir, "--input-script", ScriptFile(dir, script) }, _ => 99);
            // The captured output goes into the failure message, since it no longer appears on the
            // console.
            Assert.True(code == exitCode, $"exit {code}: {captured}");
            if (message != null) Assert.Contains(message, captured.ToString());
        }
        finally
        {
            Console.SetError(oldError);
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void AMissingScriptFileIsAUsageError()
    {
        // The folder is never created, so the script path in it cannot exist and nothing needs
        // deleting afterwards.
        var dir = NewDataDir();
        Assert.Equal(HostOptions.UsageExitCode, GameHost.Main(new[] { "--headless", "--data-dir", dir, "--input-script", Path.Combine(dir, "none.txt") }, _ => 99));
        Assert.Contains("--input-script FILE", HostOptions.HelpText);
    }

    [Fact]
    public void TheScriptsInTheContentFolderAreValid()
    {
        var folder = Path.Combine(ContentPaths.DefaultRoot(), "scripts");
        var files = Directory.GetFiles(folder, "*.txt");
        // Without this an empty folder would pass, because the loop below would have nothing to
        // check.
        Assert.NotEmpty(files);
        // Only parses the scripts, which finds a bad line in any of them without playing it.
        foreach (var f in files) Assert.True(InputScript.Load(f, out var error) != null, error);
    }
}
