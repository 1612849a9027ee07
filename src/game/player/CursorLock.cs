using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>
/// Holds the mouse pointer in the window while the player is free to look around, and lets it go
/// whenever the player is held (cutscene, pause, views, the end panels) so the panels can be clicked.
/// </summary>
public sealed class CursorLock : Component
{
    [Runtime] private PlayerController? _player;

    protected override void OnCreate() => _player = GetComponent<PlayerController>();

    protected override void OnLateFrame()
    {
        bool free = _player == null || _player.locked || _player.lockedByDying || Engine.Current.Input.TouchMode;
        Cursor.Locked = !free;
    }

    protected override void OnDisabled() => Cursor.Locked = false;
}
