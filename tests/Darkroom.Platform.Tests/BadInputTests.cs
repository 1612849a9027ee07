/*
 * Writes broken or odd scenes, scripts, indexes and log text, and checks the exact line each one
 * is refused with. Scene cases go through a temporary content folder: a file is written there,
 * SceneValidator.Check returns the error list, and some cases then build the same scene through
 * _content.Source() to compare play with validation. What play reports is read back from the
 * static Log, which has to be cleared before the step under test. xUnit creates the class anew for
 * each case, so folder and engine are not shared between cases.
 */
using System.Diagnostics;

namespace Darkroom.Platform.Tests;

/// <summary>Files and values that are not what a scene, a script or a store expects: each refused with a clear line, nothing hangs.</summary>
public sealed class BadInputTests : IDisposable
{
    private readonly TempContent _content = new();
    /// <summary>
    /// Creating an engine makes it the current one, and the static Log read by these tests belongs
    /// to the current engine. No test here steps it directly.
    /// </summary>
    private readonly Engine _engine = new(new EngineOptions { Seed = 1 });

    public void Dispose()
    {
        // The engine stops before its content folder is deleted, so nothing it runs can still look
        // for files there.
        _engine.Shutdown();
        _content.Dispose();
    }

    /// <summary>
    /// Makes a named pipe in the scenes folder by running the system's mkfifo command, so these
    /// tests need a Unix-like machine. The exit code is asserted here so that a pipe that was not
    /// made fails at once, and not later as a confusing validator result.
    /// </summary>
    private string Fifo(string name)
    {
        var path = Path.Combine(_content.Root, "scenes", name);
        using var p = Process.Start("mkfifo", path);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return path;
    }

    /// <summary>
    /// Nothing ever writes to the pipe and /dev/zero has no end, so code that simply opened and
    /// read either would hang instead of failing. The kind of file has to be checked before any
    /// reading.
    /// </summary>
    [Fact]
    public void PipesDevicesAndHugeFilesAreRefusedWithoutReadingThem()
    {
        var pipe = Fifo("Pipe.scene.json");
        var error = Assert.Single(SceneValidator.Check(pipe));
        Assert.Contains("cannot be read: it is empty or not a regular file (a pipe or a device)", error);

        foreach (var script in new[] { "/dev/zero", pipe })
        {
            Assert.Null(InputScript.Load(script, out var why));
            Assert.Equal($"cannot read the input script {script}: it is empty or not a regular file (a pipe or a device)", why);
        }

        // Valid JSON of 17 characters followed by SceneLimit spaces: the file is over the limit by
        // those 17, and its size is the only ground for refusing it.
        var huge = _content.Scene("Huge", "{ \"objects\": [] }" + new string(' ', (int)BoundedFile.SceneLimit));
        Assert.Contains("larger than the 4 MB such a file may have", Assert.Single(SceneValidator.Check(huge)));
    }

    [Fact]
    public void ASceneListedTwiceInTheIndexIsAnErrorWithItsLine()
    {
        // The repeated "A" comes after two line breaks, so the expected line is 3: the error
        // points at the second use of the key, not the first.
        File.WriteAllText(Path.Combine(_content.Root, "index.json"), "{ \"scenes\": {\n  \"A\": \"scenes/A.scene.json\",\n  \"A\": \"scenes/B.scene.json\" } }");
        var errors = new List<string>();
        ContentIndex.Read(_content.Root, errors);
        Assert.Equal("content/index.json: line 3: $.scenes.A: the key \"A\" is given twice in one object", Assert.Single(errors));
    }

    [Fact]
    public void AByteOrderMarkBeforeASceneIsAccepted()
    {
        // The empty scene is written first to get its path and a name Build can look up. The bytes
        // then replace it, because the mark has to be the first three bytes of the file.
        var file = _content.Scene("Marked", "");
        File.WriteAllBytes(file, [0xEF, 0xBB, 0xBF, .. "{ \"objects\": [ { \"name\": \"A\" } ] }"u8]);
        Assert.Empty(SceneValidator.Check(file));
        Assert.NotNull(_content.Source().Build("Marked")?.FindObject("A"));
    }

