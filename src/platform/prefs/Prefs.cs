/*
 * Forwards static preference calls to the current engine's store and keeps no state of its own.
 */
namespace Darkroom.Platform;

/// <summary>The running engine's preference store.</summary>
public static class Prefs
{
    /// <summary>
    /// Looked up anew on each call, so once another engine becomes current, calls go to that
    /// engine's Prefs.
    /// </summary>
    private static Preferences P => Engine.Current.Prefs;
    public static bool HasKey(string key) => P.HasKey(key);
    public static int GetInt(string key) => P.GetInt(key);
    public static float GetFloat(string key) => P.GetFloat(key);
    public static string GetString(string key) => P.GetString(key);
    public static void SetInt(string key, int v) => P.SetInt(key, v);
    public static void SetFloat(string key, float v) => P.SetFloat(key, v);
    public static void SetString(string key, string v) => P.SetString(key, v);
    public static void DeleteAll() => P.DeleteAll();
}
