using System.Globalization;

namespace Darkroom.Game;

/// <summary>Every key the game keeps in the preference store, in one place.</summary>
public static class PrefKeys
{
    public const string Volume = "Volume";
    public const string Sensitivity = "Sensitivity";
    public const string EnemyMode = "EnemyMode";
    public const string GameDifficulty = "GameDifficulty";
    public const string GameLevel = "GameLevel";
    public const string ReturnFromGame = "ReturnFromGame";
    public const string CollectedPictures = "CollectedPictures";
    public const string PlusXp = "PLUS_XP";
    public const string Xp = "XP";

    /// <summary>Lock state of a level: its scene name followed by "LockState".</summary>
    public static string LevelLock(string sceneName) => sceneName + "LockState";

    /// <summary>Lock state of an enemy mode: "Enemy", the id in invariant decimal, "LockState".</summary>
    public static string EnemyLock(int enemyModeId) => "Enemy" + enemyModeId.ToString(CultureInfo.InvariantCulture) + "LockState";
}
