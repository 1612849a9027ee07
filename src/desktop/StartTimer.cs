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

    private static readonly List<(string Step, long At)> Marks = new();

    /// <summary>
    /// Notes that a step of the start is over. Every start marks its steps, so a mark is only a
    /// clock reading: the process's own start time is looked up once, when the line is made.
    /// </summary>
    public static void Mark(string step) => Marks.Add((step, Stopwatch.GetTimestamp()));

    /// <summary>
    /// The line printed at the end: "start: menu_ms=T" and then each step with the milliseconds it
    /// took since the one before (the first since the process started).
    /// </summary>
    public static string Line()
    {
        long now = Stopwatch.GetTimestamp();
        double nowSinceStart;
        using (var self = Process.GetCurrentProcess()) nowSinceStart = (DateTime.Now - self.StartTime).TotalMilliseconds;
        double SinceStart(long at) => nowSinceStart - Stopwatch.GetElapsedTime(at, now).TotalMilliseconds;

        var line = new StringBuilder();
        double total = Marks.Count > 0 ? SinceStart(Marks[^1].At) : 0, before = 0;
        line.Append(CultureInfo.InvariantCulture, $"start: menu_ms={total:F0}");
        foreach (var (step, at) in Marks)
        {
            double since = SinceStart(at);
            line.Append(CultureInfo.InvariantCulture, $" {step}={since - before:F0}");
            before = since;
        }
        return line.ToString();
    }
}
