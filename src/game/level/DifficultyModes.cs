using System.Numerics;

namespace Darkroom.Game;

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
