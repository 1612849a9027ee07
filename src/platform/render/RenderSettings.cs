namespace Darkroom.Platform;

/// <summary>Scene-wide look: sky, ambient light and fog.</summary>
public sealed class RenderSettings : Component
{
    /// <summary>Sky material name: one of the procedural skies ("NightSky", "Overcast", "Void", "BloodMoon").</summary>
    public string skybox = "Void";
    public Color ambientLight = new(0.03f, 0.03f, 0.04f);
    public Color fogColor = Color.Black;
    public float fogDensity = 0.08f;

    public static RenderSettings? Current => Engine.HasCurrent ? Engine.Current.ActiveScene?.Find<RenderSettings>() : null;

    /// <summary>Makes a material the open scene's sky (a scene without settings gets them).</summary>
    public static void SetSkybox(Material? sky)
    {
        if (sky == null || !Engine.HasCurrent || Engine.Current.ActiveScene is not { } scene) return;
        var settings = scene.Find<RenderSettings>() ?? scene.CreateObject("RenderSettings").AddComponent<RenderSettings>();
        settings.skybox = sky.AssetName;
    }
}
