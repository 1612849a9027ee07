using Darkroom.Platform;

namespace Darkroom.Game;

// The scenes bind this class by its lower-case name.
#pragma warning disable CS8981
/// <summary>
/// The sky and quality buttons of the menu's display panel. Each button makes one change and
/// nothing is stored: a choice lasts until it is changed again (the sky only while its scene is
/// open, the quality for the rest of the run).
/// </summary>
public sealed class kontrol : Component
{
    public Material? bir;
    public Material? iki;
    public Material? uc;

    public void skydegis() => RenderSettings.SetSkybox(bir);
    public void skydegis2() => RenderSettings.SetSkybox(iki);
    public void skydegis3() => RenderSettings.SetSkybox(uc);

    public void yuksek() => QualitySettings.SetQualityLevel(2);
    public void orta() => QualitySettings.SetQualityLevel(1);
    public void lows() => QualitySettings.SetQualityLevel(0);
}
