using System.Text.Json;

namespace Darkroom.Platform;

/// <summary>
/// Settings of the application itself, read from app-settings.json beside the content (not the
/// player's preferences): the game's web page and the page of the maker's other games, and the
/// adverts (off unless switched on, the ad unit ids). A missing file gives the defaults; a file
/// that cannot be read, or a field of the wrong kind, is reported with the file and the field
/// and that field keeps its default.
/// </summary>
public sealed class AppSettings
{
    public const string FileName = "app-settings.json";

    /// <summary>The game's own page, opened to rate the game.</summary>
    public string StorePage { get; init; } = "";
    /// <summary>The page that lists the maker's other games.</summary>
    public string MoreGames { get; init; } = "";
    /// <summary>Whether adverts are shown (off on the desktop unless switched on).</summary>
    public bool AdvertsEnabled { get; init; }
    public string BannerUnitId { get; init; } = "";
    public string InterstitialUnitId { get; init; } = "";

    public static readonly AppSettings Defaults = new();

    /// <summary>Reads the settings file of a content folder.</summary>
    public static AppSettings Load(string contentRoot)
    {
        var path = Path.Combine(contentRoot, FileName);
        var bytes = BoundedFile.Read(path, BoundedFile.SmallLimit, out var problem, out var refusal);
        if (bytes == null)
        {
            if (refusal != BoundedFile.Refusal.Missing) Log.Warn($"{path}: cannot read the application settings: {problem}; the defaults are used");
            return Defaults;
        }
        var text = BoundedFile.Text(bytes);
        return Parse(text, path);
    }

    /// <summary>Reads settings from text; <paramref name="fileName"/> names the file in the log lines.</summary>
    public static AppSettings Parse(string text, string fileName)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException ex)
        {
            Log.Warn($"{fileName}: not a settings file ({ex.Message}); the defaults are used");
            return Defaults;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Warn($"{fileName}: expected an object of settings; the defaults are used");
                return Defaults;
            }
            JsonElement adverts = default;
            if (root.TryGetProperty("adverts", out var a))
            {
                if (a.ValueKind == JsonValueKind.Object) adverts = a;
                else Log.Warn($"{fileName}: $.adverts: expected an object; adverts stay off");
            }
            foreach (var p in root.EnumerateObject())
                if (p.Name is not ("storePage" or "moreGames" or "adverts"))
                    Log.Warn($"{fileName}: $.{p.Name}: unknown setting (known: storePage, moreGames, adverts)");
            return new AppSettings
            {
                StorePage = String(root, "storePage", fileName, "$"),
                MoreGames = String(root, "moreGames", fileName, "$"),
                AdvertsEnabled = adverts.ValueKind == JsonValueKind.Object && Bool(adverts, "enabled", fileName),
                BannerUnitId = adverts.ValueKind == JsonValueKind.Object ? String(adverts, "bannerUnitId", fileName, "$.adverts") : "",
                InterstitialUnitId = adverts.ValueKind == JsonValueKind.Object ? String(adverts, "interstitialUnitId", fileName, "$.adverts") : "",
            };
        }
    }

    private static string String(JsonElement o, string name, string file, string at)
    {
        if (!o.TryGetProperty(name, out var v)) return "";
        if (v.ValueKind == JsonValueKind.String) return v.GetString() ?? "";
        Log.Warn($"{file}: {at}.{name}: expected a text, got {v.ValueKind.ToString().ToLowerInvariant()}");
        return "";
    }

    private static bool Bool(JsonElement o, string name, string file)
    {
        if (!o.TryGetProperty(name, out var v)) return false;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        Log.Warn($"{file}: $.adverts.{name}: expected true or false, got {v.ValueKind.ToString().ToLowerInvariant()}; adverts stay off");
        return false;
    }
}
