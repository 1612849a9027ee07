using Darkroom.Platform;

namespace Darkroom.Game;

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
