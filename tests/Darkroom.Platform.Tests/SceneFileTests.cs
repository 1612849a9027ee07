/*
 * Tests the path from scene and prefab JSON to a live scene, and the errors given when a file is
 * wrong. Most tests write files through TempContent, load them with SceneFileLoader and inspect
 * the scene or the error list; a load with errors gives no scene. Others use SceneValidator, which
 * checks files on their own and returns exit codes, or the engine's Scenes, which loads by name
 * from the index. Opening a loaded scene in the engine comes before events, physics and stepping
 * are tried.
 */
using System.Numerics;

namespace Darkroom.Platform.Tests;

public sealed class SceneFileTests : IDisposable
{
    private readonly TempContent _content = new();
    /// <summary>
    /// Needed even by tests that only load files and never step a frame, so it is made for each
    /// test and shut down afterwards.
    /// </summary>
    private readonly Engine _engine = new(new EngineOptions { Seed = 1 });

    public void Dispose()
    {
        _engine.Shutdown();
        _content.Dispose();
    }

    /// <summary>
    /// Uses the different ways to write one thing. Objects are referred to by name ("B"), by path
    /// ("A/Head") and by id ("bee", "first"), layers by name or number, colours by three numbers or
    /// a hex string. A refers to B before B appears in the file, so references can be resolved only
    /// when the objects exist.
    /// </summary>
    private const string FullScene = """
    {
      "materials": { "plaster": { "color": [0.5, 0.5, 0.5], "texture": "plaster", "tiling": 0.5, "floats": { "_Speed": 2 } },
                     "lamp": { "color": "#ff000080", "emission": [1, 0.9, 0.7] } },
      "settings": { "fog": 0.1 },
      "navigation": { "ignoreLayers": [ "Water", 9 ] },
      "objects": [
        { "name": "A", "id": "first", "tag": "Player", "layer": "Enemy", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2,
          "components": [
            { "type": "FileProbe", "flag": true, "count": 3, "speed": 2.5, "label": "hi", "v2": [1, 2], "offset": [1, 2, 3],
              "turn": [0, 90, 0], "tint": [1, 0, 0], "mood": "Afraid", "ids": [1, 2], "names": ["x", "y"],
              "other": { "ref": "B" }, "head": { "ref": "A/Head" }, "partner": { "ref": "bee" },
              "shape": { "ref": "B", "component": "BoxCollider" }, "look": "plaster",
              "onHit": [ { "target": { "ref": "B" }, "component": "FileProbe", "method": "Hit", "arg": 4 },
                         { "target": { "ref": "B" }, "method": "Ping" },
                         { "target": { "ref": "B" }, "method": "Aim", "arg": { "ref": "A/Head" } },
                         { "target": { "ref": "A/Head" }, "method": "SetActive", "arg": false } ],
              "single": { "id": 7, "label": "row", "weight": 0.5, "members": [ { "ref": "B" } ] },
              "rows": [ { "id": 1 }, { "id": 2, "members": [ { "ref": "first" } ] } ],
              "_secret": 9, "Power": 4, "enabled": false }
          ],
          "children": [ { "name": "Head", "position": [0, 1.6, 0] } ] },
        { "name": "B", "id": "bee", "active": false, "components": [ { "type": "FileProbe", "mood": 1 }, { "type": "BoxCollider", "size": [1, 2, 1] } ] }
      ]
    }
    """;

