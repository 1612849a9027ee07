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

    /// <summary>
    /// The enemy's own surfaces: a pale, waxy skin bright enough to leap out of the dark when the
    /// flashlight finds it, and eyes that glow by themselves.
    /// </summary>
    public static readonly (string Name, Color Color, Color Emission)[] FigureMaterials =
    {
        ("enemyPale", new Color(0.86f, 0.84f, 0.78f), new Color(0.012f, 0.012f, 0.014f)),
        ("enemyEyes", new Color(1f, 0.25f, 0.12f), new Color(3.5f, 0.15f, 0.05f)),
        ("enemyMouth", new Color(0.08f, 0.02f, 0.02f), Color.Black),
    };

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
        foreach (var (name, color, emission) in FigureMaterials)
            if (!Assets.Has<Material>(name)) Assets.Register(name, () => new Material(name) { color = color, emission = emission });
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
