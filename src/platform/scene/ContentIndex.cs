using System.Text.Json;

namespace Darkroom.Platform;

/// <summary>
/// content/index.json: the scenes by name and the start scene. A scene name is only ever turned
/// into a file through this table.
/// </summary>
public sealed class ContentIndex
{
    private readonly Dictionary<string, string> _scenes = new(StringComparer.Ordinal);

    private ContentIndex(string root) { Root = root; }

    /// <summary>The content folder the index lives in.</summary>
    public string Root { get; }
    public string StartScene { get; private set; } = "";
    public IReadOnlyDictionary<string, string> Scenes => _scenes;

    /// <summary>Reads the index of a content folder; errors (with file and JSON path) go to the list.</summary>
    public static ContentIndex Read(string root, List<string> errors)
    {
        var index = new ContentIndex(root);
        string file = Path.Combine(root, "index.json");
        string shown = Path.Combine(Path.GetFileName(root.TrimEnd('/', '\\')), "index.json");
        var bytes = BoundedFile.Read(file, BoundedFile.SmallLimit, out var problem);
        if (bytes == null)
        {
            errors.Add($"{shown}: cannot read the content index: {problem}");
            return index;
        }
        // Syntax, text and keys given twice, each with its line; a scene listed twice would quietly lose one file.
        int before = errors.Count;
        if (!JsonCheck.Scan(BoundedFile.WithoutBom(bytes), shown, errors) || errors.Count > before) return index;
        var text = BoundedFile.Text(bytes);
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var rootEl = doc.RootElement;
            if (rootEl.ValueKind != JsonValueKind.Object) { errors.Add($"{shown}: $: expected an object"); return index; }
            foreach (var p in rootEl.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "startScene":
                        if (p.Value.ValueKind == JsonValueKind.String) index.StartScene = p.Value.GetString()!;
                        else errors.Add($"{shown}: $.startScene: expected a scene name");
                        break;
                    case "scenes":
                        if (p.Value.ValueKind != JsonValueKind.Object) { errors.Add($"{shown}: $.scenes: expected an object of name: file"); break; }
                        foreach (var s in p.Value.EnumerateObject())
                        {
                            var rel = s.Value.ValueKind == JsonValueKind.String ? s.Value.GetString()! : null;
                            if (rel == null || !IsSafeRelative(rel)) errors.Add($"{shown}: $.scenes.{s.Name}: expected a file path inside the content folder");
                            else index._scenes[s.Name] = rel;
                        }
                        break;
                    default:
                        errors.Add($"{shown}: $.{p.Name}: unknown field (expected startScene or scenes)");
                        break;
                }
            }
        }
        catch (JsonException ex)
        {
            errors.Add($"{shown}: not valid JSON: {ex.Message}");
        }
        return index;
    }

    public bool Has(string name) => _scenes.ContainsKey(name);

    /// <summary>The file of a listed scene; null for a name that is not in the index.</summary>
    public string? FileOf(string name) => _scenes.TryGetValue(name, out var rel) ? Path.Combine(Root, rel) : null;

    private static bool IsSafeRelative(string rel) =>
        rel.Length > 0 && !Path.IsPathRooted(rel) && !rel.Split('/', '\\').Contains("..");
}
