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

/// <summary>An enemy mode the menu offers: the level's mode id, texts, previews, default lock and price.</summary>
public sealed class EnemySetup
{
    public string name = "";
    public int m_enemyModeId;
    public string m_description = "";
    /// <summary>Previews, all shown while the mode is selected.</summary>
    public SceneObject[] m_enemyShowGameobject = Array.Empty<SceneObject>();
    public bool m_lockByDefault;
    public int m_lockState;
    public int m_price;
}

/// <summary>A difficulty the menu offers: the level's difficulty id and texts.</summary>
public sealed class DifficultSetup
{
    public string name = "";
    public int m_difficultId;
    public string m_description = "";
}
