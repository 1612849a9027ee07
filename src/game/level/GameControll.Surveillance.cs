using Darkroom.Platform;

namespace Darkroom.Game;

// The enemy-eyes view (an eye pill shows the nearest enemy's sight for a while) and the
// security-camera view (the level's cameras one at a time).
public sealed partial class GameControll
{
    /// <summary>Opens the nearest enemy's view for one pill, or closes the view.</summary>
    public void SetEnemyEyes()
    {
        if (m_isOnEnemyEyesView || (player != null && player.locked))
        {
            CloseEnemyEyesView();
            return;
        }
        if (m_eyesCount < 1) return;
        m_eyesCount -= 1;
        SwitchView(enemyEyesControllPanel, true);
        m_isOnEnemyEyesView = true;
        m_currentWatchTime = 0f;
        if (enemy.Count > 0) enemy[GetNearestEnemy()].m_enemyHeadCamera?.SetActive(true);
    }

    /// <summary>Index in the enemy list of the enemy nearest the player; the earlier one wins a tie.</summary>
    public int GetNearestEnemy()
    {
        float best = 90000f;
        int index = 0;
        if (player == null) return index;
        var p = player.Transform.Position;
        for (int i = 0; i < enemy.Count; i++)
        {
            float d = System.Numerics.Vector3.Distance(enemy[i].Transform.Position, p);
            if (d < best)
            {
                best = d;
                index = i;
            }
        }
        return index;
    }

    /// <summary>
    /// Into a view (or back): the controls panel gives way to the view's panel, the player is
    /// held and the player's own camera switched off.
    /// </summary>
    private void SwitchView(SceneObject? viewPanel, bool into)
    {
        gameControllPanel?.SetActive(!into);
        viewPanel?.SetActive(into);
        if (player == null) return;
        player.locked = into;
        player.cameraTransform?.Object.SetActive(!into);
    }

    private void CloseEnemyEyesView()
    {
        SwitchView(enemyEyesControllPanel, false);
        m_isOnEnemyEyesView = false;
        m_currentWatchTime = 0f;
        foreach (var e in enemy) e.m_enemyHeadCamera?.SetActive(false);
    }

    /// <summary>Opens the security cameras at camera 0, or closes the view.</summary>
    public void SetSecurityCameras()
    {
        if (m_isOnSecurityCamerasView)
        {
            CloseSecurityCamerasView();
            return;
        }
        if (m_videcams.Length == 0 || (player != null && player.locked)) return;
        SwitchView(videcamControllPanel, true);
        m_isOnSecurityCamerasView = true;
        m_currentVidecam = 0;
        var cam = m_videcams[0];
        cam.m_camera?.SetActive(true);
        Audio.PlayClipAtPoint(m_videcamOnSound, cam.Transform.Position);
        ShowRoomName(cam);
    }

    /// <summary>The next camera for id 1 or more, the previous one for 0 or less, wrapping round.</summary>
    public void SetSecurityCamerasChange(int id)
    {
        int n = m_videcams.Length;
        if (n == 0) return;
        if (n >= 2)
        {
            m_videcams[m_currentVidecam].m_camera?.SetActive(false);
            m_currentVidecam = id >= 1 ? (m_currentVidecam + 1) % n : (m_currentVidecam + n - 1) % n;
            m_videcams[m_currentVidecam].m_camera?.SetActive(true);
            ShowRoomName(m_videcams[m_currentVidecam]);
        }
        Audio.PlayClipAtPoint(m_videcamChangeSound, m_videcams[m_currentVidecam].Transform.Position);
    }

    private void ShowRoomName(Videcam cam)
    {
        if (m_videcamRoomNameText != null) m_videcamRoomNameText.text = "Camera " + cam.m_cameraRoonName;
    }

    private void CloseSecurityCamerasView()
    {
        if (player != null) Audio.PlayClipAtPoint(m_videcamOffSound, player.Transform.Position);
        SwitchView(videcamControllPanel, false);
        m_isOnSecurityCamerasView = false;
        if (m_currentVidecam >= 0 && m_currentVidecam < m_videcams.Length)
            m_videcams[m_currentVidecam].m_camera?.SetActive(false);
    }
}
