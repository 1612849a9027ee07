using System.Globalization;
using System.Text.Json;

namespace Darkroom.Platform;

/// <summary>
/// Keeps a store in a file of the data folder: preferences.json for progress and the two sliders,
/// settings.json (<see cref="SettingsFileName"/>) for the player's display, sound, controls and captions. Each value carries its
/// kind, so an int stays an int and a float a float across runs:
/// <code>{ "version": 1, "values": { "XP": { "int": 1000 }, "Volume": { "float": 0.8 }, "GameLevel": { "string": "Menu" } } }</code>
/// Writes go to a temporary file in the same folder, are flushed to the disk and then renamed
/// over the old file, so a crash or a kill at any moment leaves the old file or the new one.
/// </summary>
public sealed class PreferenceFile : IPreferenceBackend
{
    public const string FileName = "preferences.json";
    public const string SettingsFileName = "settings.json";
    private const string TempSuffix = ".tmp";
    private readonly string TempPrefix;
    private bool _failureLogged;

    public PreferenceFile(string folder, string fileName = FileName)
    {
        Folder = folder;
        Name = fileName;
        TempPrefix = fileName + ".";
        FilePath = Path.Combine(folder, fileName);
    }

    /// <summary>The file's name in the folder.</summary>
    public string Name { get; }

    public string Folder { get; }
    public string FilePath { get; }

    public IEnumerable<KeyValuePair<string, PrefValue>> Load()
    {
        var result = new List<KeyValuePair<string, PrefValue>>();
        RemoveStaleTempFiles();
        if (!File.Exists(FilePath) && !Directory.Exists(FilePath)) return result;
        var bytes = BoundedFile.Read(FilePath, BoundedFile.SmallLimit, out var why, out var refusal);
        if (bytes == null)
        {
            if (refusal is BoundedFile.Refusal.Empty or BoundedFile.Refusal.TooLarge) MoveAside(why);
            else if (refusal != BoundedFile.Refusal.Missing) Hold(why);
            return result;
        }
        if (!TryParse(bytes, result, out var problem))
        {
            result.Clear();
            MoveAside(problem);
        }
        return result;
    }

    /// <summary>
    /// A file that is there but cannot be read may still hold the player's progress: it is left
    /// exactly as it is, and nothing is written over it in this run.
    /// </summary>
    private void Hold(string why)
    {
        Held = true;
        Log.Warn($"cannot read {FilePath} ({why}); playing on defaults, and nothing is written over the file in this run");
    }

    /// <summary>The file could not be read and is left alone: saves do nothing in this run.</summary>
    public bool Held { get; private set; }

    /// <summary>Reads a preference file's bytes; false (with the reason) when they are not a preference file.</summary>
    public static bool TryParse(ReadOnlySpan<byte> bytes, List<KeyValuePair<string, PrefValue>> into, out string problem)
    {
        problem = "";
        var problems = new List<string>();
        JsonCheck.Scan(BoundedFile.WithoutBom(bytes), "", problems);
        if (problems.Count > 0)
        {
            problem = string.Join("; ", problems);
            return false;
        }
        try
        {
            var reader = new Utf8JsonReader(BoundedFile.WithoutBom(bytes), new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            {
                problem = "expected an object with \"values\"";
                return false;
            }
            foreach (var p in values.EnumerateObject())
            {
                if (TryValue(p.Value, out var v)) into.Add(new(p.Name, v));
                else Log.Warn($"preferences: $.values.{p.Name}: expected {{\"int\": n}}, {{\"float\": x}} or {{\"string\": \"s\"}}; the key is dropped");
            }
            return true;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            // Broken JSON, or text that is not UTF-8 (a lone surrogate, a stray byte).
            problem = ex.Message;
            return false;
        }
    }

    private static bool TryValue(JsonElement e, out PrefValue v)
    {
        v = default;
        if (e.ValueKind != JsonValueKind.Object) return false;
        using var it = e.EnumerateObject();
        if (!it.MoveNext()) return false;
        var p = it.Current;
        if (it.MoveNext()) return false;
        switch (p.Name)
        {
            case "int" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i):
                v = PrefValue.Of(i); return true;
            case "float" when p.Value.ValueKind == JsonValueKind.Number:
                v = PrefValue.Of((float)p.Value.GetDouble()); return true;
            case "float" when p.Value.ValueKind == JsonValueKind.String
                              && float.TryParse(p.Value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var nf):
                v = PrefValue.Of(nf); return true;
            case "string" when p.Value.ValueKind == JsonValueKind.String:
                v = PrefValue.Of(p.Value.GetString()!); return true;
            default:
                return false;
        }
    }

