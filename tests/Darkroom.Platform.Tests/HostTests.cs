/*
 * Runs GameHost.Main inside the test process against temporary content and data folders, and
 * checks its exit codes, log files, default data folder and help text.
 */
namespace Darkroom.Platform.Tests;

public sealed class HostTests : IDisposable
{
    private readonly TempContent _content = new();
    private readonly string _data = Path.Combine(Path.GetTempPath(), "darkroom-data-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _content.Dispose();
        // The data folder does not exist if no host ran; the DirectoryNotFoundException this
        // raises is an IOException, so it is swallowed too.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The callback returns 99, so a result of 0 or 1 shows that the exit code came from the
    /// headless run and not from the callback.
    /// </summary>
    private int Headless(params string[] extra) =>
        GameHost.Main(new[] { "--headless", "--content-dir", _content.Root, "--data-dir", _data }.Concat(extra).ToArray(), _ => 99);

    [Fact]
    public void HeadlessRunsTheStartOrNamedSceneAndKeepsThreeLogs()
    {
        _content.Scene("Start", """{ "objects": [ { "name": "S", "components": [ { "type": "FileProbe" } ] } ] }""");
        _content.Scene("Other", """{ "objects": [ { "name": "O" } ] }""");
        for (int i = 0; i < 4; i++) Assert.Equal(0, Headless("--frames", "3", "--seed", "5"));
        Assert.Equal(0, Headless("--scene", "Other"));
        Assert.Equal(1, Headless("--scene", "Missing"));
        // Six runs leave three logs: darkroom.log is the failed "Missing" run, .1 is "Other", and
        // .2 is the last of the four runs with seed 5.
        var logs = Directory.GetFiles(_data, "darkroom*.log").Select(Path.GetFileName).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "darkroom.1.log", "darkroom.2.log", "darkroom.log" }, logs);
        Assert.Contains("not a known scene", File.ReadAllText(Path.Combine(_data, "darkroom.log")));
        Assert.Contains("seed 5", File.ReadAllText(Path.Combine(_data, "darkroom.2.log")));
    }

    [Fact]
    public void DataFolderFollowsXdg()
    {
        // Environment variables belong to the whole process, so the old value is put back even
        // when an assertion fails.
        var saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/somewhere/data");
            Assert.Equal("/somewhere/data/darkroom", GameHost.DefaultDataDir());
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            Assert.EndsWith("/.local/share/darkroom", GameHost.DefaultDataDir());
        }
        finally { Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved); }
    }

    [Fact]
    public void HelpPrintsEveryFlag()
    {
        foreach (var flag in new[] { "--scene", "--data-dir", "--seed", "--windowed", "--fullscreen", "--touch", "--screenshot", "--frames", "--bench", "--headless", "--help", "validate" })
            Assert.Contains(flag, HostOptions.HelpText);
        // Without arguments Main hands over to the callback and returns its result.
        Assert.Equal(99, GameHost.Main(Array.Empty<string>(), _ => 99));
    }
}
