using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>
/// A scripted place where an enemy stops and acts: where it stands, which action it plays, what
/// it holds, and the events fired at the start, middle and end of the action.
/// </summary>
public sealed class EnemyInteractPoint : Component
{
    public Enemy? m_enemyAI;
    public int m_enemyHandItemId = -1;
    public int m_enemyAnimatorActionId;
    public Transform? m_enemyStartActionPoint;
    public bool m_usingOnceTime;
    public bool m_used;
    public bool m_alreadyUsed;
    public bool m_useIfSearch;
    public float m_waitTimeToEndEvent;
    public float m_waitTimeToMidleEvent;
    public SceneEvent EnemyStartEvent = new();
    public SceneEvent EnemyMidleEvent = new();
    public SceneEvent EnemyEndEvent = new();

    /// <summary>
    /// The enemy was interrupted (it saw the player or was called): the pending middle and end
    /// are dropped, the hands are emptied, and the enemy goes back to its patrol.
    /// </summary>
    public void BreakAction()
    {
        StopAllTasks();
        var e = m_enemyAI;
        if (e == null)
        {
            if (!m_usingOnceTime) m_used = false;
            return;
        }
        HandObject(e)?.SetActive(false);
        if (e.agent != null) e.agent.Enabled = true;
        e.m_interactPoint = null;
        e.animator?.SetInteger("ActionId", 0);
        e.m_enemyUsingPoint = false;
        e.ResetPatrol();
        if (!m_usingOnceTime) m_used = false;
    }

    private SceneObject? HandObject(Enemy e) =>
        m_enemyHandItemId >= 0 && m_enemyHandItemId < e.m_enemyHandsObjects.Length ? e.m_enemyHandsObjects[m_enemyHandItemId] : null;
}
