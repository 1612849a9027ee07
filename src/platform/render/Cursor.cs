namespace Darkroom.Platform;

/// <summary>
/// The mouse pointer. While <see cref="Locked"/> the window captures the mouse (hidden, endless
/// motion for looking around); otherwise it is free for menus and panels. The game sets it.
/// </summary>
public static class Cursor
{
    public static bool Locked { get; set; }
}
