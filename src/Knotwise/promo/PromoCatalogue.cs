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

    /// <summary>
    /// The catalogue in a file's bytes; null with the reason when it is no JSON object, or a list
    /// has an element without its values (which ends a display pass, as a broken file would).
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
            List<PromoGame>? games = null;
            List<PromoVideo>? videos = null;
            if (root.TryGetProperty(GamesKey, out var gameList))
            {
                games = new();
                foreach (var values in Elements(gameList, GameValuesKey, 3))
                {
                    games.Add(new PromoGame(values[0], values[1], values[2]));
                }
            }
            if (root.TryGetProperty(VideosKey, out var videoList))
            {
                videos = new();
                foreach (var values in Elements(videoList, VideoValuesKey, 4))
                {
                    videos.Add(new PromoVideo(values[0], values[1], values[2], values[3]));
                }
            }
            return new PromoCatalogue { GameDetails = games, VideoPromotionDetails = videos };
        }
        catch (JsonException e)
        {
            problem = "the catalogue is not valid JSON: " + e.Message;
            return null;
        }
        catch (FormatException e)
        {
            problem = "the catalogue " + e.Message;
            return null;
        }
    }

    private static IEnumerable<string[]> Elements(JsonElement list, string key, int count)
    {
        if (list.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException($"has a {key} list that is not an array");
        }
        var index = 0;
        foreach (var element in list.EnumerateArray())
        {
            if (element.ValueKind != JsonValueKind.Object
                || !element.TryGetProperty(key, out var values)
                || values.ValueKind != JsonValueKind.Array
                || values.GetArrayLength() < count)
            {
                throw new FormatException($"element {index} has no {key} with {count} values");
            }
            var texts = new string[count];
            for (var i = 0; i < count; i++)
            {
                var v = values[i];
                texts[i] = v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : v.GetRawText();
            }
            index++;
            yield return texts;
        }
    }
}
