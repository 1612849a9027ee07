using System.Collections;
using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>
/// The menu's background: pictures fly one after another, with a random pause of whole seconds
/// between two flights; after the last one the first flies again at once.
/// </summary>
public sealed class MainMenuCutscene : Component
{
    /// <summary>The pictures, in the order in which they fly.</summary>
    public ClipPlayer[] m_pictures = Array.Empty<ClipPlayer>();
    public string m_flyAnim = "";
    /// <summary>Idle clip of the pictures; the pictures' own players use it, this component does not.</summary>
    public string m_idleAnim = "";
    /// <summary>Seconds one flight is given before the next step.</summary>
    public float m_flyTime;

    [Runtime] public int m_pictureID;
    [Runtime] public bool m_playing;

    protected override void OnFrame()
    {
        if (m_playing || m_pictures.Length == 0) return;
        m_playing = true;
        m_pictures[m_pictureID]?.Play(m_flyAnim);
        StartTask(WaitForPictureFly());
    }

    private IEnumerator WaitForPictureFly()
    {
        yield return Wait.Seconds(m_flyTime);
        if (m_pictureID >= m_pictures.Length - 1)
        {
            m_pictureID = 0;
            m_playing = false;
        }
        else
        {
            m_pictureID++;
            StartTask(WaitRandom(GameRandom.Shared.Range(1, 6)));
        }
    }

    private IEnumerator WaitRandom(float time)
    {
        yield return Wait.Seconds(time);
        m_playing = false;
    }
}
