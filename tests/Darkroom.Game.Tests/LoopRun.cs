using Darkroom.Platform;

namespace Darkroom.Game.Tests;

/// <summary>
/// The game as the executable runs it with no window: the host with its own fresh data folder,
/// the real content, and input scripts played through the virtual input layer, so clicks go
/// through the pointer and the buttons' own events.
/// </summary>
public sealed class LoopRun : IDisposable
{
    public LoopRun(string? scene = null, Action<Preferences>? seed = null)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "darkroom-loop-" + Guid.NewGuid().ToString("N")[..8]);
        var args = new List<string> { "--headless", "--data-dir", DataDir, "--seed", "11" };
        if (scene != null) args.AddRange(new[] { "--scene", scene });
        var options = HostOptions.Parse(args.ToArray());
        Assert.True(options.IsValid, options.Error);
        Host = GameHost.Create(options, out var error) ?? throw new InvalidOperationException(error);
        seed?.Invoke(Host.Engine.Prefs);
        Assert.True(Host.OpenFirstScene());
    }

    public string DataDir { get; }
    public GameHost Host { get; }
    public Engine Engine => Host.Engine;
    public Scene Scene => Engine.ActiveScene!;
    public Preferences Prefs => Engine.Prefs;
    public T Find<T>() where T : Component => Scene.Find<T>()!;
    public SceneObject Object(string path) => Scene.FindObject(path) ?? throw new InvalidOperationException($"no {path} in {Scene.Name}");
    public bool Shown(string path) => Object(path).ActiveInHierarchy;
    public string TextOf(string path) => Object(path).GetComponent<Text>()!.text;

    /// <summary>
    /// Plays a script to its end; <paramref name="everyFrame"/> runs after each frame. Fails
    /// the test with the script's own message when a line fails.
    /// </summary>
    public void Play(string script, Action? everyFrame = null, int maxFrames = 20000) =>
        Assert.True(TryPlay(script, out var failure, everyFrame, maxFrames), failure);

    /// <summary>Plays a script to its end; false, with the script's own message, when a line fails.</summary>
    public bool TryPlay(string script, out string? failure, Action? everyFrame = null, int maxFrames = 20000)
    {
        var s = InputScript.Parse(script, "test script", out var error);
        Assert.True(s != null, error);
        Engine.Input.Script = s;
        for (int i = 0; i < maxFrames && !s!.Finished; i++)
        {
            Engine.Step(1f / 60f);
            everyFrame?.Invoke();
        }
        Engine.Input.Script = null;
        failure = s!.State == InputScript.Outcome.Passed ? null : s.FailureMessage ?? $"the script did not end within {maxFrames} frames";
        return failure == null;
    }

    public void Frames(int n) => Engine.Run(n);

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
