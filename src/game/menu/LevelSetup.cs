using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>A level the menu offers: its scene, texts, preview, default lock and price.</summary>
public sealed class LevelSetup
{
    public string name = "";
    /// <summary>The level's scene; also the stem of its lock key.</summary>
    [SceneName] public string m_sceneName = "";
    public string m_description = "";
    /// <summary>Preview shown while the level is selected.</summary>
    public SceneObject? m_levelShowGameobject;
    public bool m_lockByDefault;
    /// <summary>Copy of the stored lock state (1 unlocked, 0 locked); the menu's decisions never read it.</summary>
    public int m_lockState;
    public int m_price;
}
