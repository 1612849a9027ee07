namespace Darkroom.Platform;

/// <summary>The application shell: quit and opening web addresses.</summary>
public static class Application
{
    public static bool QuitRequested { get; private set; }

    /// <summary>The exit code the process ends with when nothing else failed (a scripted run that failed sets it).</summary>
    public static int ExitCode { get; private set; }

    /// <summary>Set by the desktop host: opens an http(s) address without a shell.</summary>
    public static Action<Uri>? Opener { get; set; }

    public static void Quit() { QuitRequested = true; Log.Info("quit requested"); }

    /// <summary>Ends the application with an exit code (a scripted run that ended or failed).</summary>
    public static void Quit(int exitCode)
    {
        if (exitCode != 0 || !QuitRequested) ExitCode = exitCode;
        QuitRequested = true;
    }

    /// <summary>A new run starts with nothing requested.</summary>
    internal static void BeginRun() { QuitRequested = false; ExitCode = 0; }

    /// <summary>Opens an http or https address; anything else is refused with a log line.</summary>
    public static bool OpenAddress(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Host.Length == 0)
        {
            Log.Warn($"refused to open '{address}': only http and https addresses are opened");
            return false;
        }
        if (Opener == null) { Log.Info($"open address: {uri}"); return false; }
        Opener(uri);
        return true;
    }
}
