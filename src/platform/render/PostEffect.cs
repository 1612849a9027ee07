namespace Darkroom.Platform;

/// <summary>A full-screen effect run after its camera renders.</summary>
public abstract class PostEffect : Component
{
    /// <summary>Called by the renderer with the camera's image; draw into destination with <see cref="Graphics.Blit"/>.</summary>
    public abstract void OnRenderImage(RenderImage source, RenderImage destination);
}
