namespace Darkroom.Game;

/// <summary>A difficulty the menu offers: the level's difficulty id and texts.</summary>
public sealed class DifficultSetup
{
    public string name = "";
    public int m_difficultId;
    public string m_description = "";
}
