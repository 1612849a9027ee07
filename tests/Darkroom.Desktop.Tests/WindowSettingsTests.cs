/*
 * Starts the desktop program on a data folder prepared with saved settings and an input script,
 * then checks the pictures and output it leaves behind.
 */
namespace Darkroom.Desktop.Tests;

/// <summary>The window the player set up comes back, and F12 keeps a picture.</summary>
public class WindowSettingsTests
{
    [SkippableFact]
    public void The_last_window_size_comes_back_and_f12_writes_a_screenshot_to_the_data_folder()
    {
        DesktopProcess.RequireDisplay();
        var dir = DesktopProcess.TempDir();
        // The settings must be on disk before the process starts. The size differs from the 1280
        // by 720 the other window tests get without settings, so a default window cannot pass.
        File.WriteAllText(Path.Combine(dir, "settings.json"),
            "{ \"version\": 1, \"values\": { \"WindowWidth\": { \"int\": 1024 }, \"WindowHeight\": { \"int\": 576 } } }");
        var script = Path.Combine(dir, "f12.txt");
        var shot = Path.Combine(dir, "shot.png");
        File.WriteAllText(script, $"wait-scene Sandbox\n+10 tap F12\n+5 shot {shot}\n+1 end\n");
        var r = DesktopProcess.Run("--scene", "Sandbox", "--input-script", script, "--data-dir", dir);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        var png = Png.Read(shot);
        Assert.Equal((1024, 576), (png.Width, png.Height));
        // Assert.Single fails on no file as well as on two, so one tap must leave exactly one
        // picture.
        var saved = Assert.Single(Directory.GetFiles(Path.Combine(dir, "screenshots"), "darkroom-*.png"));
        Assert.Equal((1024, 576), (Png.Read(saved).Width, Png.Read(saved).Height));
        Assert.Contains("screenshot: " + saved, r.Output);
    }
}
