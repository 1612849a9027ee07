using System.Globalization;
using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>
/// One autoplayed run as the game runs it with no window: its own host with a fresh data
/// folder, the stored difficulty, the level opened straight from its start, stepped at a fixed
/// 1/60 s until the player that plays by itself is done. The bench, the soak and the tests all
/// play their runs through here.
/// </summary>
public static class AutoplayRun
{
    /// <summary>The scene that holds the menu, and with it the levels the game offers.</summary>
    public const string MenuScene = "Menu";

    /// <summary>How a run is set up.</summary>
    public sealed record Setup(string Level, int Seed)
    {
        /// <summary>The stored difficulty (0 easy, 1 normal, 2 hard); null leaves the level's own default.</summary>
        public int? Difficulty { get; init; }
        /// <summary>The enemies stay asleep for the whole run (a check that the level can be won at all).</summary>
        public bool EnemiesOff { get; init; }
        public AutoPlayer.Mode Mode { get; init; } = AutoPlayer.Mode.Play;
        /// <summary>Play time after which the bot gives up (stuck), in seconds; null: the bot's own.</summary>
        public float? GiveUpSeconds { get; init; }
        /// <summary>The content folder; null: the game's own.</summary>
        public string? ContentDir { get; init; }
    }

    /// <summary>A run played out: the bot (its state and its last line) and the error lines the run logged.</summary>
    public sealed record Ran(AutoPlayer Bot, IReadOnlyList<string> Errors);

    /// <summary>Plays one run to its end.</summary>
    public static Ran Play(Setup setup) => InFreshDataDir(data =>
    {
        var bot = new AutoPlayer(setup.Seed) { Behaviour = setup.Mode };
        if (setup.GiveUpSeconds is { } limit) bot.GiveUpSeconds = limit;
        using var host = Host(setup.Level, setup.Seed, data, setup.ContentDir, _ => bot);
        if (setup.Difficulty is { } d) host.Engine.Prefs.SetInt(PrefKeys.GameDifficulty, d);
        if (!host.OpenFirstScene()) throw new InvalidOperationException("cannot open the scene " + setup.Level);
        if (setup.EnemiesOff) PutEnemiesToSleep(host.Engine);
        int frames = (int)(bot.GiveUpSeconds * 60) + 3600;
        for (int i = 0; i < frames && !bot.Finished; i++) host.Engine.Step(1f / 60f);
        bot.EndIfRunning();
        var errors = host.Engine.LogSink.Lines.Where(l => l.StartsWith("error:", StringComparison.Ordinal)).ToArray();
        return new Ran(bot, errors);
    });

    /// <summary>The levels the menu offers, in its order (its level table's scene names).</summary>
    public static IReadOnlyList<string> MenuLevels(string? contentDir = null) => InFreshDataDir(data =>
    {
        using var host = Host(MenuScene, 1, data, contentDir, null);
        if (!host.OpenFirstScene()) throw new InvalidOperationException("cannot open the menu scene " + MenuScene);
        var menu = host.Engine.ActiveScene?.Find<MainMenu>() ?? throw new InvalidOperationException($"the scene {MenuScene} has no MainMenu");
        return (IReadOnlyList<string>)menu.m_levels.Select(l => l.m_sceneName).Where(n => n.Length > 0).Distinct().ToArray();
    });

    /// <summary>Runs with a data folder of its own (preferences, log), removed afterwards.</summary>
    private static T InFreshDataDir<T>(Func<string, T> run)
    {
        var data = Path.Combine(Path.GetTempPath(), "darkroom-autoplay-" + Guid.NewGuid().ToString("N")[..8]);
        try { return run(data); }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static GameHost Host(string scene, int seed, string data, string? contentDir, Func<HostOptions, IInputDevice>? bot)
    {
        var args = new List<string> { "--headless", "--scene", scene, "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", data };
        if (bot != null) args.Add("--autoplay");
        if (contentDir != null) args.AddRange(new[] { "--content-dir", contentDir });
        var options = HostOptions.Parse(args.ToArray());
        return GameHost.Create(options, out var error, bot) ?? throw new InvalidOperationException(error);
    }

    /// <summary>Every enemy of the level is switched off, with its parent, so the story's end cannot wake it.</summary>
    private static void PutEnemiesToSleep(Engine engine)
    {
        if (engine.ActiveScene?.Find<GameControll>() is not { } gc) return;
        foreach (var e in gc.enemy)
            if (e != null) (e.Object.Parent ?? e.Object).SetActive(false);
    }
}
