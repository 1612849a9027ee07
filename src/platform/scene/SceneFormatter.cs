using System.Text;
using System.Text.Json;

namespace Darkroom.Platform;

/// <summary>
/// "darkroom format FILE…": writes scene and prefab files in the one layout every file keeps, so a
/// change to a level shows as the lines it changes. An object or array goes on one line when it
/// fits in <see cref="Width"/> columns (with its indent, key and comma); otherwise each member gets
/// a line of its own, two spaces deeper. A scene object (one with components, children or a
/// prefab) always opens out, so every object of the tree starts a line. Keys keep their order and
/// numbers keep the digits they were written with.
/// </summary>
public static class SceneFormatter
{
    public const int Width = 160;

    /// <summary>
    /// Formats each file in place (with <paramref name="check"/>, only reports the files that are not
    /// in layout); 0 when all are (or now are) in layout, 1 when any cannot be read or (checking) is
    /// not, 2 without files.
    /// </summary>
    public static int Run(string[] args)
    {
        bool check = args.Length > 0 && args[0] == "--check";
        var files = check ? args[1..] : args;
        if (files.Length == 0)
        {
            Console.Error.WriteLine("usage: darkroom format [--check] FILE...");
            return HostOptions.UsageExitCode;
        }
        int bad = 0;
        foreach (var f in files)
        {
            var text = Format(f, out var problem, out var old);
            if (text == null) { Console.WriteLine(Log.Clean($"{f}: {problem}")); bad++; continue; }
            bool same = old.AsSpan().SequenceEqual(Encoding.UTF8.GetBytes(text));
            if (check)
            {
                if (!same) { Console.WriteLine(Log.Clean($"{f}: not in the canonical layout")); bad++; }
                continue;
            }
            if (!same) File.WriteAllText(f, text, new UTF8Encoding(false));
            Console.WriteLine(Log.Clean($"{f}: {(same ? "unchanged" : "formatted")}"));
        }
        if (bad > 0) Console.WriteLine($"{bad} of {files.Length} file(s) {(check ? "need formatting or cannot be read" : "cannot be formatted")}");
        return bad == 0 ? 0 : 1;
    }

    /// <summary>The file in canonical layout, or null (with the reason) when it is not JSON this can keep whole.</summary>
    public static string? Format(string file, out string problem) => Format(file, out problem, out _);

    /// <summary>As <see cref="Format(string, out string)"/>, with the bytes the file holds now (to compare without reading it again).</summary>
    private static string? Format(string file, out string problem, out byte[]? bytes)
    {
        bytes = BoundedFile.Read(file, BoundedFile.SceneLimit, out problem);
        if (bytes == null) { problem = "cannot be read: " + problem; return null; }
        var json = BoundedFile.WithoutBom(bytes);
        var problems = new List<string>();
        if (!JsonCheck.Scan(json, "", problems) || problems.Count > 0)
        {
            problem = problems.Count > 0 ? problems[0].TrimStart(':', ' ') : "not valid JSON";
            return null;
        }
        if (HasComment(json)) { problem = "has comments, which the layout cannot keep: take them out first"; return null; }
        using var doc = JsonDocument.Parse(bytes.AsMemory(bytes.Length - json.Length), new JsonDocumentOptions { AllowTrailingCommas = true });
        problem = "";
        return FormatText(doc.RootElement);
    }

    /// <summary>A JSON value in canonical layout, ending with a newline.</summary>
    public static string FormatText(JsonElement root)
    {
        var sb = new StringBuilder();
        Write(root, sb, 0, 0);
        return sb.Append('\n').ToString();
    }

    private static bool HasComment(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Allow, AllowTrailingCommas = true });
        while (reader.Read())
            if (reader.TokenType == JsonTokenType.Comment) return true;
        return false;
    }

    /// <summary>Writes <paramref name="e"/> at a line already holding <paramref name="indent"/> spaces and <paramref name="lead"/> characters of its key.</summary>
    private static void Write(JsonElement e, StringBuilder sb, int indent, int lead)
    {
        if (e.ValueKind is not (JsonValueKind.Object or JsonValueKind.Array)) { WriteFlat(e, sb); return; }
        if (indent > 0 && !HoldsSceneObject(e))
        {
            var flat = new StringBuilder();
            WriteFlat(e, flat);
            // The comma after the value counts, so a value keeps its layout whether it is last or not.
            if (indent + lead + flat.Length + 1 <= Width) { sb.Append(flat); return; }
        }
        bool any = false;
        sb.Append(Opener(e));
        foreach (var (key, value) in Members(e))
        {
            if (any) sb.Append(',');
            any = true;
            sb.Append('\n').Append(' ', indent + 2);
            int start = sb.Length;
            WriteKey(key, sb);
            Write(value, sb, indent + 2, sb.Length - start);
        }
        if (any) sb.Append('\n').Append(' ', indent);
        sb.Append(Closer(e));
    }

    /// <summary>The members of an object, with their keys, or the items of an array (without); nothing for other values.</summary>
    private static IEnumerable<(string? Key, JsonElement Value)> Members(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Object)
            foreach (var p in e.EnumerateObject()) yield return (p.Name, p.Value);
        else if (e.ValueKind == JsonValueKind.Array)
            foreach (var x in e.EnumerateArray()) yield return (null, x);
    }

    private static char Opener(JsonElement e) => e.ValueKind == JsonValueKind.Object ? '{' : '[';
    private static char Closer(JsonElement e) => e.ValueKind == JsonValueKind.Object ? '}' : ']';

    private static void WriteKey(string? key, StringBuilder sb)
    {
        if (key == null) return;
        WriteString(key, sb);
        sb.Append(": ");
    }

    private static bool IsSceneObject(JsonElement e) =>
        e.ValueKind == JsonValueKind.Object &&
        (e.TryGetProperty("components", out _) || e.TryGetProperty("children", out _) || e.TryGetProperty("prefab", out _));

    private static bool HoldsSceneObject(JsonElement e) => IsSceneObject(e) || Members(e).Any(m => HoldsSceneObject(m.Value));

    private static void WriteFlat(JsonElement e, StringBuilder sb)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object or JsonValueKind.Array:
                sb.Append(Opener(e));
                bool first = true;
                foreach (var (key, value) in Members(e))
                {
                    if (!first) sb.Append(", ");
                    first = false;
                    WriteKey(key, sb);
                    WriteFlat(value, sb);
                }
                sb.Append(Closer(e));
                break;
            case JsonValueKind.String: WriteString(e.GetString()!, sb); break;
            default: sb.Append(e.GetRawText()); break; // numbers as written, true, false, null
        }
    }

    /// <summary>A string with only the escapes JSON needs: the quote, the backslash and control characters.</summary>
    private static void WriteString(string s, StringBuilder sb)
    {
        sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < ' ') sb.Append("\\u").Append(((int)c).ToString("x4"));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }
}
