using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>
/// Sits on the camera beside the head-bob clips: their footfall events reach the player's
/// <see cref="PlayerController.FootStepPlay"/> through it.
/// </summary>
public sealed class FootstepRelay : Component
{
    [Runtime] private PlayerController? _player;

    protected override void OnCreate() => _player = GetComponentInParent<PlayerController>();

    public void FootStepPlay() => _player?.FootStepPlay();
}
