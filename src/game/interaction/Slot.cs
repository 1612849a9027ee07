using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>One slot of the inventory bar: the item it holds, how many, and the number key that uses it.</summary>
public sealed class Slot : Component
{
    public Image? m_icon;
    public Text? m_countText;
    public int m_itemID = -1;
    public int m_itemCount;
    /// <summary>Shows the number key that uses this slot on what the crosshair points at.</summary>
    public Text? m_keyText;
}
