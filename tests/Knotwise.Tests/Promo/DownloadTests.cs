/*
 * Runs PromoDownloads against a CatalogueServer that each test starts for itself, with a handler
 * registered under one path to misbehave in one way: redirect badly, trickle, stall or run over
 * the cap. GetAsync returns the body in memory, SaveAsync writes it to a file, and several tests
 * put both through the same handler because they must end alike. The time given to the constructor
 * limits silence, not the whole transfer, which is why the slow and the stalled body have opposite
 * outcomes. A save goes through a second file, named with PromoCache.TempSuffix, and the tests
 * look for both names after success and after failure.
 */
using System.Diagnostics;
using Knotwise.Promo;
using Xunit;

namespace Knotwise.Tests.Promo;

/// <summary>The cache's downloads against a real local server: what ends an attempt, and what does not.</summary>
public sealed class DownloadTests
{
    /// <summary>
    /// The cases fail for different reasons: schemes other than http and https, addresses that do
    /// not parse (an unclosed bracket, a space in the host), and a well-formed one whose port 0
    /// cannot be connected to. Only a failed result with some error text is required, since the
    /// wording may differ between them.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("data:text/plain,hello")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("javascript:alert(1)")]
    [InlineData("http://[::1")]
    [InlineData("http://exa mple.com:99999/")]
    [InlineData("http://127.0.0.1:0/x")]
    public async Task A_redirect_anywhere_but_a_web_address_ends_the_attempt_with_an_error(string location)
    {
        await using var server = await CatalogueServer.StartAsync();
        server.Routes["/start"] = c =>
        {
            c.Response.StatusCode = 302;
            c.Response.Headers.Location = location;
            return Task.CompletedTask;
        };
        var downloads = new PromoDownloads(TimeSpan.FromSeconds(5));
        var result = await downloads.GetAsync(new Uri(server.Host, "/start"), 100, CancellationToken.None);
        Assert.False(result.Succeeded);
        Assert.False(string.IsNullOrEmpty(result.Error));

        var file = Path.Combine(Path.GetTempPath(), "knotwise-dl-" + Guid.NewGuid().ToString("N"));
        // The same redirect through the saving path must leave neither the named file nor its
        // temporary one behind.
        var saved = await downloads.SaveAsync(new Uri(server.Host, "/start"), 100, file, CancellationToken.None);
        Assert.False(saved.Succeeded);
        Assert.False(File.Exists(file));
        Assert.False(File.Exists(file + PromoCache.TempSuffix));
    }

    /// <summary>A body of <paramref name="pieces"/> pieces, one every <paramref name="gap"/>, the whole longer than the limit.</summary>
    private static Func<Microsoft.AspNetCore.Http.HttpContext, Task> Trickle(byte[] body, int pieces, TimeSpan gap) => async c =>
    {
        // The declared length has to equal what the loop writes. 200,000 bytes in 20 pieces gives
        // a size of 10,000 and exactly 20 writes; a length that does not divide evenly adds a
        // shorter last piece, which Math.Min cuts to fit. The body must have at least as many
        // bytes as pieces, or the size is 0 and the loop never advances.
        c.Response.ContentLength = body.Length;
        var size = body.Length / pieces;
        for (var at = 0; at < body.Length; at += size)
        {
            await c.Response.Body.WriteAsync(body.AsMemory(at, Math.Min(size, body.Length - at)), c.RequestAborted);
            // Sends the piece now. Left in the server's buffer, it would look to the client like a
            // stall.
            await c.Response.Body.FlushAsync(c.RequestAborted);
            await Task.Delay(gap, c.RequestAborted);
        }
    };

    /// <summary>
    /// The multiplier makes neighbouring bytes differ, and the slow second term keeps the pattern
    /// from repeating every 256 bytes: index 0 gives 0, index 256 gives 1792 + 1, whose low byte is
    /// 1. A lost, doubled or swapped piece therefore shows in the comparison.
    /// </summary>
    private static byte[] Pattern(int length) => Enumerable.Range(0, length).Select(i => (byte)(i * 7 + i / 251)).ToArray();

    /// <summary>
    /// Only makes up a path, unique so that tests running side by side do not meet; nothing is
    /// created on disk.
    /// </summary>
    private static string TempFile() => Path.Combine(Path.GetTempPath(), "knotwise-dl-" + Guid.NewGuid().ToString("N") + ".mp4");

    [Fact]
    public async Task A_slow_body_that_keeps_coming_arrives_whole_however_long_it_takes()
    {
        await using var server = await CatalogueServer.StartAsync();
        var body = Pattern(200_000);
        // Twenty pieces 150 ms apart: three seconds in all, six times the limit, never a stall.
        server.Routes["/slow"] = Trickle(body, 20, TimeSpan.FromMilliseconds(150));
        var downloads = new PromoDownloads(TimeSpan.FromSeconds(0.5));
        var watch = Stopwatch.StartNew();
        var result = await downloads.GetAsync(new Uri(server.Host, "/slow"), PromoDownloads.VideoCap, CancellationToken.None);
        Assert.True(result.Succeeded, result.Error);
        // Guards the test itself: a body that arrived within the 0.5 s limit would succeed even if
        // the limit covered the whole transfer.
        Assert.True(watch.Elapsed > TimeSpan.FromSeconds(1), "the body came faster than the test means");
        Assert.Equal(body, result.Body);

        var file = TempFile();
        try
        {
            var saved = await downloads.SaveAsync(new Uri(server.Host, "/slow"), PromoDownloads.VideoCap, file, CancellationToken.None);
            Assert.True(saved.Succeeded, saved.Error);
            Assert.Equal(body, await File.ReadAllBytesAsync(file));
            Assert.False(File.Exists(file + PromoCache.TempSuffix));
        }
        finally
        {
            // Deleting a file that does not exist is no error, so this also serves a save that
            // failed.
            File.Delete(file);
        }
    }

