namespace Darkroom.Platform;

/// <summary>
/// The rendering assets every engine knows: the post-effect shaders of content/shaders (a file
/// NAME.glsl is the shader asset NAME), the three skies as materials, the built-in material and
/// the procedural textures as pictures ("texture:wood") and the pages' photographs ("page0").
/// </summary>
public static class RenderAssets
{
    /// <summary>The procedural skies, by material name.</summary>
    public static readonly string[] Skies = { "NightSky", "Overcast", "Void", "BloodMoon" };

    public const string DefaultMaterial = "default";

    public static void Register(string contentRoot)
    {
        var folder = Path.Combine(contentRoot, "shaders");
        if (Directory.Exists(folder))
        {
            foreach (var file in Directory.GetFiles(folder, "*.glsl"))
            {
                var name = Path.GetFileNameWithoutExtension(file);
                var path = file;
                if (!Assets.Has<Shader>(name))
                    Assets.Register(name, () => new Shader(name, ReadOrEmpty(path)));
            }
        }
        foreach (var sky in Skies)
            if (!Assets.Has<Material>(sky)) Assets.Register(sky, () => new Material(sky));
        if (!Assets.Has<Material>(DefaultMaterial))
            Assets.Register(DefaultMaterial, () => new Material(DefaultMaterial) { color = new Color(0.7f, 0.7f, 0.7f) });
        foreach (var t in TextureRecipes.Names)
        {
            var recipe = t;
            if (!Assets.Has<Picture>("texture:" + recipe))
                Assets.Register("texture:" + recipe, () => TextureRecipes.Build(recipe)!);
        }
        PagePhotographs.RegisterAll();
    }

    private static string ReadOrEmpty(string path)
    {
        try { return File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{path}: cannot read the shader: {ex.Message}");
            return "";
        }
    }
}

internal static partial class PlatformSystems
{
    static partial void InstallRender(Engine engine) => RenderAssets.Register(engine.Options.ContentRoot);
}
