namespace Darkroom.Platform;

/// <summary>
/// The game's plain text log: standard output and the current engine's <see cref="LogSink"/>
/// (its captured lines, and darkroom.log in the data folder once opened). Lines written with no
/// engine running are kept by the flow of control that wrote them (a tool's run, a test), so
/// two of them at once do not read or clear each other's.
/// </summary>
public static class Log
{
    private static readonly AsyncLocal<LogSink?> NoEngine = new();
    private static readonly object ConsoleGate = new();

    private static LogSink Sink => Engine.CurrentOrNull?.LogSink ?? (NoEngine.Value ??= new LogSink());

    /// <summary>Every line this run wrote since start (tests read it).</summary>
    public static IReadOnlyList<string> Lines => Sink.Lines;
    public static bool ToConsole { get; set; } = true;

    public static void Info(string line) => Write(line);
    public static void Warn(string line) => Write("warning: " + line);
    public static void Error(string line) => Write("error: " + line);

    public static void Write(string line)
    {
        line = Clean(line);
        Sink.Write(line);
        if (ToConsole) lock (ConsoleGate) Console.WriteLine(line);
    }

    /// <summary>Longest run of text without a space that a line shows whole (a name, a path).</summary>
    public const int LongestWord = 160;

    /// <summary>
    /// A line as it may be shown: control characters written as escapes, so a stored value with a
    /// newline cannot start a line of its own, and very long names cut, so one value cannot flood the log.
    /// </summary>
    public static string Clean(string line)
    {
        var sb = new System.Text.StringBuilder(Math.Min(line.Length, 4096));
        int word = 0;
        foreach (char c in line)
        {
            word = c == ' ' ? 0 : word + 1;
            if (word > LongestWord)
            {
                if (word == LongestWord + 1) sb.Append("...");
                continue;
            }
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case < ' ' or '\u007f' or '\u0085' or '\u2028' or '\u2029':
                    sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture)); break;
                default: sb.Append(c); break;
            }
        }
        if (sb.Length > LongestLine) { sb.Length = LongestLine; sb.Append("..."); }
        return sb.ToString();
    }

    /// <summary>Longest line shown whole.</summary>
    public const int LongestLine = 2000;

    public static void ClearCaptured() => Sink.ClearCaptured();

    /// <summary>Opens darkroom.log in a folder for the current run, keeping the logs of the last three runs.</summary>
    public static void OpenFile(string folder) => Sink.OpenFile(folder);

    public static void CloseFile() => Sink.CloseFile();
}
