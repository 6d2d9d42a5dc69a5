using System.Text.Json;
using Knotwise.Platform;

namespace Knotwise.Screens;

/// <summary>
/// Where the feedback panel sends the player: the feedback mail address ("feedback-email") and the
/// maker's two social pages ("twitter-url", "facebook-url"), each defaulted when missing or bad.
/// </summary>
public sealed record FeedbackLinks(string Email, string Twitter, string Facebook)
{
    public const string EmailKey = "feedback-email";
    public const string TwitterKey = "twitter-url";
    public const string FacebookKey = "facebook-url";

    public static FeedbackLinks Defaults { get; } = new(
        "knotwise.feedback@example.com", "https://twitter.com/knotwise", "https://www.facebook.com/knotwise");

    public static FeedbackLinks Current { get; set; } = Defaults;

    /// <summary>The addresses a settings document gives; a bad one is reported in one line and keeps its default.</summary>
    public static FeedbackLinks FromDocument(SettingsDocument document, List<string> problems) => new(
        MailAddress(document, problems),
        WebPage(document, TwitterKey, Defaults.Twitter, problems),
        WebPage(document, FacebookKey, Defaults.Facebook, problems));

    /// <summary>
    /// One plain address: it goes straight after "mailto:", so nothing in it may start the query
    /// (a '?' or '&amp;' would let the setting add its own subject or recipients) or break the address.
    /// </summary>
    public static bool IsMailAddress(string text)
    {
        var at = text.IndexOf('@');
        if (at <= 0 || at != text.LastIndexOf('@') || at == text.Length - 1 || text.Length > 254)
        {
            return false;
        }
        foreach (var c in text)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c) || c is '?' or '&' or '%' or '#' or '/' or '\\' or '<' or '>' or '"' or ',' or ';' or ':')
            {
                return false;
            }
        }
        return true;
    }

    private static string MailAddress(SettingsDocument document, List<string> problems)
    {
        if (!document.TryGetString(EmailKey, out var value, out var text))
        {
            return Defaults.Email;
        }
        if (text is not null && IsMailAddress(text))
        {
            return text;
        }
        problems.Add($"{EmailKey} needs one plain e-mail address, not {SettingsDocument.Show(value)}");
        return Defaults.Email;
    }

    private static string WebPage(SettingsDocument document, string key, string fallback, List<string> problems) =>
        document.WebAddress(key, fallback, problems);
}
