using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Knotwise.Platform;

namespace Knotwise.Promo;

/// <summary>
/// What one download gave: the whole body (or, saved to a file, none), or why it failed.
/// <see cref="WriteFailed"/> says the answer was fine but the file could not be written.
/// </summary>
[SuppressMessage("Performance", "CA1819", Justification = "The body is handed over once to whoever asked for it; nothing keeps a copy to protect.")]
public sealed record DownloadResult(Uri Address, byte[]? Body, string? Error, bool WriteFailed = false)
{
    public bool Succeeded => Error is null;
}

/// <summary>
/// Downloads for the cross-promotion caches: one shared client with the standard certificate
/// checks, a time limit on the connection and the headers and on every stall of the body, a few
/// redirects at most and a size cap per kind of file. A body that keeps coming has no time limit
/// but its cap. A download never throws: every fault comes back as an error text.
/// </summary>
public sealed class PromoDownloads
{
    public const long CatalogueCap = 1L << 20;
    public const long IconCap = 2L << 20;
    public const long VideoCap = 64L << 20;
    public const int MaxRedirects = 3;
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);

    private readonly TimeSpan _timeout;
    private readonly object _gate = new();
    private HttpClient? _http;

    // Nothing of the HTTP stack in the signature or the fields it sets: a caller compiled just in
    // time loads none of it either.
    /// <param name="timeout">The longest wait for the headers, and for each next byte of the body.</param>
    public PromoDownloads(TimeSpan? timeout = null) => _timeout = timeout ?? DefaultTimeout;

    // Made on the first download: a game that never downloads never loads the HTTP stack (about
    // 2 MiB resident). The time limits are ours: the client's own would cover the headers only,
    // and as one block. The client owns the handler and lives as long as these downloads.
    private HttpClient Http
    {
        get
        {
            lock (_gate)
            {
#pragma warning disable CA2000
                return _http ??= new HttpClient(RedirectingHandler(), disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
#pragma warning restore CA2000
            }
        }
    }

    // The handler's own certificate validation stays as it is: no callback loosens it.
    private static SocketsHttpHandler RedirectingHandler() => new()
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = MaxRedirects,
    };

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

    /// <summary>The whole body at an address, or an error text; over the cap, cut short or stalled is a failure.</summary>
    public async Task<DownloadResult> GetAsync(Uri address, long cap, CancellationToken cancel)
    {
        using var buffer = new MemoryStream();
        var result = await ReceiveAsync(address, cap, () => buffer.Write, cancel).ConfigureAwait(false);
        return result.Succeeded ? result with { Body = buffer.ToArray() } : result;
    }

    /// <summary>
    /// Streams the body into a temporary file beside <paramref name="path"/> as it arrives and,
    /// once it is whole, renames it to the path: only a complete file ever has the real name, and
    /// the body is never held in memory. A failure leaves neither file behind.
    /// </summary>
    public async Task<DownloadResult> SaveAsync(Uri address, long cap, string path, CancellationToken cancel)
    {
        var temp = path + PromoCache.TempSuffix;
        FileStream? file = null;
        var result = await ReceiveAsync(address, cap, () =>
        {
            var opened = file = RegularFile.CreateNew(temp);
            return chunk => PromoCache.WriteChunk(opened, chunk);
        }, cancel).ConfigureAwait(false);
        try
        {
            if (file is not null)
            {
                if (result.Succeeded)
                {
                    // Only the blocking flush reaches the disk; this runs on a worker.
#pragma warning disable CA1849
                    file.Flush(flushToDisk: true);
#pragma warning restore CA1849
                }
                await file.DisposeAsync().ConfigureAwait(false);
                if (result.Succeeded)
                {
                    File.Move(temp, path, overwrite: true);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            result = Failed(address, e.Message) with { WriteFailed = true };
        }
        if (!result.Succeeded)
        {
            PromoCache.TryDelete(temp);
        }
        return result;
    }

    private delegate void ChunkSink(ReadOnlySpan<byte> chunk);

    /// <summary>
    /// Receives an answer into the sink <paramref name="open"/> gives, opened once the headers
    /// are good. Writes to it that fail come back with <see cref="DownloadResult.WriteFailed"/>.
    /// </summary>
    private async Task<DownloadResult> ReceiveAsync(Uri address, long cap, Func<ChunkSink> open, CancellationToken cancel)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        var receiving = false;
        limit.CancelAfter(_timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, address);
            using var response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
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
            receiving = true;
            ChunkSink sink;
            try
            {
                sink = open();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Failed(address, e.Message) with { WriteFailed = true };
            }
            var chunk = new byte[64 * 1024];
            var received = 0L;
            while (true)
            {
                // Each byte that comes puts the limit off again: only a stall runs it out.
                limit.CancelAfter(_timeout);
                var n = await stream.ReadAsync(chunk, limit.Token).ConfigureAwait(false);
                if (n == 0)
                {
                    break;
                }
                if (received + n > cap)
                {
                    return Failed(address, $"the answer is over the {Size(cap)} limit");
                }
                received += n;
                try
                {
                    sink(chunk.AsSpan(0, n));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
                {
                    return Failed(address, e.Message) with { WriteFailed = true };
                }
            }
            if (response.Content.Headers.ContentLength is { } declared && declared != received)
            {
                return Failed(address, $"the answer was cut short ({received} of {declared} bytes)");
            }
            return new DownloadResult(address, null, null);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            var seconds = _timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture);
            return Failed(address, receiving ? $"the answer stalled, no byte for {seconds} s" : $"no answer within {seconds} s");
        }
        catch (OperationCanceledException)
        {
            return Failed(address, "the download was stopped");
        }
        catch (Exception e)
        {
            // Whatever else breaks (a redirect to an address the client cannot take, a reset
            // connection), the attempt ends here with its reason; the caller logs it and tries again.
            return Failed(address, "the download failed: " + e.Message);
        }
    }

    private static DownloadResult Failed(Uri address, string error) => new(address, null, error);

    private static string Size(long bytes) => bytes >= 1 << 20 ? $"{bytes >> 20} MiB" : $"{bytes >> 10} KiB";
}
