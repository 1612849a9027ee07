using System.Diagnostics;
using System.Globalization;
using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>
/// --autoplay-soak MINUTES: the long check of the game in one process, headless. The levels the
/// menu offers (or the one of --scene) are played by the bot one after another, seeds in turn
/// (from --seed, else 1) and the difficulties in turn with them, until the minutes are up. Each
/// run prints one line with its result, its play time, the errors it logged and the memory
/// after it (managed heap after a full collection, the process's working set); the last line
/// sums them up. Exit code 0 when every run ended in a win or a catch with no error line.
/// </summary>
public static class AutoplaySoak
{
    private static readonly string[] DifficultyNames = { "easy", "normal", "hard" };

    public static int Run(HostOptions options) => Run(options, Console.Out);

    public static int Run(HostOptions options, TextWriter output)
    {
        bool console = Log.ToConsole;
        Log.ToConsole = false;
        try { return Soak(options, output); }
        catch (Exception ex)
        {
            output.WriteLine($"soak: the soak stopped: {ex.GetType().Name}: {ex.Message}");
            return 1;
        }
        finally { Log.ToConsole = console; }
    }

    private static int Soak(HostOptions options, TextWriter output)
    {
        int minutes = options.AutoplaySoakMinutes ?? 1;
        var levels = options.Scene is { } one ? new[] { one } : AutoplayRun.MenuLevels(options.ContentDir).ToArray();
        if (levels.Length == 0) { output.WriteLine("soak: the menu offers no level to play"); return 1; }
        int firstSeed = options.Seed ?? 1;
        var (heapStart, setStart) = Memory();
        output.WriteLine(Line($"soak: levels={string.Join(",", levels)} minutes={minutes} first_seed={firstSeed} heap_mb={heapStart:F1} ws_mb={setStart:F1}"));

        var clock = Stopwatch.StartNew();
        int runs = 0, wins = 0, caught = 0, stuck = 0, errors = 0;
        double heapFirst = 0, setFirst = 0, heapEnd = heapStart, setEnd = setStart, heapMax = 0, setMax = 0;
        while (clock.Elapsed.TotalMinutes < minutes)
        {
            string level = levels[runs % levels.Length];
            int round = runs / levels.Length;
            int seed = firstSeed + round;
            int difficulty = round % DifficultyNames.Length;
            var started = clock.Elapsed;
            var ran = AutoplayRun.Play(new AutoplayRun.Setup(level, seed) { Difficulty = difficulty, ContentDir = options.ContentDir });
            var bot = ran.Bot;
            runs++;
            switch (bot.State)
            {
                case AutoPlayer.Result.Win: wins++; break;
                case AutoPlayer.Result.Caught: caught++; break;
                default: stuck++; break;
            }
            errors += ran.Errors.Count;
            (heapEnd, setEnd) = Memory();
            if (runs == 1) (heapFirst, setFirst) = (heapEnd, setEnd);
            heapMax = Math.Max(heapMax, heapEnd);
            setMax = Math.Max(setMax, setEnd);
            string result = bot.State switch { AutoPlayer.Result.Win => "win", AutoPlayer.Result.Caught => "caught", _ => "stuck" };
            output.WriteLine(Line($"soak: run={runs} level={level} difficulty={DifficultyNames[difficulty]} seed={seed} result={result} time_s={bot.PlaySeconds:F1} pages={bot.Pages}/{bot.PagesNeeded} errors={ran.Errors.Count} wall_s={(clock.Elapsed - started).TotalSeconds:F1} heap_mb={heapEnd:F1} ws_mb={setEnd:F1}"));
            foreach (var e in ran.Errors.Take(5)) output.WriteLine("soak:   " + e);
            if (bot.State == AutoPlayer.Result.Stuck)
                foreach (var t in bot.Trace.TakeLast(10)) output.WriteLine("soak:   " + t);
            output.Flush();
        }
        output.WriteLine(Line($"soak: runs={runs} wins={wins} caught={caught} stuck={stuck} errors={errors} heap_mb_start={heapStart:F1} heap_mb_first_run={heapFirst:F1} heap_mb_end={heapEnd:F1} heap_mb_max={heapMax:F1} ws_mb_start={setStart:F1} ws_mb_first_run={setFirst:F1} ws_mb_end={setEnd:F1} ws_mb_max={setMax:F1} minutes={clock.Elapsed.TotalMinutes:F1}"));
        return stuck == 0 && errors == 0 ? 0 : 1;
    }

    /// <summary>The managed heap after a full collection and the process's working set, in MiB.</summary>
    private static (double Heap, double WorkingSet) Memory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        double heap = GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0);
        using var self = Process.GetCurrentProcess();
        return (heap, self.WorkingSet64 / (1024.0 * 1024.0));
    }

    private static string Line(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
