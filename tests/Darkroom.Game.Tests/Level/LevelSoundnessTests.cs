/*
 * Builds small scenes as JSON text, runs SceneValidator.Check on them and compares the errors it
 * returns with those expected. Helpers such as Controller, Page, Door and Enemy return object
 * fragments; Validate or ValidateMap joins them to a tile map, writes a temporary file and checks
 * it. In maps made by TileMap a tile is 2 m wide and centred at twice its column and row index, so
 * in the two-room maps x = 3 lies in the player's room and x = 13 in the other. Several tests
 * alter a fragment with string.Replace, so the helpers' exact spacing is part of their contract.
 * The last theory checks the game's own level files instead, taking their names from the menu
 * scene.
 */
using Darkroom.Platform;
using static Darkroom.Game.Tests.GameContent;

namespace Darkroom.Game.Tests;

/// <summary>What validate proves about a level before it is played: that the player and the enemies can get where they need to.</summary>
public class LevelSoundnessTests
{
    // Two rooms of 6 × 6 m joined by a doorway at (8, 0, 4); the player starts in the left one.
    private static readonly string[] TwoRooms =
    [
        "#########",
        "#...#...#",
        "#.......#",
        "#...#...#",
        "#########",
    ];

    // The same rooms without the doorway.
    private static readonly string[] Sealed =
    [
        "#########",
        "#...#...#",
        "#...#...#",
        "#...#...#",
        "#########",
    ];

