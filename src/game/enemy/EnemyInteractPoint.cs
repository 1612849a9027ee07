using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>
/// A scripted place where an enemy stops and acts: where it stands, which action it plays, what
/// it holds, and the events fired at the start, middle and end of the action. Each point is
/// taken once per level.
/// </summary>
public sealed class EnemyInteractPoint : Component, IDesignCheck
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

    // The calls the action's timed tasks make, kept so starting them makes no garbage.
    private readonly Action _midle, _end;

    public EnemyInteractPoint()
    {
        _midle = EnemyMidleAction;
        _end = EnemyEndAction;
    }

    /// <summary>The enemy has settled on the standing point: it stops walking and starts the action.</summary>
    public void EnemyStartAction()
    {
        var e = m_enemyAI;
        if (e == null) return;
        if (e.agent != null) e.agent.Enabled = false;
        e.animator?.SetInteger("ActionId", m_enemyAnimatorActionId);
        m_used = true;
        EnemyStartEvent.Invoke();
        if (m_enemyStartActionPoint != null)
            e.Transform.SetPositionAndRotation(m_enemyStartActionPoint.Position, m_enemyStartActionPoint.Rotation);
        // Half-way and at the end of the action, as waits that make no garbage.
        StartTask(m_waitTimeToMidleEvent, _midle);
        StartTask(m_waitTimeToEndEvent, _end);
    }

    /// <summary>Half-way: the thing the enemy handles shows in its hands.</summary>
    public void EnemyMidleAction()
    {
        var e = m_enemyAI;
        if (e != null) HandObject(e)?.SetActive(true);
        EnemyMidleEvent.Invoke();
    }

    /// <summary>The action is over: hands emptied, the enemy walks its patrol again.</summary>
    public void EnemyEndAction()
    {
        var e = m_enemyAI;
        if (e != null)
        {
            HandObject(e)?.SetActive(false);
            e.m_interactPoint = null;
            if (e.agent != null) e.agent.Enabled = true;
            e.animator?.SetInteger("ActionId", 0);
            e.m_enemyUsingPoint = false;
            e.ResetPatrol();
        }
        EnemyEndEvent.Invoke();
        if (!m_usingOnceTime) m_used = false;
    }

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

    public void CheckDesign(DesignReport report)
    {
        var o = Object;
        if (!o.CompareTag("Interact")) report.Error(o, $"an enemy interaction point must be tagged \"Interact\" (it is \"{o.Tag}\"): no enemy will find it");
        if (m_enemyStartActionPoint == null) report.Error(o, "EnemyInteractPoint.m_enemyStartActionPoint is not set: no enemy can stand at the point");
        if (o.GetComponent<Collider>() == null) report.Error(o, "the point has no collider: the enemies' search never meets it");
        if (m_enemyHandItemId == -1) return;
        // The point is for every enemy that looks for points: each must hold that many objects.
        foreach (var e in o.Scene!.AllObjects().SelectMany(x => x.Components.OfType<Enemy>()))
        {
            if (!e.m_useEnemyInteractPoints) continue;
            int n = e.m_enemyHandsObjects.Length;
            if (m_enemyHandItemId < 0 || m_enemyHandItemId >= n)
                report.Error(this, "m_enemyHandItemId", $"EnemyInteractPoint.m_enemyHandItemId {m_enemyHandItemId} is outside {e.Object.Path}'s m_enemyHandsObjects (it has {n})");
        }
    }
}
