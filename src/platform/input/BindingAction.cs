namespace Darkroom.Platform;

/// <summary>
/// Something the player can bind: a virtual button (Sign 0) or one direction of an axis, with
/// the keys (and mouse buttons) and pad buttons it has by default.
/// </summary>
public sealed record BindingAction(string Id, string Label, string Target, float Sign, Control[] DefaultKeys, Control[] DefaultPad)
{
    public bool IsAxis => Sign != 0;
}
