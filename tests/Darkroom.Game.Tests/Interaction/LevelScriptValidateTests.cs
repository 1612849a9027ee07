/*
 * Writes small scene files from JSON snippets, runs SceneValidator.Check on them and compares the
 * lines it reports. Validate joins its arguments into the objects array in the order given, so the
 * index in an expected place such as $.objects[1] is the position of the snippet in the call. Each
 * test pairs a faulty value with a correct one, to show that the check also stays quiet when it
 * should.
 */
using Darkroom.Platform;

namespace Darkroom.Game.Tests;

/// <summary>What validate tells a designer about a level's doors, scripted events and interaction points.</summary>
public class LevelScriptValidateTests
{
    /// <summary>
    /// Each id equals its item's position in the list, so the valid key ids are 0 and 1.
    /// </summary>
    private const string Items = """{"name": "GameControll", "components": [{"type": "ItemsDatabase", "Items": [{"name": "Eye Pill", "id": 0}, {"name": "Key", "id": 1}]}]}""";

    /// <summary>
    /// With three dollar signs only {{{key}}} is filled in, and the JSON's own runs of up to two
    /// braces stay as text. Three closing braces in a row would not compile, so keep them apart
    /// when editing.
    /// </summary>
    private static string Door(int key) => $$$"""
        {"name": "Vault", "components": [{"type": "ClipPlayer", "clips": [{"name": "Open"}, {"name": "Close"}]},
          {"type": "AutomaticDoor", "m_doorAnimation": {"ref": "Vault"}, "m_open_A_Name": "Open", "m_open_B_Name": "Open",
           "m_close_A_Name": "Close", "m_close_B_Name": "Close", "m_openSound": "doorCreak", "m_closeSound": "doorCreak",
           "m_locked": true, "m_keyId": {{{key}}}, "m_triggersParent": {"ref": "Vault/Volumes"},
           "m_triggerA": {"ref": "Vault/Volumes/A", "component": "DoorTrigger"}, "m_triggerB": {"ref": "Vault/Volumes/B", "component": "DoorTrigger"}}],
         "children": [{"name": "Volumes", "children": [
           {"name": "A", "components": [{"type": "BoxCollider", "isTrigger": true}, {"type": "DoorTrigger", "triggerID": 0, "m_automaticDoor": {"ref": "Vault", "component": "AutomaticDoor"}}]},
           {"name": "B", "components": [{"type": "BoxCollider", "isTrigger": true}, {"type": "DoorTrigger", "triggerID": 1, "m_automaticDoor": {"ref": "Vault", "component": "AutomaticDoor"}}]}]}]}
        """;

    private static string Point(int hand) => $$$"""
        {"name": "Cabinet", "tag": "Interact", "components": [{"type": "SphereCollider", "isTrigger": true},
          {"type": "EnemyInteractPoint", "m_enemyHandItemId": {{{hand}}}, "m_enemyStartActionPoint": {"ref": "Cabinet/Stand"}}],
         "children": [{"name": "Stand"}]}
        """;

    /// <summary>
    /// Holds a single hand object, so 0 is the only index that points at one.
    /// </summary>
    private const string Enemy = """
        {"name": "Watcher", "tag": "Enemy", "components": [{"type": "Enemy", "m_useEnemyInteractPoints": true, "m_enemyHandsObjects": [{"ref": "Watcher/Lamp"}]}],
         "children": [{"name": "Lamp", "active": false}]}
        """;

    private static List<string> Validate(params string[] objects)
    {
        // Part of a new GUID keeps tests that run at the same time from writing to each other's
        // file.
        var file = Path.Combine(Path.GetTempPath(), "darkroom-doors-" + Guid.NewGuid().ToString("N")[..8] + ".scene.json");
        File.WriteAllText(file, "{\"objects\": [" + string.Join(",\n", objects) + "]}");
        // ToList runs the query before the finally block deletes the file, and the random path
        // becomes FILE so that whole messages can be compared.
        try { return SceneValidator.Check(file).Select(l => l.Replace(file, "FILE")).ToList(); }
        finally { File.Delete(file); }
    }

    [Fact]
    public void AKeyNoItemHasIsNamedWithItsFieldsPlace()
    {
        Assert.DoesNotContain(Validate(Items, Door(1)), l => l.Contains("m_keyId"));
        var errors = Validate(Items, Door(7));
        // The items are object 0 and the door object 1; AutomaticDoor comes after ClipPlayer,
        // hence components[1].
        Assert.Contains("FILE: Vault: m_keyId 7 is out of range of the item database (ids 0..1 at their own positions) (at $.objects[1].components[1].m_keyId)", errors);
    }

    [Fact]
    public void AnEventCallingAnOperationThatDoesNotExistIsNamedWithItsPlace()
    {
        const string slam = """
            {"name": "Slam", "components": [{"type": "BoxCollider", "isTrigger": true},
              {"type": "TriggerEvents", "interactEvent": [{"target": {"ref": "Vault"}, "component": "AutomaticDoor", "method": "SetPower"},
                                                          {"target": {"ref": "Vault"}, "component": "AutomaticDoor", "method": "Explode"}]}]}
            """;
        var errors = Validate(Items, Door(1), slam);
        var line = Assert.Single(errors, l => l.Contains("Explode"));
        Assert.StartsWith("FILE", line);
        // Slam is the third argument, TriggerEvents its second component and Explode the second
        // call, which gives indexes 2, 1 and 1.
        Assert.Contains("$.objects[2].components[1].interactEvent[1].method", line);
        Assert.DoesNotContain(errors, l => l.Contains("SetPower"));
    }

    [Fact]
    public void AHandObjectTheEnemyDoesNotHoldIsNamedWithItsPlace()
    {
        Assert.DoesNotContain(Validate(Enemy, Point(0)), l => l.Contains("m_enemyHandItemId"));
        // -1 is accepted although it is no position in the list.
        Assert.DoesNotContain(Validate(Enemy, Point(-1)), l => l.Contains("m_enemyHandItemId"));
        var errors = Validate(Enemy, Point(2));
        Assert.Contains("FILE: Cabinet: EnemyInteractPoint.m_enemyHandItemId 2 is outside Watcher's m_enemyHandsObjects (it has 1) (at $.objects[1].components[1].m_enemyHandItemId)", errors);
    }
}
