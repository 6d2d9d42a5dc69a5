using Knotwise.Platform;

namespace Knotwise.Screens;

/// <summary>
/// The privacy-policy and terms pages the menu opens. Settings ("privacy-url", "terms-url");
/// by default the two short pages shipped with the game, opened in the browser like any address.
/// </summary>
public sealed record InfoPages(string PrivacyPolicy, string Terms)
{
    public const string PrivacyKey = "privacy-url";
    public const string TermsKey = "terms-url";
    public const string PrivacyFile = "privacy.html";
    public const string TermsFile = "terms.html";

    public static InfoPages Current { get; set; } = Shipped(Resources.DefaultFolder);

    /// <summary>The pages that ship in the resource folder's "Pages", as file addresses.</summary>
    public static InfoPages Shipped(string resourceFolder) => new(
        FileAddress(resourceFolder, PrivacyFile),
        FileAddress(resourceFolder, TermsFile));

    private static string FileAddress(string resourceFolder, string name) =>
        new Uri(Path.Combine(Path.GetFullPath(resourceFolder), DesktopUrlOpener.ShippedPagesFolderName, name)).AbsoluteUri;

    /// <summary>
    /// The addresses a settings document gives, each an http or https address; a missing one keeps
    /// the shipped page, a bad one is reported and keeps it too (only the shipped pages may be files).
    /// </summary>
    public static InfoPages FromDocument(SettingsDocument document, List<string> problems, string resourceFolder)
    {
        var shipped = Shipped(resourceFolder);
        return new InfoPages(
            Address(document, PrivacyKey, shipped.PrivacyPolicy, problems),
            Address(document, TermsKey, shipped.Terms, problems));
    }

    private static string Address(SettingsDocument document, string key, string fallback, List<string> problems) =>
        document.WebAddress(key, fallback, problems);
}
