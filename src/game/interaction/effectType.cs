namespace Darkroom.Game;

/// <summary>What reading a picture page does.</summary>
public enum effectType
{
    Null = 0,
    EnemyCall = 1,
    EnemyAlwaysSeePlayer = 2,
    UnlimitedStamina = 3,
    AddEyePills = 4,
    Random = 5,
    RandomBad = 6,
}
