using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>A collectible picture page: its effect, its icon for the counter, and how it shows itself when taken.</summary>
public sealed class PicturePaper : Component, IDesignCheck
{
    public effectType m_pictureEffectType;
    [Runtime] public ClipPlayer? m_paperAnimation;
    public int pictureLayer = 12;
    public string m_showAnimationName = "";
    public string m_readAnimationName = "";
    public AudioClip? m_pickupSound;
    public AudioClip?[] m_readSound = Array.Empty<AudioClip?>();
    public Picture? m_pictureIconUI;

    protected override void OnCreate() => m_paperAnimation = GetComponent<ClipPlayer>();

    /// <summary>Taken: the page's visible parts go onto the examine layer (drawn over the world) and it plays its show clip.</summary>
    public void ShowPaper()
    {
        if (Object.Children.Count > 0)
            foreach (var part in Object.Children[0].Children) part.Layer = pictureLayer;
        if (m_showAnimationName.Length > 0) m_paperAnimation?.Play(m_showAnimationName);
    }

    /// <summary>In front of the eyes: the read clip and one of the read sounds.</summary>
    public void ReadPaper()
    {
        if (m_readAnimationName.Length > 0) m_paperAnimation?.Play(m_readAnimationName);
        // A page without read sounds reads in silence.
        if (m_readSound.Length > 0)
            Audio.PlayClipAtPoint(m_readSound[GameRandom.Shared.Range(0, m_readSound.Length)], Transform.Position);
    }

    public void CheckDesign(DesignReport report)
    {
        if (m_pictureIconUI == null) report.Error(Object, "the page has no icon (m_pictureIconUI): the counter would show nothing for it");
        var hand = Scene?.Find<Interact>();
        if (hand != null && hand.interactTag.Length > 0 && !Object.CompareTag(hand.interactTag))
            report.Warn(Object, $"the page is tagged \"{Object.Tag}\", but the hand takes only \"{hand.interactTag}\"");
    }
}
