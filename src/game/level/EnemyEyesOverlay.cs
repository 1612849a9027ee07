using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>
/// What the enemy-eyes panel shows over the borrowed sight: how much of the pill's time is left,
/// as a bar running down, and "NO SIGNAL" when there are no eyes to look through (a level without
/// enemies, or an enemy without a head camera). The sight itself is drawn small, as grainy as it
/// looks, into an image that <see cref="m_sight"/> stretches over the screen; it is hidden while
/// there is no signal, so an old picture never stands in for one.
/// </summary>
public sealed class EnemyEyesOverlay : Component
{
    public Image? m_timeBar;
    public SceneObject? m_noSignal;
    public SceneObject? m_sight;

    [Runtime] private GameControll? _level;

    protected override void OnCreate() => _level = Scene?.Find<GameControll>();

    protected override void OnFrame()
    {
        var gc = _level;
        if (gc == null) return;
        if (m_timeBar != null)
            m_timeBar.fillAmount = gc.m_maxWatchTime > 0f ? 1f - gc.m_currentWatchTime / gc.m_maxWatchTime : 0f;
        if (m_noSignal == null && m_sight == null) return;
        bool seeing = false;
        foreach (var e in gc.enemy)
            if (e.m_enemyHeadCamera is { ActiveInHierarchy: true }) { seeing = true; break; }
        m_noSignal?.SetActive(gc.m_isOnEnemyEyesView && !seeing);
        m_sight?.SetActive(seeing);
    }
}
