using System.Globalization;

using Darkroom.Platform;

namespace Darkroom.Platform.Tests;

/// <summary>
/// Writes preferences in a tight loop until the process is killed (the child process of the durability test, see PrefsChildMain).
/// Every write holds one counter in three keys of the three kinds, so a reader can tell a torn
/// or mixed file from a whole one.
/// </summary>
public static class PreferenceStress
{
    public const string IntKey = "StressInt", FloatKey = "StressFloat", StringKey = "StressString";

    public static int Run(string folder)
    {
        var file = new PreferenceFile(folder);
        var prefs = new Preferences(file);
        int n = prefs.GetInt(IntKey);
        Console.WriteLine("writing");
        Console.Out.Flush();
        bool first = true;
        while (true)
        {
            n++;
            prefs.SetInt(IntKey, n);
            prefs.SetFloat(FloatKey, n * 0.5f);
            prefs.SetString(StringKey, "value " + n.ToString(CultureInfo.InvariantCulture) + new string('x', n % 97));
            prefs.Flush();
            if (first)
            {
                // Tells a watcher that at least one whole write has reached the disk.
                first = false;
                Console.WriteLine("wrote");
                Console.Out.Flush();
            }
        }
    }

    /// <summary>Whether a set of values is one whole write of the loop; the counter is returned.</summary>
    public static bool IsWhole(IReadOnlyDictionary<string, PrefValue> values, out int counter)
    {
        counter = 0;
        if (values.Count == 0) return true;
        if (!values.TryGetValue(IntKey, out var i) || i.Kind != PrefKind.Int) return false;
        counter = i.Int;
        return values.TryGetValue(FloatKey, out var f) && f.Kind == PrefKind.Float && f.Float == counter * 0.5f
            && values.TryGetValue(StringKey, out var s) && s.Kind == PrefKind.String
            && s.String == "value " + counter.ToString(CultureInfo.InvariantCulture) + new string('x', counter % 97);
    }
}
