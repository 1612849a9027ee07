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
        lock (Gate)
        {
            _captured.Add(line);
            if (_captured.Count > 10000) _captured.RemoveRange(0, 5000);
            if (ToConsole) Console.WriteLine(line);
            try { _file?.WriteLine(line); _file?.Flush(); }
            catch (IOException) { _file = null; }
        }
    }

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