    /// <summary>
    /// Loads FullScene once and compares each value with its JSON, then opens the scene to see that
    /// the bound event really calls its targets.
    /// </summary>
    [Fact]
    public void EveryValueKindIsBound()
    {
        var (scene, errors) = _content.Load("Full", FullScene);
        Assert.Empty(errors);
        Assert.NotNull(scene);
        var a = scene!.FindObject("A")!;
        // Found by its id, though its name is "B".
        var b = scene.FindObject("bee")!;
        var p = a.GetComponent<FileProbe>()!;
        // The single number 2 for the scale becomes the same scale on all three axes.
        Assert.Equal(("first", "Player", Layers.Enemy, new Vector3(1, 2, 3), new Vector3(2, 2, 2)), (a.Id, a.Tag, a.Layer, a.Transform.LocalPosition, a.Transform.LocalScale));
        // Angles go through a quaternion and back, so they are compared to three decimals and not
        // exactly.
        Assert.Equal(90f, a.Transform.LocalEulerAngles.Y, 3);
        Assert.False(b.ActiveSelf);
        Assert.Equal((true, 3, 2.5f, "hi", new Vector2(1, 2), new Vector3(1, 2, 3)), (p.flag, p.count, p.speed, p.label, p.v2, p.offset));
        Assert.Equal(90f, MathUtil.ToEuler(p.turn).Y, 3);
        // A has its mood as the name "Afraid" and B as the number 1; both must give the same
        // value.
        Assert.Equal((new Color(1, 0, 0), FileProbe.Mood.Afraid, FileProbe.Mood.Afraid), (p.tint, p.mood, b.GetComponent<FileProbe>()!.mood));
        Assert.Equal(new[] { 1, 2 }, p.ids);
        Assert.Equal(new[] { "x", "y" }, p.names);
        Assert.Same(b, p.other);
        Assert.Same(a.Find("Head")!.Transform, p.head);
        // The reference names just the object "bee"; the field's type decides which of its
        // components is taken.
        Assert.Same(b.GetComponent<FileProbe>(), p.partner);
        // Here the JSON names the component itself, and a BoxCollider fits the Collider field.
        Assert.Same(b.GetComponent<BoxCollider>(), p.shape);
        Assert.Equal(new Vector3(1, 2, 1), b.GetComponent<BoxCollider>()!.size);
        // The material is shared: the field holds the very instance that Assets gives out under
        // that name, not a copy.
        Assert.Same(Assets.Get<Material>("plaster"), p.look);
        Assert.Equal((0.5f, 2f), (p.look!.tiling, p.look.GetFloat("_Speed")));
        // The last two hex digits of "#ff000080" are the alpha: 0x80 is 128, and 128 / 255 is
        // about 0.502.
        Assert.Equal(128 / 255f, Assets.Get<Material>("lamp")!.color.a, 3);
        Assert.Equal((7, "row", 0.5f), (p.single.id, p.single.label, p.single.weight));
        Assert.Same(b, p.single.members[0]);
        Assert.Equal(2, p.rows.Count);
        // The second row refers back to A, the object that owns the probe, by its id "first".
        Assert.Same(a, p.rows[1].members[0]);
        // These three reach a private field, a property and the component's own enabled switch, in
        // that order.
        Assert.Equal((9f, 4f, false), (p.Secret, p.Power, p.Enabled));
        Assert.Equal(0.1f, (float)scene.Settings["fog"]!, 3);
        // Shifts bind tighter than the bar, so this is a mask with one bit for each ignored layer.
        // The file gives "Water" by name and the other layer as the number 9.
        Assert.Equal(1 << 4 | 1 << Layers.Enemy, scene.Service<NavWorld>().IgnoreLayers);

        _engine.Scenes.Open(scene);
        p.onHit.Invoke();
        // The calls run in file order, and they reach B although B is inactive.
        Assert.Equal(new[] { "Hit 4", "Ping", "Aim Head" }, b.GetComponent<FileProbe>()!.calls);
        // The fourth call names no component, and SetActive is found on the Head object itself.
        Assert.False(a.Find("Head")!.ActiveSelf);
    }

    /// <summary>
    /// Uses one prefab twice, with changes on the first instance, so the second shows whether
    /// anything leaked from one to the other.
    /// </summary>
    [Fact]
    public void PrefabInstancesTakeTheirOwnHeaderChildrenAndOverrides()
    {
        // Inside a prefab, references start at its root: "Lid" is its own child and the empty
        // string is the root itself.
        _content.Prefab("crate", """
            { "name": "Crate", "tag": "Prop", "position": [9, 9, 9],
              "components": [ { "type": "FileProbe", "count": 1, "label": "base", "head": { "ref": "Lid" }, "other": { "ref": "" } } ],
              "children": [ { "name": "Lid", "components": [ { "type": "FileProbe", "speed": 1 } ] } ] }
            """);
        var (scene, errors) = _content.Load("Pre", """
            { "objects": [
                { "prefab": "crate", "name": "Crate1", "position": [1, 0, 0],
                  "overrides": [ { "target": "", "component": "FileProbe", "fields": { "count": 5, "partner": { "ref": "Crate2/Lid" } } },
                                 { "target": "Lid", "component": "FileProbe", "fields": { "speed": 3 } } ],
                  "children": [ { "name": "Extra" } ] },
                { "prefab": "crate", "name": "Crate2", "active": false }
            ] }
            """);
        Assert.Empty(errors);
        var c1 = scene!.FindObject("Crate1")!;
        var c2 = scene.FindObject("Crate2")!;
        var p1 = c1.GetComponent<FileProbe>()!;
        // The tag and label come from the prefab, the position and count from the instance. The
        // position replaces the prefab's: the result is (1, 0, 0), not (10, 9, 9).
        Assert.Equal(("Prop", new Vector3(1, 0, 0), 5, "base"), (c1.Tag, c1.Transform.LocalPosition, p1.count, p1.label));
        // Both instances have a Lid; each reference must stay within its own instance.
        Assert.Same(c1.Find("Lid")!.Transform, p1.head);
        Assert.Same(c1, p1.other);
        // A reference in an override is seen from the scene, so it can reach into another instance
        // that comes later in the file.
        Assert.Same(c2.Find("Lid")!.GetComponent<FileProbe>(), p1.partner);
        Assert.Equal(3f, c1.Find("Lid")!.GetComponent<FileProbe>()!.speed);
        // The override raised the speed to 3 on the first crate's Lid, and the second keeps the
        // prefab's 1.
        Assert.Equal(1f, c2.Find("Lid")!.GetComponent<FileProbe>()!.speed);
        Assert.NotNull(c1.Find("Extra"));
        // Without a position of its own, the instance keeps the prefab's.
        Assert.Equal((new Vector3(9, 9, 9), false), (c2.Transform.LocalPosition, c2.ActiveSelf));
    }

