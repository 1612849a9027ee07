using Darkroom.Platform;

namespace Darkroom.Game;

// Collected pictures, the eye-pill stock and whether the enemies see the player.
public sealed partial class GameControll
{
    /// <summary>Counts a page that has been read and put away.</summary>
    public void AddPaperPicture()
    {
        m_currenPicturestCount++;
        m_paperPicturesAnimationUI?.Play(m_addPaperPictureAnimation);
        RefreshPicturesCounter();
    }

    /// <summary>Shows the icon of the page just collected.</summary>
    public void ChangePaperPictureIcon()
    {
        if (m_currentPicture != null) m_currentPicture.picture = m_nextPicture;
    }

    /// <summary>
    /// A page has reached the eyes: the lasting effect of the page before ends, then this page's
    /// effect takes hold. A random page keeps the effect it drew, so the next page can undo it.
    /// </summary>
    public void SetEffect(effectType effectType)
    {
        if (m_currentEffect != effectType.Null) DisableCurrentEffect(m_currentEffect);
        m_currentEffect = effectType;
        switch (effectType)
        {
            case effectType.EnemyCall: CallEnemies(); break;
            case effectType.EnemyAlwaysSeePlayer: SetAlwaysSeePlayer(); break;
            case effectType.UnlimitedStamina: SetUnlimitedStamina(); break;
            case effectType.AddEyePills: AddEyePills(1); break;
            case effectType.Random:
                switch (GameRandom.Shared.Range(0, 4))
                {
                    case 0: AddEyePills(1); m_currentEffect = effectType.AddEyePills; break;
                    case 1: SetAlwaysSeePlayer(); m_currentEffect = effectType.EnemyAlwaysSeePlayer; break;
                    case 2: CallEnemies(); m_currentEffect = effectType.EnemyCall; break;
                    default: SetUnlimitedStamina(); m_currentEffect = effectType.UnlimitedStamina; break;
                }
                break;
            case effectType.RandomBad:
                if (GameRandom.Shared.Range(0, 2) == 0)
                {
                    SetAlwaysSeePlayer();
                    m_currentEffect = effectType.EnemyAlwaysSeePlayer;
                }
                else
                {
                    CallEnemies();
                    m_currentEffect = effectType.EnemyCall;
                }
                break;
        }
    }

    /// <summary>Ends a lasting effect; a call or a pill has nothing to undo.</summary>
    public void DisableCurrentEffect(effectType effectType)
    {
        switch (effectType)
        {
            case effectType.UnlimitedStamina:
                if (player != null) player.m_unlimitedStamina = false;
                break;
            case effectType.EnemyAlwaysSeePlayer:
                foreach (var e in enemy)
                {
                    e.alwaysSeePlayer = false;
                    e.ResetPatrol();
                }
                break;
        }
    }

    /// <summary>Every enemy comes to search where the player stands now.</summary>
    private void CallEnemies()
    {
        if (player == null) return;
        var at = player.Transform.Position;
        foreach (var e in enemy) e.CallEnemy(at);
    }

    private void SetAlwaysSeePlayer()
    {
        foreach (var e in enemy) e.alwaysSeePlayer = true;
    }

    private void SetUnlimitedStamina()
    {
        if (player != null) player.m_unlimitedStamina = true;
    }

    public void AddEyePills(int cnt)
    {
        m_eyesCount += cnt;
        m_eyesPillsAnimationUI?.Play(m_addEyesPillsAnimation);
    }

    /// <summary>Whether any enemy of the chosen mode sees the player now.</summary>
    public bool SomeEnemySeePlayer()
    {
        foreach (var e in enemy)
            if (e.seePlayer) return true;
        return false;
    }
}
