/*
 * Checks what becomes of an address given to Application.OpenURL: it is started with a program,
 * handed to a store handler, or refused, and a failure is logged and shown as a toast. Opener
 * joins a DesktopUrlOpener to a RecordingStarter and a ServicesHost, so the program and its
 * arguments can be read back. The failure tests put in a starter that throws, or an exit code that
 * arrives later, and read the window through ToastText. The static call goes to the running
 * engine's opener, so the host has to be built first.
 */
using Knotwise.Platform;
using Xunit;

namespace Knotwise.Tests.Platform;

public class UrlOpenerTests
{
    private static (ServicesHost host, DesktopUrlOpener opener, RecordingStarter starter) Opener()
    {
        var starter = new RecordingStarter();
        var opener = new DesktopUrlOpener(starter.Start);
        var host = new ServicesHost(() => _ = new GameObject("Empty"), urls: opener);
        return (host, opener, starter);
    }

    /// <summary>
    /// Spaces around an address are trimmed, and a store address becomes the store page plus its
    /// id, with other parameters such as referrer dropped. The address with a space and a semicolon
    /// stays one argument, because arguments are passed as a list and no shell splits them.
    /// </summary>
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
        // With a handler set, a store address yields just its id to the handler and no program is
        // started. Without one it is opened as a store page.
        opener.MarketHandler = ids.Add;

        Application.OpenURL("market://details?id=com.knotwise.game");

