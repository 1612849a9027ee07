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

    private static bool IsActor(Collider c) => c.Object.CompareTag("Player") || c.Object.CompareTag("Enemy");

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsActor(other)) return;
        m_actorOnTrigger = true;
        // Someone already standing here when the volume comes on (a key, a fuse) counts as walking in.
        m_automaticDoor?.ActorEnterOnTrigger(triggerID);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!IsActor(other)) return;
        m_actorOnTrigger = false;
        m_automaticDoor?.ActorExitTrigger(triggerID);
    }
}
