namespace Darkroom.Platform;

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
