namespace Darkroom.Desktop.Tests;

/// <summary>The hand in the real window: the page road played by keyboard and mouse, photographed on the way.</summary>
public class HandWindowTests
{
    /// <summary>How many pixels of a rectangle (x0, y0 from the top left, to x1, y1) pass a test.</summary>
    private static int Count(Png png, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (test(png[x, y])) n++;
        return n;
    }

    private static bool Paper((byte R, byte G, byte B) p) => p.R > 170 && p.G > 165 && p.B > 150;
    private static bool Brass((byte R, byte G, byte B) p) => p.R > 120 && p.G > 90 && p.B < p.G - 30;

    [SkippableFact]
    public void ThePageRoadShowsThePageInTheEyesTheCounterAfterItAndTheKeyInItsSlot()
    {
        DesktopProcess.RequireDisplay();
        var dir = DesktopProcess.TempDir();
        var script = DesktopProcess.ScriptWithShotsIn("page-road.txt", dir);

        var r = DesktopProcess.Run(TimeSpan.FromSeconds(240), "--scene", "Level1", "--seed", "4", "--data-dir", dir, "--input-script", script);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");

        Png Shot(string name)
        {
            var path = Path.Combine(dir, name);
            Assert.True(File.Exists(path), $"{name} was not written\n{r.Output}");
            return Png.Read(path);
        }
        var aimed = Shot("key-aimed.png");
        var bar = Shot("inventory-bar.png");
        var page = Shot("page-examined.png");
        var counted = Shot("page-counted.png");

        // In the eyes the page fills the middle of the screen with paper; put away, it is gone from there.
        int inEyes = Count(page, 440, 120, 840, 660, Paper);
        Assert.True(inEyes > 400 * 540 / 10, $"the examined page shows only {inEyes} paper pixels in the middle");
        Assert.True(Count(counted, 440, 120, 840, 660, Paper) < inEyes / 5, "the page is still in the middle after it was counted");

        // The key's slot, bottom left of the middle, shows a brass key once the key is taken, and nothing before.
        int slotKey = Count(bar, 320, 634, 380, 698, Brass);
        Assert.True(slotKey > 40, $"the slot shows only {slotKey} brass pixels");
        Assert.True(Count(aimed, 320, 634, 380, 698, Brass) < slotKey / 4, "brass in the slot's place before the key was taken");
    }
}
