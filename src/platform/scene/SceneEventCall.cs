namespace Darkroom.Platform;

/// <summary>One call of a scene event: a method of a component on a target object, with an optional argument.</summary>
public sealed class SceneEventCall
{
    public SceneObject? target;
    /// <summary>Type name of the component on the target (empty: the first component with the method).</summary>
    public string component = "";
    public string method = "";
    public object? arg;
    public bool hasArg;
}
