/*
 * Follows a page address through its two stages: InfoPages picks it from the settings or the
 * shipped files, and DesktopUrlOpener.Classify decides whether it may be opened. xUnit makes a new
 * instance for each test, so the constructor builds a fresh resources folder with two real pages
 * and several decoys, and Dispose removes it. Problems found in the settings are gathered in a
 * list, which the tests use to check that a bad value costs one line and falls back to the shipped
 * page.
 */
using Knotwise.Desktop;
using Knotwise.Platform;
using Knotwise.Screens;
using Xunit;

namespace Knotwise.Tests.Platform;

/// <summary>The privacy and terms pages: shipped files by default, web addresses by setting, and no other file.</summary>
public sealed class InfoPageTests : IDisposable
{
    private readonly string _resources = Path.Combine(Path.GetTempPath(), "knotwise-pages-" + Guid.NewGuid().ToString("N"));
    private readonly string _pages;

    public InfoPageTests()
    {
        _pages = Path.Combine(_resources, DesktopUrlOpener.ShippedPagesFolderName);
        Directory.CreateDirectory(_pages);
        File.WriteAllText(Path.Combine(_pages, InfoPages.PrivacyFile), "<p>privacy</p>");
        File.WriteAllText(Path.Combine(_pages, InfoPages.TermsFile), "<p>terms</p>");
        File.WriteAllText(Path.Combine(_pages, "notes.txt"), "not a page");
        File.WriteAllText(Path.Combine(_resources, "outside.html"), "<p>outside</p>");
        // The link lies in the pages folder and has a page's ending, so only its target shows that
        // it leads elsewhere.
        File.CreateSymbolicLink(Path.Combine(_pages, "link.html"), "/etc/passwd");
    }

    /// <summary>
    /// A recursive delete removes the symbolic link itself and leaves its target alone.
    /// </summary>
    public void Dispose() => Directory.Delete(_resources, recursive: true);

    private (DesktopUrlOpener.UrlKind Kind, string Value) Classify(string url) => DesktopUrlOpener.Classify(url, _pages);

    [Fact]
    public void TheShippedPagesAreOpenedInTheBrowserAsFileAddresses()
    {
        var shipped = InfoPages.Shipped(_resources);
        foreach (var page in new[] { shipped.PrivacyPolicy, shipped.Terms })
        {
            Assert.StartsWith("file:///", page);
            // The address must come back unchanged as well as be accepted.
            Assert.Equal((DesktopUrlOpener.UrlKind.Web, page), Classify(page));
        }
    }

    [Fact]
    public void TheGameShipsBothPages()
    {
        // Reads the game's real resources folder instead of the temporary one, so the test fails
        // if a page is missing from the build or loses this sentence.
        var shipped = InfoPages.Shipped(Resources.DefaultFolder);
        var pages = Path.Combine(Resources.DefaultFolder, DesktopUrlOpener.ShippedPagesFolderName);
        foreach (var page in new[] { shipped.PrivacyPolicy, shipped.Terms })
        {
            Assert.Contains("sends nothing anywhere unless a server is configured", File.ReadAllText(new Uri(page).LocalPath));
            Assert.Equal(DesktopUrlOpener.UrlKind.Web, DesktopUrlOpener.Classify(page, pages).Kind);
        }
    }

    [Theory]
    // Beside the pages, through "..", a file that is not a page, a link out of the folder,
    // a page that does not exist, a query.
    [InlineData("outside.html")]
    [InlineData("Pages/../outside.html")]
    [InlineData("Pages/notes.txt")]
    [InlineData("Pages/link.html")]
    [InlineData("Pages/missing.html")]
    [InlineData("Pages/privacy.html?x=1")]
    public void NoOtherFileIsOpened(string relative)
    {
        // The query is cut off before the path becomes an address and added again afterwards,
        // because a "?" within a path would be escaped as part of the file name. In the last case
        // the file itself exists, so the query is the only ground for refusal.
        var url = new Uri(Path.Combine(_resources, relative.Split('?')[0])).AbsoluteUri + (relative.Contains('?') ? "?x=1" : "");
        Assert.Equal(DesktopUrlOpener.UrlKind.Refused, Classify(url).Kind);
    }

    /// <summary>
    /// The path is that of a real shipped page, so the host name alone must cause the refusal.
    /// </summary>
    [Fact]
    public void AShippedPageOnAnotherHostIsNotOpened() =>
        Assert.Equal(DesktopUrlOpener.UrlKind.Refused,
            Classify("file://otherhost" + new Uri(Path.Combine(_pages, InfoPages.PrivacyFile)).AbsolutePath).Kind);

    [Fact]
    public void TheSettingsFileNamesWebPagesAndNothingElse()
    {
        var problems = new List<string>();
        var document = SettingsDocument.Parse("""
            { "privacy-url": "https://example.com/p/privacy.html", "terms-url": "file:///etc/passwd" }
            """, problems);
        var pages = InfoPages.FromDocument(document, problems, _resources);
        Assert.Equal("https://example.com/p/privacy.html", pages.PrivacyPolicy);
        // Each setting is judged alone: the refused terms address falls back to the shipped page
        // while the privacy address is kept.
        Assert.Equal(InfoPages.Shipped(_resources).Terms, pages.Terms);
        var problem = Assert.Single(problems);
        Assert.Contains("terms-url", problem);
    }

    [Theory]
    [InlineData("""{ "privacy-url": 5 }""")]
    [InlineData("""{ "privacy-url": "" }""")]
    [InlineData("""{ "privacy-url": "javascript:alert(1)" }""")]
    public void ABadAddressKeepsTheShippedPageWithOneLine(string json)
    {
        // Parsing and page selection report into the same list, so the single line expected below
        // covers both stages together.
        var problems = new List<string>();
        var pages = InfoPages.FromDocument(SettingsDocument.Parse(json, problems), problems, _resources);
        Assert.Equal(InfoPages.Shipped(_resources), pages);
        Assert.Single(problems);
    }

    [Fact]
    public void TheDesktopReadsThePagesFromItsSettingsFile()
    {
        File.WriteAllText(Path.Combine(_resources, SettingsFile.FileName), """{ "terms-url": "https://example.com/terms" }""");
        var log = new ListLogSink();
        var settings = SettingsFile.Read(_resources, log);
        Assert.Equal("https://example.com/terms", settings.Pages.Terms);
        Assert.Empty(log.Errors);
    }
}
