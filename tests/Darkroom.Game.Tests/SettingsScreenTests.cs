/*
 * Drives the settings screen and the pause menu with clicks, keys and pad buttons, then reads
 * labels, status texts, bindings and stored settings to see what happened. Each class loads its
 * scene and navigates to its starting point in the constructor, and since xUnit builds a new
 * instance for each test, no test continues another's run. A ScriptedInput must be added to the
 * engine's devices before its keys or buttons have any effect. Input is handled as frames pass, so
 * the helpers run some frames after each press before anything is asserted.
 */
using Darkroom.Platform;

namespace Darkroom.Game.Tests;

/// <summary>The settings screen of the menu, driven through its own buttons, with keys pressed on a scripted keyboard.</summary>
public sealed class SettingsScreenTests : IDisposable
{
    private readonly LoopRun _run = new(scene: "Menu");
    private readonly ScriptedInput _keys = new();
    private const string Panel = "UI/Settings/Panel";

    public SettingsScreenTests()
    {
        _run.Engine.Input.Devices.Add(_keys);
        // Leaves the settings panel open, which is where the tests of this class begin.
        _run.Play("+2 click UI/Start/Settings\n+2 end");
    }

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// The frames before the end let the screen react, so callers can assert straight after a
    /// click.
    /// </summary>
    private void Click(string path) => _run.Play($"+0 click {path}\n+3 end");

    /// <summary>
    /// Down for one frame, then up for two. The release has to be seen by the game, or a second tap
    /// of the same key would look like one long press.
    /// </summary>
    private void TapKey(Key k)
    {
        _keys.SetKey(k, true);
        _run.Frames(1);
        _keys.SetKey(k, false);
        _run.Frames(2);
    }

    private string Status => _run.TextOf(Panel + "/Status");
    /// <summary>
    /// The underscore keeps the name apart from the static class Bindings, whose action ids are
    /// used throughout this class.
    /// </summary>
    private InputBindings Bindings_ => _run.Engine.Input.Bindings;

    /// <summary>The row on the keys page that shows an action (the list may run over several pages).</summary>
    private string Slot(string action, int column)
    {
        var screen = _run.Find<SettingsScreen>();
        int index = Bindings.Actions.ToList().FindIndex(a => a.Id == action);
        // Pages forward only, at most 10 times so that a stuck page cannot hang the test. With 6
        // keys per page, for instance, action 8 would be on page 8 / 6 = 1 in row 8 % 6 = 2. An
        // action on an earlier page than the current one is not reached.
        for (int i = 0; i < 10 && screen.keysPage < index / SettingsScreen.KeysPerPage; i++) Click(Panel + "/Keys/NextKeys");
        return $"{Panel}/Keys/Bind{index % SettingsScreen.KeysPerPage}_{column}";
    }

    [Fact]
    public void Rebinding_crouch_to_v_takes_v_refuses_a_key_in_use_and_reset_brings_the_defaults_back()
    {
        Click(Panel + "/TabKeys");
        Click(Slot(Bindings.Crouch, 0));
        Assert.StartsWith("press a key for Crouch", Status);
        TapKey(Key.V);
        Assert.Equal(Control.Of(Key.V), Bindings_.KeysOf(Bindings.Crouch)[0]);
        // The keys page already shows this action, so this second Slot call only builds the path
        // and clicks nothing.
        Assert.Equal("V", _run.TextOf(Slot(Bindings.Crouch, 0) + "/Label"));
        // Kept in the settings file at once.
        Assert.Equal("V LeftControl", _run.Engine.Settings.GetString(InputBindings.KeysPrefix + Bindings.Crouch));

        // E is Interact's: shown, refused, and the slot still waits for another key.
        Click(Slot(Bindings.Crouch, 1));
        TapKey(Key.E);
        Assert.Equal("E is already used by Interact \u2014 choose another", Status);
        Assert.Equal(Control.Of(Key.LeftControl), Bindings_.KeysOf(Bindings.Crouch)[1]);
        Assert.Equal(Control.Of(Key.E), Bindings_.KeysOf(Bindings.Interact)[0]);
        // The refusal left the slot waiting, so Escape goes to the choosing and not to the panel;
        // the second key must still be LeftControl afterwards.
        TapKey(Key.Escape);
        Assert.Equal(Control.Of(Key.LeftControl), Bindings_.KeysOf(Bindings.Crouch)[1]);
        Assert.True(_run.Shown(Panel), "Esc while choosing only stops the choosing");

        Click(Panel + "/Keys/ResetKeys");
        Assert.Equal(new[] { Control.Of(Key.C), Control.Of(Key.LeftControl) }, Bindings_.KeysOf(Bindings.Crouch));
        // A reset removes the stored entry and does not write the defaults into the file.
        Assert.False(_run.Engine.Settings.HasKey(InputBindings.KeysPrefix + Bindings.Crouch));
    }

