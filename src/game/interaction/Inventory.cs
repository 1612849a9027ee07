using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>The player's slot inventory; it sits on the level controller's object beside the item database.</summary>
public sealed class Inventory : Component
{
    [Runtime] public GameControll? m_gameControll;
    public ItemsDatabase? m_itemsDatabase;
    public SceneObject? m_slotsContent;
    public SceneObject? m_slotPrefab;
    public string m_emptySprite = "";

    protected override void OnCreate()
    {
        m_gameControll = GetComponent<GameControll>();
        m_itemsDatabase = GetComponent<ItemsDatabase>();
    }
}
