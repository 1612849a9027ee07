using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>One kind of item: the record with id k sits at position k of the database.</summary>
public sealed class Database
{
    public string name = "";
    public int id;
    [AssetName(AssetKind.Picture)] public string m_itemIcon = "";
}