    [Fact]
    public void Pad_buttons_are_bound_the_same_way_and_a_taken_one_is_refused()
    {
        Click(Panel + "/TabKeys");
        Click(Slot(Bindings.Crouch, 2));
        Assert.StartsWith("press a pad button for Crouch", Status);
        _keys.SetPad(PadButton.A, true);
        _run.Frames(1);
        _keys.SetPad(PadButton.A, false);
        _run.Frames(2);
        Assert.Equal("A is already used by Interact \u2014 choose another", Status);
        // The slot is not clicked again: the refused A left it waiting, so the next button is
        // taken directly.
        _keys.SetPad(PadButton.RightStick, true);
        _run.Frames(1);
        _keys.SetPad(PadButton.RightStick, false);
        _run.Frames(2);
        Assert.Equal(new[] { Control.Of(PadButton.RightStick) }, Bindings_.PadOf(Bindings.Crouch));
        // The label shows the pad's usual name R3, not the enum name RightStick.
        Assert.Equal("R3", _run.TextOf(Slot(Bindings.Crouch, 2) + "/Label"));
    }

    [Fact]
    public void New_settings_change_at_once_cancel_puts_them_back_and_the_sliders_wait_for_apply()
    {
        var prefs = _run.Prefs;
        // AudioListener.volume is static, so it is remembered here and not assumed to have a
        // certain value.
        float volumeBefore = AudioListener.volume;
        Click(Panel + "/TabControls");
        Click(Panel + "/Controls/INVERTLOOKValue");
        // The toggle takes effect before any apply, unlike the slider, whose preference key must
        // still be missing after the next step.
        Assert.True(PlayerSettings.IsInvertY);
        _run.Play($"+0 click {Panel}/SensitivitySlider 0.9 0.5\n+2 end");
        Assert.False(prefs.HasKey(PrefKeys.Sensitivity));   // nothing stored until apply

        Click(Panel + "/Cancel");
        Assert.False(PlayerSettings.IsInvertY);
        Assert.False(_run.Shown(Panel));
        // The slider has to show its earlier value again too, not just leave the preference
        // unstored.
        Assert.Equal(5f, _run.Find<MainMenu>().sensitivitySlider!.value);
        Assert.Equal(volumeBefore, AudioListener.volume);

        // Applied settings stay through a cancel.
        Click("UI/Start/Settings");
        // The cancel above put invert back to false, so this one click turns it on.
        Click(Panel + "/Controls/INVERTLOOKValue");
        Click(Panel + "/Apply");
        Click(Panel + "/Cancel");
        Assert.True(PlayerSettings.IsInvertY);
    }

    [Fact]
    public void Clearing_the_saves_keeps_display_controls_and_captions()
    {
        Click(Panel + "/TabAccessibility");
        Click(Panel + "/Accessibility/CAPTIONSValue");
        Click(Panel + "/TabKeys");
        Click(Slot(Bindings.Run, 0));
        TapKey(Key.R);
        // The experience entry represents saved progress; the caption switch and the Run key set
        // above are the preferences that must survive.
        _run.Prefs.SetInt(PrefKeys.Xp, 500);
        Click(Panel + "/ClearSaves");
        Assert.False(_run.Prefs.HasKey(PrefKeys.Xp));
        Assert.True(PlayerSettings.AreCaptionsOn);
        Assert.Equal(Control.Of(Key.R), Bindings_.KeysOf(Bindings.Run)[0]);
    }

