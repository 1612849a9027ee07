namespace Darkroom.Platform;

/// <summary>
/// Wires the engine layer's systems into a new engine. Each subsystem implements its own
/// install method in its own folder.
/// </summary>
internal static partial class PlatformSystems
{
    public static void Install(Engine engine)
    {
        InstallPhysics(engine);
        InstallNavigation(engine);
        InstallAnimation(engine);
        InstallAudio(engine);
        InstallUi(engine);
        InstallRender(engine);
    }

    static partial void InstallPhysics(Engine engine);
    static partial void InstallNavigation(Engine engine);
    static partial void InstallAnimation(Engine engine);
    static partial void InstallAudio(Engine engine);
    static partial void InstallUi(Engine engine);
    static partial void InstallRender(Engine engine);
}
