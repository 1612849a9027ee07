using System.Numerics;

namespace Darkroom.Game;

/// <summary>One row of the level's enemy-mode table: the enemies that take part in the mode.</summary>
public sealed class EnemyModes
{
    public string name = "";
    public int m_enemyModeId;
    public Enemy[] m_enemys = Array.Empty<Enemy>();
}

/// <summary>One row of the level's difficulty table: the XP multiplier and the enemy tuning.</summary>
public sealed class DifficultyModes
{
    public string name = "";
    public int m_DifficultyModeId;
    public float m_XP_Multiplayer;
    public float m_enemySeeDistance;
    public float m_enemyMoveSpeed;
    public float m_enemyLostTime;
    public Vector2 m_enemyFOV;
}
