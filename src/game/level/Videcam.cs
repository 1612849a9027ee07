using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>A security camera of the level; its picture comes from the camera held by <see cref="m_camera"/>.</summary>
public sealed class Videcam : Component
{
    public SceneObject? m_camera;
    public string m_cameraRoonName = "";
}
