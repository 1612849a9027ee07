using System.Collections;
using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>
/// Keeps one full-screen advert loaded from its scene's first frame on and shows it when asked
/// (the game-over panel's leave button); each time the player closes the shown one it is
/// destroyed and the next starts loading.
/// </summary>
public sealed class ReklamInterstitial : Component
{
    [Runtime] public IInterstitialAdvert? reklamObjesi;

    public const string ShowLine = "Çalıştı";

    protected override void OnFirstFrame() => YeniReklamAl();

    /// <summary>Replaces the interstitial with a fresh one that starts loading at once.</summary>
    public void YeniReklamAl()
    {
        reklamObjesi?.Destroy();
        var adverts = Engine.Current.Adverts;
        reklamObjesi = adverts.CreateInterstitial(Engine.Current.AppSettings.InterstitialUnitId);
        reklamObjesi.OnAdClosed += YeniReklamAl;
        reklamObjesi.LoadAd(AdRequest.Build());
    }

    /// <summary>The closed notification: its sender and data are not needed.</summary>
    public void YeniReklamAl(object? sender, EventArgs e)
    {
        // A level left with the advert up is gone by the time the player closes it: the closed
        // advert is released, and no new one is loaded for a scene that is no more.
        if (IsDestroyed)
        {
            (sender as IInterstitialAdvert)?.Destroy();
            return;
        }
        YeniReklamAl();
    }

    /// <summary>With true, shows the advert on the first frame on which it is loaded; with false, nothing.</summary>
    public void ReklamAc(bool goster)
    {
        if (!goster) return;
        Log.Info(ShowLine);
        StartTask(ReklamiGoster());
    }

    public IEnumerator ReklamiGoster()
    {
        while (true)
        {
            var ad = reklamObjesi;
            if (ad != null && ad.IsLoaded())
            {
                ad.Show();
                yield break;
            }
            yield return Wait.Frame;
        }
    }

    /// <summary>An advert still loading goes with the scene; one on the screen stays until the player closes it.</summary>
    protected override void OnDestroyed()
    {
        if (reklamObjesi is { IsShowing: false } ad) ad.Destroy();
    }
}
