using Darkroom.Platform;

namespace Darkroom.Game.Tests;

/// <summary>
/// The player that plays by itself goes through every level the menu offers from its start with
/// the enemies asleep: a level that cannot be won that way (a page behind a door nobody can open,
/// an exit cut off, a crawl the bot cannot get through) fails here.
/// </summary>
public class AutoPlayerTests
{
    // A shipped level takes a few minutes; one the bot has not won in fifteen will not be won.
    private const float GiveUp = 15 * 60f;

    [Fact]
    public void EveryLevelTheMenuOffersCanBeWonFromItsStart()
    {
        var levels = AutoplayRun.MenuLevels();
        Assert.NotEmpty(levels);
        // Each run has an engine of its own, so the levels are played side by side.
        var runs = new AutoplayRun.Ran[levels.Count];
        Parallel.For(0, levels.Count, i =>
            runs[i] = AutoplayRun.Play(new AutoplayRun.Setup(levels[i], Seed: 1) { EnemiesOff = true, GiveUpSeconds = GiveUp }));
        var failures = new List<string>();
        for (int i = 0; i < levels.Count; i++)
        {
            var (bot, errors) = (runs[i].Bot, runs[i].Errors);
            if (bot.State != AutoPlayer.Result.Win || bot.Pages != bot.PagesNeeded || bot.PagesNeeded == 0 || errors.Count > 0)
                failures.Add((bot.ResultLine ?? levels[i] + ": the run did not end") + "\n  " + string.Join("\n  ", errors.Concat(bot.Trace.TakeLast(30))));
            Assert.StartsWith($"autoplay: level={levels[i]} seed=1 result=", bot.ResultLine);
            Assert.EndsWith($" pages={bot.Pages}/{bot.PagesNeeded}", bot.ResultLine);
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void ARunWithTheSameSeedPlaysTheSameWay()
    {
        var setup = new AutoplayRun.Setup("Level2", Seed: 3) { Difficulty = 1 };
        var both = new AutoplayRun.Ran[2];
        Parallel.For(0, 2, i => both[i] = AutoplayRun.Play(setup));
        Assert.True(both[0].Bot.Finished);
        Assert.Equal(both[0].Bot.ResultLine, both[1].Bot.ResultLine);
    }
}
