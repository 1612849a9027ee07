using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>
/// The volume on one side of an automatic door: the player or an enemy walking into it opens the
/// door, and leaving it lets the door shut when the other side is clear too.
/// </summary>
public sealed class DoorTrigger : Component
{
    public int triggerID;
    public AutomaticDoor? m_automaticDoor;
    [Runtime] public bool m_actorOnTrigger;

    /// <summary>The physics step before the volume's first contacts: what it finds then was already standing in it.</summary>
    [Runtime] private long _switchedOnAt = -1;

    private static bool IsActor(Collider c) => c.Object.CompareTag("Player") || c.Object.CompareTag("Enemy");

    protected override void OnEnabled()
    {
        _switchedOnAt = Scene?.TryService<PhysicsWorld>()?.StepCount ?? -1;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsActor(other)) return;
        m_actorOnTrigger = true;
        // Someone who stood here when the door came back to life (unlocked, powered) has to walk in again.
        var world = Scene?.TryService<PhysicsWorld>();
        if (world != null && world.StepCount == _switchedOnAt + 1) return;
        m_automaticDoor?.ActorEnterOnTrigger(triggerID);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!IsActor(other)) return;
        m_actorOnTrigger = false;
        m_automaticDoor?.ActorExitTrigger(triggerID);
    }
}