        Assert.Equal(["com.knotwise.game"], ids);
        Assert.Empty(starter.Started);
    }

    /// <summary>
    /// The rows cover other schemes, addresses without a scheme, a line break, a mail address with
    /// no recipient, and store addresses with a malformed, empty, missing or doubled id.
    /// </summary>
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
        // The handler is set so that a bad store id would be noticed here, as it would not reach
        // the starter.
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
        using var host = new ServicesHost(() => _ = new GameObject("Empty"), urls: opener);

        Application.OpenURL("https://example.com");

        Assert.Contains(host.Log.Errors, e => e.Contains("xdg-open", StringComparison.Ordinal));
    }

    /// <summary>
    /// Takes the last toast in the list of roots that is not destroyed. Null means that there is no
    /// such toast, or none with a text in it.
    /// </summary>
    private static string? ToastText(ServicesHost host)
    {
        var toast = host.Engine.Roots.LastOrDefault(r => r.Name == DesktopHostBridge.ToastName && !r.IsDestroyed);
        return toast?.GetComponentInChildren<Text>()?.Content;
    }

    /// <summary>
    /// No store handler is set, so the store address also goes to the starter and fails in the same
    /// way as the web page.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/page")]
    [InlineData("market://details?id=com.knotwise.game")]
    public void AnAddressThatNothingCanOpenSaysSoInTheWindow(string url)
    {
        var opener = new DesktopUrlOpener(_ => throw new System.ComponentModel.Win32Exception(2, "No such file or directory"));
        using var host = new ServicesHost(() => _ = new GameObject("Empty"), urls: opener);

        Assert.False(Application.OpenURL(url));

        Assert.Contains(host.Log.Errors, e => e.Contains("xdg-open", StringComparison.Ordinal));
        // No frame has been stepped, so the toast must already be there when OpenURL returns.
        Assert.Equal(Application.NoOpenerToast, ToastText(host));
    }

    [Theory]
    // What starting a program that is not installed really throws, on this machine.
    [InlineData("not installed", true)]
    [InlineData("not allowed to run", false)]
    public void OnlyAMissingOpenerNamesThePackageToInstall(string failure, bool namesPackage)
    {
        var opener = new DesktopUrlOpener(info =>
        {
            if (failure == "not installed")
            {
                // The path is replaced by one that does not exist, so the start fails whether or
                // not the opener is installed, and the exception is the platform's own.
                info.FileName = "/nonexistent/knotwise-tests/" + DesktopUrlOpener.Opener;
                System.Diagnostics.Process.Start(info)?.Dispose();
            }
            else
            {
                // The same type of exception with another error code: the toast has to be chosen
                // by the code, since the type does not tell the two cases apart.
                throw new System.ComponentModel.Win32Exception(13, "Permission denied");
            }
        });
        using var host = new ServicesHost(() => _ = new GameObject("Empty"), urls: opener);

        Assert.False(Application.OpenURL("https://example.com/page"));

        Assert.Equal(namesPackage ? Application.NoOpenerToast : Application.CannotOpenToast, ToastText(host));
        Assert.Equal(namesPackage, ToastText(host)!.Contains("install xdg-utils to open links", StringComparison.Ordinal));
        // The next address that fails for another reason says that reason, not the old one.
        Assert.False(Application.OpenURL("javascript:alert(1)"));
        // The opener keeps the message of its last failure. The refusal has to replace it, or the
        // advice to install a package would remain after the first row.
        Assert.Equal(Application.CannotOpenToast, opener.CannotOpenMessage);
    }

    [Fact]
    public void ARefusedAddressIsNotTakenAndSaysSo()
    {
        var (host, _, starter) = Opener();
        using var _ = host;
        Assert.False(Application.OpenURL("file:///etc/passwd"));
        Assert.Empty(starter.Started);
        Assert.Equal(Application.CannotOpenToast, ToastText(host));
    }

    [Fact]
    public void AStoreHandlerThatFailsMeansTheAddressWasNotTaken()
    {
        var (host, opener, _) = Opener();
        using var _h = host;
        // The handler's exception must not reach the caller. It becomes a log entry with its
        // message and a result of false.
        opener.MarketHandler = _ => throw new InvalidOperationException("no store on this machine");
        Assert.False(Application.OpenURL("market://details?id=com.knotwise.game"));
        Assert.Contains(host.Log.Errors, e => e.Contains("no store on this machine", StringComparison.Ordinal));
        Assert.Equal(Application.CannotOpenToast, ToastText(host));
    }

    [Fact]
    public void AnAddressThatIsTakenShowsNoToast()
    {
        var (host, _, starter) = Opener();
        using var _h = host;
        Assert.True(Application.OpenURL("https://example.com/page"));
        // A frame is run so that a toast put off until the next step would be seen too.
        host.Step();
        Assert.Single(starter.Started);
        Assert.Null(ToastText(host));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void AnOpenerThatLaterFindsNoProgramIsReportedInTheWindow(int exitCode, bool reported)
    {
        // Lets the test decide when the started program ends and with which code, after OpenURL
        // has already returned.
        var exit = new TaskCompletionSource<int>();
        var opener = DesktopUrlOpener.Watching(_ => exit.Task);
        using var host = new ServicesHost(() => _ = new GameObject("Empty"), urls: opener);

        // Handed over: the verdict of the opener comes afterwards, from another thread.
        Assert.True(Application.OpenURL("https://example.com/page"));
        Assert.True(OtherThreads.Run(TimeSpan.FromSeconds(5), () => exit.SetResult(exitCode)));
        // The exit code arrived on another thread. The frame gives the engine a chance to take up
        // the report before the toast is read.
        host.Step();

        Assert.Equal(reported ? Application.CannotOpenToast : null, ToastText(host));
        // For code 0 this also demands that no such line was logged, so a normal end stays silent
        // in both places.
        Assert.Equal(reported, host.Log.Errors.Any(e => e.Contains("exited with code " + exitCode, StringComparison.Ordinal)));
    }

    [Fact]
    public void FacadeUsesTheEnginesOpener()
    {
        var urls = new RecordingUrlOpener();
        using var host = new ServicesHost(() => _ = new GameObject("Empty"), urls: urls);
        Application.OpenURL("https://example.com/rate");
        // The address reaches the opener given to the engine unchanged.
        Assert.Equal(["https://example.com/rate"], urls.Opened);
    }
}
