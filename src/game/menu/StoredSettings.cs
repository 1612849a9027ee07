using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>The volume and sensitivity settings, as the menu and the level's pause panel both keep them.</summary>
internal static class StoredSettings
{
    /// <summary>Sets the listener volume and the slider to the stored volume, or to 1 when none is stored.</summary>
    public static void LoadVolume(Slider? volumeSlider)
    {
        float volume = Prefs.HasKey(PrefKeys.Volume) ? Prefs.GetFloat(PrefKeys.Volume) : 1f;
        AudioListener.volume = volume;
        if (volumeSlider != null) volumeSlider.value = volume;
    }

    /// <summary>Stores the sliders' volume and sensitivity, then applies the stored volume.</summary>
    public static void Store(Slider? volumeSlider, Slider? sensitivitySlider)
    {
        Prefs.SetFloat(PrefKeys.Volume, volumeSlider?.value ?? 1f);
        Prefs.SetFloat(PrefKeys.Sensitivity, sensitivitySlider?.value ?? 0f);
        AudioListener.volume = Prefs.GetFloat(PrefKeys.Volume);
    }
}
