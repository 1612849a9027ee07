using Darkroom.Platform;

namespace Darkroom.Game;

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
