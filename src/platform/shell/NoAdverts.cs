/*
 * Accepts the advert calls without loading or showing anything, so a caller can run its usual
 * advert code and simply find that no banner or interstitial is ever loaded.
 */
namespace Darkroom.Platform;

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
        /// <summary>
        /// Handlers are dropped and the event is never raised, so code that waits for it after Show
        /// would wait forever.
        /// </summary>
        public event EventHandler<EventArgs>? OnAdClosed { add { } remove { } }
        public void LoadAd(AdRequest request) { }
        public bool IsLoaded() => false;
        public void Show() { }
        /// <summary>
        /// Stays true from then on, as nothing sets it back.
        /// </summary>
        public void Destroy() => IsDestroyed = true;
        public bool IsDestroyed { get; private set; }
        public bool IsShowing => false;
    }
}
