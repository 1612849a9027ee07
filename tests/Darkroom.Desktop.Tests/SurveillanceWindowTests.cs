namespace Darkroom.Desktop.Tests;

/// <summary>The security computer and the eye pill played in the real window, and what their pictures look like.</summary>
public class SurveillanceWindowTests
{
    /// <summary>Mean red, green and blue, the mean spread between them, and the mean step to the pixel three to the right, over the middle of a shot (away from the HUD's text).</summary>
    private static (double R, double G, double B, double Spread, double Step) Measure(Png png)
    {
        double r = 0, g = 0, b = 0, spread = 0, step = 0;
        int n = 0;
        for (int y = png.Height / 5; y < png.Height * 4 / 5; y += 3)
            for (int x = png.Width / 6; x < png.Width * 5 / 6; x += 3)
            {
                var (cr, cg, cb) = png[x, y];
                var (nr, _, _) = png[x + 3, y];
                r += cr; g += cg; b += cb;
                spread += Math.Max(cr, Math.Max(cg, cb)) - Math.Min(cr, Math.Min(cg, cb));
                step += Math.Abs(cr - nr);
                n++;
            }
        return (r / n, g / n, b / n, spread / n, step / n);
    }

    [SkippableFact]
    public void TheSecurityFeedIsGreyAndGrainyAndTheEnemysEyesAreRed()
    {
        DesktopProcess.RequireDisplay();
        var dir = DesktopProcess.TempDir();
        var script = DesktopProcess.ScriptWithShotsIn("surveillance.txt", dir);
        var r = DesktopProcess.Run(TimeSpan.FromSeconds(180), "--data-dir", dir, "--scene", "Level1", "--input-script", script, "--seed", "5");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");

        var office = Measure(Png.Read(Path.Combine(dir, "back-in-the-office.png")));
        var feed = Measure(Png.Read(Path.Combine(dir, "security-office.png")));
        var eyes = Measure(Png.Read(Path.Combine(dir, "enemy-eyes.png")));

        // The player's own view of the office is warm wood and lamplight; the camera's is washed grey, but not black.
        Assert.True(feed.Spread < office.Spread * 0.6, $"feed spread {feed.Spread:0.0}, office {office.Spread:0.0}");
        Assert.True(feed.G > 12, $"the feed is black: {feed}");
        // Snow on the feed: neighbouring pixels differ far more than in the player's own view.
        Assert.True(feed.Step > office.Step * 1.5 && feed.Step > 2, $"feed step {feed.Step:0.0}, office {office.Step:0.0}");
        // Through its eyes everything is red.
        Assert.True(eyes.R > 2 * eyes.G && eyes.R > 2 * eyes.B && eyes.R > 15, $"eyes {eyes}");
    }
}
