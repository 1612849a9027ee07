using System.Text.Json;

namespace Darkroom.Platform;

/// <summary>
/// A first pass over a JSON file's bytes, before it is read for its meaning: the syntax, text that
/// is not valid Unicode (a lone surrogate, a byte that is not UTF-8) and keys given twice in one
/// object (where the last would silently win). Each problem names the line (from 1) and the JSON path.
/// </summary>
public static class JsonCheck
{
    public static readonly JsonReaderOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Adds "FILE: line N: PATH: problem" lines; false when the file cannot be read further (bad syntax or text).</summary>
    public static bool Scan(ReadOnlySpan<byte> bytes, string shown, List<string> problems)
    {
        var reader = new Utf8JsonReader(bytes, Options);
        var frames = new Stack<Frame>();
        var lines = new LineCounter();
        try
        {
            while (reader.Read())
            {
                var top = frames.Count > 0 ? frames.Peek() : null;
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                    {
                        string? name = Text(ref reader);
                        if (name == null)
                        {
                            problems.Add($"{lines.At(bytes, shown, reader.TokenStartIndex, top!.Path)}: a key is not valid Unicode text (a lone surrogate or a byte that is not UTF-8)");
                            return false;
                        }
                        top!.Key = name;
                        if (!top.Keys!.Add(name)) problems.Add($"{lines.At(bytes, shown, reader.TokenStartIndex, top.Path + Member(name))}: the key \"{name}\" is given twice in one object");
                        continue;
                    }
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                        frames.Push(new Frame(ChildPath(top), reader.TokenType == JsonTokenType.StartObject));
                        continue;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        frames.Pop();
                        Advance(frames);
                        continue;
                    case JsonTokenType.String:
                        if (Text(ref reader) == null)
                        {
                            problems.Add($"{lines.At(bytes, shown, reader.TokenStartIndex, ChildPath(top))}: the text is not valid Unicode (a lone surrogate or a byte that is not UTF-8)");
                            return false;
                        }
                        Advance(frames);
                        continue;
                    default:
                        Advance(frames);
                        continue;
                }
            }
            return true;
        }
        catch (JsonException ex)
        {
            problems.Add($"{Prefix(shown)}line {(ex.LineNumber ?? 0) + 1}, column {(ex.BytePositionInLine ?? 0) + 1}: not valid JSON: {Plain(ex.Message)}");
            return false;
        }
    }

    /// <summary>Line numbers (from 1) of byte offsets met in increasing order.</summary>
    private sealed class LineCounter
    {
        private int _line = 1;
        private long _counted;

        public string At(ReadOnlySpan<byte> bytes, string shown, long offset, string path)
        {
            for (; _counted < offset && _counted < bytes.Length; _counted++)
                if (bytes[(int)_counted] == (byte)'\n') _line++;
            return $"{Prefix(shown)}line {_line}: {path}";
        }
    }

    /// <summary>The message of a syntax error without the position the reader appends (counted from 0).</summary>
    private static string Plain(string message)
    {
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return (cut < 0 ? message : message[..cut]).TrimEnd(' ', '|');
    }

    private static string Prefix(string shown) => shown.Length > 0 ? shown + ": " : "";

    private static string? Text(ref Utf8JsonReader reader)
    {
        try { return reader.GetString(); }
        catch (InvalidOperationException) { return null; }
    }

    private sealed class Frame(string path, bool isObject)
    {
        public readonly string Path = path;
        public readonly HashSet<string>? Keys = isObject ? new(StringComparer.Ordinal) : null;
        public string Key = "";
        public int Index;
    }

    private static string ChildPath(Frame? parent) =>
        parent == null ? "$" : parent.Keys != null ? parent.Path + Member(parent.Key) : $"{parent.Path}[{parent.Index}]";

    private static void Advance(Stack<Frame> frames)
    {
        if (frames.Count > 0 && frames.Peek().Keys == null) frames.Peek().Index++;
    }

    private static string Member(string key) => "." + key;
}
