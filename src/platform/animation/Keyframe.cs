namespace Darkroom.Platform;

/// <summary>One key of a track: a time and up to four values.</summary>
public sealed class Keyframe
{
    public float t;
    public float[] v = Array.Empty<float>();
}
