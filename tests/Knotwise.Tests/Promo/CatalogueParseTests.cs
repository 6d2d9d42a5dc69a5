/*
 * Feeds faulty catalogue JSON to PromoCatalogue.Parse directly and, through PromoFixture, to the
 * running exit panel. One bad element must cost only itself, while a broken download or an answer
 * that is no catalogue must leave the cached copy untouched and be asked for again. The JSON with
 * bad elements is put together as text, because a serializer would not write a lone surrogate
 * escape or an invalid byte as the rows need it. Tests that run the panel keep one order: start
 * the fixture, set the route or the cache file, launch, open the panel, then step frames until
 * titles or log lines appear.
 */
using System.Text;
using Knotwise.Platform;
using Knotwise.Promo;
using Xunit;

namespace Knotwise.Tests.Promo;

/// <summary>Catalogues with one bad element among good ones, read from the cache and from the server.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1849:Call async methods when in an async method", Justification = "The test's own thread is the game's main thread; an await could carry the frames on to another one.")]
public sealed class CatalogueParseTests
{
    private const string Pkg = "vir.erizivaveravidivez.";

    private static string Game(string package, string icon, string title) =>
        $"{{\"{PromoCatalogue.GameValuesKey}\":[\"{package}\",\"{icon}\",\"{title}\"]}}";

    /// <summary>
    /// A video needs four text values where a game needs three; the fourth, the clip's address, is
    /// made from the name.
    /// </summary>
    private static string Video(string package, string name, string title) =>
        $"{{\"{PromoCatalogue.VideoValuesKey}\":[\"{package}\",\"{name}\",\"{title}\",\"https://promo.invalid/{name}.mp4\"]}}";

    /// <summary>Two good games and two good videos, with the bad element put in at the place named.</summary>
    private static byte[] WithBad(string where, string bad)
    {
        // The bad element is inserted at index 1, between the two good ones, so a parser that gave
        // up there would lose the second. That zero-based index is the 1 in the expected log line.
        // Any place other than "games" means the video list.
        var games = new List<string> { Game(Pkg + "alpha", "alpha", "Alpha"), Game(Pkg + "beta", "beta", "Beta") };
        var videos = new List<string> { Video(Pkg + "one", "one", "One"), Video(Pkg + "two", "two", "Two") };
        (where == "games" ? games : videos).Insert(1, bad);
        var text = $"{{\"{PromoCatalogue.GamesKey}\":[{string.Join(",", games)}],\"{PromoCatalogue.VideosKey}\":[{string.Join(",", videos)}]}}";
        return Encoding.UTF8.GetBytes(text);
    }

    public static TheoryData<string, string> BadElements => new()
    {
        { "videos", $"{{\"{PromoCatalogue.VideoValuesKey}\":[\"{Pkg}x\",\"x\",\"X\"]}}" },
        { "videos", $"{{\"{PromoCatalogue.VideoValuesKey}\":\"{Pkg}x\"}}" },
        { "videos", "\"just a text\"" },
        { "videos", Video(Pkg + "x", "x", "\\udc00 lone") },
        { "games", $"{{\"{PromoCatalogue.GameValuesKey}\":[\"{Pkg}x\",\"x\"]}}" },
        { "games", "{}" },
        { "games", Game(Pkg + "x", "x", "X \\ud800") },
        { "games", Game(Pkg + "x\\ud800", "x", "X") },
        { "games", Game(Pkg + "x", "x", "X \\ud800\\u0041") },
        // Raw bytes that are no UTF-8 at all inside a title.
        { "games", Game(Pkg + "x", "x", "X \u00ff-RAW") },
    };

    /// <summary>
    /// Only the last row of BadElements carries the marker; the other rows pass through here
    /// unchanged.
    /// </summary>
    private static byte[] Bytes(string where, string bad)
    {
        var bytes = WithBad(where, bad);
        // Put an 0xFF byte where the marker stands: no encoder would write it.
        var marker = Encoding.UTF8.GetBytes("\u00ff-RAW");
        // IndexOf gives -1 when the marker is absent, which is why zero, not one, is the lowest
        // hit.
        var at = bytes.AsSpan().IndexOf(marker);
        if (at >= 0)
        {
            bytes = [.. bytes.AsSpan(0, at), 0xFF, .. bytes.AsSpan(at + marker.Length)];
        }
        return bytes;
    }

