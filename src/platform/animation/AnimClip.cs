using System.Numerics;

namespace Darkroom.Platform;

/// <summary>One key of a track: a time and up to four values.</summary>
public sealed class Keyframe
{
    public float t;
    public float[] v = Array.Empty<float>();
}

/// <summary>
/// A keyframe track of a clip. Target is a child path from the player's object ("" = itself);
/// property is one of: position, rotation (Euler), scale, color, alpha, fill, active.
/// </summary>
public sealed class ClipTrack
{
    public string target = "";
    public string property = "position";
    public List<Keyframe> keys = new();
}

/// <summary>An event of a clip: calls a named method on the components of the player's object.</summary>
public sealed class ClipEvent
{
    public float time;
    public string method = "";
    public object? arg;
}

public sealed partial class AnimClip
{
    public string name = "";
    public float length = 1f;
    public bool loop;
    public List<ClipTrack> tracks = new();
    public List<ClipEvent> events = new();
}

/// <summary>Plays named clips on its object and children.</summary>
public sealed partial class ClipPlayer : Component
{
    public List<AnimClip> clips = new();
    /// <summary>Clip played when the object is created (empty: none).</summary>
    public string playAutomatically = "";
}

/// <summary>Float, bool and int parameters that drive a model's pose; floats approach with damping.</summary>
public sealed partial class Animator : Component
{
    /// <summary>Procedural figure recipe the parameters drive (e.g. "humanoid"), empty for none.</summary>
    public string figure = "";
}
