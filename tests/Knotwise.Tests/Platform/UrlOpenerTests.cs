using Knotwise.Platform;
using Xunit;

namespace Knotwise.Tests.Platform;

public class UrlOpenerTests
{
    private static (ServicesHost host, DesktopUrlOpener opener, RecordingStarter starter) Opener()
    {
        var starter = new RecordingStarter();
        var opener = new DesktopUrlOpener(starter.Start);
        var host = new ServicesHost(() => new GameObject("Empty"), urls: opener);
        return (host, opener, starter);
    }

    [Theory]
    [InlineData("https://example.com/privacy", "https://example.com/privacy")]
    [InlineData("http://example.com/a?b=c&d=e;rm -rf", "http://example.com/a?b=c&d=e;rm -rf")]
    [InlineData("  mailto:help@example.com?subject=Hi  ", "mailto:help@example.com?subject=Hi")]
    [InlineData("market://details?id=com.example.game_2", DesktopUrlOpener.StorePage + "com.example.game_2")]
    [InlineData("market://details?id=com.example.game&referrer=ad", DesktopUrlOpener.StorePage + "com.example.game")]
    public void OpensWithXdgOpenAsOneArgumentWithoutAShell(string url, string launched)
    {
        var (host, _, starter) = Opener();
        using var _ = host;

        Application.OpenURL(url);

        var started = Assert.Single(starter.Started);
        Assert.Equal(DesktopUrlOpener.Opener, started.File);
        Assert.Equal([launched], started.Args);
        Assert.False(started.Shell);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void StoreAddressesGoToTheConfiguredHandler()
    {
        var (host, opener, starter) = Opener();
        using var _ = host;
        var ids = new List<string>();
        opener.MarketHandler = ids.Add;

        Application.OpenURL("market://details?id=com.knotwise.game");

        Assert.Equal(["com.knotwise.game"], ids);
        Assert.Empty(starter.Started);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/relative/page.html")]
    [InlineData("page.html")]
    [InlineData("")]
    [InlineData("ftp://example.com/file")]
    [InlineData("https://example.com/\nsecond line")]
    [InlineData("mailto:")]
    [InlineData("market://details?id=com.example;touch x")]
    [InlineData("market://details?id=com..example")]
    [InlineData("market://details?id=")]
    [InlineData("market://search?q=com.example")]
    [InlineData("market://details?id=a.b&id=c.d")]
    public void EverythingElseIsRefusedAndLogged(string url)
    {
        var (host, opener, starter) = Opener();
        using var _ = host;
        var handled = new List<string>();
        opener.MarketHandler = handled.Add;

        Application.OpenURL(url);

        Assert.Empty(starter.Started);
        Assert.Empty(handled);
        Assert.Contains(host.Log.Errors, e => e.StartsWith("Refused to open", StringComparison.Ordinal));
    }

    [Fact]
    public void AMissingOpenerIsLoggedNotThrown()
    {
        var opener = new DesktopUrlOpener(_ => throw new System.ComponentModel.Win32Exception(2, "No such file or directory"));
        using var host = new ServicesHost(() => new GameObject("Empty"), urls: opener);

        Application.OpenURL("https://example.com");

        Assert.Contains(host.Log.Errors, e => e.Contains("xdg-open", StringComparison.Ordinal));
    }

    [Fact]
    public void FacadeUsesTheEnginesOpener()
    {
        var urls = new RecordingUrlOpener();
        using var host = new ServicesHost(() => new GameObject("Empty"), urls: urls);
        Application.OpenURL("https://example.com/rate");
        Assert.Equal(["https://example.com/rate"], urls.Opened);
    }
}
