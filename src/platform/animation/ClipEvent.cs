namespace Darkroom.Platform;

/// <summary>An event of a clip: calls a named method on the components of the player's object.</summary>
public sealed class ClipEvent
{
    public float time;
    public string method = "";
    public object? arg;
}
