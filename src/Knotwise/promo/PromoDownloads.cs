using System.Globalization;
using Knotwise.Platform;

namespace Knotwise.Promo;

/// <summary>What one download gave: the whole body, or why there is none.</summary>
public sealed record DownloadResult(Uri Address, byte[]? Body, string? Error)
{
    public bool Succeeded => Body is not null;
}

/// <summary>
/// Downloads for the cross-promotion caches: one shared client with the standard certificate
/// checks, a time limit around the whole answer, a few redirects at most and a size cap per kind
/// of file. A download never throws: every fault comes back as an error text.
/// </summary>
public sealed class PromoDownloads
{
    public const long CatalogueCap = 1L << 20;
    public const long IconCap = 2L << 20;
    public const long VideoCap = 64L << 20;
    public const int MaxRedirects = 3;
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);

    private readonly HttpClient _http;
    private readonly TimeSpan _timeout;

    public PromoDownloads(TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        _timeout = timeout ?? DefaultTimeout;
        // The handler's own certificate validation stays as it is: no callback loosens it.
        handler ??= new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = MaxRedirects,
        };
        // The time limit is ours, around the body too: the client's own covers the headers only.
        _http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>
    /// Downloads on a worker and hands the result to the main thread; the callback runs there in a
    /// later frame. Nothing is handed over once the engine is gone.
    /// </summary>
    public void Fetch(Uri address, long cap, Action<DownloadResult> onMainThread)
    {
        var engine = Engine.Current;
        _ = Task.Run(async () =>
        {
            var result = await GetAsync(address, cap, CancellationToken.None).ConfigureAwait(false);
            if (engine is not null && Engine.Current == engine)
            {
                engine.Post(() => onMainThread(result));
            }
        });
    }

    /// <summary>The whole body at an address, or an error text; over the cap, cut short or too slow is a failure.</summary>
    public async Task<DownloadResult> GetAsync(Uri address, long cap, CancellationToken cancel)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(_timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, address);
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            if (code is >= 300 and < 400)
            {
                return Failed(address, $"more than {MaxRedirects} redirects, or a redirect that may not be followed ({code})");
            }
            if (code != 200)
            {
                return Failed(address, $"the server answered {code} {response.ReasonPhrase}");
            }
            if (response.Content.Headers.ContentLength > cap)
            {
                return Failed(address, $"the answer is over the {Size(cap)} limit");
            }
            await using var stream = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[64 * 1024];
            int n;
            while ((n = await stream.ReadAsync(chunk, limit.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > cap)
                {
                    return Failed(address, $"the answer is over the {Size(cap)} limit");
                }
                buffer.Write(chunk, 0, n);
            }
            if (response.Content.Headers.ContentLength is { } declared && declared != buffer.Length)
            {
                return Failed(address, $"the answer was cut short ({buffer.Length} of {declared} bytes)");
            }
            return new DownloadResult(address, buffer.ToArray(), null);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return Failed(address, $"no answer within {_timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s");
        }
        catch (OperationCanceledException)
        {
            return Failed(address, "the download was stopped");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            return Failed(address, "the download failed: " + e.Message);
        }
    }

    private static DownloadResult Failed(Uri address, string error) => new(address, null, error);

    private static string Size(long bytes) => bytes >= 1 << 20 ? $"{bytes >> 20} MiB" : $"{bytes >> 10} KiB";
}
