namespace Darkroom.Game;

/// <summary>One row of the level's enemy-mode table: the enemies that take part in the mode.</summary>
public sealed class EnemyModes
{
    public string name = "";
    public int m_enemyModeId;
    public Enemy[] m_enemys = Array.Empty<Enemy>();
}
