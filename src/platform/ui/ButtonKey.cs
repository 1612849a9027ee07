namespace Darkroom.Platform;

/// <summary>
/// Gives an on-screen button a virtual button of its own (a key, a pad button), written on the
/// button's label as it is bound now: "EYES  [Q]", or "EYES  (Y)" while the pad is in use. The key clicks the button only while the button is on screen,
/// can be clicked and is not covered by another control (a pause panel over the HUD takes the
/// key away from the buttons under it). A button that has just come up waits for the next
/// frame, so one press never clicks both the button that closed a panel and the one that
/// replaced it.
/// </summary>
public sealed class ButtonKey : Component
{
    /// <summary>The virtual button that clicks it (names in <see cref="Bindings"/>).</summary>
    public string button = "";
    /// <summary>The label that shows the key; empty caption: the label is left alone.</summary>
    public Text? label;
    /// <summary>The label's text without the key.</summary>
    public string caption = "";

    [Runtime] private bool _armed;
    [Runtime] private int _shownVersion = -1;
    [Runtime] private bool _shownPad;

    protected internal override void OnEnabled()
    {
        _armed = false;
        RefreshLabel();
    }

    protected internal override void OnFrame()
    {
        RefreshLabel();
        if (!_armed || button.Length == 0 || !Input.GetButtonDown(button)) return;
        var target = GetComponent<Button>();
        if (target == null || !target.interactable || !target.IsActiveAndEnabled || UI.IsCovered(target)) return;
        target.onClick.Invoke();
    }

    protected internal override void OnLateFrame() => _armed = true;

    private void RefreshLabel()
    {
        if (label == null || caption.Length == 0 || !Engine.HasCurrent) return;
        var input = Engine.Current.Input;
        bool pad = input.PadInUse;
        if (input.Bindings.Version == _shownVersion && pad == _shownPad) return;
        _shownVersion = input.Bindings.Version;
        _shownPad = pad;
        var controls = input.Bindings.Of(button, pad);
        // Keys in brackets, pad buttons in round ones, as every prompt of the game writes them.
        // The key makes the label longer: it shrinks to stay on the button rather than run over its edge.
        label.fitInside = true;
        label.text = controls.Count == 0 ? caption : pad ? caption + "  (" + controls[0].Label + ")" : caption + "  [" + controls[0].Label + "]";
    }
}
