namespace Darkroom.Platform;

/// <summary>
/// The picture setting's curve, one formula for the screen and for the calibration card:
/// brightness lifts (or sinks) the blacks, gamma bends the rest.
/// </summary>
public static class PictureCurve
{
    /// <summary>The grey of the calibration mark before the curve: just above black.</summary>
    public const float CalibrationMark = 0.035f;

    public static float Lift(float brightness) => brightness * 0.2f;

    public static float Apply(float c) => Apply(c, PlayerSettings.BrightnessOffset, PlayerSettings.GammaValue);

    /// <summary>The settings leave the picture as it is.</summary>
    public static bool IsIdentity => PlayerSettings.BrightnessOffset == PlayerSettings.DefaultBrightness && PlayerSettings.GammaValue == PlayerSettings.DefaultGamma;

    public static float Apply(float c, float brightness, float gamma)
    {
        float lift = Lift(brightness);
        float v = Math.Clamp(lift + (1f - lift) * c, 0f, 1f);
        return MathF.Pow(v, 1f / MathF.Max(0.1f, gamma));
    }
}
