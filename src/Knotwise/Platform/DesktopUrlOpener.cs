using System.Diagnostics;

namespace Knotwise.Platform;

/// <summary>
/// Opens addresses on a Linux desktop without a shell: web and mail addresses go to xdg-open as
/// its one argument, store addresses ("market://details?id=PKG") to a handler that by default
/// opens the store's web page. The one kind of file address opened is a page the game ships in
/// its own "Pages" folder. Anything else (other files, javascript:, relative) is refused, because
/// an address can come from remote data and must not reach the machine's files or programs.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    public const string Opener = "xdg-open";
    /// <summary>The Debian package that has <see cref="Opener"/>.</summary>
    public const string OpenerPackage = "xdg-utils";
    // What the system says when there is no such program to start.
    private const int NoSuchFile = 2;
    public const string StorePage = "https://play.google.com/store/apps/details?id=";
    public const string ShippedPagesFolderName = "Pages";

    /// <summary>The folder of the pages the game ships; only its own .html files may be opened as files.</summary>
    public string ShippedPagesFolder { get; init; } = Path.Combine(Resources.DefaultFolder, ShippedPagesFolderName);

    // Starts the opener; the task, when there is one, ends with its exit code.
    private readonly Func<ProcessStartInfo, Task<int>?> _start;
    // Set by a launch that failed during the current open, so a store handler's failure is seen too.
    [ThreadStatic]
    private static bool t_launchFailed;
    // Set when the last open failed because the opener program is not installed.
    private volatile bool _openerMissing;

    /// <param name="start">Starts a prepared process; tests pass one that only records it.</param>
    public DesktopUrlOpener(Action<ProcessStartInfo>? start = null)
        : this(start is null ? StartProcess : info =>
        {
            start(info);
            return null;
        })
    {
    }

    private DesktopUrlOpener(Func<ProcessStartInfo, Task<int>?> start)
    {
        _start = start;
        MarketHandler = id => Launch(StorePage + id);
    }

    /// <summary>An opener whose starts report the opener's exit code, as real ones do; for tests.</summary>
    internal static DesktopUrlOpener Watching(Func<ProcessStartInfo, Task<int>?> start) => new(start);

    /// <summary>What a store address does with its (already checked) package id.</summary>
    public Action<string> MarketHandler { get; set; }

    public void Open(string url) => TryOpen(url);

    /// <summary>False when the address was refused or the program for it could not be started.</summary>
    public bool TryOpen(string url)
    {
        _openerMissing = false;
        var (kind, value) = Classify(url, ShippedPagesFolder);
        switch (kind)
        {
            case UrlKind.Web:
                return Launch(value);
            case UrlKind.Market:
                t_launchFailed = false;
                try
                {
                    MarketHandler(value);
                }
                catch (Exception e)
                {
                    Log.Error($"The store page for '{value}' could not be opened: {e.Message}");
                    return false;
                }
                return !t_launchFailed;
            default:
                Log.Error($"Refused to open '{Printable(url)}': {value}");
                return false;
        }
    }

    public string CannotOpenMessage => _openerMissing ? Application.NoOpenerToast : Application.CannotOpenToast;

    internal enum UrlKind
    {
        Refused,
        Web,
        Market,
    }

    /// <summary>What an address is and what goes on: the address to launch, the package id, or why it was refused.</summary>
    internal static (UrlKind Kind, string Value) Classify(string? url, string? shippedPages = null)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            return (UrlKind.Refused, "the address is empty");
        }
        url = url.Trim();
        if (url.Any(char.IsControl))
        {
            return (UrlKind.Refused, "the address holds control characters");
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return (UrlKind.Refused, "not an absolute address");
        }
        switch (uri.Scheme)
        {
            case "http" or "https":
                return uri.Host.Length > 0 ? (UrlKind.Web, url) : (UrlKind.Refused, "no host");
            case "mailto":
                return url.Length > "mailto:".Length ? (UrlKind.Web, url) : (UrlKind.Refused, "no recipient");
            case "market":
                var id = MarketPackage(uri);
                return id is null ? (UrlKind.Refused, "not a store address with a valid package id") : (UrlKind.Market, id);
            case "file":
                return IsShippedPage(uri, shippedPages) ? (UrlKind.Web, uri.AbsoluteUri) : (UrlKind.Refused, "only the game's own pages are opened as files");
            default:
                return (UrlKind.Refused, $"the scheme '{uri.Scheme}' is not opened");
        }
    }

    // A shipped page: an existing .html file right in the pages folder, no link, no query, no other host.
    private static bool IsShippedPage(Uri uri, string? shippedPages)
    {
        if (shippedPages is null || !uri.IsFile || uri.IsUnc || uri.Query.Length > 0)
        {
            return false;
        }
        var path = Path.GetFullPath(uri.LocalPath);
        var folder = Path.GetFullPath(shippedPages);
        if (!string.Equals(Path.GetDirectoryName(path), folder.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal)
            || !path.EndsWith(".html", StringComparison.Ordinal))
        {
            return false;
        }
        var file = new FileInfo(path);
        return file.Exists && file.LinkTarget is null;
    }

    /// <summary>A package id is dot-separated names of letters, digits and underscores.</summary>
    internal static bool IsPackageId(string id) =>
        id.Length > 0 && id.Length <= 255
        && id[0] != '.' && id[^1] != '.' && !id.Contains("..", StringComparison.Ordinal)
        && id.All(static c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_');

    private static string? MarketPackage(Uri uri)
    {
        if (!string.Equals(uri.Host, "details", StringComparison.OrdinalIgnoreCase) || uri.AbsolutePath is not ("" or "/"))
        {
            return null;
        }
        string? id = null;
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            if (pair.StartsWith("id=", StringComparison.Ordinal))
            {
                if (id is not null)
                {
                    return null;
                }
                id = pair[3..];
            }
        }
        return id is not null && IsPackageId(id) ? id : null;
    }

    private bool Launch(string address)
    {
        var info = new ProcessStartInfo(Opener)
        {
            UseShellExecute = false,
        };
        // One argument, never a command line: nothing in the address is read by a shell.
        info.ArgumentList.Add(address);
        try
        {
            var exit = _start(info);
            // xdg-open starts whatever opens the address and may wait for it, so its verdict comes later.
            exit?.ContinueWith(t => ReportLateFailure(t, address, Engine.Current), CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Error($"Could not open '{Printable(address)}' with {Opener}: {e.Message}");
            t_launchFailed = true;
            _openerMissing |= e is System.ComponentModel.Win32Exception { NativeErrorCode: NoSuchFile };
            return false;
        }
    }

    private static Task<int>? StartProcess(ProcessStartInfo info)
    {
        if (Process.Start(info) is not { } process)
        {
            return null;
        }
        return WaitForExit(process);
    }

    private static async Task<int> WaitForExit(Process process)
    {
        using (process)
        {
            await process.WaitForExitAsync().ConfigureAwait(false);
            return process.ExitCode;
        }
    }

    // "No browser" or "no handler" shows as a non-zero exit (xdg-open: 3 no tool, 4 the action failed).
    private static void ReportLateFailure(Task<int> exit, string address, Engine? engine)
    {
        if (engine is null || exit.IsCompletedSuccessfully && exit.Result == 0)
        {
            return;
        }
        var why = exit.IsCompletedSuccessfully ? "it exited with code " + exit.Result : "it could not be watched";
        engine.Post(() =>
        {
            engine.LogSink.Error($"Could not open '{Printable(address)}' with {Opener}: {why}");
            engine.Host.MakeToast(Application.CannotOpenToast, 1);
        });
    }

    private static string Printable(string? s) =>
        s is null ? "" : new string(s.Select(static c => char.IsControl(c) ? '?' : c).Take(200).ToArray());
}
