/*
 * Scans font folders for .ttf files and settles on one path for regular text and one for bold.
 * Find gathers the files in the order FontFolders yields its folders, the user's own first, then
 * hands the same list to Pick once per weight. FontFolders runs lazily and draws on
 * FontconfigDirs, so the environment and the configuration are read while Find loops. No result is
 * kept: each call of Find searches the disk again.
 */
using System.Text.RegularExpressions;

namespace Darkroom.Desktop.Ui;

/// <summary>
/// Finds a TrueType sans-serif font installed on this computer: the font folders named by the
/// fontconfig files and the usual data folders are searched, and the plainest regular (or bold)
/// sans face wins. Nothing is found on a computer without fonts; the caller falls back then.
/// </summary>
internal static class FontFinder
{
    /// <summary>
    /// Order is rank: Pick tries the names from first to last, each against the whole file name
    /// without its extension, ignoring case.
    /// </summary>
    private static readonly string[] Preferred =
    {
        "DejaVuSans", "LiberationSans-Regular", "NotoSans-Regular", "OpenSans-Regular", "Roboto-Regular",
        "Ubuntu-R", "FreeSans", "Arial", "Verdana",
    };

    private static readonly string[] PreferredBold =
    {
        "DejaVuSans-Bold", "LiberationSans-Bold", "NotoSans-Bold", "OpenSans-Bold", "Roboto-Bold",
        "Ubuntu-B", "FreeSansBold", "Arial Bold", "arialbd", "Verdana Bold",
    };

    /// <summary>
    /// The two results are picked independently, so they may come from different families, and
    /// either may be null alone.
    /// </summary>
    public static (string? regular, string? bold) Find()
    {
        var files = new List<string>();
        foreach (var dir in FontFolders())
        {
            try
            {
                if (!Directory.Exists(dir)) continue;
                // The enumeration is lazy, but AddRange consumes it inside the try, so errors met
                // while walking the folder are caught too and the next folder is still searched.
                files.AddRange(Directory.EnumerateFiles(dir, "*.*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 6 })
                    .Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase)));
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        // Folder sources can overlap, such as /usr/share/fonts from both the data folders and
        // fontconfig.
        files = files.Distinct().ToList();
        return (Pick(files, Preferred, bold: false), Pick(files, PreferredBold, bold: true));
    }

    private static string? Pick(List<string> files, string[] preferred, bool bold)
    {
        // Names are the outer loop, so rank beats folder: DejaVuSans in a system folder wins over
        // Arial in the user's.
        foreach (var name in preferred)
        {
            var hit = files.FirstOrDefault(f => string.Equals(Path.GetFileNameWithoutExtension(f), name, StringComparison.OrdinalIgnoreCase));
            if (hit != null) return hit;
        }
        // Any sans face of the right weight, upright and not condensed or monospaced.
        return files
            .Where(f =>
            {
                var n = Path.GetFileNameWithoutExtension(f).ToLowerInvariant();
                // Any name containing "bold" counts as bold, semibold included. Among the
                // survivors the shortest file name wins: NotoSans-Medium.ttf (19 characters)
                // before NotoSansArabic-Regular.ttf (26).
                bool isBold = n.Contains("bold");
                return n.Contains("sans") && !n.Contains("mono") && !n.Contains("italic") && !n.Contains("oblique")
                       && !n.Contains("condensed") && !n.Contains("light") && isBold == bold && !n.Contains("serif");
            })
            .OrderBy(f => Path.GetFileName(f).Length)
            .FirstOrDefault();
    }

    private static IEnumerable<string> FontFolders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome) && home.Length > 0) dataHome = Path.Combine(home, ".local", "share");
        if (!string.IsNullOrEmpty(dataHome)) yield return Path.Combine(dataHome, "fonts");
        if (home.Length > 0) yield return Path.Combine(home, ".fonts");
        var dataDirs = Environment.GetEnvironmentVariable("XDG_DATA_DIRS");
        if (string.IsNullOrEmpty(dataDirs)) dataDirs = "/usr/local/share:/usr/share";
        foreach (var d in dataDirs.Split(':', StringSplitOptions.RemoveEmptyEntries)) yield return Path.Combine(d, "fonts");
        foreach (var d in FontconfigDirs()) yield return d;
        // Windows and macOS keep their fonts here.
        var win = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (win.Length > 0) yield return win;
        yield return "/Library/Fonts";
        yield return "/System/Library/Fonts";
    }

    /// <summary>The &lt;dir&gt; entries of the fontconfig configuration.</summary>
    private static IEnumerable<string> FontconfigDirs()
    {
        var conf = Environment.GetEnvironmentVariable("FONTCONFIG_FILE");
        if (string.IsNullOrEmpty(conf)) conf = "/etc/fonts/fonts.conf";
        string text;
        // A missing file reads as empty text, which matches nothing.
        try { text = File.Exists(conf) ? File.ReadAllText(conf) : ""; }
        catch (IOException) { yield break; }
        catch (UnauthorizedAccessException) { yield break; }
        foreach (Match m in Regex.Matches(text, @"<dir[^>]*>([^<]+)</dir>"))
        {
            var d = m.Groups[1].Value.Trim();
            // Only the tilde is replaced, so "~/.fonts" keeps its slash and joins the home path
            // directly.
            if (d.StartsWith('~')) d = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) + d[1..];
            // Relative entries are dropped, as they would otherwise resolve against the working
            // directory.
            if (Path.IsPathRooted(d)) yield return d;
        }
    }
}
