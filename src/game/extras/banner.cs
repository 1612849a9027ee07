using Darkroom.Platform;

namespace Darkroom.Game;

// The scenes bind this class by its lower-case name.
#pragma warning disable CS8981

/// <summary>
/// The banner advert at the top of its scene's screen: created and loading from the scene's
/// first frame, shown as soon as an advert arrives; the menu's buttons hide it while a panel
/// that needs the screen is up and show it again after.
/// </summary>
public sealed class banner : Component
{
    public bool reklamDurumu;
    [Runtime] public IBannerView? reklamObjesi;

    /// <summary>The current engine's most recently started banner (cleared when it goes with its scene).</summary>
    public static banner? instance
    {
        get => Engine.CurrentOrNull?.RunState<Latest>().Banner;
        set => Engine.Current.RunState<Latest>().Banner = value;
    }

    private sealed class Latest { public banner? Banner; }

    protected override void OnFirstFrame()
    {
        instance = this;
        var adverts = Engine.Current.Adverts;
        reklamObjesi = adverts.CreateBanner(Engine.Current.AppSettings.BannerUnitId, AdSize.Banner, AdPosition.Top);
        reklamObjesi.LoadAd(AdRequest.Build());
    }

    public void bannerkapat() => reklamObjesi?.Hide();

    public void bannerac() => reklamObjesi?.Show();

    /// <summary>The banner goes with its scene (a new menu makes a new one).</summary>
    protected override void OnDestroyed()
    {
        reklamObjesi?.Destroy();
        reklamObjesi = null;
        if (instance == this) instance = null;
    }
}