    [Theory]
    [MemberData(nameof(BadElements))]
    public void A_bad_element_is_left_out_and_both_lists_keep_the_rest(string where, string bad)
    {
        // A skipped element is no problem with the catalogue: problem stays null and the skip is
        // reported in Skipped.
        var catalogue = PromoCatalogue.Parse(Bytes(where, bad), out var problem);
        Assert.Null(problem);
        Assert.NotNull(catalogue);
        Assert.Equal(["Alpha", "Beta"], catalogue.GameDetails!.Select(g => g.Title));
        Assert.Equal(["One", "Two"], catalogue.VideoPromotionDetails!.Select(v => v.Title));
        var key = where == "games" ? PromoCatalogue.GamesKey : PromoCatalogue.VideosKey;
        // The message is the same for all the faults, whether a value is missing, of the wrong
        // kind or not valid text. Assert.Single also shows that no good element was reported.
        Assert.Equal($"Cross-promotion: skipped element 1 of {key}, it has no {(where == "games" ? PromoCatalogue.GameValuesKey : PromoCatalogue.VideoValuesKey)} with {(where == "games" ? 3 : 4)} text values",
            Assert.Single(catalogue.Skipped));
    }

    [Fact]
    public void A_video_list_that_is_no_array_leaves_the_games_standing()
    {
        // The video key holds an object here, so the whole list is unusable, not just one element
        // of it.
        var text = $"{{\"{PromoCatalogue.GamesKey}\":[{Game(Pkg + "alpha", "alpha", "Alpha")}],\"{PromoCatalogue.VideosKey}\":{{\"a\":1}}}}";
        var catalogue = PromoCatalogue.Parse(Encoding.UTF8.GetBytes(text), out var problem);
        Assert.Null(problem);
        Assert.Equal(["Alpha"], catalogue!.GameDetails!.Select(g => g.Title));
        // An unusable list comes back as null, not as an empty list, so code that reads it has to
        // allow for null.
        Assert.Null(catalogue.VideoPromotionDetails);
        Assert.Single(catalogue.Skipped);
    }

    [Theory]
    [InlineData("cached")]
    [InlineData("served")]
    public async Task A_catalogue_with_a_bad_video_element_and_a_lone_surrogate_still_fills_the_panel(string from)
    {
        await using var f = await PromoFixture.StartAsync(withServer: from == "served");
        // Game returns the same text for the same arguments, so Replace finds the beta element and
        // adds the bad game behind it. Counted from zero that makes alpha 0, beta 1 and bad 2, the
        // number in the last assertion.
        var text = Encoding.UTF8.GetString(WithBad("videos", $"{{\"{PromoCatalogue.VideoValuesKey}\":[\"{Pkg}x\",\"x\",\"X\"]}}"))
            .Replace(Game(Pkg + "beta", "beta", "Beta"), Game(Pkg + "beta", "beta", "Beta") + "," + Game(Pkg + "bad", "bad", "Bad \\ud800"));
        Directory.CreateDirectory(f.Data + PromoCache.IconFolder);
        // The bad game gets a good icon file too, so a missing picture cannot be the reason it has
        // no button.
        foreach (var icon in new[] { "alpha", "beta", "bad" })
        {
            File.WriteAllBytes(f.IconFile(icon), File.ReadAllBytes(Path.Combine(Resources.DefaultFolder, "Promo", "Icons", "skilletrally.jpg")));
        }
        if (f.Server is { } server)
        {
            server.Serve(PromoFixture.CataloguePath, text);
            f.Launch();
            f.OpenExitPanel();
            f.Until(() => CrossPromotionAds.instance!.isJSONDownloaded && f.Titles().Contains("Alpha"));
            // Shown again, the panel holds the downloaded catalogue's games only.
            f.CloseExitPanel();
            f.OpenExitPanel();
        }
        else
        {
            // The file has to be there before the launch, so that the panel finds this catalogue
            // in the cache.
            File.WriteAllText(f.CacheFile, text);
            f.Launch();
            f.OpenExitPanel();
        }
        // The icons are decoded on a worker: the buttons come a frame or two after the panel opens.
        f.Until(() => f.Titles().Count >= 2);
        Assert.Equal(["Alpha", "Beta"], f.Titles());
        Assert.False(f.Host.Find("Loading").ActiveSelf);
        Assert.Equal(["One", "Two"], CrossPromotionAds.instance!.jsonData!.VideoPromotionDetails!.Select(v => v.Title));
        Assert.Contains($"Cross-promotion: skipped element 1 of {PromoCatalogue.VideosKey}, it has no {PromoCatalogue.VideoValuesKey} with 4 text values", f.Host.Log.Errors);
        Assert.Contains($"Cross-promotion: skipped element 2 of {PromoCatalogue.GamesKey}, it has no {PromoCatalogue.GameValuesKey} with 3 text values", f.Host.Log.Errors);
    }

