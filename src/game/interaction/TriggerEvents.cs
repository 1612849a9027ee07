using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>
/// A volume that sets off its event the first time the player walks into it (a door slams behind
/// them, the lights go out) and never again; enemies and props do not set it off.
/// </summary>
public sealed class TriggerEvents : Component
{
    public SceneEvent interactEvent = new();
    public bool activated;
    public SceneEvent OnSaveEvent = new();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag("Player") || activated) return;
        interactEvent.Invoke();
        activated = true;
    }

    /// <summary>Replays what a volume that has gone off left behind.</summary>
    public void LoadState()
    {
        if (activated) OnSaveEvent.Invoke();
    }
}
