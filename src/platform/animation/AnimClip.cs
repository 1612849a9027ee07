namespace Darkroom.Platform;

/// <summary>A named clip: keyframe tracks and events over its length.</summary>
public sealed class AnimClip
{
    public string name = "";
    public float length = 1f;
    public bool loop;
    public List<ClipTrack> tracks = new();
    public List<ClipEvent> events = new();

    /// <summary>The clip's length: its length field, or the last key's time when the field is 0 or less.</summary>
    public float Duration
    {
        get
        {
            if (length > 0) return length;
            float end = 0f;
            foreach (var t in tracks) foreach (var k in t.keys) end = MathF.Max(end, k.t);
            foreach (var e in events) end = MathF.Max(end, e.time);
            return end;
        }
    }
}
