using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>Something in the world the player can take into the inventory; id 0 is an eye pill.</summary>
public sealed class Item : Component
{
    public int itemID;
    public int itemCount;
    public AudioClip? pickupSound;
}
