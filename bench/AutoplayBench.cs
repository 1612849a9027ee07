using System.Globalization;
using Darkroom.Game;
using Darkroom.Platform;

namespace Darkroom.Bench;

/// <summary>
/// The autoplayer on every level at every difficulty for a number of seeds (10 unless
/// "--seeds N"), headless at a fixed 1/60 s: a table of how often it wins and its median time to
/// win, then the summary line the reports quote.
/// </summary>
public static class AutoplayBench
{
    private static readonly string[] Levels = { "Level1", "Level2" };
    private static readonly string[] Difficulties = { "easy", "normal", "hard" };

    public static int Run(string[] args)
    {
        Log.ToConsole = false;
        int seeds = 10;
        int at = Array.IndexOf(args, "--seeds");
        if (at >= 0 && (at + 1 >= args.Length || !int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out seeds) || seeds < 1))
        {
            Console.Error.WriteLine("autoplay: --seeds takes a whole number of at least 1");
            return 2;
        }
        int runs = 0, wins = 0, caught = 0, stuck = 0;
        Console.WriteLine($"{"level",-8} {"difficulty",-10} {"wins",6} {"caught",7} {"stuck",6} {"median win s",13}");
        foreach (var level in Levels)
            for (int d = 0; d < Difficulties.Length; d++)
            {
                var times = new List<float>();
                int w = 0, c = 0, s = 0;
                for (int seed = 1; seed <= seeds; seed++)
                {
                    var bot = Play(level, d, seed);
                    Console.WriteLine("  " + bot.ResultLine);
                    switch (bot.State)
                    {
                        case AutoPlayer.Result.Win: w++; times.Add(bot.PlaySeconds); break;
                        case AutoPlayer.Result.Caught: c++; break;
                        default: s++; break;
                    }
                }
                times.Sort();
                string median = times.Count == 0 ? "-" : times[times.Count / 2].ToString("F1", CultureInfo.InvariantCulture);
                Console.WriteLine($"{level,-8} {Difficulties[d],-10} {100 * w / seeds,5}% {c,7} {s,6} {median,13}");
                runs += seeds; wins += w; caught += c; stuck += s;
            }
        Console.WriteLine($"autoplay: runs={runs} wins={wins} caught={caught} stuck={stuck}");
        return 0;
    }

    /// <summary>One run from the level's start with the stored difficulty, to its end.</summary>
    private static AutoPlayer Play(string level, int difficulty, int seed)
    {
        var data = Path.Combine(Path.GetTempPath(), "darkroom-autoplay-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var options = HostOptions.Parse(new[] { "--headless", "--autoplay", "--scene", level, "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", data });
            var bot = new AutoPlayer(seed);
            using var host = GameHost.Create(options, out var error, _ => bot) ?? throw new InvalidOperationException(error);
            host.Engine.Prefs.SetInt(PrefKeys.GameDifficulty, difficulty);
            if (!host.OpenFirstScene()) throw new InvalidOperationException("cannot open " + level);
            int limit = (int)(bot.GiveUpSeconds * 60) + 3600;
            for (int i = 0; i < limit && !bot.Finished; i++) host.Engine.Step(1f / 60f);
            return bot;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
