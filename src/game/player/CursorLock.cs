using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>
/// Holds the mouse pointer in the window while the player is free to look around, and lets it go
/// whenever the player is held (cutscene, pause, views, the end panels) so the panels can be clicked.
/// </summary>
public sealed class CursorLock : Component
{
    [Runtime] private PlayerController? _player;
    [Runtime] private GameControll? _level;

    protected override void OnCreate()
    {
        _player = GetComponent<PlayerController>();
        _level = Scene?.Find<GameControll>();
    }

    protected override void OnLateFrame()
    {
        // A resume during the story frees the player while the story panel still waits for its skip
        // control: the pointer stays free for as long as that panel is up.
        bool storyShown = _level?.m_cutscenePanel is { ActiveInHierarchy: true };
        // A resume during a surveillance view frees the player too, but the view's buttons still want clicks.
        bool watching = _level is { m_isOnEnemyEyesView: true } or { m_isOnSecurityCamerasView: true };
        // Holding the free-pointer key hands the mouse to the HUD (inventory slots to drag) without holding the player.
        bool free = _player == null || _player.locked || _player.lockedByDying || storyShown || watching || Engine.Current.Input.TouchMode
                    || Input.GetButton(Bindings.FreePointer);
        Cursor.Locked = !free;
    }

    protected override void OnDisabled() => Cursor.Locked = false;
}
