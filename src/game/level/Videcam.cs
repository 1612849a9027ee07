using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>A security camera of the level; its picture comes from the camera held by <see cref="m_camera"/>.</summary>
public sealed class Videcam : Component
{
    public SceneObject? m_camera;
    public string m_cameraRoonName = "";
}

/// <summary>Marks a security computer: using it opens the security-camera view.</summary>
public sealed class SecurityComputer : Component { }

/// <summary>
/// The marks a security monitor draws over its picture: the recording's date and a running
/// clock, and a "REC" mark blinking once a second. It lives on the security view's panel.
/// </summary>
public sealed class VidecamOverlay : Component
{
    public Text? m_clockText;
    public SceneObject? m_recMark;
    /// <summary>The date stamped on the feed.</summary>
    public string m_date = "";
    /// <summary>The feed's clock when the level starts, in seconds after midnight.</summary>
    public float m_startClock;

    [Runtime] private int _shownSecond = -1;

    protected override void OnEnabled() => _shownSecond = -1;

    protected override void OnFrame()
    {
        float now = Time.Now;
        m_recMark?.SetActive(now % 1f < 0.6f);
        int second = (int)(m_startClock + now) % 86400;
        if (second == _shownSecond || m_clockText == null) return;
        _shownSecond = second;
        m_clockText.text = (m_date.Length > 0 ? m_date + "  " : "") + Clock(second);
    }

    /// <summary>hh:mm:ss of a second of the day.</summary>
    public static string Clock(int second) =>
        (second / 3600).ToString("00", System.Globalization.CultureInfo.InvariantCulture) + ":" +
        (second / 60 % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture) + ":" +
        (second % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>
/// What the enemy-eyes panel shows over the borrowed sight: how much of the pill's time is left,
/// as a bar running down, and "NO SIGNAL" when there are no eyes to look through (a level without
/// enemies, or an enemy without a head camera).
/// </summary>
public sealed class EnemyEyesOverlay : Component
{
    public Image? m_timeBar;
    public SceneObject? m_noSignal;

    [Runtime] private GameControll? _level;

    protected override void OnCreate() => _level = Scene?.Find<GameControll>();

    protected override void OnFrame()
    {
        var gc = _level;
        if (gc == null) return;
        if (m_timeBar != null)
            m_timeBar.fillAmount = gc.m_maxWatchTime > 0f ? 1f - gc.m_currentWatchTime / gc.m_maxWatchTime : 0f;
        if (m_noSignal == null) return;
        bool seeing = false;
        foreach (var e in gc.enemy)
            if (e.m_enemyHeadCamera is { ActiveInHierarchy: true }) { seeing = true; break; }
        m_noSignal.SetActive(gc.m_isOnEnemyEyesView && !seeing);
    }
}
