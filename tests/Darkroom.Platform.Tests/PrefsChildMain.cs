namespace Darkroom.Platform.Tests;

/// <summary>
/// Entry point of this assembly when it runs as a child process: "dotnet Darkroom.Platform.Tests.dll
/// --prefs-stress --data-dir DIR" writes preferences until it is killed.
/// </summary>
public static class PrefsChildMain
{
    public static int Main(string[] args) =>
        args is ["--prefs-stress", "--data-dir", var folder] ? PreferenceStress.Run(folder) : 2;
}
