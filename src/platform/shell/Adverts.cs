namespace Darkroom.Platform;

/// <summary>Where a banner stands on the screen.</summary>
public enum AdPosition { Top, Bottom }

/// <summary>The size of a banner in canvas units.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner.</summary>
    public static readonly AdSize Banner = new(468, 60);
}

/// <summary>A request for an advert. The game asks for nothing in particular: no targeting, no extras.</summary>
public sealed class AdRequest
{
    private AdRequest() { }
    public static AdRequest Build() => new();
}

/// <summary>
/// The advert service the game talks to. Loads never block the frame: they finish on the
/// service's own time and the result reaches the frame loop later; the closed notification of
/// an interstitial arrives on the frame loop too, never in the middle of a frame.
/// </summary>
public interface IAdvertProvider : IDisposable
{
    IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);
    IInterstitialAdvert CreateInterstitial(string adUnitId);
}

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

/// <summary>No adverts at all: nothing ever loads, so nothing is ever shown.</summary>
public sealed class NoAdverts : IAdvertProvider
{
    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => new Banner();
    public IInterstitialAdvert CreateInterstitial(string adUnitId) => new Interstitial();
    public void Dispose() { }

    private sealed class Banner : IBannerView
    {
        public void LoadAd(AdRequest request) { }
        public void Hide() { }
        public void Show() { }
        public void Destroy() { }
        public bool IsLoaded => false;
        public bool IsOnScreen => false;
    }

    private sealed class Interstitial : IInterstitialAdvert
    {
        public event EventHandler<EventArgs>? OnAdClosed { add { } remove { } }
        public void LoadAd(AdRequest request) { }
        public bool IsLoaded() => false;
        public void Show() { }
        public void Destroy() => IsDestroyed = true;
        public bool IsDestroyed { get; private set; }
        public bool IsShowing => false;
    }
}
