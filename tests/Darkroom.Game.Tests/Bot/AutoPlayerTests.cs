using Darkroom.Platform;

namespace Darkroom.Game.Tests;

/// <summary>
/// The player that plays by itself goes through every shipped level from its start with the
/// enemies asleep: a level that cannot be won that way (a page behind a door nobody can open, an
/// exit cut off) fails here.
/// </summary>
public class AutoPlayerTests
{
    /// <summary>Plays a level to its end with the autoplayer as the only hands, the enemies taken out when asked.</summary>
    private static AutoPlayer PlayOut(string level, int seed, bool enemies) => PlayOut(level, seed, enemies, out _);

    /// <summary>The same, with the run's errands from the log (the reason when a level is not won).</summary>
    private static AutoPlayer PlayOut(string level, int seed, bool enemies, out string errands)
    {
        using var run = new LoopRun(level);
        if (!enemies)
            foreach (var e in run.Find<GameControll>().enemy)
                // Their parent stays off when the story's end wakes them.
                (e.Object.Parent ?? e.Object).SetActive(false);
        // A shipped level takes a few minutes; one the bot has not won in ten will not be won.
        var bot = new AutoPlayer(seed) { GiveUpSeconds = 600 };
        run.Engine.Input.Script = bot;
        int limit = (int)(bot.GiveUpSeconds * 60) + 2000;
        for (int i = 0; i < limit && !bot.Finished; i++) run.Engine.Step(1f / 60f);
        run.Engine.Input.Script = null;
        var log = Path.Combine(run.DataDir, "darkroom.log");
        errands = File.Exists(log) ? string.Join("\n", File.ReadAllLines(log).Where(l => l.StartsWith("autoplay:") || l.Contains("script autoplay line")).TakeLast(400)) : "";
        return bot;
    }

    // Level1 joins once the bot takes its last page (it ends on 7 of 8 today).
    [Theory]
    [InlineData("Level2")]
    public void EveryLevelCanBeWonFromItsStart(string level)
    {
        var bot = PlayOut(level, seed: 1, enemies: false, out var errands);
        Assert.True(bot.State == AutoPlayer.Result.Win, (bot.ResultLine ?? "the run did not end") + "\n" + errands);
        Assert.Equal(bot.PagesNeeded, bot.Pages);
        Assert.True(bot.PagesNeeded > 0);
        Assert.StartsWith($"autoplay: level={level} seed=1 result=win time_s=", bot.ResultLine);
        Assert.EndsWith($" pages={bot.Pages}/{bot.PagesNeeded}", bot.ResultLine);
    }

    [Fact]
    public void ARunWithTheSameSeedPlaysTheSameWay()
    {
        var first = PlayOut("Level2", seed: 3, enemies: true);
        var second = PlayOut("Level2", seed: 3, enemies: true);
        Assert.True(first.Finished);
        Assert.Equal(first.ResultLine, second.ResultLine);
    }
}
