using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>
/// A volume that makes props react while an enemy is inside (a closet rattles, bottles chatter)
/// with a sound, and lets them fall still when it has gone.
/// </summary>
public sealed class EnemyReactionTrigger : Component
{
    public ClipPlayer?[] m_reactor = Array.Empty<ClipPlayer?>();
    public string m_idleAnimationName = "";
    public string m_reactionAnimationName = "";
    public AudioClip? m_reactionSound;
    public AudioSource? m_AS;
    public float m_animationFade;
    [Runtime] public bool m_enemyHere;
    [Runtime] public int state;

    protected override void OnTriggerEnter(Collider other) { if (other.Object.CompareTag("Enemy")) m_enemyHere = true; }
    protected override void OnTriggerStay(Collider other) { if (other.Object.CompareTag("Enemy")) m_enemyHere = true; }
    protected override void OnTriggerExit(Collider other) { if (other.Object.CompareTag("Enemy")) m_enemyHere = false; }

    protected override void OnFrame()
    {
        if (m_enemyHere && state == 0)
        {
            state = 1;
            foreach (var r in m_reactor) r?.CrossFade(m_reactionAnimationName, m_animationFade);
            if (m_AS != null)
            {
                m_AS.clip = m_reactionSound;
                m_AS.Play();
            }
        }
        else if (!m_enemyHere && state == 1)
        {
            state = 0;
            foreach (var r in m_reactor) r?.CrossFade(m_idleAnimationName, m_animationFade);
            m_AS?.Pause();
        }
    }
}
