namespace Darkroom.Desktop.Tests;

/// <summary>The real executable, in a real window.</summary>
public class WindowTests
{
    [SkippableFact]
    public void Sandbox_screenshot_shows_a_lit_room()
    {
        DesktopProcess.RequireDisplay();
        var dir = DesktopProcess.TempDir();
        var shot = Path.Combine(dir, "shot.png");
        var r = DesktopProcess.Run("--scene", "Sandbox", "--screenshot", shot, "--frames", "120", "--data-dir", dir);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        var png = Png.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));

        // Lit, not black: a fair part of the picture is clearly above black; and not one flat colour.
        var (lit, total, colours) = png.Sample(above: 90);
        Assert.True(lit > total / 5, $"only {lit} of {total} sampled pixels are lit");
        Assert.True(colours > 40, $"only {colours} distinct colours");

        // The flashlight: the middle of the picture is brighter than its dark corners on average.
        double Mean(int x0, int y0, int w, int h)
        {
            double s = 0;
            for (int y = y0; y < y0 + h; y++) for (int x = x0; x < x0 + w; x++) { var (a, b, c) = png[x, y]; s += a + b + c; }
            return s / (w * h);
        }
        Assert.True(Mean(540, 420, 200, 120) > Mean(0, 600, 200, 120), "the floor in the beam is not brighter than the floor in the corner");
    }

    [SkippableFact]
    public void Bench_prints_its_figures_as_the_last_line()
    {
        DesktopProcess.RequireDisplay();
        var dir = DesktopProcess.TempDir();
        var r = DesktopProcess.Run("--scene", "Sandbox", "--bench", "--frames", "60", "--data-dir", dir);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        Assert.Matches(@"^bench: frames=\d+ median_ms=[\d.]+ p95_ms=[\d.]+ p99_ms=[\d.]+ median_fps=\d+$", r.LastLine);
        // Just before it, where a frame went, with what the world sent to the driver each frame.
        var lines = r.Output.TrimEnd().Split('\n');
        Assert.Matches(@"^bench split: step_ms=[\d.]+ world_ms=[\d.]+ ui_ms=[\d.]+ present_ms=[\d.]+ .* draws_per_frame=[1-9]\d* triangles_per_frame=[1-9]\d*$", lines[^2].Trim());
    }

    [Fact]
    public void Help_and_bad_flags()
    {
        var help = DesktopProcess.Run("--help");
        Assert.Equal(0, help.ExitCode);
        Assert.Contains("--screenshot", help.Output);
        var bad = DesktopProcess.Run("--windowed", "huge");
        Assert.Equal(2, bad.ExitCode);
        Assert.Contains("--windowed", bad.Error);
    }

    [Fact]
    public void Content_scenes_validate()
    {
        var scenes = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "scenes"), "*.scene.json");
        Assert.NotEmpty(scenes);
        var r = DesktopProcess.Run(new[] { "validate" }.Concat(scenes).ToArray());
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
    }
}
