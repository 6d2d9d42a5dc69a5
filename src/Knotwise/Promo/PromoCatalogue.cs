using System.Text.Json;

namespace Knotwise.Promo;

/// <summary>One promoted game: its store package, its icon's name (no extension) and its title.</summary>
public sealed record PromoGame(string Package, string IconName, string Title);

/// <summary>One promotion video: package, the video's name (no extension), title and where it is downloaded from.</summary>
public sealed record PromoVideo(string Package, string VideoName, string Title, string Url);

/// <summary>
/// The parsed catalogue. Values are taken as text whatever their JSON kind, and names are not
/// checked here: whoever makes a path or an address of one checks it first.
/// </summary>
public sealed class PromoCatalogue
{
    public const string GamesKey = "GameDetails";
    public const string GameValuesKey = "packagename_imagename_gamename";
    public const string VideosKey = "VideoPromotionDetails";
    public const string VideoValuesKey = "packagename_videoname_gamename_url";

    /// <summary>Null when the catalogue has no game list.</summary>
    public IReadOnlyList<PromoGame>? GameDetails { get; private init; }
    /// <summary>Null when the catalogue has no video list.</summary>
    public IReadOnlyList<PromoVideo>? VideoPromotionDetails { get; private init; }
    /// <summary>Why each element left out of the lists was left out, one line each.</summary>
    public IReadOnlyList<string> Skipped { get; private init; } = [];

    /// <summary>
    /// The catalogue in a file's bytes; null with the reason when it is no JSON object. An element
    /// without its values, or with a value that is no text, is left out and said in
    /// <see cref="Skipped"/>: one bad element spoils neither the rest of its list nor the other list.
    /// </summary>
    public static PromoCatalogue? Parse(ReadOnlySpan<byte> utf8, out string? problem)
    {
        problem = null;
        try
        {
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            using var document = JsonDocument.ParseValue(ref reader);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "the catalogue is not one JSON object";
                return null;
            }
            var skipped = new List<string>();
            List<PromoGame>? games = null;
            List<PromoVideo>? videos = null;
            if (root.TryGetProperty(GamesKey, out var gameList))
            {
                games = Elements(gameList, GamesKey, GameValuesKey, 3, skipped, v => new PromoGame(v[0], v[1], v[2]));
            }
            if (root.TryGetProperty(VideosKey, out var videoList))
            {
                videos = Elements(videoList, VideosKey, VideoValuesKey, 4, skipped, v => new PromoVideo(v[0], v[1], v[2], v[3]));
            }
            return new PromoCatalogue { GameDetails = games, VideoPromotionDetails = videos, Skipped = skipped };
        }
        catch (JsonException e)
        {
            problem = "the catalogue is not valid JSON: " + e.Message;
            return null;
        }
    }

    /// <summary>The list's good elements; a list that is no array counts as missing.</summary>
    private static List<T>? Elements<T>(JsonElement list, string listKey, string key, int count, List<string> skipped, Func<string[], T> make)
    {
        if (list.ValueKind != JsonValueKind.Array)
        {
            skipped.Add($"Cross-promotion: skipped the {listKey} list, it is not an array");
            return null;
        }
        var made = new List<T>();
        var index = 0;
        foreach (var element in list.EnumerateArray())
        {
            if (Values(element, key, count) is { } texts)
            {
                made.Add(make(texts));
            }
            else
            {
                skipped.Add($"Cross-promotion: skipped element {index} of {listKey}, it has no {key} with {count} text values");
            }
            index++;
        }
        return made;
    }

    private static string[]? Values(JsonElement element, string key, int count)
    {
        if (element.ValueKind != JsonValueKind.Object
            || !element.TryGetProperty(key, out var values)
            || values.ValueKind != JsonValueKind.Array
            || values.GetArrayLength() < count)
        {
            return null;
        }
        var texts = new string[count];
        for (var i = 0; i < count; i++)
        {
            var v = values[i];
            try
            {
                texts[i] = v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : v.GetRawText();
            }
            catch (InvalidOperationException)
            {
                // A lone surrogate ("\ud800") or broken UTF-8 makes no text.
                return null;
            }
        }
        return texts;
    }
}
