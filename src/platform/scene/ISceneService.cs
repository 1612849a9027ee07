namespace Darkroom.Platform;

/// <summary>A per-scene facility (physics world, navigation, UI input...).</summary>
public interface ISceneService
{
    void Attach(Scene scene);
    /// <summary>The scene is going live: objects are about to be created.</summary>
    void SceneStarting() { }
    void SceneClosed() { }
}
