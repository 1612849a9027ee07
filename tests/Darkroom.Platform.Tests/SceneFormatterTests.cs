/*
 * Checks that the formatter gives a JSON value one layout and that its command rewrites a file
 * only when it can keep the content whole. The layout tests go through Format, which parses a
 * string and formats its root; the command test uses temporary files and compares exit codes,
 * console output and file contents. The last test runs the formatter over the game's own scenes
 * and prefabs, so content saved in another layout fails here.
 */
using System.Text.Json;

namespace Darkroom.Platform.Tests;

public sealed class SceneFormatterTests : IDisposable
{
    private readonly TempContent _content = new();
    public void Dispose() => _content.Dispose();

    private static string Format(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return SceneFormatter.FormatText(doc.RootElement);
    }

    public static TheoryData<string, string> Layouts => new()
    {
        // Short values stay on one line; numbers keep their digits; only the needed escapes are written.
        {
            """{"a":[1.0,2,-3e2],"b":{"c":true,"d":null},"s":"tab\t\"q\" \\ é\u0001"}""",
            "{\n  \"a\": [1.0, 2, -3e2],\n  \"b\": {\"c\": true, \"d\": null},\n  \"s\": \"tab\\t\\\"q\\\" \\\\ é\\u0001\"\n}\n"
        },
        // A scene object always opens out, and so does what holds one; a component inside stays whole.
        {
            """{"objects":[{"name":"A","components":[{"type":"Light","range":2}]},{"prefab":"p"}]}""",
            "{\n  \"objects\": [\n    {\n      \"name\": \"A\",\n      \"components\": [{\"type\": \"Light\", \"range\": 2}]\n    },\n    {\n      \"prefab\": \"p\"\n    }\n  ]\n}\n"
        },
        // Empty containers, and a top-level value that is not an object.
        { """{"a":[],"b":{}}""", "{\n  \"a\": [],\n  \"b\": {}\n}\n" },
        { """[]""", "[]\n" },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void ValuesAreLaidOutOneWay(string json, string expected)
    {
        var text = Format(json);
        Assert.Equal(expected, text);
        // Formatting the result again must change nothing, or a freshly formatted file could fail
        // the check.
        Assert.Equal(text, Format(text));
    }

    [Fact]
    public void AValueOpensOutExactlyWhenItWouldPassTheWidthCommaIncluded()
    {
        // "  \"k\": " is 7 characters, the comma 1: an array of 152 characters just fits.
        string Items(int width) => "[\"" + new string('x', width - 4) + "\"]";
        // Items spends four characters on brackets and quotes. At 153 the line would need 7 + 153
        // + 1 = 161 and opens out, although k is the last key and no comma is written: its place
        // is counted all the same.
        Assert.Equal(7 + 152 + 1, SceneFormatter.Width);
        Assert.Contains("\"k\": " + Items(152), Format($$"""{"k":{{Items(152)}}}"""));
        Assert.StartsWith("{\n  \"k\": [\n    \"x", Format($$"""{"k":{{Items(153)}}}"""));
        // A long text cannot be split: it stays one line, whatever its length.
        var lines = Format($$"""{"rows":["{{new string('#', 200)}}","."]}""").Split('\n');
        // The long text forces the array open, so even the short "." gets its own line; the last
        // empty entry comes from the closing newline.
        Assert.Equal(new[] { "{", "  \"rows\": [", "    \"" + new string('#', 200) + "\",", "    \".\"", "  ]", "}", "" }, lines);
    }

    [Fact]
    public void TheCommandRewritesFilesItCanKeepWholeAndLeavesTheOthersUntouched()
    {
        var messy = _content.Scene("Messy", """{ "objects": [ { "name": "A", "position": [ 1, 2, 3 ] } ] }""");
        var commented = _content.Scene("Commented", "{ // the hall\n \"objects\": [] }");
        var twice = _content.Scene("Twice", """{ "objects": [], "objects": [] }""");
        var broken = _content.Scene("Broken", """{ "objects": [ """);
        var untouched = new[] { commented, twice, broken }.Select(File.ReadAllText).ToArray();

        var output = new StringWriter();
        var saved = Console.Out;
        // Console.Out is shared by the whole process, so the finally block restores it even when
        // an assertion throws.
        Console.SetOut(output);
        try
        {
            // This must come first and leave the file alone, or the format call after it would
            // find nothing to rewrite.
            Assert.Equal(1, SceneFormatter.Run(new[] { "--check", messy }));
            // The callback returns 0, so the 1 comes from the refused files; messy is rewritten
            // all the same.
            Assert.Equal(1, GameHost.Main(new[] { "format", messy, commented, twice, broken }, _ => 0));
            Assert.Equal(0, SceneFormatter.Run(new[] { "--check", messy }));
            Assert.Equal(0, SceneFormatter.Run(new[] { messy }));
            Assert.Equal(2, SceneFormatter.Run(Array.Empty<string>()));
        }
        finally { Console.SetOut(saved); }

        // With neither components nor a prefab, and within the width, this object stays on one
        // line, unlike those in Layouts.
        Assert.Equal("{\n  \"objects\": [{\"name\": \"A\", \"position\": [1, 2, 3]}]\n}\n", File.ReadAllText(messy));
        Assert.Equal(untouched, new[] { commented, twice, broken }.Select(File.ReadAllText).ToArray());
        var text = output.ToString();
        Assert.Contains(messy + ": not in the canonical layout", text);
        Assert.Contains(messy + ": formatted", text);
        Assert.Contains(messy + ": unchanged", text);
        Assert.Contains(commented + ": has comments", text);
        Assert.Contains(twice + ": line 1: $.objects: the key \"objects\" is given twice", text);
        // The text has 15 characters with its last space, so column 16 is just past its end.
        Assert.Contains(broken + ": line 1, column 16: not valid JSON", text);
    }

    [Fact]
    public void EverySceneAndPrefabOfTheGameIsInTheCanonicalLayout()
    {
        var root = ContentPaths.DefaultRoot();
        var files = Directory.GetFiles(Path.Combine(root, "scenes"), "*.json").Concat(Directory.GetFiles(Path.Combine(root, "prefabs"), "*.json")).ToList();
        Assert.NotEmpty(files);
        var off = new List<string>();
        foreach (var f in files)
        {
            var text = SceneFormatter.Format(f, out var problem);
            Assert.True(text != null, $"{f}: {problem}");
            // Comparing bytes makes a byte order mark or other line endings count as a difference.
            // Such files are collected, so one failure names them all.
            if (!File.ReadAllBytes(f).AsSpan().SequenceEqual(System.Text.Encoding.UTF8.GetBytes(text!))) off.Add(Path.GetRelativePath(Path.GetDirectoryName(root)!, f));
        }
        Assert.True(off.Count == 0,
            "not in the canonical layout: " + string.Join(", ", off) +
            "\nfix with: dotnet run --project src/desktop -- format " + string.Join(" ", off));
    }
}
