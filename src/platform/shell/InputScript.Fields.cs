using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Darkroom.Platform;

/// <summary>
/// wait-field and expect-field: a public field or property of a component, found by the
/// component's type name on the target object, compared with a value written as text.
/// </summary>
public sealed partial class InputScript
{
    /// <summary>How far a number may be from the one expected and still count as it (times the size of the number, at least 1).</summary>
    public const float FieldTolerance = 1e-3f;

    private enum FieldCheck { Holds, Differs, Absent, Broken }

    /// <summary>
    /// Whether the field holds the value; <paramref name="note"/> says what it holds, or why it
    /// cannot be read. A target that is not there (yet) is absent: a wait goes on until it comes.
    /// </summary>
    private static FieldCheck CheckField(Line line, out string note)
    {
        var (target, member, want) = (line.Args[0], line.Args[1], line.Args[2]);
        var missing = FindTarget(target, out var obj);
        if (missing != null || obj == null)
        {
            note = missing ?? "";
            return FieldCheck.Absent;
        }
        var names = member.Split('.');
        Component? comp = null;
        foreach (var c in obj.Components)
            if (!c.IsDestroyed && c.GetType().Name == names[0]) { comp = c; break; }
        if (comp == null)
        {
            note = $"{obj.Path} has no {names[0]} (it has {string.Join(", ", obj.Components.Select(c => c.GetType().Name))})";
            return FieldCheck.Broken;
        }
        object? value = comp;
        for (int i = 1; i < names.Length; i++)
        {
            if (value == null) { note = $"{string.Join('.', names[..i])} of {obj.Path} is null"; return FieldCheck.Broken; }
            if (!TryMember(value, names[i], out value))
            {
                note = $"{value?.GetType().Name ?? names[i - 1]} has no public field or property '{names[i]}'";
                return FieldCheck.Broken;
            }
        }
        note = $"{member} of {obj.Path} is {Show(value)}";
        if (!TryMatch(value, want, out bool same, out var why)) { note += $": {why}"; return FieldCheck.Broken; }
        return same ? FieldCheck.Holds : FieldCheck.Differs;
    }

    private static bool TryMember(object owner, string name, out object? value)
    {
        value = null;
        var type = owner.GetType();
        if (type.GetField(name, BindingFlags.Public | BindingFlags.Instance) is { } f) { value = f.GetValue(owner); return true; }
        if (type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance) is { CanRead: true } p && p.GetIndexParameters().Length == 0)
        {
            value = p.GetValue(owner);
            return true;
        }
        return false;
    }

    /// <summary>Compares a value with its text: bool, whole numbers, numbers within a tolerance, text, enums by name or number, vectors as x,y(,z), objects by path, or null.</summary>
    private static bool TryMatch(object? value, string want, out bool same, out string why)
    {
        same = false;
        why = "";
        if (value == null) { same = want == "null"; return true; }
        switch (value)
        {
            case bool b:
                bool? w = want.ToLowerInvariant() switch { "true" or "yes" => true, "false" or "no" => false, _ => null };
                if (w == null) { why = $"'{want}' is not true or false"; return false; }
                same = b == w;
                return true;
            case string s: same = s == want; return true;
            case Enum e:
                if (Enum.TryParse(e.GetType(), want, ignoreCase: true, out var parsed)) { same = Equals(parsed, e); return true; }
                why = $"'{want}' is not one of {string.Join(", ", Enum.GetNames(e.GetType()))}";
                return false;
            case float or double or decimal:
                if (!TryFloat(want, out var fw)) { why = $"'{want}' is not a number"; return false; }
                same = Near(Convert.ToDouble(value, CultureInfo.InvariantCulture), fw);
                return true;
            case sbyte or byte or short or ushort or int or uint or long or ulong:
                if (!decimal.TryParse(want, NumberStyles.Integer, CultureInfo.InvariantCulture, out var iw)) { why = $"'{want}' is not a whole number"; return false; }
                same = Convert.ToDecimal(value, CultureInfo.InvariantCulture) == iw;
                return true;
            case Vector3 v3:
                if (!TryPoint(want, out var p3)) { why = $"'{want}' is not a point x,y,z"; return false; }
                same = Near(v3.X, p3.X) && Near(v3.Y, p3.Y) && Near(v3.Z, p3.Z);
                return true;
            case Vector2 v2:
                var parts = want.Split(',');
                if (parts.Length != 2 || !TryFloat(parts[0], out var x) || !TryFloat(parts[1], out var y)) { why = $"'{want}' is not a pair x,y"; return false; }
                same = Near(v2.X, x) && Near(v2.Y, y);
                return true;
            default:
                same = want == Show(value);
                return true;
        }
    }

    private static bool Near(double have, double want) => Math.Abs(have - want) <= FieldTolerance * Math.Max(1.0, Math.Abs(want));

    private static string Show(object? value) => value switch
    {
        null => "null",
        bool b => b ? "true" : "false",
        SceneObject o => o.Path,
        Component c => c.Object.Path,
        Transform t => t.Object.Path,
        Vector3 v => string.Create(CultureInfo.InvariantCulture, $"{v.X:R},{v.Y:R},{v.Z:R}"),
        Vector2 v => string.Create(CultureInfo.InvariantCulture, $"{v.X:R},{v.Y:R}"),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    private void ExpectField(Line line)
    {
        var check = CheckField(line, out var note);
        if (check != FieldCheck.Holds) Fail(line, check == FieldCheck.Differs ? $"{note}, expected {line.Args[2]}" : note);
    }

    private bool FieldHolds(Line line)
    {
        var check = CheckField(line, out var note);
        _progress = check == FieldCheck.Differs ? $"{note}, not {line.Args[2]}," : note;
        _progressOf = Progress.Said;
        if (check == FieldCheck.Broken) Fail(line, note);
        return check == FieldCheck.Holds;
    }
}
