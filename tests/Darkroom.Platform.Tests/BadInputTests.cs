using System.Diagnostics;

namespace Darkroom.Platform.Tests;

/// <summary>Files and values that are not what a scene, a script or a store expects: each refused with a clear line, nothing hangs.</summary>
public sealed class BadInputTests : IDisposable
{
    private readonly TempContent _content = new();
    private readonly Engine _engine = new(new EngineOptions { Seed = 1 });

    public void Dispose()
    {
        _engine.Shutdown();
        _content.Dispose();
    }

    private string Fifo(string name)
    {
        var path = Path.Combine(_content.Root, "scenes", name);
        using var p = Process.Start("mkfifo", path);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return path;
    }

    [Fact]
    public void PipesDevicesAndHugeFilesAreRefusedWithoutReadingThem()
    {
        var pipe = Fifo("Pipe.scene.json");
        var error = Assert.Single(SceneValidator.Check(pipe));
        Assert.Contains("cannot be read: it is empty or not a regular file (a pipe or a device)", error);

        foreach (var script in new[] { "/dev/zero", pipe })
        {
            Assert.Null(InputScript.Load(script, out var why));
            Assert.Equal($"cannot read the input script {script}: it is empty or not a regular file (a pipe or a device)", why);
        }

        var huge = _content.Scene("Huge", "{ \"objects\": [] }" + new string(' ', (int)BoundedFile.SceneLimit));
        Assert.Contains("larger than the 4 MB such a file may have", Assert.Single(SceneValidator.Check(huge)));
    }

    [Fact]
    public void AByteOrderMarkBeforeASceneIsAccepted()
    {
        var file = _content.Scene("Marked", "");
        File.WriteAllBytes(file, [0xEF, 0xBB, 0xBF, .. "{ \"objects\": [ { \"name\": \"A\" } ] }"u8]);
        Assert.Empty(SceneValidator.Check(file));
        Assert.NotNull(_content.Source().Build("Marked")?.FindObject("A"));
    }
}