    /// <summary>
    /// A prefab may refer to names that exist just in the scene around it. Loads the same prefab in
    /// a scene that has the Controller and in one that lacks it, and checks the prefab alone in
    /// between.
    /// </summary>
    [Fact]
    public void APrefabReachesObjectsOfTheSceneItIsUsedInAndABrokenReferenceNamesThePrefab()
    {
        _content.Prefab("panel", """
            { "name": "Panel", "components": [ { "type": "FileProbe", "head": { "ref": "Frame" }, "other": { "ref": "Controller" },
                                                   "partner": { "ref": "Controller/Lid" },
                                                   "onHit": [ { "target": { "ref": "" }, "component": "FileProbe", "method": "Aim", "arg": { "ref": "Controller/Lid" } } ] } ],
              "children": [ { "name": "Frame", "components": [ { "type": "MeshRenderer", "mesh": "box", "material": "stone" } ] } ] }
            """);
        var (scene, errors) = _content.Load("Uses", """
            { "materials": { "stone": { "color": [0.5, 0.5, 0.5] } },
              "objects": [ { "prefab": "panel" }, { "name": "Controller", "children": [ { "name": "Lid", "components": [ { "type": "FileProbe" } ] } ] } ] }
            """);
        Assert.Empty(errors);
        // On its own, the prefab's scene references and the scene's material are left to the scenes that use it.
        Assert.Empty(SceneValidator.Check(Path.Combine(_content.Root, "prefabs", "panel.json")));
        var probe = scene!.FindObject("Panel")!.GetComponent<FileProbe>()!;
        // The instance gives no name, so it keeps "Panel" from the prefab.
        Assert.Same(scene.FindObject("Panel/Frame")!.Transform, probe.head);
        Assert.Same(scene.FindObject("Controller"), probe.other);
        Assert.Same(scene.FindObject("Controller/Lid")!.GetComponent<FileProbe>(), probe.partner);
        // Aim takes a Transform, so the reference in "arg" is bound to the Transform of the Lid
        // and not to the object.
        Assert.Same(scene.FindObject("Controller/Lid")!.Transform, probe.onHit.calls[0].arg);

        (scene, errors) = _content.Load("Lacks", """{ "objects": [ { "prefab": "panel" } ] }""");
        Assert.Null(scene);
        // The three are other, partner and the argument of the event. The head reference still
        // resolves, because Frame is inside the prefab.
        Assert.Equal(3, errors.Count);
        // The errors give the prefab's file and a path from its own root, not the place in the
        // scene that uses it, since the prefab holds the text to correct.
        Assert.All(errors, e => Assert.StartsWith("content/prefabs/panel.json: $.components[0].", e));
        Assert.Contains(errors, e => e.EndsWith("other.ref: no object 'Controller' (expected a path from the root or an id)"));
    }

