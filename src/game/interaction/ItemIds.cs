using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>What validate says of an item id that a door or a world object names.</summary>
public static class ItemIds
{
    /// <summary>An error when no record of the level's item database has the id.</summary>
    public static void Check(DesignReport report, Component c, string field, int id)
    {
        var db = c.Scene?.Find<ItemsDatabase>();
        if (db == null) { report.Error(c, field, $"{c.GetType().Name}.{field} names item id {id}, but the level has no ItemsDatabase"); return; }
        if (db.GetItemInDatabaseByID(id) < 0)
            report.Error(c, field, $"{c.GetType().Name}.{field} names item id {id}, which no item of {db.Object.Path} has");
    }
}
