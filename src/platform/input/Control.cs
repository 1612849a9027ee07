using System.Globalization;

namespace Darkroom.Platform;

/// <summary>
/// One thing a player can press: a key, a mouse button (0 left, 1 right, 2 middle) or a pad
/// button. Written in the settings by name: "V", "LeftShift", "MouseLeft", "PadA".
/// </summary>
public readonly record struct Control(ControlKind Kind, int Code)
{
    public static Control Of(Key k) => new(ControlKind.Key, (int)k);
    public static Control Of(PadButton b) => new(ControlKind.Pad, (int)b);
    public static Control Mouse(int button) => new(ControlKind.Mouse, button);

    public Key Key => Kind == ControlKind.Key ? (Key)Code : Key.None;
    public PadButton Pad => Kind == ControlKind.Pad ? (PadButton)Code : PadButton.None;

    private static readonly string[] MouseNames = { "MouseLeft", "MouseRight", "MouseMiddle" };

    /// <summary>The name kept in the settings file.</summary>
    public string Name => Kind switch
    {
        ControlKind.Key => ((Key)Code).ToString(),
        ControlKind.Mouse => Code is >= 0 and < 3 ? MouseNames[Code] : "Mouse" + Code.ToString(CultureInfo.InvariantCulture),
        _ => "Pad" + (PadButton)Code,
    };

    public override string ToString() => Name;

    /// <summary>Reads a name written by <see cref="Name"/>; false for anything else (numbers included).</summary>
    public static bool TryParse(string? text, out Control control)
    {
        control = default;
        var s = text?.Trim() ?? "";
        if (s.Length == 0 || char.IsDigit(s[0]) || s[0] == '-') return false;
        int m = Array.IndexOf(MouseNames, s);
        if (m >= 0) { control = Mouse(m); return true; }
        if (s.StartsWith("Pad", StringComparison.Ordinal) && Enum.TryParse<PadButton>(s[3..], false, out var pb)
            && pb != PadButton.None && Enum.IsDefined(pb) && !char.IsDigit(s[3]))
        {
            control = Of(pb);
            return true;
        }
        if (Enum.TryParse<Key>(s, false, out var k) && k != Key.None && Enum.IsDefined(k))
        {
            control = Of(k);
            return true;
        }
        return false;
    }

    /// <summary>How the control is shown on a button or in the bindings list.</summary>
    public string Label => Kind switch
    {
        ControlKind.Mouse => Code switch { 0 => "Left Click", 1 => "Right Click", 2 => "Middle Click", _ => "Mouse " + Code },
        ControlKind.Pad => PadLabel((PadButton)Code),
        _ => KeyLabel((Key)Code),
    };

    private static string KeyLabel(Key k) => k switch
    {
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (k - Key.Digit0))).ToString(),
        >= Key.Keypad0 and <= Key.Keypad9 => "Num " + (char)('0' + (k - Key.Keypad0)),
        Key.Escape => "Esc",
        Key.LeftShift => "Left Shift", Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl", Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt", Key.RightAlt => "Right Alt",
        Key.LeftSuper => "Left Super", Key.RightSuper => "Right Super",
        Key.PageUp => "Page Up", Key.PageDown => "Page Down", Key.CapsLock => "Caps Lock",
        Key.Apostrophe => "'", Key.Comma => ",", Key.Minus => "-", Key.Period => ".", Key.Slash => "/",
        Key.Semicolon => ";", Key.Equal => "=", Key.LeftBracket => "[", Key.Backslash => "\\",
        Key.RightBracket => "]", Key.Grave => "`",
        Key.KeypadDecimal => "Num .", Key.KeypadDivide => "Num /", Key.KeypadMultiply => "Num *",
        Key.KeypadSubtract => "Num -", Key.KeypadAdd => "Num +", Key.KeypadEnter => "Num Enter",
        _ => k.ToString(),
    };

    public static string PadLabel(PadButton b) => b switch
    {
        PadButton.DpadUp => "D-pad Up", PadButton.DpadDown => "D-pad Down",
        PadButton.DpadLeft => "D-pad Left", PadButton.DpadRight => "D-pad Right",
        PadButton.LeftShoulder => "LB", PadButton.RightShoulder => "RB",
        PadButton.LeftTrigger => "LT", PadButton.RightTrigger => "RT",
        PadButton.LeftStick => "L3", PadButton.RightStick => "R3",
        _ => b.ToString(),
    };

    /// <summary>Every key the keyboard can report, for hosts that poll them all.</summary>
    public static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    /// <summary>Every pad button, for hosts that poll them all.</summary>
    public static readonly PadButton[] AllPadButtons = Enum.GetValues<PadButton>().Where(b => b != PadButton.None).ToArray();
}
