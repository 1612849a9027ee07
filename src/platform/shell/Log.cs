namespace Darkroom.Platform;

/// <summary>The game's plain text log: standard output and, once opened, darkroom.log in the data folder.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static TextWriter? _file;
    private static readonly List<string> _captured = new();

    /// <summary>Every line written since start (tests read it).</summary>
    public static IReadOnlyList<string> Lines { get { lock (Gate) return _captured.ToArray(); } }
    public static bool ToConsole { get; set; } = true;

    public static void Info(string line) => Write(line);
    public static void Warn(string line) => Write("warning: " + line);
    public static void Error(string line) => Write("error: " + line);

    public static void Write(string line)
    {
        line = Clean(line);
        lock (Gate)
        {
            _captured.Add(line);
            if (_captured.Count > 10000) _captured.RemoveRange(0, 5000);
            if (ToConsole) Console.WriteLine(line);
            try { _file?.WriteLine(line); _file?.Flush(); }
            catch (IOException) { _file = null; }
        }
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

    public static void ClearCaptured() { lock (Gate) _captured.Clear(); }

    /// <summary>Opens darkroom.log in a folder, keeping the logs of the last three runs.</summary>
    public static void OpenFile(string folder)
    {
        lock (Gate)
        {
            try
            {
                Directory.CreateDirectory(folder);
                string P(int i) => Path.Combine(folder, i == 0 ? "darkroom.log" : $"darkroom.{i}.log");
                if (File.Exists(P(2))) File.Delete(P(2));
                if (File.Exists(P(1))) File.Move(P(1), P(2));
                if (File.Exists(P(0))) File.Move(P(0), P(1));
                _file = new StreamWriter(new FileStream(P(0), FileMode.Create, FileAccess.Write, FileShare.Read));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _file = null;
                Console.WriteLine($"warning: cannot write the log in {folder}: {ex.Message}");
            }
        }
    }

    public static void CloseFile() { lock (Gate) { _file?.Dispose(); _file = null; } }
}