    /// <summary>
    /// Covers three levels: bed, bedTaken built on it, and a scene that overrides the result.
    /// </summary>
    [Fact]
    public void APrefabCanBuildOnAnotherWithChildrenAndOverridesOfItsOwn()
    {
        _content.Prefab("bed", """
            { "name": "Bed", "components": [ { "type": "FileProbe", "count": 1 } ],
              "children": [ { "name": "Frame", "components": [ { "type": "FileProbe", "label": "frame" } ] } ] }
            """);
        _content.Prefab("bedTaken", """
            { "prefab": "bed", "name": "TakenBed",
              "children": [ { "name": "Body", "components": [ { "type": "FileProbe", "head": { "ref": "Frame" }, "other": { "ref": "" } } ] } ],
              "overrides": [ { "target": "", "component": "FileProbe", "fields": { "count": 2 } } ] }
            """);
        // Names itself as its base, which would never end if it were followed without a check.
        _content.Prefab("loop", """{ "prefab": "loop", "name": "Loop" }""");
        var (scene, errors) = _content.Load("Ward", """
            { "objects": [ { "prefab": "bedTaken", "name": "Bed3", "overrides": [ { "target": "Frame", "component": "FileProbe", "fields": { "label": "rusty" } } ] } ] }
            """);
        Assert.Empty(errors);
        var bed = scene!.FindObject("Bed3")!;
        // The count of 1 from bed is replaced by the override in bedTaken.
        Assert.Equal(2, bed.GetComponent<FileProbe>()!.count);
        // The scene's override reaches Frame, which comes from the innermost prefab and is not
        // mentioned as a child in bedTaken.
        Assert.Equal("rusty", bed.Find("Frame")!.GetComponent<FileProbe>()!.label);
        var body = bed.Find("Body")!.GetComponent<FileProbe>()!;
        // Body is added by bedTaken but refers to Frame from bed, so both sets of children share
        // one root for references.
        Assert.Same(bed.Find("Frame")!.Transform, body.head);
        Assert.Same(bed, body.other);
        Assert.Empty(SceneValidator.Check(Path.Combine(_content.Root, "prefabs", "bedTaken.json")));
        Assert.Contains(SceneValidator.Check(Path.Combine(_content.Root, "prefabs", "loop.json")), e => e.EndsWith("$.prefab: prefab 'loop' contains itself"));
    }

    /// <summary>
    /// Each row holds the JSON of one override, the end of the path where the error must appear,
    /// and part of its message. The first has a misspelt child, "Lidd", and the last a misspelt
    /// key, "field".
    /// </summary>
    public static TheoryData<string, string, string> BadOverrides => new()
    {
        { """{ "target": "Lidd", "component": "FileProbe", "fields": {} }""", ".target", "the prefab has no child 'Lidd'" },
        { """{ "target": "Lid", "component": "Probe", "fields": {} }""", ".component", "unknown component type 'Probe'" },
        { """{ "target": "Lid", "component": "Light", "fields": {} }""", ".component", "Lid has no Light" },
        { """{ "target": "", "component": "FileProbe", "fields": { "sped": 2 } }""", ".fields.sped", "unknown field of FileProbe" },
        { """{ "target": "", "component": "FileProbe", "fields": { "speed": "fast" } }""", ".fields.speed", "expected a number" },
        { """{ "target": "", "fields": {} }""", ".component", "expected the component type name" },
        { """{ "target": "", "component": "FileProbe", "field": {} }""", ".field", "unknown field of an override" },
    };

    [Theory]
    [MemberData(nameof(BadOverrides))]
    public void AnOverrideThatMissesIsAnErrorAtItsPath(string over, string path, string message)
    {
        _content.Prefab("crate", """{ "name": "Crate", "components": [ { "type": "FileProbe" } ], "children": [ { "name": "Lid", "components": [ { "type": "FileProbe" } ] } ] }""");
        // The crate sits inside another object, so the expected path also shows that nested
        // children are counted correctly. The doubled braces insert the override into the raw
        // string.
        var (scene, errors) = _content.Load("Bad", $$"""{ "objects": [ { "name": "Room", "children": [ { "prefab": "crate", "overrides": [ {{over}} ] } ] } ] }""");
        Assert.Null(scene);
        // One mistake must give one error, with no further ones that merely follow from it.
        var error = Assert.Single(errors);
        Assert.StartsWith("content/scenes/Bad.scene.json: $.objects[0].children[0].overrides[0]" + path + ": ", error);
        Assert.Contains(message, error);
    }

