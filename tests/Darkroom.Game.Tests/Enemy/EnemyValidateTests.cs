/*
 * Writes small scenes as JSON to a temporary file, runs SceneValidator on them and looks for the
 * expected text among the errors and warnings. The constants and the Points and Enemy helpers each
 * give one object as text, and Validate puts the floor first and joins the rest in the order
 * given. That order matters, since an enemy listed before the level controller earns a warning.
 * Messages name the object at fault between colons, which is what the tests match on.
 */
using Darkroom.Platform;

namespace Darkroom.Game.Tests;

/// <summary>What validate tells a designer about a level's enemies before it is played.</summary>
public class EnemyValidateTests
{
    private const string Player = """
        {"name": "Player", "tag": "Player", "layer": 8, "position": [0, 1, 0],
         "components": [{"type": "CharacterMover", "height": 1.8, "radius": 0.35}, {"type": "AudioSource"}, {"type": "PlayerController"}]}
        """;
    private const string Controller = """{"name": "GameControll", "components": [{"type": "GameControll"}]}""";
    /// <summary>
    /// The box is 1 m thick and centred at -0.5, so its top is at height 0 and it reaches 10 m from
    /// the centre along x and z.
    /// </summary>
    private const string Floor = """{"name": "Floor", "position": [0, -0.5, 0], "components": [{"type": "BoxCollider", "size": [20, 1, 20]}]}""";

    /// <summary>
    /// Places n points 1 m apart along x, so Points(3) gives W0, W1 and W2 at x = 0, 1 and 2.
    /// </summary>
    private static string Points(int n) =>
        $$"""{"name": "Route", "components": [{"type": "WayPoints"}], "children": [{{string.Join(", ", Enumerable.Range(0, n).Select(i => $$"""{"name": "W{{i}}", "position": [{{i}}, 0, 0]}"""))}}]}""";

    /// <summary>
    /// The defaults make an enemy that passes without warnings. With parts false the agent,
    /// animator, audio source and head reference are left out, though the Head child stays in the
    /// scene.
    /// </summary>
    private static string Enemy(string name, float kill = 1.3f, float look = 200f, bool parts = true)
    {
        string extra = parts
            ? """, {"type": "NavAgent", "stoppingDistance": 0.6, "radius": 0.35}, {"type": "Animator"}, {"type": "AudioSource"}"""
            : "";
        string head = parts ? $$""", "head": {"ref": "{{name}}/Head"}""" : "";
        return $$"""
            {"name": "{{name}}", "tag": "Enemy", "layer": 9,
             "components": [{"type": "Enemy", "playerLookSpeed": {{N(look)}}, "killDistance": {{N(kill)}}{{head}}}{{extra}}],
             "children": [{"name": "Head", "position": [0, 1.7, 0]}]}
            """;
    }

