using System.Text;
using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>
/// A line of key hints that follows the bindings: its format names actions in braces,
/// "{move} move   {Run} run   {Crouch} crouch", and each is written as the action's first key
/// now ("C", or "V" once Crouch is bound to V), or its pad button while the pad is in use.
/// {move} is the four walking keys together ("WASD"), or the left stick; {look} the mouse or
/// the right stick; {slots} the keys of the inventory slots ("1-9" while they run in a row).
/// </summary>
public sealed class KeysHint : Component
{
    public string format = "";
    [Runtime] private int _version = -1;
    [Runtime] private bool _pad;
    [Runtime] private Text? _text;

    protected override void OnCreate() => _text = GetComponent<Text>();

    protected override void OnFrame()
    {
        var input = Engine.Current.Input;
        if (_text == null || format.Length == 0 || (input.Bindings.Version == _version && input.PadInUse == _pad)) return;
        _version = input.Bindings.Version;
        _pad = input.PadInUse;
        _text.text = Compose(format, input.Bindings, _pad);
    }

    /// <summary>The format with every {action} written out (an unknown action is left as it is).</summary>
    public static string Compose(string format, InputBindings bindings, bool pad)
    {
        var sb = new StringBuilder();
        int i = 0;
        while (i < format.Length)
        {
            int open = format.IndexOf('{', i), close = open < 0 ? -1 : format.IndexOf('}', open);
            if (open < 0 || close < 0) { sb.Append(format, i, format.Length - i); break; }
            sb.Append(format, i, open - i);
            string name = format.Substring(open + 1, close - open - 1);
            sb.Append(Word(name, bindings, pad) ?? format.Substring(open, close - open + 1));
            i = close + 1;
        }
        return sb.ToString();
    }

    private static string? Word(string name, InputBindings bindings, bool pad)
    {
        if (name == "move")
            return pad ? "LEFT STICK" : string.Concat(new[] { "Vertical+", "Horizontal-", "Vertical-", "Horizontal+" }.Select(a => First(bindings, a, false) ?? ""));
        if (name == "look") return pad ? "RIGHT STICK" : "mouse";
        if (name == "slots") return Slots(bindings, pad);
        if (Bindings.Find(name) == null) return null;
        return First(bindings, name, pad) ?? First(bindings, name, false) ?? "";
    }

    /// <summary>
    /// The first key of each slot: "1-9" while they are single letters or digits in a row, else each
    /// written out; on the pad only the slots it has buttons for ("RT LT"), or the keys when it has none.
    /// </summary>
    private static string Slots(InputBindings bindings, bool pad)
    {
        var keys = Bindings.SlotButtons.Select(s => First(bindings, s, pad)).OfType<string>().ToList();
        if (keys.Count == 0 && pad) return Slots(bindings, false);
        bool inARow = keys.Count > 2 && keys.All(k => k.Length == 1);
        for (int i = 1; inARow && i < keys.Count; i++) inARow = keys[i][0] == keys[i - 1][0] + 1;
        return inARow ? keys[0] + "-" + keys[^1] : string.Join(" ", keys);
    }

    private static string? First(InputBindings bindings, string action, bool pad)
    {
        var list = bindings.Of(action, pad);
        return list.Count > 0 ? list[0].Label.ToUpperInvariant() : null;
    }
}