    /// <summary>
    /// With "headers" the handler writes nothing, so not even the status line goes out; with "body"
    /// 1,000 of the 10,000 promised bytes arrive first. The error text tells the two waits apart.
    /// </summary>
    [Theory]
    [InlineData("headers", "no answer within 0.5 s")]
    [InlineData("body", "the answer stalled, no byte for 0.5 s")]
    public async Task A_stall_longer_than_the_limit_ends_the_attempt(string where, string error)
    {
        await using var server = await CatalogueServer.StartAsync();
        server.Routes["/stall"] = async c =>
        {
            if (where == "body")
            {
                c.Response.ContentLength = 10_000;
                await c.Response.Body.WriteAsync(new byte[1000]);
                await c.Response.Body.FlushAsync();
            }
            // Far longer than the limit, but cut short when the client hangs up. The continuation
            // swallows that cancellation, so the handler ends without an exception.
            await Task.Delay(TimeSpan.FromSeconds(20), c.RequestAborted).ContinueWith(static _ => { }, TaskScheduler.Default);
        };
        var downloads = new PromoDownloads(TimeSpan.FromSeconds(0.5));
        var watch = Stopwatch.StartNew();
        var result = await downloads.GetAsync(new Uri(server.Host, "/stall"), 100_000, CancellationToken.None);
        Assert.Equal(error, result.Error);
        // Ten seconds is half the handler's delay, so passing shows that the client gave up rather
        // than the server finishing.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), $"cut only after {watch.Elapsed.TotalSeconds:0.0} s");

        var file = TempFile();
        var saved = await downloads.SaveAsync(new Uri(server.Host, "/stall"), 100_000, file, CancellationToken.None);
        Assert.Equal(error, saved.Error);
        Assert.False(File.Exists(file));
        Assert.False(File.Exists(file + PromoCache.TempSuffix));
    }

    [Fact]
    public async Task A_saved_body_goes_to_its_temporary_file_as_it_arrives_and_gets_its_name_once_whole()
    {
        await using var server = await CatalogueServer.StartAsync();
        var body = Pattern(3_000_000);
        // Holds the handler between the first million bytes and the rest, so the half-done state
        // can be examined without relying on timing.
        var release = new TaskCompletionSource();
        server.Routes["/video"] = async c =>
        {
            c.Response.ContentLength = body.Length;
            await c.Response.Body.WriteAsync(body.AsMemory(0, 1_000_000));
            await c.Response.Body.FlushAsync();
            await release.Task;
            await c.Response.Body.WriteAsync(body.AsMemory(1_000_000));
        };
        var file = TempFile();
        try
        {
            var saving = new PromoDownloads(TimeSpan.FromSeconds(10)).SaveAsync(new Uri(server.Host, "/video"), PromoDownloads.VideoCap, file, CancellationToken.None);
            // The first megabyte is on the disk while the rest is still held back by the server.
            var watch = Stopwatch.StartNew();
            // Existence is tested first because FileInfo.Length throws for a missing file. The
            // exact length shows that the bytes reached the file and are not waiting in a buffer.
            while (!(File.Exists(file + PromoCache.TempSuffix) && new FileInfo(file + PromoCache.TempSuffix).Length == 1_000_000))
            {
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "the first megabyte never reached the disk");
                Assert.False(saving.IsCompleted, "the download ended before the rest of the body was sent");
                await Task.Delay(10);
            }
            Assert.False(File.Exists(file));
            release.SetResult();
            var saved = await saving;
            Assert.True(saved.Succeeded, saved.Error);
            // A saved body is handed over only as the file, not in memory as well.
            Assert.Null(saved.Body);
            Assert.Equal(body, await File.ReadAllBytesAsync(file));
            Assert.False(File.Exists(file + PromoCache.TempSuffix));
        }
        finally
        {
            // The handler waits for this without watching for an abort, so a failed assertion must
            // free it before the server is disposed. TrySetResult, because after a normal run the
            // result is already set and SetResult would throw.
            release.TrySetResult();
            File.Delete(file);
            File.Delete(file + PromoCache.TempSuffix);
        }
    }

    [Fact]
    public async Task A_saved_body_over_its_cap_leaves_no_file_and_an_older_file_stays()
    {
        await using var server = await CatalogueServer.StartAsync();
        server.Routes["/big"] = async c =>
        {
            // No length given: the cap is found out while the body streams in.
            for (var i = 0; i < 20 && !c.RequestAborted.IsCancellationRequested; i++)
            {
                await c.Response.Body.WriteAsync(new byte[64 * 1024], c.RequestAborted).AsTask().ContinueWith(static _ => { }, TaskScheduler.Default);
            }
        };
        var file = TempFile();
        try
        {
            // Stands for an earlier download under the same name. A failed save must leave its
            // three bytes untouched.
            File.WriteAllBytes(file, [1, 2, 3]);
            var saved = await new PromoDownloads(TimeSpan.FromSeconds(5)).SaveAsync(new Uri(server.Host, "/big"), 512 * 1024, file, CancellationToken.None);
            Assert.Equal("the answer is over the 512 KiB limit", saved.Error);
            Assert.Equal([1, 2, 3], await File.ReadAllBytesAsync(file));
            Assert.False(File.Exists(file + PromoCache.TempSuffix));
        }
        finally
        {
            File.Delete(file);
        }
    }
}
