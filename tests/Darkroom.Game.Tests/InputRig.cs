using Darkroom.Platform;

namespace Darkroom.Game.Tests;

/// <summary>An engine driven by scripted keys and axes, stepped a frame at a time; the rigs build their scenes on it.</summary>
internal abstract class InputRig : IDisposable
{
    public const float Dt = 1f / 60f;

    public readonly Engine Engine;
    public readonly ScriptedInput Keys = new();

    protected InputRig(int seed)
    {
        Engine = new Engine(new EngineOptions { Seed = seed });
        Engine.Input.Devices.Add(Keys);
    }

    public void Step(int frames = 1, float dt = Dt) => Engine.Run(frames, dt);

    /// <summary>Holds a button for one frame (went down this frame), then lets it go.</summary>
    public void Tap(string button, float dt = Dt)
    {
        Keys.Press(button);
        Step(1, dt);
        Keys.Release(button);
    }

    public void Dispose() => Engine.Shutdown();
}