    /// <summary>
    /// Builds a small map of 4 by 3 tiles, each 2 units wide, and checks it twice: by the boxes
    /// that are drawn and by rays against the colliders.
    /// </summary>
    [Fact]
    public void TileMapsBecomeMergedBoxesThatLookAndCollideLikeTheTiles()
    {
        var (scene, errors) = _content.Load("Tiles", """
            { "materials": { "wood": { "texture": "wood" } },
              "tilemap": { "name": "Building", "cell": 2, "height": 3, "origin": [10, 0, 0],
                "legend": { "#": "wall", ".": "floor", " ": "empty", "_": { "kind": "floor", "ceilingHeight": 1.2 }, "w": { "kind": "floor", "floorMaterial": "wood" } },
                "rows": [ "####",
                          "#._ ",
                          "#ww#" ] } }
            """);
        Assert.Empty(errors);
        var map = scene!.FindObject("Building")!;
        // The map is small enough to fit in one chunk.
        var chunk = Assert.Single(map.Children);
        var looks = chunk.GetComponents<BoxBatch>().ToDictionary(b => b.material);
        // Boxes are grouped by material, so there is one batch for each of the four materials in
        // use.
        Assert.Equal(new[] { "ceiling", "floor", "wall", "wood" }, looks.Keys.Order());

        // Every wall tile, and nothing else, is inside a wall box (tile centres: x = 10 + 2 col, z = 2 (2 - row)).
        string[] rows = { "####", "#._ ", "#ww#" };
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 4; col++)
            {
                // The height 1.5 is half of the wall height 3. For row 1, column 3 this gives (16,
                // 1.5, 2), the empty tile.
                var at = new Vector3(10 + 2 * col, 1.5f, 2 * (2 - row));
                // The comparison runs from left to right: whether the tile is a wall must equal
                // whether a wall box holds the point. Boxes are relative to the map, so its
                // position is subtracted first.
                Assert.True(rows[row][col] == '#' == looks["wall"].boxes.Any(b => b.Contains(at - map.Transform.Position)), $"row {row} col {col}");
            }
        // The top wall is one box of four tiles (drawn through the floor and ceiling slabs); the
        // wood floor one of two; the low ceiling reaches up to the normal one's top.
        Assert.Contains(new Bounds(new(-1, -SceneFileLoader.SlabThickness, 3), new(7, 3 + SceneFileLoader.SlabThickness, 5)), looks["wall"].boxes);
        // The two wood tiles are columns 1 and 2 of the last row. Their centres are at x 2 and 4
        // relative to the map, so with half a tile on each side the box runs from 1 to 5. Its top
        // is at height 0, where one stands.
        Assert.Equal(new Bounds(new(1, -SceneFileLoader.SlabThickness, -1), new(5, 0, 1)), Assert.Single(looks["wood"].boxes));
        // The tile with the ceiling at 1.2 is the one whose ceiling box starts below 2; the normal
        // ceiling starts higher.
        var low = looks["ceiling"].boxes.Single(b => b.Min.Y < 2);
        Assert.Equal((1.2f, 3 + SceneFileLoader.SlabThickness), (low.Min.Y, low.Max.Y));

