using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>A place where a page or an eye pill may be put at the start of a level.</summary>
public sealed class ItemSpawnPlace : Component
{
    public bool m_paperSpawnPoint;
    public bool m_eyePillsSpawnPoint;
}
