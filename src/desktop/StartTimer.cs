using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Darkroom.Desktop;

/// <summary>
/// --time-start: how long the game takes from the start of its process to the menu's first frame
/// in the window, with the time each step of the start took, printed as one line.
/// </summary>
public static class StartTimer
{
    /// <summary>Frames the start may take before it is given up as failed.</summary>
    public const int MaxFrames = 1200;

    private static readonly List<(string Step, double AtMs)> Marks = new();

    /// <summary>Milliseconds since the process started.</summary>
    public static double SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    /// <summary>Notes that a step of the start is over.</summary>
    public static void Mark(string step) => Marks.Add((step, SinceProcessStart()));

    /// <summary>
    /// The line printed at the end: "start: menu_ms=T" and then each step with the milliseconds it
    /// took since the one before (the first since the process started).
    /// </summary>
    public static string Line()
    {
        var line = new StringBuilder();
        double total = Marks.Count > 0 ? Marks[^1].AtMs : 0, before = 0;
        line.Append(CultureInfo.InvariantCulture, $"start: menu_ms={total:F0}");
        foreach (var (step, at) in Marks)
        {
            line.Append(CultureInfo.InvariantCulture, $" {step}={at - before:F0}");
            before = at;
        }
        return line.ToString();
    }
}
