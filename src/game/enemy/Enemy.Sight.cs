using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Game;

// Seeing the player, following them, and searching where they were last seen or where a call came from.
public sealed partial class Enemy
{
    /// <summary>Below this squared length the last-seen point counts as no point at all.</summary>
    private const float NoPoint = 1e-10f;
    /// <summary>How close the enemy comes to a search point before it starts to linger there.</summary>
    private const float SearchReach = 2.0f;

    /// <summary>
    /// The player lies within the band of angles from the head's forward direction, both ends
    /// included: a non-zero lower end leaves the enemy blind straight ahead.
    /// </summary>
    public bool PlayerFOV()
    {
        if (player == null || head == null) return false;
        var v = player.Transform.Position - head.Position;
        float a = MathUtil.Angle(v, head.Forward);
        return enemyFOV.X <= a && a <= enemyFOV.Y;
    }

    /// <summary>
    /// A ray from the enemy's own origin towards the player meets the player's own collider first,
    /// and the player is within sight distance.
    /// </summary>
    public bool PlayerRaycast()
    {
        if (player == null) return false;
        var from = Transform.Position;
        var to = player.Transform.Position;
        if (!Physics.Raycast(from, to - from, out var hit, float.PositiveInfinity, searchLayers)) return false;
        return hit.collider.Object == player.Object && Vector3.Distance(from, to) <= seeDistance;
    }

    /// <summary>The sight test, then the chase or the search that follows from it.</summary>
    public void SearchPlayer()
    {
        float dt = Time.DeltaTime;
        if (PlayerFOV() && PlayerRaycast())
        {
            DropInteractPoint();
            ResetPatrol();
            seePlayer = true;
            searchPlayer = true;
            lastSawPoint = player!.Transform.Position;
            m_currentSearchTime = patrolTime;
            m_currentFollowTime = lostTime;
        }
        else if (!alwaysSeePlayer)
        {
            // Countdowns run at twice real time.
            m_currentFollowTime -= 2f * dt;
            if (m_currentFollowTime <= 0f) seePlayer = false;
        }

        if (seePlayer)
        {
            if (player != null) EnemySetDestination(player.Transform.Position);
            return;
        }
        if (!searchPlayer) return;

        if (lastSawPoint.LengthSquared() >= NoPoint)
        {
            EnemySetDestination(lastSawPoint);
            if (Vector3.Distance(Transform.Position, lastSawPoint) > SearchReach) return;
            m_currentSearchTime -= 2f * dt;
            if (m_currentSearchTime > 0f) return;
        }
        ResetPatrol();
    }

    /// <summary>
    /// A noise or a page calls the enemy to a place, as if it had seen the player there. An enemy
    /// that sees the player ignores it; waypoint, countdowns and pending waits are left alone.
    /// </summary>
    public void CallEnemy(Vector3 position)
    {
        if (seePlayer) return;
        DropInteractPoint();
        searchPlayer = true;
        lastSawPoint = position;
    }

    /// <summary>Leaves the interaction point taken, breaking its action if it has begun.</summary>
    private void DropInteractPoint()
    {
        var point = m_interactPoint;
        if (point == null) return;
        if (m_enemyUsingPoint) point.BreakAction();
        m_interactPoint = null;
    }
}
