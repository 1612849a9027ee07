/*
 * Runs the game as a separate process with an input script and judges it from outside, by its exit
 * code, its error text and the screenshots it leaves. Each test first requires a display, then
 * gives the run a fresh folder for its data and script.
 */
namespace Darkroom.Desktop.Tests;

/// <summary>The first night played by its input script in the real window, photographed on the way.</summary>
public class PlayThroughTests
{
    private static readonly string[] Shots = { "menu.png", "cutscene.png", "level.png", "pause.png" };

    [SkippableFact]
    public void TheFirstNightPlaysThroughTheMenuIntoTheLevelAndItsPausePanel()
    {
        DesktopProcess.RequireDisplay();
        var dir = DesktopProcess.TempDir();
        // The script's screenshots land in the test's own folder.
        var script = DesktopProcess.ScriptWithShotsIn("first-night.txt", dir);

        var r = DesktopProcess.Run(TimeSpan.FromSeconds(180), "--data-dir", dir, "--input-script", script, "--seed", "5");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");

        foreach (var name in Shots)
        {
            // Checked before reading, so that a missing screenshot fails with the game's output in
            // the message.
            var path = Path.Combine(dir, name);
            Assert.True(File.Exists(path), $"{name} was not written\n{r.Output}");
            var png = Png.Read(path);
            Assert.Equal((1280, 720), (png.Width, png.Height));
            // The threshold is on the sum of the three channels. At 1280 x 720 a quarter of each
            // side gives 320 x 180 = 57600 samples, so more than 576 must be lit.
            var (lit, total, colours) = png.Sample(above: 60);
            Assert.True(lit > total / 100, $"{name}: only {lit} of {total} sampled pixels are above black");
            Assert.True(colours > 20, $"{name}: only {colours} distinct colours");
        }
    }

    [SkippableFact]
    public void AFailedExpectationInTheWindowEndsTheGameWithItsMessage()
    {
        DesktopProcess.RequireDisplay();
        var dir = DesktopProcess.TempDir();
        var script = Path.Combine(dir, "wrong.txt");
        File.WriteAllText(script, "wait-scene Menu\n+5 expect-text UI/Balance/Xp \"5 XP\"\n+600 end\n");
        var r = DesktopProcess.Run("--data-dir", dir, "--input-script", script);
        Assert.True(r.ExitCode == 3, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        Assert.Contains("wrong.txt line 2: UI/Balance/Xp reads \"0 XP\", expected \"5 XP\"", r.Error);
    }
}
