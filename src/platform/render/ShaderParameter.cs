namespace Darkroom.Platform;

/// <summary>A named float handed to an effect's shader ("_Grain" = 0.3).</summary>
public sealed class ShaderParameter
{
    public string name = "";
    public float value;
}
