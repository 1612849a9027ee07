using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>
/// A world object the player uses with the hand, plainly or with an inventory item (a lock that
/// wants its key); using it fires its scene event.
/// </summary>
public sealed class InteractObject : Component, IDesignCheck
{
    public SceneEvent Interact_Event = new();
    public int m_itemToInteractId = -1;
    public bool m_useOneTime;
    public bool m_removeItemAfterUse;
    public bool m_used;

    public void Interact()
    {
        if (m_used) return;
        if (m_useOneTime) m_used = true;
        Interact_Event.Invoke();
    }

    public void CheckDesign(DesignReport report)
    {
        if (m_itemToInteractId != -1) ItemsDatabase.CheckItemId(report, this, m_itemToInteractId, "m_itemToInteractId");
    }
}