    [Fact]
    public void The_keyboard_alone_moves_between_pages_and_steps_an_option()
    {
        var screen = _run.Find<SettingsScreen>();
        // The screen opens on page 2, sound: E goes to 3, controls, and two presses of Q go back
        // to 1, picture. One more Q reaches display, where the window option is.
        int start = screen.page;
        TapKey(Key.E);
        Assert.Equal(start + 1, screen.page);
        TapKey(Key.Q);
        TapKey(Key.Q);
        Assert.Equal(start - 1, screen.page);    // picture
        TapKey(Key.Q);                           // display
        // Down to the first row, then right steps it: windowed to full screen.
        TapKey(Key.Down);
        var nav = UiNavigator.Current!;
        Assert.NotNull(nav.Focused);
        // Moves down until the wanted row has the focus, at most 12 times, so the test does not
        // depend on the exact number of rows above it. The assertion after the loop catches a row
        // that was never reached.
        for (int i = 0; i < 12 && nav.Focused?.Object.Name != "WINDOWValue"; i++) TapKey(Key.Down);
        Assert.Equal("WINDOWValue", nav.Focused?.Object.Name);
        TapKey(Key.Right);
        Assert.True(PlayerSettings.GetBool(PlayerSettings.Fullscreen));
        // Enter keeps the new window; Space presses the focused option: windowed again.
        TapKey(Key.Enter);
        Assert.Equal("the window is kept", Status);
        // Enter answered the question about the window and left the focus on the row, so Space can
        // step the same option again.
        TapKey(Key.Space);
        Assert.False(PlayerSettings.GetBool(PlayerSettings.Fullscreen));
        TapKey(Key.Escape);
        Assert.False(_run.Shown(Panel));
        Assert.True(_run.Shown("UI/Start"));
    }
}

/// <summary>The menu and its settings with nothing but a pad.</summary>
public sealed class PadMenuTests : IDisposable
{
    private readonly LoopRun _run = new(scene: "Menu");
    private readonly ScriptedInput _pad = new();

    public PadMenuTests()
    {
        _run.Engine.Input.Devices.Add(_pad);
        // The scripted device only supplies button states, so the pad is declared connected by
        // hand.
        _run.Engine.Input.PadConnected = true;
        // Gives the menu time to start up before the first button arrives.
        _run.Frames(30);
    }

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// One frame down and two up, so that repeated taps in the loops count as separate presses.
    /// </summary>
    private void Tap(PadButton b)
    {
        _pad.SetPad(b, true);
        _run.Frames(1);
        _pad.SetPad(b, false);
        _run.Frames(2);
    }

    /// <summary>
    /// Null while nothing has the focus; a UiNavigator must exist by then.
    /// </summary>
    private string? FocusedName => UiNavigator.Current!.Focused?.Object.Name;

    [Fact]
    public void The_pad_alone_opens_the_settings_steps_an_option_and_backs_out()
    {
        var input = _run.Engine.Input;
        Tap(PadButton.DpadDown);
        // The first press gives the focus to some element; which one is left open, and the loop
        // below searches on from there.
        Assert.NotNull(FocusedName);
        for (int i = 0; i < 6 && FocusedName != "Settings"; i++) Tap(PadButton.DpadDown);
        Assert.Equal("Settings", FocusedName);
        Tap(PadButton.A);
        Assert.True(_run.Shown("UI/Settings/Panel"));
        Assert.True(input.PadInUse);
        // The label names the pad's button because the pad was the last device used.
        Assert.Equal("BACK  (B)", _run.TextOf("UI/Settings/Panel/Back/Label"));

        var screen = _run.Find<SettingsScreen>();
        Tap(PadButton.RightShoulder);       // sound to controls
        Assert.Equal(3, screen.page);
        for (int i = 0; i < 8 && FocusedName != "RUNValue"; i++) Tap(PadButton.DpadDown);
        Assert.Equal("RUNValue", FocusedName);
        Tap(PadButton.DpadRight);
        Assert.True(PlayerSettings.IsRunHold);
        // B leaves the screen as Back does, without undoing changes; the Cancel button is the one
        // that restores them.
        Tap(PadButton.B);
        Assert.False(_run.Shown("UI/Settings/Panel"));
        Assert.True(_run.Shown("UI/Start"));
        Assert.True(PlayerSettings.IsRunHold, "back keeps what was set");
    }
}

