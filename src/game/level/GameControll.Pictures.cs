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
