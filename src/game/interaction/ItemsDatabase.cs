using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>Every kind of item of the level; position 0 is the eye pill.</summary>
public sealed class ItemsDatabase : Component, IDesignCheck
{
    public List<Database> Items = new();

    /// <summary>Position of the first record with this id, or -1.</summary>
    public int GetItemInDatabaseByID(int id)
    {
        for (int i = 0; i < Items.Count; i++)
            if (Items[i].id == id) return i;
        return -1;
    }

    /// <summary>Whether an item id names a record where the hints look for it: the record at position id.</summary>
    public bool Knows(int id) => id >= 0 && id < Items.Count && Items[id].id == id;

    public void CheckDesign(DesignReport report)
    {
        for (int i = 0; i < Items.Count; i++)
            if (Items[i].id != i)
                report.Error(Object, $"Items[{i}] has id {Items[i].id}; the record of id k must stand at position k, or hints name the wrong item");
    }

    /// <summary>Reports an item id that the level's item database does not know (the hints would show no name).</summary>
    internal static void CheckItemId(DesignReport report, Component c, int id, string field)
    {
        var db = c.Scene?.Find<ItemsDatabase>();
        if (db == null) report.Error(c, field, $"{field} {id} names an item, but the level has no ItemsDatabase");
        else if (!db.Knows(id))
            report.Error(c, field, $"{field} {id} is out of range of the item database (ids 0..{db.Items.Count - 1} at their own positions)");
    }
}
