/*
 * Feeds small scenes to SceneValidator and checks the lines it reports. The string helpers each
 * return the JSON of one object, and their defaults make a correct level; a test spoils one or
 * more of them and passes the pieces to Validate. Validate writes them to a temporary scene file,
 * returns the errors from Check and compares them with the result of Run.
 */
using Darkroom.Platform;

namespace Darkroom.Game.Tests;

/// <summary>What validate tells a designer about the hand, the pages and the items of a level.</summary>
public class HandValidateTests
{
    /// <summary>
    /// Each record's id equals its place in the list. With two records, 0 and 1 are the item ids in
    /// range.
    /// </summary>
    private const string Database = """
        {"name": "GameControll", "components": [{"type": "ItemsDatabase", "Items": [{"name": "Eye Pill", "id": 0}, {"name": "Key", "id": 1}]}]}
        """;

    /// <summary>
    /// In a $$ raw string single braces are plain JSON and double braces insert a value. With
    /// points false the three references are left out, while the children they would name stay in
    /// the scene.
    /// </summary>
    private static string Hand(string tag = "Usable", bool points = true) => $$"""
        {"name": "Eyes", "components": [{"type": "Interact", "interactTag": "{{tag}}"{{(points
            ? """, "m_examineTransform": {"ref": "Eyes/Examine"}, "m_paperScreenTransform": {"ref": "Eyes/Paper"}, "m_itemScreenTransform": {"ref": "Eyes/Item"}"""
            : "")}}}],
         "children": [{"name": "Examine"}, {"name": "Paper"}, {"name": "Item"}]}
        """;

    /// <summary>
    /// The page is inactive, and its missing icon is still expected in the report, so inactive
    /// objects are checked too.
    /// </summary>
    private static string Page(string name, bool icon = true) => $$"""
        {"name": "{{name}}", "tag": "Usable", "active": false,
         "components": [{"type": "PicturePaper"{{(icon ? """, "m_pictureIconUI": "page0" """ : "")}}}, {"type": "BoxCollider"}]}
        """;

    /// <summary>
    /// Also used for pills, by passing id 0.
    /// </summary>
    private static string Key(string name, int id) => $$"""
        {"name": "{{name}}", "tag": "Usable", "components": [{"type": "Item", "itemID": {{id}}, "itemCount": 1}]}
        """;

    /// <summary>
    /// A wanted id of -1 is accepted here, unlike an itemID of -1 on an item; 7 is out of range for
    /// the two records.
    /// </summary>
    private static string Lock(string name, int wants) => $$"""
        {"name": "{{name}}", "tag": "Usable", "components": [{"type": "InteractObject", "m_itemToInteractId": {{wants}}}]}
        """;

    private static List<string> Validate(params string[] objects)
    {
        // A fresh name for each call keeps tests that run at the same time from writing to the
        // same file.
        var file = Path.Combine(Path.GetTempPath(), "darkroom-hand-" + Guid.NewGuid().ToString("N")[..8] + ".scene.json");
        File.WriteAllText(file, "{\"objects\": [" + string.Join(",\n", objects) + "]}");
        try
        {
            var errors = SceneValidator.Check(file);
            // Run must agree with Check, 0 without errors and 1 with any, so every test that
            // validates a scene covers both.
            Assert.Equal(errors.Count == 0 ? 0 : 1, SceneValidator.Run(new[] { file }));
            return errors;
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void AWiredLevelPasses() =>
        Assert.Empty(Validate(Database, Hand(), Page("Page1"), Key("Key", 1), Key("Pill", 0), Lock("Locker", 1), Lock("Switch", -1)));

    [Fact]
    public void EachFaultIsNamedWithItsObject()
    {
        var errors = Validate(Database, Hand(points: false), Page("Blank", icon: false), Key("Odd", 5), Lock("Safe", 7), Key("Lost", -1));
        // The object's name and the message must stand in the same line, so a fault reported on
        // the wrong object does not count.
        void Has(string obj, string what) => Assert.Contains(errors, l => l.Contains($".scene.json: {obj}: ") && l.Contains(what));
        Has("Eyes", "m_examineTransform is not set");
        Has("Eyes", "m_paperScreenTransform is not set");
        Has("Eyes", "m_itemScreenTransform is not set");
        Has("Blank", "the page has no icon");
        Has("Odd", "itemID 5 is out of range");
        Has("Safe", "m_itemToInteractId 7 is out of range");
        Has("Lost", "itemID -1 is out of range");
        // Three missing points, one icon and three ids make 7; a further, unexpected error would
        // fail here.
        Assert.Equal(7, errors.Count);
    }

    [Theory]
    [InlineData("Nobody", "interactTag \"Nobody\" is carried by no object")]
    [InlineData("", "interactTag is empty")]
    public void AHandWhoseTagNothingCarriesIsReported(string tag, string what)
    {
        // The eyes' children have no tag and the key is tagged Usable, so neither tag under test
        // has a carrier.
        var errors = Validate(Database, Hand(tag), Key("Key", 1));
        Assert.Contains(errors, l => l.Contains(": Eyes: ") && l.Contains(what));
    }

    [Fact]
    public void ARecordAwayFromItsPositionIsReported()
    {
        // Record 1 has id 2, which gives two errors: one for the record, and one for the key,
        // because the range follows the list's length and ends at 1.
        var errors = Validate("""{"name": "GameControll", "components": [{"type": "ItemsDatabase", "Items": [{"name": "Eye Pill", "id": 0}, {"name": "Key", "id": 2}]}]}""",
            Hand(), Key("Key", 2));
        Assert.Contains(errors, l => l.Contains(": GameControll: Items[1] has id 2"));
        Assert.Contains(errors, l => l.Contains(": Key: itemID 2 is out of range"));
    }

    [Fact]
    public void AnIconTheGameDoesNotDrawIsReported()
    {
        var errors = Validate("""{"name": "GameControll", "components": [{"type": "ItemsDatabase", "Items": [{"name": "Eye Pill", "id": 0, "m_itemIcon": "item/pill"}, {"name": "Key", "id": 1, "m_itemIcon": "item/nope"}]}]}""",
            Hand(), Key("Key", 1));
        Assert.Contains(errors, l => l.Contains("Items[1].m_itemIcon: unknown picture 'item/nope'"));
        // The known icon in record 0 must stay out of the report, so the check does not simply
        // reject every icon.
        Assert.DoesNotContain(errors, l => l.Contains("item/pill"));
    }
}
