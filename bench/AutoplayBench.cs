using System.Globalization;
using Darkroom.Game;

namespace Darkroom.Bench;

/// <summary>
/// The autoplayer on every level the menu offers at every difficulty for a number of seeds,
/// headless at a fixed 1/60 s: a table of how often it wins and its median time to win, then the
/// summary line the reports quote.
///   --seeds N          seeds 1..N (10)
///   --levels A,B       only these levels
///   --difficulties L   only these difficulties (0 easy, 1 normal, 2 hard, as "0,2")
///   --enemies-off      the enemies sleep (is every level winnable at all?)
///   --stand            the bot walks onto a patrol route and stands there (it must be caught)
///   --trace            the bot's last errands under every run it did not win
///   --jobs N           runs played side by side (half the cores)
/// </summary>
public static class AutoplayBench
{
    private static readonly string[] DifficultyNames = { "easy", "normal", "hard" };

    public static int Run(string[] args)
    {
        Darkroom.Platform.Log.ToConsole = false;
        int seeds = 10;
        string? levelList = null, difficultyList = null;
        bool enemiesOff = false, stand = false, trace = false;
        int jobs = Math.Max(1, Environment.ProcessorCount / 2);
        for (int i = 0; i < args.Length; i++)
        {
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--seeds":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out seeds) || seeds < 1) return Usage("--seeds takes a whole number of at least 1");
                    break;
                case "--levels": levelList = Next(); if (string.IsNullOrWhiteSpace(levelList)) return Usage("--levels takes level names, as Level1,Level2"); break;
                case "--difficulties": difficultyList = Next(); if (string.IsNullOrWhiteSpace(difficultyList)) return Usage("--difficulties takes 0, 1 and 2, as 0,2"); break;
                case "--enemies-off": enemiesOff = true; break;
                case "--stand": stand = true; break;
                case "--trace": trace = true; break;
                case "--jobs":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out jobs) || jobs < 1) return Usage("--jobs takes a whole number of at least 1");
                    break;
                default: return Usage($"unknown option '{args[i]}'");
            }
        }
        var levels = levelList?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) ?? AutoplayRun.MenuLevels().ToArray();
        var difficulties = new List<int>();
        foreach (var d in (difficultyList ?? "0,1,2").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (d is not ("0" or "1" or "2")) return Usage($"--difficulties: '{d}' is not 0, 1 or 2");
            difficulties.Add(d[0] - '0');
        }

        int runs = 0, wins = 0, caught = 0, stuck = 0;
        var table = new List<string> { $"{"level",-10} {"difficulty",-10} {"wins",6} {"caught",7} {"stuck",6} {"median win s",13}" };
        Console.WriteLine(table[0]);
        foreach (var level in levels)
            foreach (int d in difficulties)
            {
                var times = new List<float>();
                int w = 0, c = 0, s = 0;
                // The seeds of one row are played side by side: each run has its own engine.
                var bots = new AutoPlayer[seeds];
                Parallel.For(0, seeds, new ParallelOptions { MaxDegreeOfParallelism = jobs }, k =>
                    bots[k] = AutoplayRun.Play(new AutoplayRun.Setup(level, k + 1)
                    {
                        Difficulty = d,
                        EnemiesOff = enemiesOff,
                        Mode = stand ? AutoPlayer.Mode.StandOnPatrol : AutoPlayer.Mode.Play,
                    }).Bot);
                foreach (var bot in bots)
                {
                    Console.WriteLine("  " + bot.ResultLine);
                    // A run that got nowhere says what it was doing and what it left.
                    if (bot.State == AutoPlayer.Result.Stuck || trace && bot.State != AutoPlayer.Result.Win)
                        foreach (var line in bot.Trace.TakeLast(25)) Console.WriteLine("    " + line);
                    switch (bot.State)
                    {
                        case AutoPlayer.Result.Win: w++; times.Add(bot.PlaySeconds); break;
                        case AutoPlayer.Result.Caught: c++; break;
                        default: s++; break;
                    }
                }
                times.Sort();
                string median = times.Count == 0 ? "-" : Median(times).ToString("F1", CultureInfo.InvariantCulture);
                var row = $"{level,-10} {DifficultyNames[d],-10} {100 * w / seeds,5}% {c,7} {s,6} {median,13}";
                table.Add(row);
                Console.WriteLine(row);
                runs += seeds; wins += w; caught += c; stuck += s;
            }
        Console.WriteLine();
        foreach (var row in table) Console.WriteLine(row);
        Console.WriteLine($"autoplay: runs={runs} wins={wins} caught={caught} stuck={stuck}");
        return 0;
    }

    private static float Median(List<float> sorted) =>
        sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2f;

    private static int Usage(string why)
    {
        Console.Error.WriteLine("autoplay: " + why);
        Console.Error.WriteLine("usage: autoplay [--seeds N] [--levels A,B] [--difficulties 0,1,2] [--enemies-off] [--stand] [--trace] [--jobs N]");
        return 2;
    }
}
