namespace Darkroom.Platform;

/// <summary>Draw commands that post effects issue; the renderer executes them.</summary>
public static class Graphics
{
    /// <summary>The current engine's: set by the renderer that draws it.</summary>
    public static Action<RenderImage, RenderImage, Material, int>? BlitHandler { get => Engine.CurrentOrNull?.BlitHandler; set => Engine.Current.BlitHandler = value; }

    /// <summary>Full-screen copy of source into destination through a material pass.</summary>
    public static void Blit(RenderImage source, RenderImage destination, Material material, int pass = 0) =>
        BlitHandler?.Invoke(source, destination, material, pass);
}
