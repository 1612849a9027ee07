namespace Darkroom.Platform;

/// <summary>The fixed physics steps of the open scene, on scaled time.</summary>
internal sealed class PhysicsSystem : IEngineSystem
{
    public FramePhase Phase => FramePhase.Physics;
    public void Run(Scene scene, float deltaTime) => scene.TryService<PhysicsWorld>()?.Advance(deltaTime);
}

internal static partial class PlatformSystems
{
    static partial void InstallPhysics(Engine engine) => engine.AddSystem(new PhysicsSystem());
}