    [Theory]
    [InlineData("stalls", "the answer stalled, no byte for 0.5 s")]
    [InlineData("cut short", "the download failed")]
    [InlineData("answers 500", "the server answered 500")]
    public async Task A_catalogue_download_that_breaks_keeps_the_cached_one_and_is_tried_again(string kind, string error)
    {
        // The half second is the timeout that the "stalls" row expects to read back in its log
        // line.
        await using var f = await PromoFixture.StartAsync(timeoutSeconds: 0.5);
        var good = Encoding.UTF8.GetBytes(PromoFixture.Catalogue((Pkg + "alpha", "alpha", "Alpha")));
        // Two of the answers declare the full length and then send less. The stalling one sends
        // ten bytes and goes quiet until the client hangs up, and ContinueWith swallows the
        // cancellation that follows. The other sends half and drops the connection.
        f.Server!.Routes[PromoFixture.CataloguePath] = kind switch
        {
            "stalls" => async c =>
            {
                c.Response.ContentLength = good.Length;
                await c.Response.Body.WriteAsync(good.AsMemory(0, 10));
                await c.Response.Body.FlushAsync();
                await Task.Delay(TimeSpan.FromSeconds(10), c.RequestAborted).ContinueWith(static _ => { }, TaskScheduler.Default);
            },
            "cut short" => async c =>
            {
                c.Response.ContentLength = good.Length;
                await c.Response.Body.WriteAsync(good.AsMemory(0, good.Length / 2));
                await c.Response.Body.FlushAsync();
                c.Abort();
            },
            _ => c =>
            {
                c.Response.StatusCode = 500;
                return Task.CompletedTask;
            },
        };
        f.Launch();
        f.OpenExitPanel();
        var starter = File.ReadAllBytes(Path.Combine(Resources.DefaultFolder, "Promo", "gamespromotion.json"));
        f.Until(() => f.Host.Log.Errors.Any(l => l.StartsWith(error, StringComparison.Ordinal) && l.Contains(", URL:", StringComparison.Ordinal)));
        // Equal bytes show that no part of the broken answer reached the cached catalogue.
        Assert.Equal(starter, File.ReadAllBytes(f.CacheFile));
        // Waiting for four or more lets a surplus button fail the next assertion with a count, not
        // as a timeout.
        f.Until(() => f.Titles().Count >= 4);
        Assert.Equal(4, f.Titles().Count);
        Assert.DoesNotContain(f.AllFiles(), p => p.EndsWith(PromoCache.TempSuffix, StringComparison.Ordinal));
        // The first retry is due one second after the failure, so 1.1 s is just past it.
        f.Host.Clock.Advance(1.1);
        f.Until(() => f.Server.Count(PromoFixture.CataloguePath) == 2);
    }

    public static TheoryData<string> NotCatalogues => new() { "random", "portal", "array" };

    [Theory]
    [MemberData(nameof(NotCatalogues))]
    public async Task An_answer_that_is_no_catalogue_keeps_the_cached_one_and_is_tried_again(string kind)
    {
        await using var f = await PromoFixture.StartAsync();
        // The fixed seed gives the same 3000 bytes on each run. The array row is valid JSON whose
        // root is not an object, so being parseable is not enough to be accepted.
        var body = kind switch
        {
            "random" => new Random(7).GetItems<byte>(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), 3000),
            "portal" => Encoding.UTF8.GetBytes("<html><body><form action=\"/login\">Sign in to the hotel network</form></body></html>"),
            _ => Encoding.UTF8.GetBytes("[1, 2, 3]"),
        };
        f.Server!.Serve(PromoFixture.CataloguePath, body);
        f.Launch();
        f.OpenExitPanel();
        var starter = File.ReadAllBytes(Path.Combine(Resources.DefaultFolder, "Promo", "gamespromotion.json"));
        var address = new Uri(f.Server.Host, PromoFixture.CataloguePath);
        f.Until(() => f.Host.Log.Errors.Any(l => l.StartsWith("the catalogue is not", StringComparison.Ordinal) && l.EndsWith(", URL:" + address, StringComparison.Ordinal)));
        Assert.Equal(starter, File.ReadAllBytes(f.CacheFile));
        // The transfer itself went through; the flag must stay false because the content was
        // refused.
        Assert.False(CrossPromotionAds.instance!.isJSONDownloaded);
        f.Until(() => f.Titles().Count >= 4);
        Assert.Equal(4, f.Titles().Count);
        // It counts as a failed try: asked again after the pause.
        f.Host.Clock.Advance(1.1);
        f.Until(() => f.Server.Count(PromoFixture.CataloguePath) == 2);

        // The next start without a network still has the games.
        f.Host.Dispose();
        // The server setting is static and is changed before Launch, which builds a new host over
        // the same data folder. What the first run left in the cache is therefore all the second
        // one has.
        PromoServer.Current = PromoServer.None;
        f.Launch();
        f.OpenExitPanel();
        f.Until(() => f.Titles().Count == 4);
        Assert.Equal(["Skillet Rally", "Lantern Lane", "Pebble Port", "Cloud Kite"], f.Titles());
    }
}
