namespace Darkroom.Platform;

/// <summary>A full-screen advert: loaded in the background, shown on request until the player closes it.</summary>
public interface IInterstitialAdvert
{
    /// <summary>Raised on the frame loop after the player has closed the shown advert.</summary>
    event EventHandler<EventArgs>? OnAdClosed;
    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
    void Destroy();
    bool IsDestroyed { get; }
    bool IsShowing { get; }
}
