namespace Darkroom.Platform;

/// <summary>
/// The bindings in use: for each action of <see cref="Bindings.Actions"/> its keys (and mouse
/// buttons) and its pad buttons. They are kept in the settings store as one string per action
/// and device ("Keys.Crouch" = "C LeftControl", "Pad.Crouch" = "PadB"); a stored binding that
/// cannot be read falls back to the action's default with one log line, so no action is ever
/// left without a control.
/// </summary>
public sealed class InputBindings
{
    public const string KeysPrefix = "Keys.", PadPrefix = "Pad.";

    private readonly Dictionary<string, Control[]> _keys = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Control[]> _pad = new(StringComparer.Ordinal);

    public InputBindings() => ResetToDefaults();

    /// <summary>Bumped on every change, so screens that show the bindings know when to refresh.</summary>
    public int Version { get; private set; }

    public IReadOnlyList<Control> KeysOf(string action) => _keys.TryGetValue(action, out var k) ? k : Array.Empty<Control>();
    public IReadOnlyList<Control> PadOf(string action) => _pad.TryGetValue(action, out var p) ? p : Array.Empty<Control>();

    /// <summary>The controls of an action on one device: keys and mouse, or the pad.</summary>
    public IReadOnlyList<Control> Of(string action, bool pad) => pad ? PadOf(action) : KeysOf(action);

    public void ResetToDefaults()
    {
        foreach (var a in Bindings.Actions)
        {
            _keys[a.Id] = a.DefaultKeys.ToArray();
            _pad[a.Id] = a.DefaultPad.ToArray();
        }
        Version++;
    }

    /// <summary>The action (other than <paramref name="except"/>) that already uses a control, or null.</summary>
    public BindingAction? Owner(Control c, string? except = null)
    {
        foreach (var a in Bindings.Actions)
        {
            if (a.Id == except) continue;
            if (Of(a.Id, c.Kind == ControlKind.Pad).Contains(c)) return a;
        }
        return null;
    }

    public enum Change { Done, Unchanged, Conflict, Reserved, UnknownAction, WrongDevice }

    /// <summary>
    /// Puts a control into slot <paramref name="slot"/> of an action (0 the first, 1 the second; a
    /// slot past the end adds one). Refused when another action uses it (<paramref name="owner"/>
    /// names that action) or when the window keeps the key for itself.
    /// </summary>
    public Change Set(string action, int slot, Control c, bool pad, out BindingAction? owner)
    {
        owner = null;
        if (Bindings.Find(action) == null) return Change.UnknownAction;
        if ((c.Kind == ControlKind.Pad) != pad) return Change.WrongDevice;
        if (IsReserved(c)) return Change.Reserved;
        owner = Owner(c, except: action);
        if (owner != null) return Change.Conflict;
        var map = pad ? _pad : _keys;
        var list = map[action].ToList();
        int already = list.IndexOf(c);
        if (already == slot) return Change.Unchanged;
        if (already >= 0) list.RemoveAt(already);
        if (slot < 0) slot = 0;
        if (slot < list.Count) list[slot] = c;
        else list.Add(c);
        map[action] = list.ToArray();
        Version++;
        return Change.Done;
    }

    /// <summary>A key the window keeps for itself: no action may have it.</summary>
    private static bool IsReserved(Control c) => c.Kind == ControlKind.Key && Array.IndexOf(Bindings.Reserved, c.Key) >= 0;

    /// <summary>Takes a control out of a slot; refused (false) when it is the action's last one on that device.</summary>
    public bool Clear(string action, int slot, bool pad)
    {
        var map = pad ? _pad : _keys;
        if (!map.TryGetValue(action, out var list) || slot < 0 || slot >= list.Length || list.Length <= 1) return false;
        map[action] = list.Where((_, i) => i != slot).ToArray();
        Version++;
        return true;
    }

    /// <summary>Reads every action's bindings from the settings store (see the class summary).</summary>
    public void Load(Preferences settings)
    {
        foreach (var a in Bindings.Actions)
        {
            _keys[a.Id] = Read(settings, KeysPrefix + a.Id, a, a.DefaultKeys, pad: false);
            _pad[a.Id] = Read(settings, PadPrefix + a.Id, a, a.DefaultPad, pad: true);
        }
        Version++;
    }

    private static Control[] Read(Preferences settings, string key, BindingAction a, Control[] fallback, bool pad)
    {
        if (!settings.HasKey(key)) return fallback.ToArray();
        var v = settings.Values[key];
        string problem;
        if (v.Kind != PrefKind.String) problem = "is not a list of names";
        else
        {
            var names = (v.String ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var list = new List<Control>();
            problem = "";
            foreach (var n in names)
            {
                if (!Control.TryParse(n, out var c)) { problem = $"names \"{n}\", which is not a {(pad ? "pad button" : "key")}"; break; }
                if ((c.Kind == ControlKind.Pad) != pad) { problem = $"names \"{n}\", which belongs to the {(pad ? "keyboard" : "pad")}"; break; }
                if (IsReserved(c)) { problem = $"names \"{n}\", which the window keeps for itself"; break; }
                if (!list.Contains(c)) list.Add(c);
            }
            if (problem.Length == 0 && list.Count == 0) problem = "is empty";
            if (problem.Length == 0) return list.ToArray();
        }
        Log.Warn($"settings: the binding {key} {problem}; {a.Label} keeps its default {string.Join(", ", fallback.Select(c => c.Label))}");
        return fallback.ToArray();
    }

    /// <summary>Writes every action's bindings into the settings store; a binding equal to its default is removed.</summary>
    public void Save(Preferences settings)
    {
        foreach (var a in Bindings.Actions)
        {
            Write(settings, KeysPrefix + a.Id, _keys[a.Id], a.DefaultKeys);
            Write(settings, PadPrefix + a.Id, _pad[a.Id], a.DefaultPad);
        }
    }

    private static void Write(Preferences settings, string key, Control[] now, Control[] fallback)
    {
        if (now.SequenceEqual(fallback)) settings.DeleteKey(key);
        else settings.SetString(key, string.Join(' ', now.Select(c => c.Name)));
    }

    /// <summary>
    /// Turns the raw state of this frame into the virtual buttons and axes: a button is held while
    /// any of its controls is, an axis direction adds its sign. Mouse buttons bind only outside
    /// touch mode (there the mouse is a finger).
    /// </summary>
    internal void Apply(VirtualInput input)
    {
        var actions = Bindings.Actions;
        for (int i = 0; i < actions.Count; i++)
        {
            var a = actions[i];
            bool held = AnyHeld(input, _keys[a.Id]) || AnyHeld(input, _pad[a.Id]);
            if (!held) continue;
            if (a.IsAxis) input.SetDeviceAxis(a.Target, a.Sign);
            else input.SetDeviceButton(a.Target, true);
        }
    }

    private static bool AnyHeld(VirtualInput input, Control[] controls)
    {
        foreach (var c in controls)
        {
            bool held = c.Kind switch
            {
                ControlKind.Key => input.GetKey(c.Key),
                ControlKind.Mouse => !input.TouchMode && input.GetMouseButton(c.Code),
                _ => input.GetPadButton(c.Pad),
            };
            if (held) return true;
        }
        return false;
    }
}
