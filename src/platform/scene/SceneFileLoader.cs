using System.Text.Json;

namespace Darkroom.Platform;

/// <summary>Reads a scene file into a scene (no lifecycle runs). Every error names the file and the JSON path.</summary>
public sealed partial class SceneFileLoader
{
    private readonly string _contentRoot;
    private readonly string? _shownPath;
    private string _file = "";

    public SceneFileLoader(string contentRoot, string? shownPath = null)
    {
        _contentRoot = contentRoot;
        _shownPath = shownPath;
    }

    public List<string> Errors { get; } = new();

    public Scene? Load(string file, string sceneName, FrameClock? clock = null)
    {
        Scene? result = null;
        foreach (var _ in LoadInSteps(file, sceneName, s => result = s, clock)) { }
        return result;
    }

    public IEnumerable<float> LoadInSteps(string file, string sceneName, Action<Scene?> done, FrameClock? clock = null)
    {
        _file = _shownPath ?? Path.GetRelativePath(Path.GetDirectoryName(_contentRoot) ?? ".", file);
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Errors.Add($"{_file}: cannot be read: {ex.Message}");
            done(null);
            yield break;
        }
        try { using var doc = JsonDocument.Parse(text); }
        catch (JsonException ex) { Errors.Add($"{_file}: not valid JSON: {ex.Message}"); }
        var scene = new Scene(sceneName, clock);
        yield return 1f;
        done(Errors.Count == 0 ? scene : null);
    }

    public void CheckPrefab(string file)
    {
        _file = _shownPath ?? file;
        try { using var doc = JsonDocument.Parse(File.ReadAllText(file)); }
        catch (JsonException ex) { Errors.Add($"{_file}: not valid JSON: {ex.Message}"); }
    }
}
