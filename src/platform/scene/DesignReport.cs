namespace Darkroom.Platform;

/// <summary>What the design checks of a scene found: each line names the file, the object and the problem.</summary>
public sealed class DesignReport
{
    public DesignReport(string file) { File = file; }
    public string File { get; }
    public List<string> Errors { get; } = new();
    public List<string> Warnings { get; } = new();

    public void Error(SceneObject o, string what) => Errors.Add($"{File}: {o.Path}: {what}");
    public void Warn(SceneObject o, string what) => Warnings.Add($"{File}: {o.Path}: {what}");

    /// <summary>An error about a field of a component, with where the field is written in the file.</summary>
    public void Error(Component c, string field, string what) =>
        Errors.Add($"{File}: {c.Object.Path}: {what} (at {SceneFileLoader.JsonPathOf(c) ?? "$"}.{field})");
}
