namespace Darkroom.Platform;

/// <summary>A starting value of an animator parameter.</summary>
public sealed class AnimatorParameter
{
    public string name = "";
    public float value;
}
