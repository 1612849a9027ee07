namespace Darkroom.Platform;

/// <summary>A banner: shown as soon as an advert has arrived, unless hidden.</summary>
public interface IBannerView
{
    void LoadAd(AdRequest request);
    void Hide();
    void Show();
    /// <summary>Takes the banner off the screen for good and releases it.</summary>
    void Destroy();
    bool IsLoaded { get; }
    /// <summary>On the screen now: loaded, not hidden, not destroyed.</summary>
    bool IsOnScreen { get; }
}
