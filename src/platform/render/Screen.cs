namespace Darkroom.Platform;

/// <summary>The size of the window's drawing area in pixels (headless, or with no engine: 1280×720): the current engine's.</summary>
public static class Screen
{
    public static int Width { get => Engine.CurrentOrNull?.ScreenWidth ?? 1280; set => Engine.Current.ScreenWidth = value; }
    public static int Height { get => Engine.CurrentOrNull?.ScreenHeight ?? 720; set => Engine.Current.ScreenHeight = value; }
}