        // The same solid for physics: floor, wall and the low ceiling stop rays where the tiles are.
        _engine.Scenes.Open(scene);
        // The ray starts at height 1 above the plain floor tile in row 1, column 1, so it meets
        // the floor after a distance of 1.
        Assert.True(Physics.Raycast(new Vector3(12, 1, 2), -Vector3.UnitY, out var down, 5));
        Assert.Equal(1f, down.distance, 3);
        Assert.True(Physics.Raycast(new Vector3(12, 1, 2), -Vector3.UnitX, out var west, 5));
        // The wall tile to the west has its centre at x 10 and is 2 wide, so its near face is at
        // 11.
        Assert.Equal(11f, west.point.X, 3);
        // Starts under the low ceiling, in column 2, and must be stopped at 1.2 and not at the
        // normal height of 3.
        Assert.True(Physics.Raycast(new Vector3(14, 0.5f, 2), Vector3.UnitY, out var up, 5));
        Assert.Equal(1.2f, up.point.Y, 3);
        Assert.False(Physics.Raycast(new Vector3(16, 0.5f, 2), -Vector3.UnitY, out _, 5), "an empty tile has no floor");
    }

    /// <summary>
    /// Returns the rows as quoted strings joined by commas, ready to stand inside a JSON array. For
    /// 2 rows and 3 columns it gives "#.#", ".#.". No two tiles side by side are of the same kind,
    /// so walls and floors cannot be merged along a row or column.
    /// </summary>
    private static string Checkerboard(int rows, int cols) =>
        string.Join(", ", Enumerable.Range(0, rows).Select(r => "\"" + new string(Enumerable.Range(0, cols).Select(c => (r + c) % 2 == 0 ? '#' : '.').ToArray()) + "\""));

    /// <summary>
    /// Takes the size limits from SceneFileLoader, so the test follows them when they change.
    /// </summary>
    [Fact]
    public void TheLargestTileMapIsAFewObjectsAndALargerOneIsRefused()
    {
        int side = SceneFileLoader.MaxTileMapSide;
        var (scene, errors) = _content.Load("Big", $$"""{ "tilemap": { "legend": { "#": "wall", ".": "floor" }, "rows": [ {{Checkerboard(side, side)}} ] } }""");
        Assert.Empty(errors);
        var chunks = scene!.FindObject("TileMap")!.Children;
        // The product is exact as long as the chunk size divides the largest side without a
        // remainder; otherwise the integer division would leave out the chunks at the edges.
        Assert.Equal((side / SceneFileLoader.TileChunk) * (side / SceneFileLoader.TileChunk), chunks.Count);
        // One collider per chunk; one look per material (wall, floor, ceiling).
        Assert.All(chunks, c => Assert.Equal((1, 3), (c.GetComponents<BoxBatchCollider>().Count(), c.GetComponents<BoxBatch>().Count())));

        // The three cases are one row too many, one column too many, and two maps that are each
        // within the side limit but together have two tiles more than the full-size map.
        foreach (var (json, message) in new[]
        {
            ($$"""{ "tilemap": { "legend": { "#": "wall", ".": "floor" }, "rows": [ {{Checkerboard(side + 1, 2)}} ] } }""", $"at most {side} rows of at most {side} tiles"),
            ($$"""{ "tilemap": { "legend": { "#": "wall", ".": "floor" }, "rows": [ {{Checkerboard(2, side + 1)}} ] } }""", $"at most {side} rows of at most {side} tiles"),
            ($$"""{ "tilemap": [ { "legend": { "#": "wall", ".": "floor" }, "rows": [ {{Checkerboard(side, side)}} ] }, { "legend": { "#": "wall", ".": "floor" }, "rows": [ "#." ] } ] }""", $"at most {SceneFileLoader.MaxTileCells} are allowed"),
        })
        {
            var (bad, errs) = _content.Load("TooBig", json);
            Assert.Null(bad);
            var error = Assert.Single(errs);
            // The path is checked in two parts because the third case has an index between
            // "$.tilemap" and ".rows".
            Assert.StartsWith("content/scenes/TooBig.scene.json: $.tilemap", error);
            Assert.Contains(".rows: ", error);
            Assert.Contains(message, error);
        }
    }

    /// <summary>
    /// Each row holds a file with one mistake, the path of the error and part of its message.
    /// Columns count from 0: in "#x" the unknown tile is at column 1. In the steep stairs case the
    /// first row has two stair tiles in its direction of travel, a run of 4 m, and passes. The
    /// second has one, and a rise of 3.2 m over 2 m is an angle of about 58 degrees.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        { """{ "objects": [ { "name": "A", "components": [ { "type": "FileProbe", "speeed": 1 } ] } ] }""", "$.objects[0].components[0].speeed", "unknown field of FileProbe" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "FileProbe", "speed": "fast" } ] } ] }""", "$.objects[0].components[0].speed", "expected a number, found \"fast\"" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "FileProbe", "count": 1.5 } ] } ] }""", "$.objects[0].components[0].count", "expected a whole number" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "FileProbe", "mood": "Happy" } ] } ] }""", "$.objects[0].components[0].mood", "expected one of Calm, Afraid" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "FileProbe", "offset": [1, 2] } ] } ] }""", "$.objects[0].components[0].offset", "expected [x, y, z]" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "FileProbe", "tint": "red" } ] } ] }""", "$.objects[0].components[0].tint", "expected a colour" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "FileProbe", "other": { "ref": "Nowhere" } } ] } ] }""", "$.objects[0].components[0].other.ref", "no object 'Nowhere'" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "FileProbe", "shape": { "ref": "A" } } ] } ] }""", "$.objects[0].components[0].shape.ref", "'A' has no Collider" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "FileProbe", "look": "nosuch" } ] } ] }""", "$.objects[0].components[0].look", "unknown Material asset 'nosuch'" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "FileProbe", "state": 1 } ] } ] }""", "$.objects[0].components[0].state", "run-time state" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "FileProbe", "rows": [ { "idd": 1 } ] } ] } ] }""", "$.objects[0].components[0].rows[0].idd", "unknown field of Row" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "FileProbe", "onHit": [ { "target": { "ref": "A" }, "method": "Fly" } ] } ] } ] }""", "$.objects[0].components[0].onHit[0].method", "has no method Fly" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "FileProbe", "onHit": [ { "target": { "ref": "A" }, "method": "Hit", "arg": "x" } ] } ] } ] }""", "$.objects[0].components[0].onHit[0].method", "has no method Hit taking \"x\"" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Ghost" } ] } ] }""", "$.objects[0].components[0].type", "unknown component type 'Ghost'" },
        { """{ "objects": [ { "name": "A", "layer": 40 } ] }""", "$.objects[0].layer", "expected a layer 0-31" },
        { """{ "objects": [ { "name": "A", "colour": 1 } ] }""", "$.objects[0].colour", "unknown field of an object" },
        { """{ "objects": [ { "id": "x" }, { "id": "x" } ] }""", "$.objects[1].id", "used twice" },
        { """{ "objects": [ { "prefab": "../secret" } ] }""", "$.objects[0].prefab", "expected a prefab name" },
        { """{ "objects": [ { "prefab": "missing" } ] }""", "$.objects[0].prefab", "unknown prefab 'missing'" },
        { """{ "tilemap": { "legend": { "#": "wall" }, "rows": [ "#x" ] } }""", "$.tilemap.rows[0]", "tile 'x' at column 1" },
        { """{ "tilemap": { "legend": { "#": "stone" }, "rows": [ "#" ] } }""", "$.tilemap.legend.#", "expected \"wall\", \"floor\", \"stairs\" or \"empty\"" },
        { """{ "tilemap": { "legend": { "^": { "kind": "stairs" } }, "rows": [ "^", "^" ] } }""", "$.tilemap.legend.^", "stairs need a \"direction\"" },
        { """{ "tilemap": { "legend": { "^": { "kind": "stairs", "direction": "up" } }, "rows": [ "^", "^" ] } }""", "$.tilemap.legend.^.direction", "expected \"north\", \"east\", \"south\" or \"west\"" },
        { """{ "tilemap": { "legend": { "^": { "kind": "stairs", "direction": "east" }, ".": "floor" }, "rows": [ ".^^.", ".^.." ] } }""", "$.tilemap.rows[1]", "the stairs at column 1 rise 3.2 m over 2 m, 58° steep" },
        { """{ "navigation": { "ignoreLayers": [ "Player", "Ghosts" ] } }""", "$.navigation.ignoreLayers[1]", "expected a layer 0-31 or a layer name, found \"Ghosts\"" },
        { """{ "navigation": { "ignoreLayer": [ 8 ] } }""", "$.navigation.ignoreLayer", "unknown field (expected ignoreLayers)" },
        { """{ "objects": [ ], "extra": 1 }""", "$.extra", "unknown field" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ErrorsNameTheFileThePathAndWhatWasExpected(string json, string path, string message)
    {
        var (scene, errors) = _content.Load("Bad", json);
        Assert.Null(scene);
        // Single also makes sure that one mistake does not set off further errors.
        var error = Assert.Single(errors);
        // The colon after the path makes the match exact, so an error reported at a deeper or
        // longer path fails here.
        Assert.StartsWith("content/scenes/Bad.scene.json: " + path + ": ", error);
        Assert.Contains(message, error);
    }

    /// <summary>
    /// Checks that validation goes on after the first error, then checks the exit codes and the
    /// printed lines.
    /// </summary>
    [Fact]
    public void ValidateCollectsEveryErrorOfAFileAndExitsNonZero()
    {
        var bad = _content.Scene("Three", """
            { "objects": [
                { "name": "A", "components": [ { "type": "FileProbe", "speeed": 1, "speed": "fast", "other": { "ref": "Gone" } } ] }
            ] }
            """);
        var good = _content.Scene("Good", """{ "objects": [ { "name": "A", "components": [ { "type": "FileProbe", "speed": 1 } ] } ] }""");
        // On its own, a prefab's reference that is not inside it may be an object of the scene that uses it.
        _content.Prefab("lamp", """{ "name": "Lamp", "components": [ { "type": "FileProbe", "head": { "ref": "Bulb" }, "glow": 1, "speed": "high" } ] }""");
        var prefabErrors = SceneValidator.Check(Path.Combine(_content.Root, "prefabs", "lamp.json"));
        // The unknown field "glow" and the text given for speed count. The reference to Bulb does
        // not, as a scene may supply that object.
        Assert.Equal(2, prefabErrors.Count);
        Assert.Contains(prefabErrors, e => e.EndsWith("$.components[0].glow: unknown field of FileProbe"));
        Assert.DoesNotContain(prefabErrors, e => e.Contains("Bulb"));

        var errors = SceneValidator.Check(bad);
        // In a scene nothing outside can supply the missing object, so the reference to Gone is an
        // error here, unlike Bulb in the prefab.
        Assert.Equal(3, errors.Count);
        Assert.All(errors, e => Assert.Matches(@": \$\.objects\[0\]\.components\[0\]\.(speeed|speed|other\.ref): ", e));

        // Console output belongs to the whole process, so the old writer is kept and put back in
        // the finally block even when an assertion fails.
        var output = new StringWriter();
        var saved = Console.Out;
        Console.SetOut(output);
        try
        {
            // One bad file among good ones is enough for exit code 1.
            Assert.Equal(1, SceneValidator.Run(new[] { good, bad }));
            Assert.Equal(0, SceneValidator.Run(new[] { good }));
            // The callback would return 0, so the 1 shows that the result comes from the
            // validation.
            Assert.Equal(1, GameHost.Main(new[] { "validate", bad }, _ => 0));
            // No files at all is a wrong use of the command and gives 2, while a file that does
            // not exist, in the next check, gives 1 like a bad one.
            Assert.Equal(2, SceneValidator.Run(Array.Empty<string>()));
            Assert.Equal(1, SceneValidator.Run(new[] { Path.Combine(_content.Root, "none.json") }));
        }
        finally { Console.SetOut(saved); }
        // The bad file was checked twice, once directly and once through GameHost, with three
        // errors each time. Each printed line starts its path with the file name as it was given.
        Assert.Equal(3 * 2, output.ToString().Split('\n').Count(l => l.Contains(bad + ": $.")));
    }

    [Fact]
    public void ANameOutsideTheIndexIsRefusedAndNeverBecomesAPath()
    {
        _content.Scene("Known", """{ "objects": [ { "name": "K" } ] }""");
        // Written straight to disk and not through the helper, so the file exists but the index
        // does not list it.
        File.WriteAllText(Path.Combine(_content.Root, "scenes", "Hidden.scene.json"), """{ "objects": [ { "name": "H" } ] }""");
        _engine.Scenes.Source = _content.Source();
        Log.ClearCaptured();
        // The names are a scene that is on disk but not listed, a path to its file, a path that
        // climbs out of the folder and back, and an empty name.
        foreach (var name in new[] { "Hidden", "scenes/Hidden.scene.json", "../content/scenes/Hidden", "" })
        {
            Assert.False(_engine.Scenes.Load(name));
            // A refused load still returns an operation, and it is not reported as done.
            Assert.True(_engine.Scenes.LoadAsync(name).IsDone == false);
        }
        Assert.Null(_engine.ActiveScene);
        Assert.Contains(Log.Lines, l => l.Contains("'Hidden'") && l.Contains("not a known scene"));
        // The earlier refusals must not keep a listed scene from loading.
        Assert.True(_engine.Scenes.Load("Known"));
        Assert.NotNull(_engine.ActiveScene!.FindObject("K"));
    }

    /// <summary>
    /// Loads a scene of 600 objects over a small one and notes the progress after each frame until
    /// the switch.
    /// </summary>
    [Fact]
    public void ABigSceneLoadsInStepsAndProgressReachesNinetyBeforeActivation()
    {
        var objects = string.Join(",", Enumerable.Range(0, 600).Select(i => $$"""{ "name": "O{{i}}", "components": [ { "type": "FileProbe", "count": {{i}} } ] }"""));
        _content.Scene("Small", """{ "objects": [ { "name": "Old", "components": [ { "type": "FileProbe" } ] } ] }""");
        _content.Scene("Big", $$"""{ "objects": [ {{objects}} ] }""");
        _engine.Scenes.Source = _content.Source();
        Assert.True(_engine.Scenes.Load("Small"));
        var old = _engine.ActiveScene!;

        var op = _engine.Scenes.LoadAsync("Big");
        var seen = new List<float>();
        // The limit of 1000 frames makes a load that never ends fail the test and not hang it.
        while (!op.IsDone && seen.Count < 1000)
        {
            _engine.Step(1f / 60f);
            if (!op.IsDone)
            {
                seen.Add(op.Progress);
                // The old scene stays active for as long as the load is unfinished.
                Assert.Same(old, _engine.ActiveScene);
            }
        }
        Assert.True(op.IsDone);
        // At least three frames must end below 0.9, which shows that the work was spread out and
        // not done in one step.
        Assert.True(seen.Count(p => p < 0.9f) >= 3, string.Join(" ", seen));
        // Equal to its own sorted copy, so progress never went back.
        Assert.Equal(seen.OrderBy(p => p), seen);
        // The last value before the switch is 0.9; the remaining tenth is for activation, and 1
        // appears when the operation is done.
        Assert.Equal(0.9f, seen[^1], 4);
        Assert.True(old.IsClosed);
        Assert.Equal("Big", _engine.ActiveScene!.Name);
        // The last object has the number 599 in its name and in its count, so the end of the file
        // was loaded and bound too.
        Assert.Equal(599, _engine.ActiveScene.FindObject("O599")!.GetComponent<FileProbe>()!.count);
        Assert.Equal(1f, op.Progress);
    }
}
