namespace Darkroom.Platform;

/// <summary>
/// The player's settings in the settings store (settings.json), apart from progress: clearing the
/// saves leaves them. The master volume and the look speed stay preference keys ("Volume",
/// "Sensitivity") as they always were. Every reader falls back to the default given here.
/// </summary>
public static class PlayerSettings
{
    // display
    public const string WindowWidth = "WindowWidth", WindowHeight = "WindowHeight", Fullscreen = "Fullscreen";
    public const string VSync = "VSync", FrameCap = "FrameCap", Quality = "Quality", FieldOfView = "FieldOfView";
    // picture
    public const string Brightness = "Brightness", Gamma = "Gamma";
    // sound: levels under the master volume
    public const string EffectsVolume = "EffectsVolume", AmbienceVolume = "AmbienceVolume", VoiceVolume = "VoiceVolume";
    // controls
    public const string InvertY = "InvertY", HeadBob = "HeadBob", RunHold = "RunHold", CrouchHold = "CrouchHold";
    // accessibility
    public const string Captions = "Captions", CaptionsLarge = "CaptionsLarge";

    public const float DefaultFieldOfView = 65f, MinFieldOfView = 50f, MaxFieldOfView = 100f;
    public const float DefaultBrightness = 0f, MinBrightness = -0.5f, MaxBrightness = 0.5f;
    public const float DefaultGamma = 1f, MinGamma = 0.6f, MaxGamma = 1.6f;
    public const int DefaultQuality = 2;

    /// <summary>Frame caps offered (0: no cap).</summary>
    public static readonly int[] FrameCaps = { 0, 30, 60, 120, 144 };

    /// <summary>Window sizes offered in a window.</summary>
    public static readonly (int W, int H)[] WindowSizes = { (1024, 576), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440) };

    private static Preferences S => Engine.Current.Settings;

    public static bool GetBool(string key, bool fallback = false) =>
        Engine.HasCurrent && S.HasKey(key) ? S.GetInt(key) != 0 : fallback;

    public static void SetBool(string key, bool value) => S.SetInt(key, value ? 1 : 0);

    public static float GetFloat(string key, float fallback, float min, float max)
    {
        if (!Engine.HasCurrent || !S.HasKey(key)) return fallback;
        float v = S.GetFloat(key, fallback);
        return float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;
    }

    public static int GetInt(string key, int fallback, int min, int max)
    {
        if (!Engine.HasCurrent || !S.HasKey(key)) return fallback;
        return Math.Clamp(S.GetInt(key, fallback), min, max);
    }

    public static float Volume(string key) => GetFloat(key, 1f, 0f, 1f);

    public static bool IsInvertY => GetBool(InvertY);
    public static bool IsHeadBob => GetBool(HeadBob, true);
    public static bool IsRunHold => GetBool(RunHold);
    public static bool IsCrouchHold => GetBool(CrouchHold);
    public static bool AreCaptionsOn => GetBool(Captions);
    public static float FieldOfViewDegrees => GetFloat(FieldOfView, DefaultFieldOfView, MinFieldOfView, MaxFieldOfView);
    public static float BrightnessOffset => GetFloat(Brightness, DefaultBrightness, MinBrightness, MaxBrightness);
    public static float GammaValue => GetFloat(Gamma, DefaultGamma, MinGamma, MaxGamma);

    /// <summary>Every key above, for snapshots (a settings screen's cancel) and tests.</summary>
    public static readonly string[] AllKeys =
    {
        WindowWidth, WindowHeight, Fullscreen, VSync, FrameCap, Quality, FieldOfView, Brightness, Gamma,
        EffectsVolume, AmbienceVolume, VoiceVolume, InvertY, HeadBob, RunHold, CrouchHold, Captions, CaptionsLarge,
    };
}
