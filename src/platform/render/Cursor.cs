namespace Darkroom.Platform;

/// <summary>
/// The mouse pointer. While <see cref="Locked"/> the window captures the mouse (hidden, endless
/// motion for looking around); otherwise it is free for menus and panels. The game sets it on
/// the current engine; a new engine starts with it free.
/// </summary>
public static class Cursor
{
    public static bool Locked { get => Engine.CurrentOrNull?.CursorLocked ?? false; set => Engine.Current.CursorLocked = value; }
}
