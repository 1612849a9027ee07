namespace Darkroom.Platform;

/// <summary>
/// Reads the files the game is handed (scenes, prefabs, input scripts, the preferences) whole,
/// but only regular files of a bounded size: a named pipe would wait for ever and a device such as
/// /dev/zero would never end, so neither is opened at all.
/// </summary>
public static class BoundedFile
{
    /// <summary>Scene and prefab files.</summary>
    public const long SceneLimit = 4L << 20;
    /// <summary>Input scripts, the content index and the preferences.</summary>
    public const long SmallLimit = 1L << 20;

    /// <summary>Why a file was not read.</summary>
    public enum Refusal { None, Missing, Folder, Empty, TooLarge, Unreadable }

    /// <summary>The bytes of a regular file of at most <paramref name="limit"/> bytes; null with the reason otherwise.</summary>
    public static byte[]? Read(string path, long limit, out string problem) => Read(path, limit, out problem, out _);

    public static byte[]? Read(string path, long limit, out string problem, out Refusal refusal)
    {
        problem = "";
        refusal = Refusal.Unreadable;
        try
        {
            FileSystemInfo info = new FileInfo(path);
            if (info.LinkTarget != null) info = File.ResolveLinkTarget(path, returnFinalTarget: true) ?? info;
            if (info is DirectoryInfo || Directory.Exists(info.FullName)) { problem = "it is a folder, not a file"; refusal = Refusal.Folder; return null; }
            if (!info.Exists) { problem = "no such file"; refusal = Refusal.Missing; return null; }
            // A pipe, a socket or a device has no length; so has an empty file, which holds nothing to read.
            long length = ((FileInfo)info).Length;
            if (length == 0) { problem = "it is empty or not a regular file (a pipe or a device)"; refusal = Refusal.Empty; return null; }
            if (length > limit) { problem = TooLarge(length, limit); refusal = Refusal.TooLarge; return null; }
            using var fs = new FileStream(info.FullName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
            var buffer = new byte[length];
            int read = 0;
            while (read < buffer.Length)
            {
                int n = fs.Read(buffer, read, buffer.Length - read);
                if (n == 0) break;
                read += n;
            }
            // A file that grew while it was read is cut at its length then; one that shrank is what it holds now.
            refusal = Refusal.None;
            return read == buffer.Length ? buffer : buffer[..read];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = ex.Message;
            return null;
        }
    }

    /// <summary>The bytes after a UTF-8 byte-order mark, if the text starts with one.</summary>
    public static ReadOnlySpan<byte> WithoutBom(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes[3..] : bytes;

    /// <summary>The text of a file's bytes: UTF-8, without a byte-order mark.</summary>
    public static string Text(byte[] bytes) => System.Text.Encoding.UTF8.GetString(WithoutBom(bytes));

    private static string TooLarge(long length, long limit) =>
        $"it is {Size(length)}, larger than the {Size(limit)} such a file may have";

    private static string Size(long bytes) =>
        bytes >= 1L << 20 ? $"{bytes / (double)(1L << 20):0.#} MB" : bytes >= 1024 ? $"{bytes / 1024.0:0.#} kB" : $"{bytes} bytes";
}