    /// <summary>
    /// The invariant culture keeps the decimal point: under a comma culture 0.8 would print as
    /// "0,8" and turn one JSON array element into two.
    /// </summary>
    private static string N(float v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The needed pictures and the page templates are set separately so that a test can make them
    /// disagree; (0, 0) gives a level that asks for no pages. The modes text lands straight after a
    /// number inside the GameControll component, so it must be empty or begin with a comma.
    /// </summary>
    private static string Controller(int pictures = 1, int templates = 1, string modes = "")
    {
        // The spawner's references and the template objects built next use the same Page0, Page1
        // and so on, and must stay in step for the references to resolve.
        string refs = string.Join(", ", Enumerable.Range(0, templates).Select(i => $$"""{"ref": "Templates/Page{{i}}"}"""));
        string pages = string.Join(", ", Enumerable.Range(0, templates).Select(i => $$"""{"name": "Page{{i}}"}"""));
        // With no templates the page list is empty, so the comma before Pill is left out too;
        // otherwise the children array would begin with a stray comma.
        return $$$"""
            {"name": "GameControll", "components": [
              {"type": "ItemsDatabase", "Items": [{"name": "Eye Pill", "id": 0}, {"name": "Key", "id": 1}]},
              {"type": "ItemsSpawner", "m_maxPillsCount": 1, "m_picturesPrefabs": [{{{refs}}}], "m_eyePillsPrefab": {"ref": "Templates/Pill"}},
              {"type": "GameControll", "m_needPicturesCount": {{{pictures}}}{{{modes}}}}]},
            {"name": "Templates", "active": false, "children": [{{{pages}}}{{{(templates > 0 ? ", " : "")}}}{"name": "Pill"}]}
            """;
    }

    /// <summary>
    /// Starts in the middle of the left room. Standing height is 1.8 m and crouched height 1.0 m,
    /// which is what lets the crawl test's 1.2 m ceiling stop a walk but not a crawl. One test
    /// moves the player by replacing the text "[4, 1, 4]".
    /// </summary>
    private const string Player = """
        {"name": "Player", "tag": "Player", "layer": 8, "position": [4, 1, 4],
         "components": [{"type": "CharacterMover", "height": 1.8, "radius": 0.35}, {"type": "AudioSource"}, {"type": "PlayerController", "crouchHeight": 1.0}]}
        """;

    /// <summary>
    /// A page spawn point, not a page: it counts towards the places the level needs for its
    /// pictures as well as being something to reach.
    /// </summary>
    private static string Page(string name, float x, float y, float z) =>
        $$"""{"name": "{{name}}", "position": [{{N(x)}}, {{N(y)}}, {{N(z)}}], "components": [{"type": "ItemSpawnPlace", "m_paperSpawnPoint": true}]}""";

    /// <summary>
    /// The item has id 1, the id the doors and the locker ask for. Its collider is 0.05 m high and
    /// centred at 0.025, so it rests on the floor at y = 0. Tests replace the name and the position
    /// in this text, and a change of spacing here would turn those replacements into no-ops without
    /// an error.
    /// </summary>
    private static string Key(string name, float x, float z) =>
        $$"""{"name": "{{name}}", "tag": "Usable", "position": [{{N(x)}}, 0, {{N(z)}}], "components": [{"type": "Item", "itemID": 1, "itemCount": 1}, {"type": "BoxCollider", "size": [0.2, 0.05, 0.1], "center": [0, 0.025, 0]}]}""";

    /// <summary>A sliding door in the doorway between the two rooms (side A to the left), with its own fields set.</summary>
    private static string Door(string fields)
    {
        // Strips the braces, so {"m_locked": true} becomes "m_locked": true and can be spliced in
        // among the component's own fields. An empty object leaves nothing to add.
        string more = fields.Trim()[1..^1].Trim();
        // The comma is added only when there are fields, since the text follows directly on the
        // m_navObstacle value.
        if (more.Length > 0) more = ", " + more;
        // The 90 degree turn lays the door's local z axis along the map's x axis: the side volumes
        // at z = -1.05 and 1.05 end up centred at x = 6.95 and 9.05, one on each side of the
        // doorway at x = 8. The 2 m wide panel then spans the doorway tile from z = 3 to 5.
        return $$$"""
            {"name": "Door", "position": [8, 0, 4], "rotation": [0, 90, 0],
             "components": [{"type": "ClipPlayer", "clips": [{"name": "Open"}, {"name": "Close"}]}],
             "children": [
               {"name": "Panel", "tag": "Usable", "position": [0, 1.05, 0], "scale": [2, 2.1, 0.1],
                "components": [{"type": "BoxCollider"}, {"type": "Rigidbody", "isKinematic": true, "useGravity": false},
                  {"type": "AutomaticDoor", "m_doorAnimation": {"ref": "Door", "component": "ClipPlayer"},
                   "m_open_A_Name": "Open", "m_open_B_Name": "Open", "m_close_A_Name": "Close", "m_close_B_Name": "Close",
                   "m_openSound": "doorCreak", "m_closeSound": "doorCreak", "m_triggersParent": {"ref": "Door/Volumes"},
                   "m_triggerA": {"ref": "Door/Volumes/SideA", "component": "DoorTrigger"}, "m_triggerB": {"ref": "Door/Volumes/SideB", "component": "DoorTrigger"},
                   "m_navObstacle": {"ref": "Door/Doorway", "component": "NavObstacle"}{{{more}}}}]},
               {"name": "Doorway", "position": [0, 1.05, 0], "components": [{"type": "NavObstacle", "size": [2, 2.1, 0.1]}]},
               {"name": "Volumes", "children": [
                 {"name": "SideA", "layer": 2, "position": [0, 1.1, -1.05], "components": [{"type": "BoxCollider", "isTrigger": true, "size": [2, 2.2, 1.9]},
                   {"type": "DoorTrigger", "triggerID": 0, "m_automaticDoor": {"ref": "Door/Panel", "component": "AutomaticDoor"}}]},
                 {"name": "SideB", "layer": 2, "position": [0, 1.1, 1.05], "components": [{"type": "BoxCollider", "isTrigger": true, "size": [2, 2.2, 1.9]},
                   {"type": "DoorTrigger", "triggerID": 1, "m_automaticDoor": {"ref": "Door/Panel", "component": "AutomaticDoor"}}]}]}]}
            """;
    }

    /// <summary>A fuse box the player uses by hand; it calls <paramref name="method"/> on the door.</summary>
    private static string Switch(float x, float z, string method) => $$"""
        {"name": "FuseBox", "tag": "Usable", "position": [{{N(x)}}, 1.2, {{N(z)}}],
         "components": [{"type": "BoxCollider", "size": [0.4, 0.5, 0.2]},
           {"type": "InteractObject", "Interact_Event": [{"target": {"ref": "Door/Panel"}, "component": "AutomaticDoor", "method": "{{method}}"}]}]}
        """;

    /// <summary>
    /// The name Watcher appears in the expected messages, and the text "layer": 9, is what one test
    /// replaces to switch the enemy off. With usesPoints false the enemy does not take part in
    /// interaction points.
    /// </summary>
    private static string Enemy(float x, float z, bool usesPoints = false) => $$"""
        {"name": "Watcher", "tag": "Enemy", "layer": 9, "position": [{{N(x)}}, 0, {{N(z)}}],
         "components": [{"type": "Enemy", "playerLookSpeed": 200, "killDistance": 1.3, "head": {"ref": "Watcher/Head"}, "m_useEnemyInteractPoints": {{(usesPoints ? "true" : "false")}}},
           {"type": "NavAgent", "stoppingDistance": 0.6, "radius": 0.35}, {"type": "Animator"}, {"type": "AudioSource"}],
         "children": [{"name": "Head", "position": [0, 1.7, 0]}]}
        """;

    /// <summary>A patrol route: the first point is never walked to.</summary>
    private static string Route(params (float X, float Y, float Z)[] points) =>
        $$"""{"name": "Route", "components": [{"type": "WayPoints"}], "children": [{{string.Join(", ", points.Select((p, i) => $$"""{"name": "W{{i}}", "position": [{{N(p.X)}}, {{N(p.Y)}}, {{N(p.Z)}}]}"""))}}]}""";

    private static List<string> Validate(string[] rows, params string[] objects) => ValidateMap(TileMap(rows), objects);

    /// <summary>
    /// Each string is one row along z and each character one column along x. The underscore is
    /// floor under a 1.2 m ceiling. The text ends in a comma because ValidateMap writes "objects"
    /// directly after it.
    /// </summary>
    private static string TileMap(string[] rows) => $$$"""
        "tilemap": {"cell": 2.0, "height": 3.0, "legend": {"#": "wall", ".": "floor", "_": {"kind": "floor", "ceilingHeight": 1.2}}, "rows": [{{{string.Join(", ", rows.Select(r => "\"" + r + "\""))}}}]},
        """;

    /// <summary>
    /// For tests that look at errors alone; a null list means no warnings are collected.
    /// </summary>
    private static List<string> ValidateMap(string map, params string[] objects) => ValidateMap(map, null, objects);

    /// <summary>
    /// Takes the map as JSON text, so a test can pass several storeys where TileMap makes just one.
    /// An entry in objects may hold more than one object, joined by commas, since the entries are
    /// only pasted into an array.
    /// </summary>
    private static List<string> ValidateMap(string map, List<string>? warnings, params string[] objects)
    {
        // The random part keeps test runs that overlap from writing to each other's file.
        var file = Path.Combine(Path.GetTempPath(), "darkroom-sound-" + Guid.NewGuid().ToString("N")[..8] + ".scene.json");
        File.WriteAllText(file, "{" + map + "\"objects\": [" + string.Join(",\n", objects) + "]}");
        // A caller may pass the same list to several runs, so what an earlier run left is dropped
        // first.
        warnings?.Clear();
        // The temporary path differs on every run, so it is replaced by FILE to let tests compare
        // whole messages. ToList finishes the work before the finally block deletes the file,
        // which happens even if the check throws.
        try { return SceneValidator.Check(file, warnings).Select(l => l.Replace(file, "FILE")).ToList(); }
        finally { File.Delete(file); }
    }

    /// <summary>
    /// Runs the same five objects twice in the sealed map, moving only their x, so the difference
    /// in result comes from reach and not from how the objects are built.
    /// </summary>
    [Fact]
    public void EverythingInASealedRoomIsNamedAndTheSameThingsInReachPass()
    {
        // With x = 3 the objects stand in the player's room, with x = 13 behind the solid wall.
        // The computer sits 1 m to the left, at 2 or 12, which is in the same room either way.
        string[] things(float x) =>
        [
            Page("PagePlace", x, 0.8f, 4),
            $$"""{"name": "PillPlace", "position": [{{N(x)}}, 0.8, 2], "components": [{"type": "ItemSpawnPlace", "m_eyePillsSpawnPoint": true}]}""",
            Key("Key", x, 6),
            $$"""{"name": "Computer", "tag": "Usable", "position": [{{N(x - 1)}}, 0.9, 6], "components": [{"type": "BoxCollider", "size": [0.5, 0.4, 0.3]}, {"type": "SecurityComputer"}]}""",
            $$"""{"name": "Exit", "position": [{{N(x)}}, 1.1, 3], "components": [{"type": "BoxCollider", "isTrigger": true, "size": [1, 2, 1]}, {"type": "GameEndTrigger"}]}""",
        ];
        Assert.Empty(Validate(Sealed, [Controller(), Player, .. things(3)]));

        var errors = Validate(Sealed, [Controller(), Player, .. things(13)]);
        foreach (var name in new[] { "PagePlace", "PillPlace", "Key", "Computer", "Exit" })
            Assert.Contains(errors, l => l.StartsWith($"FILE: {name}: ") && l.Contains("cannot be reached by the player from the start"));
        // The count rules out further errors, which the loop above would let pass.
        Assert.Equal(5, errors.Count);
    }

    /// <summary>
    /// Only the beginning of a message: AssertErrors matches by prefix, so whatever follows is left
    /// open.
    /// </summary>
    private const string FarPage = "FILE: Far: the page spawn point cannot be reached by the player from the start";

    /// <summary>
    /// The boxes are 1 m wide. At x = 6.4 the volume spans 5.9 to 6.9 and lies in the room; at 7.8
    /// it spans 7.3 to 8.3 and begins beyond the room's edge. The solid box shows that a collider
    /// without isTrigger does not count as an exit volume.
    /// </summary>
    [Theory]
    [InlineData(3f, """{"type": "SphereCollider", "isTrigger": true, "radius": 0.8}""", null)]
    [InlineData(3f, """{"type": "BoxCollider", "size": [1, 2, 1]}""", "FILE: Exit: the exit has no trigger volume")]
    // The room ends at x = 7: a volume reaching 0.1 m into it is entered, one sunk 0.3 m into the wall is not.
    [InlineData(6.4f, """{"type": "BoxCollider", "isTrigger": true, "size": [1, 2, 1]}""", null)]
    [InlineData(7.8f, """{"type": "BoxCollider", "isTrigger": true, "size": [1, 2, 1]}""", "FILE: Exit: the exit volume cannot be reached by the player from the start")]
    public void AnExitIsAVolumeThePlayerWalksInto(float x, string collider, string? expected)
    {
        string exit = $$"""{"name": "Exit", "position": [{{N(x)}}, 1.1, 3], "components": [{{collider}}, {"type": "GameEndTrigger"}]}""";
        // A null expectation stands for no errors. The controller asks for no pictures, so the
        // missing page places add no error of their own.
        AssertErrors(expected == null ? [] : [expected], Validate(Sealed, Controller(0, 0), Player, exit));
    }

    /// <summary>
    /// The second value may hold the door and further objects, joined by commas into one entry. A
    /// key or switch at x = 3 is on the player's side, one at x = 13 behind the door. Where Replace
    /// adds "active": false, the object counts only if something in reach calls SetActive on it;
    /// the matching "for good" cases leave that call out and expect the far page to be lost.
    /// </summary>
    public static TheoryData<string, string, string[]> Doors => new()
    {
        // What opens the door, and the errors expected.
        { "unlocked", Door("""{"m_locked": false}"""), [] },
        { "locked, the key on the player's side", Door("""{"m_locked": true, "m_keyId": 1}""") + "," + Key("Key", 3, 6), [] },
        { "locked, the key behind the door", Door("""{"m_locked": true, "m_keyId": 1}""") + "," + Key("Key", 13, 6),
            [FarPage, "FILE: Key: the key (id 1) lies behind Door/Panel, the door it opens"] },
        { "locked, the key brought in by a switch on the player's side", Door("""{"m_locked": true, "m_keyId": 1}""") + "," + Key("Key", 3, 6).Replace("\"name\": \"Key\",", "\"name\": \"Key\", \"active\": false,") + "," + """
            {"name": "Drawer", "tag": "Usable", "position": [3, 1.2, 6.7], "components": [{"type": "BoxCollider", "size": [0.4, 0.5, 0.2]},
              {"type": "InteractObject", "Interact_Event": [{"target": {"ref": "Key"}, "method": "SetActive", "arg": true}]}]}
            """, [] },
        { "locked, the key switched off for good", Door("""{"m_locked": true, "m_keyId": 1}""") + "," + Key("Key", 3, 6).Replace("\"name\": \"Key\",", "\"name\": \"Key\", \"active\": false,"), [FarPage] },
        { "jammed, a key does not help", Door("""{"m_locked": true, "m_jamned": true, "m_keyId": 1}""") + "," + Key("Key", 3, 6), [FarPage] },
        { "jammed, a switch unlocks it", Door("""{"m_jamned": true}""") + "," + Switch(3, 6.7f, "Unlock"), [] },
        { "unpowered, the fuse on the player's side", Door("""{"m_needPower": true}""") + "," + Switch(3, 6.7f, "SetPower"), [] },
        { "unpowered, the fuse switched off until a volume on the player's side brings it in",
            Door("""{"m_needPower": true}""") + "," + Switch(3, 6.7f, "SetPower").Replace("\"name\": \"FuseBox\",", "\"name\": \"FuseBox\", \"active\": false,") + "," + """
            {"name": "Tripwire", "layer": 2, "position": [3, 1.1, 5], "components": [{"type": "BoxCollider", "isTrigger": true, "size": [1, 2, 1]},
              {"type": "TriggerEvents", "interactEvent": [{"target": {"ref": "FuseBox"}, "method": "SetActive", "arg": true}]}]}
            """, [] },
        { "unpowered, the fuse switched off for good", Door("""{"m_needPower": true}""") + "," + Switch(3, 6.7f, "SetPower").Replace("\"name\": \"FuseBox\",", "\"name\": \"FuseBox\", \"active\": false,"), [FarPage] },
        { "unpowered, the fuse behind the door", Door("""{"m_needPower": true}""") + "," + Switch(13, 6.7f, "SetPower"), [FarPage] },
        { "powered but still locked", Door("""{"m_needPower": true, "m_locked": true, "m_keyId": 1}""") + "," + Switch(3, 6.7f, "SetPower"), [FarPage] },
    };

    /// <summary>
    /// The first value only labels the case in the test's name.
    /// </summary>
    [Theory]
    [MemberData(nameof(Doors))]
    public void ADoorLetsThePlayerThroughOnlyWhenTheLevelsOwnKeysAndSwitchesOpenIt(string _, string door, string[] expected)
    {
        // The far page is the probe: it lies in the right room, whose one entrance is the door, so
        // its error appears exactly when the door stays shut to the player.
        var errors = Validate(TwoRooms, Controller(), Player, Page("Far", 13, 0.8f, 4), door);
        AssertErrors(expected, errors);
    }

    /// <summary>As many errors as expected, each expected one beginning one of them.</summary>
    private static void AssertErrors(string[] expected, List<string> errors)
    {
        // Shown on failure, so that a wrong count also tells which errors came.
        string all = string.Join("\n", errors);
        Assert.True(expected.Length == errors.Count, all);
        // Order does not matter, and text after the expected beginning is not compared.
        foreach (var e in expected) Assert.True(errors.Any(l => l.StartsWith(e)), $"no error begins \"{e}\":\n{all}");
    }

    /// <summary>
    /// Tests a chain: the handle opens the cabinet, the cabinet gives up the key, the key opens the
    /// door and the door leads to the far page.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AKeyShutInACabinetIsInReachOnceSomethingInReachOpensTheCabinet(bool handle)
    {
        // A closed box around the key; the handle plays the box's opening clip.
        string Wall(string name, float x, float y, float z, float sx, float sy, float sz) =>
            $$"""{"name": "{{name}}", "position": [{{N(x)}}, {{N(y)}}, {{N(z)}}], "components": [{"type": "BoxCollider", "size": [{{N(sx)}}, {{N(sy)}}, {{N(sz)}}]}]}""";
        // Six slabs enclose a space 0.5 m wide and deep. The bottom slab is centred at y = 0.925
        // and 0.05 thick, so its top is at 0.95, the height the key is placed at. The leaf, at z =
        // 5.225, faces the middle of the room.
        string cabinet = $$$"""
            {"name": "Cabinet", "position": [3, 0, 5.5], "components": [{"type": "ClipPlayer", "clips": [{"name": "Open"}]}], "children": [
              {{{Wall("Bottom", 0, 0.925f, 0, 0.6f, 0.05f, 0.6f)}}}, {{{Wall("Top", 0, 1.475f, 0, 0.6f, 0.05f, 0.6f)}}},
              {{{Wall("Left", -0.275f, 1.2f, 0, 0.05f, 0.6f, 0.6f)}}}, {{{Wall("Right", 0.275f, 1.2f, 0, 0.05f, 0.6f, 0.6f)}}},
              {{{Wall("Back", 0, 1.2f, 0.275f, 0.6f, 0.6f, 0.05f)}}}, {{{Wall("Leaf", 0, 1.2f, -0.275f, 0.6f, 0.6f, 0.05f)}}}]}
            """;
        // Stands outside the box: it begins at x = 3.35 while the cabinet ends at 3.3, so it can
        // be used while the cabinet is shut.
        const string opener = """
            {"name": "Handle", "tag": "Usable", "position": [3.4, 1.2, 5.1], "components": [{"type": "BoxCollider", "size": [0.1, 0.1, 0.1]},
              {"type": "InteractObject", "Interact_Event": [{"target": {"ref": "Cabinet"}, "component": "ClipPlayer", "method": "Play", "arg": "Open"}]}]}
            """;
        // Key puts the item at y = 0, so the replacement lifts it onto the cabinet's bottom. The
        // searched text must match what Key prints for 3 and 5.5, or the key would stay on the
        // floor under the box.
        var objects = new List<string> { Controller(), Player, Page("Far", 13, 0.8f, 4), Door("""{"m_locked": true, "m_keyId": 1}"""), cabinet,
            Key("Key", 3, 5.5f).Replace("[3, 0, 5.5]", "[3, 0.95, 5.5]") };
        if (handle) objects.Add(opener);
        // Without the handle two errors follow from one cause: the key is out of reach, so the
        // door stays locked and the far page is lost as well.
        AssertErrors(handle ? [] : ["FILE: Key: the item (id 1) cannot be reached by the player from the start", FarPage], Validate(TwoRooms, [.. objects]));
    }

    /// <summary>
    /// The door and the locker each use up an item of id 1. One key for the two locks gives a
    /// warning, two keys give none, and neither case is an error.
    /// </summary>
    [Fact]
    public void FewerKeysThanTheLocksThatUseThemUpIsAWarning()
    {
        const string locker = """
            {"name": "Locker", "tag": "Usable", "position": [3, 1.2, 6.7], "components": [{"type": "BoxCollider", "size": [0.4, 0.5, 0.2]},
              {"type": "InteractObject", "m_itemToInteractId": 1, "m_removeItemAfterUse": true}]}
            """;
        // Shared by both rounds; ValidateMap clears it, so the warning from the first cannot be
        // mistaken for one in the second.
        var warnings = new List<string>();
        foreach (var (keys, warned) in new[] { (1, true), (2, false) })
        {
            var objects = new List<string> { Controller(), Player, Page("Far", 13, 0.8f, 4), Door("""{"m_locked": true, "m_keyId": 1}"""), locker };
            // Key0 lies at x = 3 and Key1 at x = 4, both in the player's room, so reach plays no
            // part in the result.
            for (int i = 0; i < keys; i++) objects.Add(Key($"Key{i}", 3 + i, 6));
            var errors = ValidateMap(TileMap(TwoRooms), warnings, [.. objects]);
            Assert.Empty(errors);
            // Compares in both directions: the warning must be there with one key and absent with
            // two.
            Assert.Equal(warned, warnings.Any(w => w.Contains(": Key0: the level holds 1 item(s) of id 1 but 2 locks use one up (Door/Panel, Locker)")));
        }
    }

    /// <summary>
    /// No object calls the door directly, so the far page is reached only if the check follows both
    /// steps, from volume to relay and from relay to door.
    /// </summary>
    [Fact]
    public void ASwitchThatFiresThroughATriggerVolumeAndARelayCounts()
    {
        // Walking into the volume calls a relay, which unlocks the jammed door.
        const string volume = """
            {"name": "Tripwire", "layer": 2, "position": [3, 1.1, 5],
             "components": [{"type": "BoxCollider", "isTrigger": true, "size": [1, 2, 1]},
               {"type": "TriggerEvents", "interactEvent": [{"target": {"ref": "Relay"}, "component": "InteractCallEvent", "method": "InteractCall"}]}]},
            {"name": "Relay", "components": [{"type": "InteractCallEvent", "interactEvent": [{"target": {"ref": "Door/Panel"}, "component": "AutomaticDoor", "method": "Unlock"}]}]}
            """;
        Assert.Empty(Validate(TwoRooms, Controller(), Player, Page("Far", 13, 0.8f, 4), Door("""{"m_jamned": true}"""), volume));
    }

    /// <summary>
    /// The door is unlocked and there is no page to miss, which leaves the blocked side as the one
    /// thing to report.
    /// </summary>
    [Fact]
    public void ADoorThatOpensIntoAWallHasASideNobodyReaches()
    {
        // The doorway tile ends at x = 9 and solid wall follows. The door's side B volume is
        // centred at x = 9.05, just inside that wall.
        string[] blind =
        [
            "#########",
            "#...#####",
            "#....####",
            "#...#####",
            "#########",
        ];
        var errors = Validate(blind, Controller(0, 0), Player, Door("""{"m_locked": false}"""));
        Assert.Equal(["FILE: Door/Volumes/SideB: this side of the door Door/Panel cannot be reached by the player from the start"], errors);
    }

    /// <summary>
    /// The values are pictures needed, page places and templates. With three needed, two places or
    /// two templates are each too few, since a template is used once; equal numbers pass.
    /// </summary>
    public static TheoryData<int, int, int, string[]> PageCounts => new()
    {
        { 2, 2, 2, [] },
        { 3, 2, 3, ["FILE: GameControll: the level needs 3 pictures but has only 2 page spawn point(s)"] },
        { 3, 3, 2, ["FILE: GameControll: the level needs 3 pictures but the spawner has only 2 page template(s), each used once"] },
    };

    [Theory]
    [MemberData(nameof(PageCounts))]
    public void TooFewPagePlacesOrTemplatesForTheNeededPicturesAreErrors(int need, int places, int templates, string[] expected)
    {
        var objects = new List<string> { Controller(need, templates), Player };
        // The places go at x = 2, 3 and 4 in the player's room, so the errors can come from the
        // counts alone.
        for (int i = 0; i < places; i++) objects.Add(Page($"Place{i}", 2 + i, 0.8f, 6));
        AssertErrors(expected, Validate(TwoRooms, [.. objects]));
    }

    /// <summary>
    /// W0 is the starting entry and is not checked, so the point that matters in the first two
    /// cases is W2 at x = 12, in the right room. In the last case the route stays in the left room
    /// and the cabinet's standing point is what fails: it sits at (0, -1.2, -1) from (13, 1.2, 6),
    /// which is (13, 0, 5), on the floor behind the jammed door.
    /// </summary>
    public static TheoryData<string, string, string[]> EnemyReach => new()
    {
        { "both rooms open", Route((4, 0, 4), (3, 0, 3), (12, 0, 4)), [] },
        { "a point in the sealed room", Route((4, 0, 4), (3, 0, 3), (12, 0, 4)) + "," + Door("""{"m_locked": true, "m_keyId": 1}"""),
            ["FILE: Route/W2: the waypoint cannot be reached by Watcher from where it starts"] },
        { "an interaction point out of reach", Route((4, 0, 4), (3, 0, 3)) + "," + Door("""{"m_jamned": true}""") + "," + """
            {"name": "Cabinet", "tag": "Interact", "position": [13, 1.2, 6], "components": [{"type": "SphereCollider", "isTrigger": true},
              {"type": "EnemyInteractPoint", "m_enemyStartActionPoint": {"ref": "Cabinet/Stand"}}], "children": [{"name": "Stand", "position": [0, -1.2, -1]}]}
            """,
            ["FILE: Cabinet/Stand: the interaction point's standing point cannot be reached by any enemy that uses interaction points (Watcher)"] },
    };

    [Theory]
    [MemberData(nameof(EnemyReach))]
    public void EveryPatrolAndInteractionPointIsWithinTheEnemiesReach(string _, string route, string[] expected)
    {
        // The enemy starts at (5, 5) in the left room and uses interaction points; without that
        // flag it would not be among the enemies the cabinet's point is checked against.
        AssertErrors(expected, Validate(TwoRooms, Controller(0, 0), Player, Enemy(5, 5, usesPoints: true), route));
    }

    /// <summary>
    /// The far page and W2 lie in the same room, so a single run shows both sides of the rule: no
    /// error for the page, one for the waypoint.
    /// </summary>
    [Fact]
    public void AHingedDoorLetsThePlayerThroughButHoldsTheEnemiesBack()
    {
        const string hinged = """
            {"name": "Hinged", "position": [8, 0, 4], "rotation": [0, 90, 0], "components": [{"type": "ClipPlayer", "clips": [{"name": "Open"}, {"name": "Close"}]}],
             "children": [{"name": "Leaf", "tag": "Usable", "position": [0, 1.035, 0], "scale": [2, 2.05, 0.06],
               "components": [{"type": "BoxCollider"}, {"type": "Rigidbody", "isKinematic": true, "useGravity": false}, {"type": "NavObstacle"},
                 {"type": "Door", "m_doorAnimation": {"ref": "Hinged", "component": "ClipPlayer"}, "m_openDoorAnimationName": "Open", "m_closeDoorAnimationName": "Close",
                  "openSound": "doorCreak", "closeSound": "doorCreak"}]}]}
            """;
        var errors = Validate(TwoRooms, Controller(), Player, Page("Far", 13, 0.8f, 4), hinged, Enemy(5, 5), Route((4, 0, 4), (3, 0, 3), (12, 0, 4)));
        // Equal compares the whole message here, including the explanation that the player can
        // open the way, which the prefix checks elsewhere would not notice.
        Assert.Equal(["FILE: Route/W2: the waypoint cannot be reached by Watcher from where it starts: the way there is shut until the player opens a door "
            + "(enemies do not swing hinged doors, nor pass a locked, jammed or unpowered one)"], errors);
    }

    /// <summary>
    /// An enemy that begins inactive must still be checked if a mode lists it. It starts at (12, 4)
    /// in the right room and its route lies in the left one. W0 is just as far out of its reach but
    /// is not reported, because the first point is not walked to.
    /// </summary>
    [Fact]
    public void AnEnemyThatOnlyItsModeSwitchesOnIsCheckedFromWhereItStarts()
    {
        // Begins with a comma because Controller inserts it directly after the picture count.
        const string modes = """, "m_enemyModes": [{"m_enemyModeId": 0, "m_enemys": [{"ref": "Watcher", "component": "Enemy"}]}]""";
        var errors = Validate(Sealed, Controller(0, 0, modes), Player, Enemy(12, 4).Replace("\"layer\": 9,", "\"layer\": 9, \"active\": false,"), Route((4, 0, 4), (3, 0, 3)));
        Assert.Equal(["FILE: Route/W1: the waypoint cannot be reached by Watcher from where it starts"], errors);
    }

    /// <summary>
    /// Both cases have the same page and player; only the two stair tiles and the opening above
    /// them change. It guards against treating a page as reached because there is walkable floor
    /// beneath it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APageUpstairsIsInReachOnlyByTheStairs(bool stairs)
    {
        // A storey stacked on the ground floor; a flight of two tiles climbs to it through a stairwell.
        string up = stairs ? "^" : ".", well = stairs ? "o" : ".";
        // The stairs and the opening must cover the same tiles on both storeys, or the flight
        // would run into the upper floor. The upper floor is at 3.2 m, so the page at y = 4 lies
        // 0.8 m above it, as pages do on the ground floor in other tests.
        string map = $$$"""
            "tilemap": [
              {"name": "Ground", "legend": {"#": "wall", ".": "floor", "^": {"kind": "stairs", "direction": "north"}},
               "rows": ["#######", "#.....#", "#.{{{up}}}...#", "#.{{{up}}}...#", "#.....#", "#######"]},
              {"name": "Upper", "origin": [0, 3.2, 0], "legend": {"#": "wall", ".": "floor", "o": {"kind": "floor", "floor": false}},
               "rows": ["#######", "#.....#", "#.{{{well}}}...#", "#.{{{well}}}...#", "#.....#", "#######"]}],
            """;
        // The page lies upstairs, right above floor the player walks on below.
        var errors = ValidateMap(map, Controller(), Player.Replace("[4, 1, 4]", "[6, 1, 2]"), Page("Upstairs", 8, 4f, 4));
        if (stairs) Assert.Empty(errors);
        else Assert.Equal(["FILE: Upstairs: the page spawn point cannot be reached by the player from the start"], errors);
    }

    /// <summary>
    /// The player fits under 1.2 m by crouching to 1.0 m. The crawl covers x = 7 to 13, so the page
    /// at x = 10 proves the player gets into it and the page at x = 17 that they come out on the
    /// far side, while the enemy's W2 at x = 16 is refused.
    /// </summary>
    [Fact]
    public void APassageTheEnemiesCannotFollowIsOneThePlayerCrawls()
    {
        // A crawl 6 m long under a ceiling 1.2 m high, a page in the middle of it.
        string[] crawl =
        [
            "###########",
            "#...###...#",
            "#...___...#",
            "#...###...#",
            "###########",
        ];
        // Two pictures and two templates match the two page places, so the counts raise no error.
        var errors = Validate(crawl, Controller(2, 2), Player, Page("InTheCrawl", 10, 0.3f, 4), Page("Far", 17, 0.8f, 4),
            Enemy(5, 5), Route((4, 0, 4), (3, 0, 3), (16, 0, 4)));
        Assert.Equal(["FILE: Route/W2: the waypoint cannot be reached by Watcher from where it starts"], errors);
    }

    /// <summary>The menu's levels, as the menu scene lists them.</summary>
    public static TheoryData<string> MenuLevels()
    {
        // Reading the menu scene means a level added there is tested without a change here. The
        // data keeps strings, not JSON elements, so the document can be disposed on return.
        using var menu = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(Root, "scenes", "Menu.scene.json")));
        var data = new TheoryData<string>();
        // Searches the whole tree, so the list is found whichever object or component holds it.
        void Walk(System.Text.Json.JsonElement e)
        {
            if (e.ValueKind == System.Text.Json.JsonValueKind.Array) foreach (var x in e.EnumerateArray()) Walk(x);
            // Ends the walk for plain values, and also for arrays, whose elements were visited
            // just above.
            if (e.ValueKind != System.Text.Json.JsonValueKind.Object) return;
            foreach (var p in e.EnumerateObject())
            {
                // The nameof expressions tie the JSON names to the fields, so renaming a field in
                // C# changes what is looked for here. An entry without a scene name makes
                // GetProperty throw rather than being skipped.
                if (p.Name == nameof(MainMenu.m_levels))
                    foreach (var level in p.Value.EnumerateArray()) data.Add(level.GetProperty(nameof(LevelSetup.m_sceneName)).GetString()!);
                else Walk(p.Value);
            }
        }
        Walk(menu.RootElement);
        return data;
    }

    [Theory]
    [MemberData(nameof(MenuLevels))]
    public void EveryLevelTheMenuOffersIsSound(string level)
    {
        // One list takes the errors from reading the content index as well as those of the level,
        // so a broken index fails the test too.
        var errors = new List<string>();
        var file = ContentIndex.Read(Root, errors).FileOf(level);
        // A menu entry whose name matches no scene file stops here, before the check would be
        // given a null path.
        Assert.NotNull(file);
        errors.AddRange(SceneValidator.Check(file!));
        // Assert.True with a message lists every error in full, so a broken level can be mended
        // from one run.
        Assert.True(errors.Count == 0, $"{level} is not sound:\n" + string.Join("\n", errors));
    }
}
