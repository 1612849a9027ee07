namespace Darkroom.Platform;

public static class ContentPaths
{
    /// <summary>The content folder next to the executable, else the repository's content folder above the working directory.</summary>
    public static string DefaultRoot()
    {
        var here = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(here)) return here;
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (Directory.Exists(Path.Combine(c, "scenes"))) return c;
        }
        return here;
    }
}
