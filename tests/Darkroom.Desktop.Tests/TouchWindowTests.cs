namespace Darkroom.Desktop.Tests;

/// <summary>Touch mode in the real window: the night played by fingers, and the controls it shows.</summary>
public class TouchWindowTests
{
    [SkippableFact]
    public void TheTouchNightShowsTheStickPushedForwardAndTheHoldButtons()
    {
        DesktopProcess.RequireDisplay();
        var dir = DesktopProcess.TempDir();
        var script = DesktopProcess.ScriptWithShotsIn("touch-night.txt", dir);

        var r = DesktopProcess.Run(TimeSpan.FromSeconds(180), "--touch", "--scene", "Level1", "--data-dir", dir, "--input-script", script, "--seed", "5");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");

        var png = Png.Read(Path.Combine(dir, "touch-night.png"));
        Assert.Equal((1280, 720), (png.Width, png.Height));
        static int Grey((byte R, byte G, byte B) p) => (p.R + p.G + p.B) / 3;
        // Rows run from the top; the stick's middle stands at (200, 210) from the bottom left, its ring 82-94 px out.
        int Row(int fromBottom) => 720 - fromBottom;
        int ring = Grey(png[200 + 88, Row(210)]), inside = Grey(png[200 + 40, Row(210)]);
        Assert.True(ring > inside + 30, $"no stick ring: {ring} against {inside} inside it");
        // Pushed full forward, the knob sits on the top of the ring, not in the middle.
        int knob = Grey(png[200, Row(310)]), middle = Grey(png[200, Row(210)]);
        Assert.True(knob > middle + 30, $"the knob is not at the top of the stick: {knob} there, {middle} in the middle");
        // RUN at the lower right has its ring (136 px wide, 56-62 px out), above its label.
        int run = Grey(png[1030, Row(150 + 59)]), runInside = Grey(png[1030, Row(150 + 30)]);
        Assert.True(run > runInside + 30, $"no RUN button: {run} against {runInside}");
    }
}
