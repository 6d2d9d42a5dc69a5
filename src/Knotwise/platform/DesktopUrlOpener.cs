using System.Diagnostics;

namespace Knotwise.Platform;

/// <summary>
/// Opens addresses on a Linux desktop without a shell: web and mail addresses go to xdg-open as
/// its one argument, store addresses ("market://details?id=PKG") to a handler that by default
/// opens the store's web page. Anything else (file:, javascript:, relative) is refused, because
/// an address can come from remote data and must not reach the machine's files or programs.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    public const string Opener = "xdg-open";
    public const string StorePage = "https://play.google.com/store/apps/details?id=";

    private readonly Action<ProcessStartInfo> _start;

    /// <param name="start">Starts a prepared process; tests pass one that only records it.</param>
    public DesktopUrlOpener(Action<ProcessStartInfo>? start = null)
    {
        _start = start ?? StartProcess;
        MarketHandler = id => Launch(StorePage + id);
    }

    /// <summary>What a store address does with its (already checked) package id.</summary>
    public Action<string> MarketHandler { get; set; }

    public void Open(string url)
    {
        var (kind, value) = Classify(url);
        switch (kind)
        {
            case UrlKind.Web:
                Launch(value);
                break;
            case UrlKind.Market:
                MarketHandler(value);
                break;
            default:
                Log.Error($"Refused to open '{Printable(url)}': {value}");
                break;
        }
    }

    internal enum UrlKind
    {
        Refused,
        Web,
        Market,
    }

    /// <summary>What an address is and what goes on: the address to launch, the package id, or why it was refused.</summary>
    internal static (UrlKind Kind, string Value) Classify(string? url)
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
            default:
                return (UrlKind.Refused, $"the scheme '{uri.Scheme}' is not opened");
        }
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

    private void Launch(string address)
    {
        var info = new ProcessStartInfo(Opener)
        {
            UseShellExecute = false,
        };
        // One argument, never a command line: nothing in the address is read by a shell.
        info.ArgumentList.Add(address);
        try
        {
            _start(info);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Error($"Could not open '{Printable(address)}' with {Opener}: {e.Message}");
        }
    }

    private static void StartProcess(ProcessStartInfo info) => Process.Start(info)?.Dispose();

    private static string Printable(string? s) =>
        s is null ? "" : new string(s.Select(static c => char.IsControl(c) ? '?' : c).Take(200).ToArray());
}
