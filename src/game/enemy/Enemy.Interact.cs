using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Game;

// Interaction points: the enemy feels around itself for a point with a pulsing sweep, walks to a
// point it takes, settles into its standing place and starts the point's action.
public sealed partial class Enemy
{
    /// <summary>How near the last-seen point a point for searching enemies must stand to be taken.</summary>
    public const float SearchPointReach = 15.0f;

    /// <summary>The search radius grows to its largest and shrinks to nothing, at 20 m a second.</summary>
    partial void AdvanceFindRadius()
    {
        float s = 20f * Time.DeltaTime;
        if (radDegres == 1)
        {
            m_findRadius -= s;
            if (m_findRadius <= 0f) radDegres = 0;
        }
        else
        {
            m_findRadius += s;
            if (m_findRadius >= m_radiusToFindInteractObjects) radDegres = 1;
        }
    }

    partial void SearchInteractPoints()
    {
        if (m_interactPoint == null) FindInteractPoint();
        else if (!m_enemyUsingPoint) SettleOnInteractPoint(m_interactPoint);
    }

    /// <summary>A sphere of the current radius swept up from the feet; the first thing it meets may be a free point.</summary>
    private void FindInteractPoint()
    {
        var up = Transform.Up;
        if (!Physics.SphereCast(Transform.Position, m_findRadius, up, out var hit, m_radiusToFindInteractObjects,
                Layers.DefaultRaycastMask, TriggerQuery.Collide)) return;
        var o = hit.collider.Object;
        if (!o.CompareTag("Interact")) return;
        var point = o.GetComponent<EnemyInteractPoint>();
        if (point == null || point.m_used || point.m_alreadyUsed) return;
        if (searchPlayer)
        {
            if (!point.m_useIfSearch || point.m_enemyStartActionPoint == null) return;
            if (Vector3.Distance(lastSawPoint, point.m_enemyStartActionPoint.Position) > SearchPointReach) return;
            ResetPatrol();
        }
        else if (point.m_useIfSearch) return;
        point.m_alreadyUsed = true;
        m_interactPoint = point;
    }

    /// <summary>Walks to the standing point; within stopping distance eases onto it and, once facing its way, acts.</summary>
    private void SettleOnInteractPoint(EnemyInteractPoint point)
    {
        var stand = point.m_enemyStartActionPoint;
        if (stand == null || agent == null) return;
        EnemySetDestination(stand.Position);
        if (!Arrived(stand.Position)) return;
        float t = 1.5f * Time.DeltaTime;
        Transform.Position = Vector3.Lerp(Transform.Position, stand.Position, t);
        Transform.Rotation = MathUtil.Nlerp(Transform.Rotation, stand.Rotation, t);
        if (MathUtil.Angle(Transform.Rotation, stand.Rotation) < 5f)
        {
            point.m_enemyAI = this;
            m_enemyUsingPoint = true;
            point.EnemyStartAction();
        }
    }
}
