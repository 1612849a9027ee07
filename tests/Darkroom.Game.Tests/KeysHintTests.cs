/*
 * Composes the line of key hints from a format text and the current bindings, once for the
 * keyboard and once for the pad. Each test changes bindings on its own InputBindings and composes
 * again, so the text must follow the bindings at the time of the call.
 */
using Darkroom.Platform;

namespace Darkroom.Game.Tests;

public class KeysHintTests
{
    /// <summary>
    /// {nothing} names no action and must come out unchanged.
    /// </summary>
    private const string Format = "{move} move   {look} look   {Run} run   {Crouch} crouch   {Interact} use   {Pause} pause   {nothing}";

    [Fact]
    public void The_hint_names_the_keys_bound_now_and_the_pads_buttons_while_the_pad_is_in_use()
    {
        var b = new InputBindings();
        Assert.Equal("WASD move   mouse look   LEFT SHIFT run   C crouch   E use   ESC pause   {nothing}", KeysHint.Compose(Format, b, pad: false));
        b.Set(Bindings.Crouch, 0, Control.Of(Key.V), pad: false, out _);
        // Only the forward key changes, so WASD becomes IASD: the move hint is put together from
        // four separate bindings.
        b.Set("Vertical+", 0, Control.Of(Key.I), pad: false, out _);
        Assert.Equal("IASD move   mouse look   LEFT SHIFT run   V crouch   E use   ESC pause   {nothing}", KeysHint.Compose(Format, b, pad: false));
        Assert.Equal("LEFT STICK move   RIGHT STICK look   X run   B crouch   A use   START pause   {nothing}", KeysHint.Compose(Format, b, pad: true));
    }

    [Fact]
    public void The_slot_keys_are_a_range_while_they_run_in_a_row_and_each_key_once_rebound()
    {
        var b = new InputBindings();
        Assert.Equal("1-9 item", KeysHint.Compose("{slots} item", b, pad: false));
        // Index 4 is the fifth slot. With F in place of 5 the keys no longer run in a row, so all
        // nine are written out.
        b.Set(Bindings.SlotButtons[4], 0, Control.Of(Key.F), pad: false, out _);
        Assert.Equal("1 2 3 4 F 6 7 8 9 item", KeysHint.Compose("{slots} item", b, pad: false));
        Assert.Equal("RT LT item", KeysHint.Compose("{slots} item", b, pad: true));
    }
}
