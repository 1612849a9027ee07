using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>One kind of item: the record with id k sits at position k of the database.</summary>
public sealed class Database
{
    public string name = "";
    public int id;
    public string m_itemIcon = "";
}

/// <summary>Every kind of item of the level; position 0 is the eye pill.</summary>
public sealed class ItemsDatabase : Component
{
    public List<Database> Items = new();

    /// <summary>Position of the first record with this id, or -1.</summary>
    public int GetItemInDatabaseByID(int id)
    {
        for (int i = 0; i < Items.Count; i++)
            if (Items[i].id == id) return i;
        return -1;
    }
}
