namespace Darkroom.Platform;

/// <summary>
/// A key and a pad button of a button's own: pressing either presses the button (while it is
/// shown and the pointer is free for panels), and its label shows the one for the device in use:
/// "BACK  [Esc]" with the keyboard, "BACK  (B)" with a pad. A cancel prompt also answers Esc and B.
/// </summary>
public sealed class KeyPrompt : Component
{
    public Key key;
    public PadButton pad;
    /// <summary>Instead of a key of its own: a rebindable action, whose keys it shows and answers (Pause on RESUME).</summary>
    public string action = "";
    /// <summary>The text the prompt is added to (the button's label); its own text is the caption.</summary>
    public Text? label;
    /// <summary>Only shows the prompt: the key already does the button's work elsewhere (Esc resumes from the pause).</summary>
    public bool showOnly;
    [Runtime] private string? _caption;

    protected internal override void OnCreate() => _caption = label?.text;

    /// <summary>Changes the caption (the prompt is added after it).</summary>
    public void SetCaption(string caption) { _caption = caption; _writtenFor = null; Refresh(); }

    // What the label was last written for: the same caption, device, key and bindings write the same text.
    [Runtime] private string? _writtenFor;
    [Runtime] private (bool Pad, Key Key, PadButton PadButton, string Action, int Bindings) _writtenWith;

    public void Refresh()
    {
        if (label == null || _caption == null) return;
        var input = Engine.Current.Input;
        var with = (input.PadInUse, key, pad, action, input.Bindings.Version);
        if (ReferenceEquals(_writtenFor, _caption) && _writtenWith == with && label.text == _written) return;
        string prompt;
        if (action.Length > 0)
        {
            var bound = input.Bindings.Of(action, input.PadInUse);
            prompt = bound.Count == 0 ? "" : input.PadInUse ? "  (" + bound[0].Label + ")" : "  [" + bound[0].Label + "]";
        }
        else prompt = input.PadInUse
            ? (pad != PadButton.None ? "  (" + Control.PadLabel(pad) + ")" : "")
            : (key != Key.None ? "  [" + Control.Of(key).Label + "]" : "");
        // The key makes the label longer: it shrinks to stay on the button rather than run over its edge.
        label.fitInside = true;
        // A label of its own (beside an arrow, say) shows the key alone.
        string want = _caption.Length == 0 ? prompt.TrimStart() : _caption + prompt;
        if (label.text != want) label.text = want;
        (_writtenFor, _writtenWith, _written) = (_caption, with, label.text);
    }

    [Runtime] private string? _written;
}
