namespace Darkroom.Platform;

/// <summary>The application shell: quit and opening web addresses, for the current engine's run.</summary>
public static class Application
{
    public static bool QuitRequested => Engine.CurrentOrNull?.QuitRequested ?? false;

    /// <summary>The exit code the process ends with when nothing else failed (a scripted run that failed sets it).</summary>
    public static int ExitCode => Engine.CurrentOrNull?.ExitCode ?? 0;

    /// <summary>Set by the desktop host: opens an http(s) address without a shell.</summary>
    public static Action<Uri>? Opener { get => Engine.CurrentOrNull?.AddressOpener; set => Engine.Current.AddressOpener = value; }

    public static void Quit() { Engine.Current.QuitRequested = true; Log.Info("quit requested"); }

    /// <summary>Ends the application with an exit code (a scripted run that ended or failed).</summary>
    public static void Quit(int exitCode)
    {
        var e = Engine.Current;
        if (exitCode != 0 || !e.QuitRequested) e.ExitCode = exitCode;
        e.QuitRequested = true;
    }

    /// <summary>Opens an http or https address; anything else is refused with a log line.</summary>
    public static bool OpenAddress(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Host.Length == 0)
        {
            Log.Warn($"refused to open '{address}': only http and https addresses are opened");
            return false;
        }
        var opener = Opener;
        if (opener == null) { Log.Info($"open address: {uri}"); return false; }
        opener(uri);
        return true;
    }
}
