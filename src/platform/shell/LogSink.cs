/*
 * Keeps a run's log lines in memory and, once OpenFile has succeeded, copies each new one to a
 * file. Log cleans a line before passing it to Write. One lock guards both the list and the
 * writer, so concurrent lines land in the same order in both.
 */
namespace Darkroom.Platform;

/// <summary>Where one run's log lines go: the lines kept for reading back, and darkroom.log once opened.</summary>
public sealed class LogSink
{
    private readonly object _gate = new();
    private readonly List<string> _captured = new();
    private TextWriter? _file;

    /// <summary>
    /// Hands out a copy, so a caller can loop over it while other threads write.
    /// </summary>
    public IReadOnlyList<string> Lines { get { lock (_gate) return _captured.ToArray(); } }

    internal void Write(string line)
    {
        lock (_gate)
        {
            _captured.Add(line);
            if (_captured.Count > 10000) _captured.RemoveRange(0, 5000);
            try { _file?.WriteLine(line); _file?.Flush(); }
            catch (IOException) { _file = null; }
        }
    }

    public void ClearCaptured() { lock (_gate) _captured.Clear(); }

    /// <summary>Opens darkroom.log in a folder, keeping the logs of the last three runs.</summary>
    public void OpenFile(string folder)
    {
        lock (_gate)
        {
            try
            {
                Directory.CreateDirectory(folder);
                string P(int i) => Path.Combine(folder, i == 0 ? "darkroom.log" : $"darkroom.{i}.log");
                // Oldest first, because File.Move throws when its target exists: 2 is deleted, 1
                // becomes 2, 0 becomes 1.
                if (File.Exists(P(2))) File.Delete(P(2));
                if (File.Exists(P(1))) File.Move(P(1), P(2));
                if (File.Exists(P(0))) File.Move(P(0), P(1));
                _file?.Dispose();
                _file = new StreamWriter(new FileStream(P(0), FileMode.Create, FileAccess.Write, FileShare.Read));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _file = null;
                Console.WriteLine($"warning: cannot write the log in {folder}: {ex.Message}");
            }
        }
    }

    public void CloseFile() { lock (_gate) { _file?.Dispose(); _file = null; } }
}
