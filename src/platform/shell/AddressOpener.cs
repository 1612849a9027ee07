using System.Diagnostics;

namespace Darkroom.Platform;

/// <summary>
/// Opens a web address with the desktop's opener (xdg-open): the program is started directly
/// with the address as its one argument, never through a shell, so nothing in an address can
/// become a command.
/// </summary>
public static class AddressOpener
{
    public const string Program = "xdg-open";

    public static ProcessStartInfo StartInfo(Uri address)
    {
        var info = new ProcessStartInfo(Program) { UseShellExecute = false, RedirectStandardError = false };
        info.ArgumentList.Add(address.AbsoluteUri);
        return info;
    }

    /// <summary>Starts the opener; a failure to start it is logged, and the game goes on.</summary>
    public static void Open(Uri address)
    {
        try
        {
            using var process = Process.Start(StartInfo(address));
            if (process == null) Log.Warn($"could not open {address.AbsoluteUri}: {Program} did not start");
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warn($"could not open {address.AbsoluteUri}: {ex.Message}");
        }
    }
}
