using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>Something in the world the player can take into the inventory; id 0 is an eye pill.</summary>
public sealed class Item : Component, IDesignCheck
{
    public int itemID;
    public int itemCount;
    public AudioClip? pickupSound;

    public void CheckDesign(DesignReport report) => ItemsDatabase.CheckItemId(report, this, itemID, "itemID");
}
