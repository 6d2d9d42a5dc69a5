namespace Knotwise.Promo;

/// <summary>
/// Where the catalogue of the maker's other games comes from: the "promo-host" setting's base
/// address with the fixed paths after it. Without a host nothing is downloaded, and the panels show
/// the starter catalogue that ships with the game.
/// </summary>
public sealed record PromoServer(Uri? Host, TimeSpan Timeout)
{
    public const string HostKey = "promo-host";
    public const string CataloguePath = "/games/android/newcrosspromotion/gamespromotion.JSON";
    public const string IconPath = "/games/android/newcrosspromotion/300x300/";
    public const string OtherCataloguePath = "/games/android/newcrosspromotion/gamespromotionios.JSON";
    public const string OtherIconPath = "/games/android/newcrosspromotion/300x300ios/";

    public static PromoServer None { get; } = new(null, PromoDownloads.DefaultTimeout);

    /// <summary>The server the game was started with.</summary>
    public static PromoServer Current { get; set; } = None;

    /// <summary>The base address followed by a fixed path; empty without a host.</summary>
    public string Address(string path) => Host is null ? "" : Host.AbsoluteUri.TrimEnd('/') + path;

    /// <summary>
    /// The setting's value: an http or https address, or a bare host name, which means https.
    /// Null with a problem line when it is neither.
    /// </summary>
    public static Uri? ParseHost(string? text, out string? problem)
    {
        problem = null;
        text = text?.Trim();
        if (string.IsNullOrEmpty(text))
        {
            problem = $"{HostKey} needs a host name or an http or https address";
            return null;
        }
        var candidate = text.Contains("://", StringComparison.Ordinal) ? text : "https://" + text;
        if (Uri.TryCreate(candidate, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"
            && uri.Host.Length > 0 && uri.Query.Length == 0 && uri.Fragment.Length == 0 && uri.UserInfo.Length == 0)
        {
            return uri;
        }
        problem = $"{HostKey} needs a host name or an http or https address, not \"{(text.Length > 60 ? text[..60] + "…" : text)}\"";
        return null;
    }
}