    /// <summary>The file's text for a set of values (keys sorted, so the file diffs well).</summary>
    public static byte[] Serialize(IReadOnlyDictionary<string, PrefValue> values)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("values");
            foreach (var key in values.Keys.OrderBy(k => k, StringComparer.Ordinal))
            {
                var v = values[key];
                w.WriteStartObject(key);
                switch (v.Kind)
                {
                    case PrefKind.Int: w.WriteNumber("int", v.Int); break;
                    case PrefKind.Float when float.IsFinite(v.Float): w.WriteNumber("float", v.Float); break;
                    case PrefKind.Float: w.WriteString("float", v.Float.ToString(CultureInfo.InvariantCulture)); break;
                    default: w.WriteString("string", v.String ?? ""); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    public bool Save(IReadOnlyDictionary<string, PrefValue> values)
    {
        if (Held) return false;
        string temp = Path.Combine(Folder, $"{TempPrefix}{Environment.ProcessId}{TempSuffix}");
        try
        {
            Directory.CreateDirectory(Folder);
            var bytes = Serialize(values);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            // The rename lives in the folder: only once the folder is on the disk too does a power loss keep it.
            FolderSync.Flush(Folder);
            if (_failureLogged)
            {
                _failureLogged = false;
                Log.Info($"preferences written to {FilePath} again");
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { if (File.Exists(temp)) File.Delete(temp); } catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
            if (!_failureLogged)
            {
                _failureLogged = true;
                Log.Warn($"cannot write the preferences in {Folder}: {ex.Message}; they are kept in memory and written at the next change");
            }
            return false;
        }
    }

    private void MoveAside(string problem)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string stem = Path.GetFileNameWithoutExtension(Name);
        string aside = Path.Combine(Folder, $"{stem}.corrupt-{stamp}.json");
        for (int n = 1; File.Exists(aside); n++)
            aside = Path.Combine(Folder, $"{stem}.corrupt-{stamp}-{n}.json");
        try
        {
            File.Move(FilePath, aside);
            Log.Warn($"the preferences in {FilePath} could not be read ({problem}); moved aside to {Path.GetFileName(aside)}, starting from defaults");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Hold($"{problem}; it cannot be moved aside either: {ex.Message}");
        }
    }

    /// <summary>Temporary files of a run that was killed while writing.</summary>
    private void RemoveStaleTempFiles()
    {
        try
        {
            if (!Directory.Exists(Folder)) return;
            foreach (var f in Directory.EnumerateFiles(Folder, TempPrefix + "*" + TempSuffix))
            {
                var pidText = Path.GetFileName(f)[TempPrefix.Length..^TempSuffix.Length];
                if (int.TryParse(pidText, NumberStyles.None, CultureInfo.InvariantCulture, out var pid) && pid != Environment.ProcessId && IsRunning(pid)) continue;
                try { File.Delete(f); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }

        static bool IsRunning(int pid)
        {
            try { using var p = System.Diagnostics.Process.GetProcessById(pid); return !p.HasExited; }
            catch (ArgumentException) { return false; }
            catch (InvalidOperationException) { return false; }
        }
    }
}
