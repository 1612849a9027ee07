namespace Darkroom.Platform;

/// <summary>The current engine's quality level.</summary>
public static class QualitySettings
{
    public static readonly string[] Names = { "Low", "Medium", "High" };
    /// <summary>Medium by default: full resolution without edge smoothing.</summary>
    public static int Level { get => Engine.CurrentOrNull?.QualityLevel ?? 1; set => Engine.Current.QualityLevel = value; }
    public static void SetQualityLevel(int index) => Level = index;
}
