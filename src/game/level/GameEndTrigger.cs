using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>The exit volume: the player leaves here once every picture is collected.</summary>
public sealed class GameEndTrigger : Component
{
    [Runtime] public GameControll? m_gameControll;

    protected override void OnCreate() => m_gameControll = Scene?.Find<GameControll>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (m_gameControll == null || !other.Object.CompareTag("Player")) return;
        if (m_gameControll.m_currenPicturestCount == m_gameControll.m_needPicturesCount) m_gameControll.GameWin();
        else m_gameControll.ShowTip(-1, 3);
    }
}