    /// <summary>
    /// A culture with a decimal comma would write 1.3 as 1,3 and break the JSON.
    /// </summary>
    private static string N(float v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static (List<string> errors, List<string> warnings) Validate(params string[] objects)
    {
        // The random part of the name keeps tests running at the same time off each other's file.
        var file = Path.Combine(Path.GetTempPath(), "darkroom-enemy-" + Guid.NewGuid().ToString("N")[..8] + ".scene.json");
        File.WriteAllText(file, "{\"objects\": [" + string.Join(",\n", objects.Prepend(Floor)) + "]}");
        try
        {
            var warnings = new List<string>();
            var errors = SceneValidator.Check(file, warnings);
            // Also ties the exit code to the list: 0 without errors and 1 with any, so warnings
            // alone still give 0.
            Assert.Equal(errors.Count == 0 ? 0 : 1, SceneValidator.Run(new[] { file }));
            return (errors, warnings);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void ACompleteLevelPasses()
    {
        var (errors, warnings) = Validate(Controller, Player, Points(3), Enemy("Watcher"));
        Assert.Empty(errors);
        Assert.Empty(warnings);
    }

    [Fact]
    public void AnEnemyWithoutItsPartsIsNamedWithEachMissingPiece()
    {
        var (errors, _) = Validate(Controller, Player, Points(3), Enemy("Hollow", look: 0f, parts: false));
        foreach (var missing in new[] { "NavAgent", "Animator", "AudioSource", "head", "playerLookSpeed must be greater than 0" })
            Assert.Contains(errors, l => l.Contains(": Hollow: ") && l.Contains(missing));
        // No error may name another object, which shows that the rest of the scene is sound.
        Assert.All(errors, l => Assert.Contains(".scene.json: Hollow: ", l));
    }

    public static TheoryData<string, string[], string> LevelProblems => new()
    {
        { "no container", new[] { Controller, Player, Enemy("Watcher") }, "no WayPoints container" },
        { "one point", new[] { Controller, Player, Points(1), Enemy("Watcher") }, "has 1 point(s)" },
        { "no player", new[] { Controller, Points(3), Enemy("Watcher") }, "no player" },
    };

    [Theory]
    [MemberData(nameof(LevelProblems))]
    public void ALevelWithoutARouteOrAPlayerIsAnError(string _, string[] objects, string expected)
    {
        var (errors, _) = Validate(objects);
        Assert.Contains(errors, l => l.Contains(": Watcher: ") && l.Contains(expected));
    }

    /// <summary>
    /// The reach across the floor follows from the kill distance and the 0.9 m height: for 1.0 it
    /// is the root of 1 - 0.81, about 0.44 m. The default of 1.3 gives about 0.94 m, beyond the 0.7
    /// m stop, and so brings no warning.
    /// </summary>
    public static TheoryData<float, string> Warnings => new()
    {
        // The player's origin stands 0.9 m above their feet.
        { 0.85f, "can never be reached" },
        // 0.44 m across at that height, while the enemy stops 0.7 m away.
        { 1.0f, "reaches only 0.44 m across" },
    };

    [Theory]
    [MemberData(nameof(Warnings))]
    public void AKillDistanceOutOfReachIsAWarning(float kill, string expected)
    {
        var (errors, warnings) = Validate(Controller, Player, Points(3), Enemy("Watcher", kill));
        Assert.Empty(errors);
        Assert.Contains(warnings, l => l.Contains(": Watcher: ") && l.Contains(expected));
    }

    [Fact]
    public void AnEnemyBeforeTheLevelControllerIsWarnedOfItsSpeed()
    {
        // Only the order differs from the complete level: the controller comes last.
        var (errors, warnings) = Validate(Player, Points(3), Enemy("Early"), Controller);
        Assert.Empty(errors);
        Assert.Contains(warnings, l => l.Contains(": Early: ") && l.Contains("walking speed"));
    }
    [Fact]
    public void AWaypointInTheAirOrOffTheFloorIsAnErrorButTheFirstIsNeverWalkedTo()
    {
        // Start hangs 5 m up but is the first point, so it is exempt. Lamp is over the floor but
        // too high, Yard lies 20 m past the floor's edge, and Door is good. Exactly two errors
        // therefore also prove that Start and Door raise none.
        const string route = """
            {"name": "Route", "components": [{"type": "WayPoints"}], "children": [
              {"name": "Start", "position": [0, 5, 0]},
              {"name": "Lamp", "position": [2, 1.5, 2]},
              {"name": "Yard", "position": [30, 0, 0]},
              {"name": "Door", "position": [-2, 0, 3]}]}
            """;
        var (errors, warnings) = Validate(Controller, Player, route, Enemy("Watcher"));
        Assert.Empty(warnings);
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, l => l.Contains(": Route/Lamp: ") && l.Contains("stands 1.5 m above the floor"));
        Assert.Contains(errors, l => l.Contains(": Route/Yard: ") && l.Contains("cannot be reached by Watcher"));
    }
}
