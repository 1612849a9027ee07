/*
 * Checks how key and pad bindings are changed, saved, read back and turned into buttons and axes.
 * Tests of the whole path call Start, which opens an engine on a settings file in a temporary
 * folder with a ScriptedInput as device; a key set there shows in e.Input only after a Step.
 * Calling Start again in one test acts as a restart: the old engine is shut down, but the folder
 * and its files stay. The remaining tests use InputBindings, the Bindings tables or Control names
 * without an engine.
 */
namespace Darkroom.Platform.Tests;

public sealed class BindingTests : IDisposable
{
    /// <summary>
    /// Only a path so far: a test that plants a file before Start has to create the folder itself.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "darkroom-bind-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Holds at most the engine of the latest Start, and stays empty in tests that need none.
    /// </summary>
    private readonly List<Engine> _engines = new();

    public void Dispose()
    {
        // Engines stop before the folder is deleted, since they keep their settings in it. A
        // folder that cannot be removed is left behind rather than failing the test.
        foreach (var e in _engines) e.Shutdown();
        try { if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>An engine that keeps its settings in the test's folder, as a run of the game does.</summary>
    private (Engine Engine, ScriptedInput Keys) Start()
    {
        // The previous engine must be finished with the settings file before the next one reads
        // it.
        foreach (var old in _engines) old.Shutdown();
        _engines.Clear();
        var e = new Engine(new EngineOptions { Seed = 1, SettingsBackend = new PreferenceFile(_dir, PreferenceFile.SettingsFileName) });
        _engines.Add(e);
        var keys = new ScriptedInput();
        e.Input.Devices.Add(keys);
        e.Scenes.Open(new Scene("Bindings"));
        return (e, keys);
    }

    /// <summary>
    /// Presses the key for one frame, reads the button, then releases it and steps once more, so
    /// the next call starts with the key up. Each call therefore takes two frames.
    /// </summary>
    private static bool Held(Engine e, ScriptedInput keys, Key key, string button)
    {
        keys.SetKey(key, true);
        e.Step(1f / 60f);
        bool held = e.Input.GetButton(button);
        keys.SetKey(key, false);
        e.Step(1f / 60f);
        return held;
    }

    [Fact]
    public void CrouchRebound_to_V_is_held_by_V_and_not_by_C_after_a_restart_too()
    {
        var (e, keys) = Start();
        Assert.True(Held(e, keys, Key.C, Bindings.Crouch));
        // Slot 0 changes from C to V, while slot 1 still holds Left Ctrl. Clearing slot 1 is
        // allowed because V remains.
        Assert.Equal(InputBindings.Change.Done, e.Input.Bindings.Set(Bindings.Crouch, 0, Control.Of(Key.V), pad: false, out _));
        Assert.True(e.Input.Bindings.Clear(Bindings.Crouch, 1, pad: false));   // Left Ctrl goes too
        // The test does not flush the settings itself, so the restart below also proves that Save
        // and Shutdown between them get the bindings to disk.
        e.Input.Bindings.Save(e.Settings);
        Assert.True(Held(e, keys, Key.V, Bindings.Crouch));
        Assert.False(Held(e, keys, Key.C, Bindings.Crouch));

        (e, keys) = Start();
        Assert.Equal(new[] { Control.Of(Key.V) }, e.Input.Bindings.KeysOf(Bindings.Crouch));
        Assert.True(Held(e, keys, Key.V, Bindings.Crouch));
        Assert.False(Held(e, keys, Key.C, Bindings.Crouch));
        Assert.False(Held(e, keys, Key.LeftControl, Bindings.Crouch));
        // The other actions are untouched: the pad still crouches with B.
        Assert.Equal(new[] { Control.Of(PadButton.B) }, e.Input.Bindings.PadOf(Bindings.Crouch));
    }

    [Fact]
    public void A_key_that_another_action_uses_is_refused_and_names_that_action()
    {
        var b = new InputBindings();
        // E already belongs to Interact. A refused Set changes nothing, so Crouch still has C in
        // its first slot afterwards.
        Assert.Equal(InputBindings.Change.Conflict, b.Set(Bindings.Crouch, 0, Control.Of(Key.E), false, out var owner));
        Assert.Equal(Bindings.Interact, owner!.Id);
        Assert.Equal(Control.Of(Key.C), b.KeysOf(Bindings.Crouch)[0]);
        // The pad list has its own conflicts: with pad true, A is refused because Interact uses it
        // there as well.
        Assert.Equal(InputBindings.Change.Conflict, b.Set(Bindings.Run, 0, Control.Of(PadButton.A), true, out owner));
        Assert.Equal(Bindings.Interact, owner!.Id);
        Assert.Equal(InputBindings.Change.Conflict, b.Set(Bindings.Crouch, 0, Control.Mouse(0), false, out _));
        Assert.Equal(InputBindings.Change.Reserved, b.Set(Bindings.Crouch, 0, Control.Of(Key.F12), false, out _));
        // A pad button offered for a key slot is refused for its device, before any question of
        // who else uses it.
        Assert.Equal(InputBindings.Change.WrongDevice, b.Set(Bindings.Crouch, 0, Control.Of(PadButton.Y), false, out _));
        // Its own second key moves to the first slot rather than conflicting with itself.
        Assert.Equal(InputBindings.Change.Done, b.Set(Bindings.Crouch, 0, Control.Of(Key.LeftControl), false, out _));
        // The list goes from C, LeftControl to LeftControl alone: C is overwritten and the second
        // slot closes up. That leaves one key, which is why the Clear below is refused.
        Assert.Equal(new[] { Control.Of(Key.LeftControl) }, b.KeysOf(Bindings.Crouch));
        // The last key of an action cannot be taken away.
        Assert.False(b.Clear(Bindings.Crouch, 0, false));
        b.ResetToDefaults();
        Assert.Equal(new[] { Control.Of(Key.C), Control.Of(Key.LeftControl) }, b.KeysOf(Bindings.Crouch));
    }

    /// <summary>
    /// The rows fail for different reasons: no such name, empty text, a control of the wrong
    /// device, a reserved key, a number as text, and a value stored under the wrong kind.
    /// </summary>
    [Theory]
    [InlineData("Keys.Crouch", "string", "Banana")]
    [InlineData("Keys.Crouch", "string", "")]
    [InlineData("Keys.Crouch", "string", "PadA")]
    [InlineData("Keys.Crouch", "string", "F12")]
    [InlineData("Keys.Crouch", "string", "86")]
    [InlineData("Keys.Crouch", "int", "86")]
    [InlineData("Pad.Crouch", "string", "V")]
    public void A_binding_that_cannot_be_read_falls_back_to_the_default_with_one_log_line(string key, string kind, string value)
    {
        Directory.CreateDirectory(_dir);
        // An int is written bare and a string in quotes, giving { "int": 86 } or { "string": "86"
        // }. Both must be refused.
        string json = kind == "int" ? value : "\"" + value + "\"";
        File.WriteAllText(Path.Combine(_dir, PreferenceFile.SettingsFileName),
            $"{{ \"version\": 1, \"values\": {{ \"{key}\": {{ \"{kind}\": {json} }}, \"Keys.Run\": {{ \"string\": \"R\" }} }} }}");
        Log.ClearCaptured();
        var (e, _) = Start();
        var b = e.Input.Bindings;
        var action = Bindings.Find(Bindings.Crouch)!;
        Assert.Equal(key.StartsWith("Pad") ? action.DefaultPad : action.DefaultKeys, b.Of(Bindings.Crouch, key.StartsWith("Pad")));
        Assert.Single(Log.Lines, l => l.Contains("binding " + key));
        // A readable binding beside it is kept.
        Assert.Equal(new[] { Control.Of(Key.R) }, b.KeysOf(Bindings.Run));
        // One bad entry must not leave any action without a key.
        foreach (var a in Bindings.Actions) Assert.NotEmpty(b.KeysOf(a.Id));
    }

    [Fact]
    public void Every_action_of_the_tables_is_listed_once_with_its_defaults()
    {
        var ids = Bindings.Actions.Select(a => a.Id).ToList();
        Assert.Equal(ids.Distinct().Count(), ids.Count);
        foreach (var (k, button) in Bindings.ButtonKeys) Assert.Contains(Control.Of(k), Bindings.Find(button)!.DefaultKeys);
        // An axis has one action for each direction, such as "Vertical+", so the match is on
        // target and sign together and not on the axis name alone.
        foreach (var (k, axis, sign) in Bindings.AxisKeys)
            Assert.Contains(Bindings.Actions, a => a.Target == axis && a.Sign == sign && a.DefaultKeys.Contains(Control.Of(k)));
        Assert.Equal("Move Forward", Bindings.Find("Vertical+")!.Label);
    }

    [Theory]
    [InlineData("V", true)]
    [InlineData("LeftShift", true)]
    [InlineData("Digit1", true)]
    [InlineData("MouseLeft", true)]
    [InlineData("PadStart", true)]
    [InlineData("Pad7", false)]
    [InlineData("PadNone", false)]
    [InlineData("None", false)]
    [InlineData("v", false)]
    [InlineData("300", false)]
    public void Control_names_read_back_as_written(string name, bool readable)
    {
        // Names are case-sensitive, and numbers are refused even though Enum.TryParse alone would
        // accept text like "300".
        Assert.Equal(readable, Control.TryParse(name, out var c));
        if (readable) Assert.Equal(name, c.Name);
    }

    [Fact]
    public void Axis_keys_and_pad_buttons_go_through_the_bindings()
    {
        var (e, keys) = Start();
        keys.SetKey(Key.W, true);
        e.Step(1f / 60f);
        // A held key gives the full value in its first frame, with no ramp.
        Assert.Equal(1f, e.Input.GetAxis(Bindings.Vertical));
        keys.SetKey(Key.W, false);
        keys.SetPad(PadButton.Start, true);
        e.Step(1f / 60f);
        Assert.Equal(0f, e.Input.GetAxis(Bindings.Vertical));
        Assert.True(e.Input.GetButtonDown(Bindings.Pause));
        Assert.True(e.Input.GetPadButtonDown(PadButton.Start));
        // Start stays pressed through this second step: the "down" state lasts one frame, while
        // the button remains held.
        e.Step(1f / 60f);
        Assert.False(e.Input.GetPadButtonDown(PadButton.Start));
        Assert.True(e.Input.GetButton(Bindings.Pause));
    }

    [Fact]
    public void A_settings_file_that_cannot_be_read_is_set_aside_and_the_progress_is_untouched()
    {
        Directory.CreateDirectory(_dir);
        // The JSON breaks off in the middle of a value, so the file as a whole cannot be parsed.
        File.WriteAllText(Path.Combine(_dir, PreferenceFile.SettingsFileName), "{ \"values\": { \"Keys.Crouch\": ");
        var prefs = new Preferences(new PreferenceFile(_dir));
        prefs.SetInt("XP", 700);
        // Progress goes to another file in the same folder and must be on disk before Start,
        // because a fresh Preferences reads it back below.
        prefs.FlushNow();
        var (e, _) = Start();
        Assert.Empty(e.Settings.Values);
        Assert.Single(Directory.GetFiles(_dir, "settings.corrupt-*.json"));
        Assert.Equal(Bindings.Find(Bindings.Crouch)!.DefaultKeys, e.Input.Bindings.KeysOf(Bindings.Crouch));
        Assert.Equal(700, new Preferences(new PreferenceFile(_dir)).GetInt("XP"));
        // Written again as a whole file beside the preferences.
        e.Settings.SetInt("InvertY", 1);
        e.Settings.FlushNow();
        Assert.Equal(1, new Preferences(new PreferenceFile(_dir, PreferenceFile.SettingsFileName)).GetInt("InvertY"));
    }
}
