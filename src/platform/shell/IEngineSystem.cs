namespace Darkroom.Platform;

/// <summary>An engine-wide system called once per frame at its phase, with the open scene.</summary>
public interface IEngineSystem
{
    FramePhase Phase { get; }
    void Run(Scene scene, float deltaTime);
}
