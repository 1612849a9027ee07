namespace Darkroom.Platform;

/// <summary>A background scene load.</summary>
public sealed class AsyncLoad
{
    internal IEnumerator<float>? Steps;
    internal Scene? Built;
    internal bool BuildFinished;
    /// <summary>The scene could not be loaded (not a known scene, or its build failed); it will never be done.</summary>
    public bool Failed { get; internal set; }
    /// <summary>The scene was built but is not one the caller takes (see <see cref="SceneManager.LoadAsync"/>); Failed is set too.</summary>
    public bool Refused { get; internal set; }
    internal Func<Scene, bool>? Accept;
    public string SceneName { get; internal set; } = "";
    /// <summary>0 to 0.9 while the scene is built; 0.9 when only activation is left; 1 when done.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
}
