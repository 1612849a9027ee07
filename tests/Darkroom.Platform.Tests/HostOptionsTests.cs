/*
 * Parses command lines with HostOptions and checks the values read, or, for a bad line, the error
 * text and the exit code of GameHost.Main.
 */
using Darkroom.Platform;

namespace Darkroom.Platform.Tests;

public class HostOptionsTests
{
    [Fact]
    public void EveryFlagIsRead()
    {
        // The -7 after --seed must be taken as its value, although it starts with a dash like a
        // flag.
        var o = HostOptions.Parse(new[] { "--scene", "Level1", "--data-dir", "/tmp/x", "--seed", "-7", "--windowed", "800x600",
            "--touch", "--screenshot", "shot.png", "--frames", "30", "--bench", "--quality", "0", "--headless", "--help" });
        Assert.True(o.IsValid, o.Error);
        Assert.Equal(("Level1", "/tmp/x", -7, 800, 600), (o.Scene, o.DataDir, o.Seed, o.WindowWidth, o.WindowHeight));
        Assert.True(o.Touch && o.Bench && o.Headless && o.Help && o.Windowed && !o.Fullscreen);
        Assert.Equal(("shot.png", 30, 0), (o.Screenshot, o.Frames, o.Quality));
        // A value may also be joined to its flag with an equals sign.
        Assert.True(HostOptions.Parse(new[] { "--fullscreen", "--seed=3" }) is { IsValid: true, Fullscreen: true, Seed: 3 });
        Assert.True(HostOptions.Parse(new[] { "--autoplay-soak", "60" }) is { IsValid: true, AutoplaySoakMinutes: 60 });
    }

    /// <summary>
    /// A null value means the flag stands alone. "10x10" is well formed and refused for its size,
    /// while "big" is not a size at all.
    /// </summary>
    [Theory]
    [InlineData("--seed", "many", "--seed")]
    [InlineData("--frames", "0", "--frames")]
    [InlineData("--frames", "-3", "--frames")]
    [InlineData("--quality", "3", "--quality")]
    [InlineData("--windowed", "big", "--windowed")]
    [InlineData("--windowed", "10x10", "--windowed")]
    [InlineData("--scene", null, "--scene needs a value")]
    [InlineData("--colour", null, "unknown flag")]
    [InlineData("stray", null, "unexpected argument")]
    [InlineData("--touch=yes", null, "takes no value")]
    [InlineData("--autoplay-soak", "0", "--autoplay-soak")]
    [InlineData("--autoplay-soak", "1.5", "--autoplay-soak")]
    public void BadCommandLinesGiveAnErrorNotAnException(string flag, string? value, string expected)
    {
        var args = value == null ? new[] { flag } : new[] { flag, value };
        var o = HostOptions.Parse(args);
        Assert.False(o.IsValid);
        Assert.Contains(expected, o.Error);
        // The callback would return 0, so a result of 2 shows that Main reports the bad line with
        // its own exit code.
        Assert.Equal(2, GameHost.Main(args, _ => 0));
    }
}
