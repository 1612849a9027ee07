using System.Runtime.InteropServices;

namespace Darkroom.Platform;

/// <summary>Flushes a folder's entries (a rename in it) to the disk, where the system allows it.</summary>
internal static partial class FolderSync
{
    public static void Flush(string folder)
    {
        // Windows commits a rename with the file; elsewhere the folder is opened and synced itself.
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = Open(folder, 0);
            if (fd < 0) return;
            Sync(fd);
            Close(fd);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int Sync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