    private const string Probe = """{ "objects": [ { "name": "A", "components": [ { "type": "TYPE", FIELDS } ] } ] }""";
    /// <summary>
    /// Swaps in the type first and the fields second, both as raw text, so fields must be complete
    /// JSON members. With("SphereCollider", "\"radius\": -1") gives a component { "type":
    /// "SphereCollider", "radius": -1 }, whose errors lie under $.objects[0].components[0].
    /// </summary>
    private static string With(string type, string fields) => Probe.Replace("TYPE", type).Replace("FIELDS", fields);

    /// <summary>
    /// Each row is the scene's JSON, the place the error must name and a part of its message. The
    /// start of the message also decides whether the scene should still load in play, so a row with
    /// a new kind of unknown name needs its prefix added to nameOnly in the test below.
    /// </summary>
    public static TheoryData<string, string, string> BadValues => new()
    {
        // Numbers a float cannot hold, and sizes that are not above zero.
        { """{ "objects": [ { "name": "A", "scale": [1e39, 1, 1e39] } ] }""", "$.objects[0].scale[0]", "expected a number a float can hold" },
        { """{ "objects": [ { "name": "A", "scale": 0 } ] }""", "$.objects[0].scale", "expected a scale above 0" },
        { """{ "objects": [ { "name": "A", "scale": [1, -1, 1] } ] }""", "$.objects[0].scale", "expected a scale above 0" },
        { With("BoxCollider", "\"size\": [1, 0, 1]"), "$.objects[0].components[0].size", "expected a size above 0 on every axis" },
        { With("SphereCollider", "\"radius\": -1"), "$.objects[0].components[0].radius", "expected a number above 0" },
        { With("CapsuleCollider", "\"height\": 0"), "$.objects[0].components[0].height", "expected a number above 0" },
        { With("CharacterMover", "\"radius\": 1e39"), "$.objects[0].components[0].radius", "expected a number a float can hold" },
        { With("FileProbe", "\"offset\": [0, 1e300, 0]"), "$.objects[0].components[0].offset[1]", "expected a number a float can hold" },
        { """{ "tilemap": { "cell": 0, "legend": { "#": "wall" }, "rows": [ "#" ] } }""", "$.tilemap.cell", "expected a number above 0" },
        { """{ "tilemap": { "height": 1e39, "legend": { "#": "wall" }, "rows": [ "#" ] } }""", "$.tilemap.height", "expected a number above 0 that a float can hold" },
        // Names of things that do not exist.
        { With("Image", "\"sprite\": \"menu/padlok\""), "$.objects[0].components[0].sprite", "unknown picture 'menu/padlok'" },
        { With("MeshRenderer", "\"material\": \"wal\""), "$.objects[0].components[0].material", "unknown material 'wal'" },
        { With("MeshRenderer", "\"mesh\": \"cube\""), "$.objects[0].components[0].mesh", "unknown mesh 'cube'" },
        { """{ "materials": { "m": { "texture": "plastr" } } }""", "$.materials.m.texture", "unknown texture 'plastr'" },
        { """{ "tilemap": { "materials": { "wall": "wal" }, "legend": { "#": "wall" }, "rows": [ "#" ] } }""", "$.tilemap.materials.wall", "unknown material 'wal'" },
        { """{ "tilemap": { "legend": { "w": { "kind": "floor", "floorMaterial": "wod" } }, "rows": [ "w" ] } }""", "$.tilemap.legend.w.floorMaterial", "unknown material 'wod'" },
        { With("FileProbe", "\"next\": \"Levl1\""), "$.objects[0].components[0].next", "no scene 'Levl1' in the content index" },
        // Keys given twice (the last would win), text that is not Unicode, and syntax, each with its line.
        { "{ \"objects\": [\n  { \"name\": \"A\",\n    \"name\": \"B\" } ] }", "line 3: $.objects[0].name", "the key \"name\" is given twice in one object" },
        { "{ \"objects\": [ { \"name\": \"\\ud800\" } ] }", "line 1: $.objects[0].name", "the text is not valid Unicode" },
        { "{ \"objects\": [\n\n x ] }", "line 3, column 2", "not valid JSON: 'x' is an invalid start of a value" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void BadValuesAndNamesAreErrorsWithTheirPath(string json, string path, string message)
    {
        var file = _content.Scene("Bad", json);
        var error = Assert.Single(SceneValidator.Check(file));
        // The colon after the path makes the match exact: an error at $.objects[0].scale[0] does
        // not pass for one at $.objects[0].scale.
        Assert.Contains("content/scenes/Bad.scene.json: " + path + ": ", error);
        Assert.Contains(message, error);

        // In play a name that nothing has leaves that thing undrawn, with the same line in the log;
        // anything else keeps the scene from loading.
        bool nameOnly = message.StartsWith("unknown picture") || message.StartsWith("unknown material") || message.StartsWith("unknown mesh")
                        || message.StartsWith("unknown texture") || message.StartsWith("no scene");
        // Drops what was captured earlier, so the error line found below can only come from this
        // Build.
        Log.ClearCaptured();
        var scene = _content.Source().Build("Bad");
        // Works in both directions: "unknown mesh 'cube'" must still give a scene, while "expected
        // a scale above 0" must give null.
        Assert.Equal(nameOnly, scene != null);
        Assert.Contains(Log.Lines, l => l.StartsWith("error: content/scenes/Bad.scene.json: " + path + ": ", StringComparison.Ordinal));
    }

    [Fact]
    public void NamesTheGameMakesAndLegitimateUiSizesAreAccepted()
    {
        // The scene "Menu" has to be in the index before "Good" is loaded, or its "next" field
        // would be an unknown scene.
        _content.Scene("Menu", "{ \"objects\": [] }");
        // Guards against checks that are too strict. A material defined in the scene itself counts
        // as known in the tilemap and in a MeshRenderer, and a sizeDelta may be zero or negative,
        // unlike a collider's size.
        var (scene, errors) = _content.Load("Good", """
            { "materials": { "mine": { "texture": "plaster" } },
              "tilemap": { "materials": { "floor": "mine", "wall": "default", "ceiling": "mine" }, "legend": { "#": "wall" }, "rows": [ "#" ] },
              "objects": [ { "name": "A", "components": [
                { "type": "Image", "sprite": "page3" }, { "type": "MeshRenderer", "material": "mine", "mesh": "sphere" },
                { "type": "FileProbe", "next": "Menu" } ],
                "children": [ { "name": "B", "components": [ { "type": "RectTransform", "sizeDelta": [-32, 36] }, { "type": "Image", "sprite": "rt:Sky" } ] },
                              { "name": "C", "components": [ { "type": "RectTransform", "sizeDelta": [0, 0] } ] } ] } ] }
            """);
        Assert.Empty(errors);
        Assert.NotNull(scene);
    }

    [Fact]
    public void BadTextIsReportedWithTheFileInARunAndControlCharactersAndLongNamesAreTamed()
    {
        _content.Scene("Broken", "");
        // 0xff and 0xfe never occur in UTF-8, so the name is broken at byte level. It must give
        // the same message as the lone surrogate escape in BadValues.
        File.WriteAllBytes(Path.Combine(_content.Root, "scenes", "Broken.scene.json"), [.. "{ \"objects\": [ { \"name\": \""u8, 0xff, 0xfe, .. "\" } ] }"u8]);
        Log.ClearCaptured();
        Assert.Null(_content.Source().Build("Broken"));
        Assert.Contains(Log.Lines, l => l.StartsWith("error: content/scenes/Broken.scene.json: line 1: $.objects[0].name: the text is not valid Unicode", StringComparison.Ordinal));

        // The line break must come out as a backslash and an n. Otherwise one Write would make two
        // lines, and the second would look like a real error.
        Log.Write("stored name: Menu\nerror: forged");
        Assert.Equal("stored name: Menu\\nerror: forged", Log.Lines[^1]);
        // A type name of 10,000 letters must be cut so that the whole error stays within 400
        // characters, yet still shows how the name begins. The field "x" must not add a second
        // error.
        var (_, errors) = _content.Load("Long", With(new string('G', 10_000), "\"x\": 1"));
        var cut = Assert.Single(errors);
        Assert.InRange(cut.Length, 1, 400);
        Assert.Contains("unknown component type 'GGG", cut);
    }
}
