namespace Darkroom.Platform;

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