/// <summary>
/// A changed window is provisional: it takes effect and is stored at once, but reverts when
/// KeepWindowSeconds pass or the panel closes without the player confirming it.
/// </summary>
public sealed class KeepWindowTests : IDisposable
{
    private readonly LoopRun _run = new(scene: "Menu");
    private const string Panel = "UI/Settings/Panel";

    public KeepWindowTests() => _run.Play($"+2 click UI/Start/Settings\n+2 click {Panel}/TabDisplay\n+2 end");

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Null means that no width is stored, which differs from any stored number; the test needs
    /// this to see the entry removed.
    /// </summary>
    private int? StoredWidth => _run.Engine.Settings.HasKey(PlayerSettings.WindowWidth) ? _run.Engine.Settings.GetInt(PlayerSettings.WindowWidth) : null;

    [Fact]
    public void A_new_window_goes_back_by_itself_unless_it_is_kept()
    {
        _run.Play($"+0 click {Panel}/Display/WINDOWSIZEValue\n+3 end");
        Assert.Equal(1366, StoredWidth);
        Assert.StartsWith("keep this window?", _run.TextOf(Panel + "/Status"));
        // Counts 60 frames to the second plus 5 to spare: a limit of 10 s, for example, would give
        // 605 frames.
        _run.Frames((int)(SettingsScreen.KeepWindowSeconds * 60) + 5);
        Assert.Null(StoredWidth);
        Assert.Equal("the window went back to what it was", _run.TextOf(Panel + "/Status"));
        Assert.False(_run.Shown(Panel + "/KeepWindow"));

        _run.Play($"+0 click {Panel}/Display/WINDOWValue\n+3 click {Panel}/KeepWindow\n+3 end");
        // Waits just as long as before, so the only difference is the click on KeepWindow.
        _run.Frames((int)(SettingsScreen.KeepWindowSeconds * 60) + 5);
        Assert.True(PlayerSettings.GetBool(PlayerSettings.Fullscreen));

        // Closed without keeping it: back at once.
        _run.Play($"+0 click {Panel}/Display/WINDOWValue\n+3 click {Panel}/Back\n+3 end");
        // Full screen was kept, the click switched to windowed, and leaving by Back undid that, so
        // the setting is true again.
        Assert.True(PlayerSettings.GetBool(PlayerSettings.Fullscreen));
    }
}

/// <summary>
/// Checks that pausing follows the Pause binding, both in what the keys do and in what the Resume
/// button's label says.
/// </summary>
public sealed class PausePanelKeysTests : IDisposable
{
    private readonly LoopRun _run = new(scene: "Level1");
    private readonly ScriptedInput _keys = new();

    public PausePanelKeysTests()
    {
        _run.Engine.Input.Devices.Add(_keys);
        // The cutscene is skipped first so that the pause key reaches the running level.
        _run.Play("wait-scene Level1\n+2 click HUD/Cutscene/Skip\n+75 end");
    }

    public void Dispose() => _run.Dispose();

    private void Tap(Key k)
    {
        _keys.SetKey(k, true);
        _run.Frames(1);
        _keys.SetKey(k, false);
        _run.Frames(2);
    }

    [Fact]
    public void Pause_moved_to_p_pauses_and_resumes_on_p_once_and_resume_says_so()
    {
        // Replaces the first keyboard slot directly, without the settings screen; the out value is
        // not needed here.
        _run.Engine.Input.Bindings.Set(Bindings.Pause, 0, Control.Of(Key.P), pad: false, out _);
        var gc = _run.Find<GameControll>();
        Tap(Key.Escape);
        // Escape was the key for pausing, and after the rebinding it must no longer do so.
        Assert.False(gc.pause);
        Tap(Key.P);
        // If one press were handled twice, the game would pause and resume again within the tap,
        // and this would be false.
        Assert.True(gc.pause);
        Assert.Equal("RESUME  [P]", _run.TextOf("HUD/Pause/Panel/Resume/Label"));
        Tap(Key.P);
        Assert.False(gc.pause);
    }
}
