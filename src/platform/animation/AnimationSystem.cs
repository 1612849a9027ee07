namespace Darkroom.Platform;

/// <summary>Moves clips on and poses figures, once a frame on scaled time (nothing moves while time stands still).</summary>
internal sealed class AnimationSystem : IEngineSystem
{
    public FramePhase Phase => FramePhase.Animation;

    public void Run(Scene scene, float deltaTime)
    {
        foreach (var p in scene.FindAll<ClipPlayer>())
            if (p.Enabled) p.Advance(deltaTime);
        foreach (var f in scene.FindAll<HumanoidFigure>())
            if (f.Enabled) f.Pose(deltaTime);
    }
}

internal static partial class PlatformSystems
{
    static partial void InstallAnimation(Engine engine) => engine.AddSystem(new AnimationSystem());
}
