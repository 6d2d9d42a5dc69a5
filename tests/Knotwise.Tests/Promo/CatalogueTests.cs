/*
 * Runs the exit panel's cross-promotion against an HTTP server on the loopback and checks the
 * buttons, the cache folder, the log and the requests that arrived. CatalogueServer answers by
 * path, and PromoFixture ties it to a temporary data folder and a TestHost whose frames the test
 * steps by hand. Two times are in play: downloads need real time, while retry pauses pass on the
 * game's clock, which tests move forward themselves. PromoServer.Current and the write hooks of
 * PromoCache are static, so the fixture sets them back when disposed. Routes belong between
 * StartAsync and Launch, though a test may change them later.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using Knotwise.Platform;
using Knotwise.Promo;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;
using Xunit;

namespace Knotwise.Tests.Promo;

/// <summary>A real catalogue server on the loopback; each path answers as the test says, and every request is noted with the game's clock.</summary>
internal sealed class CatalogueServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private CatalogueServer(WebApplication app, int port)
    {
        _app = app;
        Port = port;
    }

    public int Port { get; }
    public Uri Host => new($"http://127.0.0.1:{Port}");
    /// <summary>
    /// Handlers run on the server's threads while the test adds or replaces routes, hence the
    /// concurrent collections. Paths must match exactly, case included.
    /// </summary>
    public ConcurrentDictionary<string, Func<HttpContext, Task>> Routes { get; } = new();
    /// <summary>
    /// At is game time, not wall time, so the gap between two entries is the pause the game kept.
    /// </summary>
    public ConcurrentQueue<(string Path, double At)> Requests { get; } = new();
    /// <summary>
    /// Gives 0 until Launch connects it to a host; a test that uses the server alone has all its
    /// requests at 0.
    /// </summary>
    public Func<double> Clock { get; set; } = () => 0;

    public int Count(string path) => Requests.Count(r => r.Path == path);

    public static async Task<CatalogueServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // The port is picked before the app is built because both the listening address and Host
        // need it.
        var port = Knotwise.Tests.Platform.EventServer.FreePort();
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        var app = builder.Build();
        var server = new CatalogueServer(app, port);
        // Run with a handler only adds the last step of the pipeline and returns; StartAsync is
        // what opens the port. The handler is a method of the server object, so that object has to
        // exist first.
        app.Run(server.HandleAsync);
        await app.StartAsync();
        return server;
    }

    private async Task HandleAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "";
        // Noted before the answer is looked up, so a request counts even if its answer stalls,
        // fails or has no route.
        Requests.Enqueue((path, Clock()));
        if (Routes.TryGetValue(path, out var answer))
        {
            await answer(context);
            return;
        }
        // A path without a route is an ordinary 404, so a test can leave out icons it does not
        // care about.
        context.Response.StatusCode = 404;
    }

    /// <summary>
    /// A second call for the same path replaces the first answer, also while the game is running.
    /// </summary>
    public void Serve(string path, byte[] body) => Routes[path] = async c => await c.Response.Body.WriteAsync(body);

    public void Serve(string path, string body) => Serve(path, Encoding.UTF8.GetBytes(body));

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

/// <summary>The menu scene with a data folder of its own and the catalogue server the test starts.</summary>
internal sealed class PromoFixture : IAsyncDisposable
{
    public const string CataloguePath = PromoServer.CataloguePath;
    /// <summary>
    /// The icon's path on the server; IconFile gives the place of the same icon on disk.
    /// </summary>
    public static string IconAt(string name) => PromoServer.IconPath + name + ".jpg";

    public string Data { get; }
    public CatalogueServer? Server { get; private set; }
    public TestHost Host { get; private set; } = null!;

    private PromoFixture()
    {
        // The data folder sits one level down in a folder with a unique name. A file written to
        // "../x" would land in that outer folder, where AllFiles still finds it and DisposeAsync
        // still removes it.
        Data = Path.Combine(Path.GetTempPath(), "knotwise-promo-" + Guid.NewGuid().ToString("N"), "data");
        Directory.CreateDirectory(Data);
    }

    public static async Task<PromoFixture> StartAsync(bool withServer = true, double timeoutSeconds = 2)
    {
        var f = new PromoFixture();
        if (withServer)
        {
            f.Server = await CatalogueServer.StartAsync();
            // Set before any host exists, so the game never starts with the setting of an earlier
            // test.
            PromoServer.Current = new PromoServer(f.Server.Host, TimeSpan.FromSeconds(timeoutSeconds));
        }
        else
        {
            PromoServer.Current = PromoServer.None;
        }
        return f;
    }

    /// <summary>Starts the game on the menu; the server's routes should be set by now.</summary>
    public void Launch(int scene = 0, IVideoBackend? video = null, Knotwise.Platform.Ads.IMobileAdsClient? ads = null, KeyValueStore? store = null)
    {
        // An earlier host is not disposed here: a test that launches twice must dispose the first
        // one itself. The data folder is kept, so the second launch sees the cache of the first.
        Host = new TestHost(TestHost.PastLaunch(store), scene: scene, dataFolder: Data, video: video, ads: ads);
        if (Server is { } server)
        {
            // The lambda reads Host at each request, so after another Launch the times come from
            // the new host's clock.
            server.Clock = () => Host.Clock.Seconds;
        }
        Host.Frames(5);
    }

    /// <summary>
    /// Plain concatenation adds no separator, so whatever separators the path needs must be part of
    /// the PromoCache constants.
    /// </summary>
    public string CacheFile => Data + PromoCache.CatalogueFile;
    public string IconFile(string name) => Data + PromoCache.IconFolder + name + ".jpg";
    public GameObject ExitPanel => Host.Find("ExitPanel");

    public void OpenExitPanel()
    {
        // Activating the panel is what starts its work; the two frames give that work a first
        // chance to run before the test looks.
        ExitPanel.SetActive(true);
        Host.Frames(2);
    }

    public void CloseExitPanel()
    {
        ExitPanel.SetActive(false);
        Host.Frames(2);
    }

    /// <summary>Steps frames, letting real time pass for the downloads, until the condition holds.</summary>
    public void Until(Func<bool> done, double seconds = 10)
    {
        // The limit is in real seconds, because the downloads and the decoding run outside the
        // frames. The condition is tested before the first step, so one that already holds costs
        // only the two closing frames.
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, "timed out waiting; log: " + string.Join(" | ", Host.Log.Errors));
            Host.Step();
            // Without the short sleep the loop would spin through frames faster than the worker
            // threads and the server can deliver.
            Thread.Sleep(2);
        }
        Host.Frames(2);
    }

    /// <summary>
    /// Steps frames with the clock standing still until the catalogue was asked for this many times
    /// and the last answer is on the main thread, so no request is noted at a later time than it was made.
    /// </summary>
    public void AnsweredThenPause(int asked, Func<bool> answered)
    {
        // Both halves of the condition are needed: the request is counted when it arrives, but the
        // next pause only begins once the game has handled the answer.
        var watch = Stopwatch.StartNew();
        while (Server!.Count(CataloguePath) < asked || !answered())
        {
            Assert.True(watch.Elapsed.TotalSeconds < 10, $"request {asked} got no answer; log: " + string.Join(" | ", Host.Log.Errors));
            // A default step carries no time, so waiting for a slow answer uses up none of the
            // retry pause.
            Host.Engine.Step(default);
            Thread.Sleep(1);
        }
        // The loop also ends on too many requests; the exact count here catches a request made too
        // early.
        Assert.Equal(asked, Server.Count(CataloguePath));
    }

    /// <summary>Moves the clock to just past the game's next timed wait, as an idle host sleeps until then.</summary>
    public void PastNextDue()
    {
        // With 4 s to wait the clock moves 4.01 s. The extra hundredth gets past the due time and
        // stays well inside the 0.1 s the pause checks allow. An infinite value means there is no
        // timed wait.
        var due = Host.Engine.SecondsUntilDue();
        // A retry with no pause still moves the clock a frame, so it shows as too many requests.
        Host.Clock.Advance(double.IsFinite(due) && due > 0 ? due + 0.01 : TestHost.FrameSeconds);
        Host.Engine.Step(default, slept: true);
    }

    /// <summary>The titles of the game buttons shown, in order.</summary>
    public List<string> Titles()
    {
        var titles = new List<string>();
        var box = Games;
        for (var i = 0; i < box.Transform.ChildCount; i++)
        {
            var b = box.Transform.GetChild(i).GameObject;
            // The container holds more than live buttons, so a child counts only if it has the
            // prototype's tag, is not destroyed and is active. A tagged button without a Text
            // would throw on the next line.
            if (b.CompareTag(CrossPromotionAds.PrototypeTag) && !b.IsDestroyed && b.ActiveSelf)
            {
                titles.Add(b.GetComponentInChildren<Text>()!.Content);
            }
        }
        return titles;
    }

    /// <summary>The exit panel's container of game buttons (the settings drawer has a "Content" too).</summary>
    public GameObject Games
    {
        get
        {
            // Only direct children of MoreGames are searched, which keeps a "Content" elsewhere in
            // the scene out of the result.
            var games = Host.Find("MoreGames").Transform;
            for (var i = 0; i < games.ChildCount; i++)
            {
                if (games.GetChild(i).GameObject.Name == "Content")
                {
                    return games.GetChild(i).GameObject;
                }
            }
            throw new InvalidOperationException("no game container");
        }
    }

    /// <summary>
    /// Unlike Titles this does not check the tag or whether the child is active: it returns the
    /// first child whose text equals the title. Children without a Text are passed over, and no
    /// match throws.
    /// </summary>
    public GameObject Button(string title)
    {
        var box = Games;
        for (var i = 0; i < box.Transform.ChildCount; i++)
        {
            var b = box.Transform.GetChild(i).GameObject;
            if (b.GetComponentInChildren<Text>()?.Content == title)
            {
                return b;
            }
        }
        throw new InvalidOperationException("no button " + title);
    }

    /// <summary>Every file under the test's folder, the data folder's parent included.</summary>
    public string[] AllFiles() => Directory.GetFiles(Path.GetDirectoryName(Data)!, "*", SearchOption.AllDirectories);

    public async ValueTask DisposeAsync()
    {
        // Host is still null if the test failed before Launch, whatever its declared type says.
        // The game is stopped before the hooks are put back and the server goes away.
        Host?.Dispose();
        PromoServer.Current = PromoServer.None;
        // Tests swap this hook to make a write fail. It is static, so a hook left in place would
        // break the cache writes of later tests.
        PromoCache.WriteBytes = static (file, bytes) => file.Write(bytes);
        PromoCache.WriteChunk = static (file, chunk) => file.Write(chunk);
        if (Server is not null)
        {
            await Server.DisposeAsync();
        }
        try
        {
            // Deletes the outer folder with everything in it. An IOException, such as from a file
            // still in use, is ignored so that tidying up cannot fail a test that passed.
            Directory.Delete(Path.GetDirectoryName(Data)!, recursive: true);
        }
        catch (IOException) { }
    }

    /// <summary>
    /// The serializer escapes what it is given, so an icon name with a backslash or a NUL still
    /// makes valid JSON and reaches the name check. The video list is left out altogether.
    /// </summary>
    public static string Catalogue(params (string Package, string Icon, string Title)[] games)
    {
        var items = games.Select(g => new Dictionary<string, string[]> { [PromoCatalogue.GameValuesKey] = [g.Package, g.Icon, g.Title] });
        return System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object> { [PromoCatalogue.GamesKey] = items });
    }

    /// <summary>A small PNG: the server may send any picture, the cache keeps JPEG.</summary>
    public static byte[] Png(byte shade = 120)
    {
        // 8 by 8 pixels of four bytes make 256 bytes. Bytes 3, 7, 11 and so on are alpha and are
        // set to 255, the others take the shade, so another shade gives an opaque picture with
        // other pixels.
        var pixels = new byte[8 * 8 * 4];
        for (var i = 0; i < pixels.Length; i++)
        {
            pixels[i] = i % 4 == 3 ? (byte)255 : shade;
        }
        using var png = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(pixels, 8, 8, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }

    /// <summary>
    /// FF D8 is the marker a JPEG starts with. A file shorter than two bytes does not match the
    /// pattern and gives false.
    /// </summary>
    public static bool IsJpeg(string path) => File.ReadAllBytes(path) is [0xFF, 0xD8, ..];
}

[System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1849:Call async methods when in an async method", Justification = "The test's own thread is the game's main thread; an await could carry the frames on to another one.")]
public sealed class CatalogueTests
{
    private const string Pkg = "vir.erizivaveravidivez.";

    [Fact]
    public async Task A_fresh_install_without_a_server_shows_the_starter_games_and_opens_their_store_pages()
    {
        await using var f = await PromoFixture.StartAsync(withServer: false);
        f.Launch();
        f.OpenExitPanel();
        // The icons are decoded on a worker; the buttons come as soon as they are.
        f.Until(() => f.Titles().Count == 4);
        Assert.Equal(["Skillet Rally", "Lantern Lane", "Pebble Port", "Cloud Kite"], f.Titles());
        Assert.False(f.Host.Find("Loading").ActiveSelf);
        var shipped = Path.Combine(Resources.DefaultFolder, "Promo", "gamespromotion.json");
        // The starter catalogue is copied to the cache byte for byte, not parsed and written
        // again.
        Assert.Equal(File.ReadAllBytes(shipped), File.ReadAllBytes(f.CacheFile));
        Assert.True(PromoFixture.IsJpeg(f.IconFile("skilletrally")));
        Assert.Equal("SkilletRally", CrossPromotionAds.instance!.jsonData!.VideoPromotionDetails![0].VideoName);

        // The tap goes through the button itself, so this also covers how the package name gets
        // from the catalogue to the store address.
        f.Host.Tap(f.Button("Lantern Lane"));
        Assert.Equal([CrossPromotionAds.StoreAddress + Pkg + "lanternlane"], f.Host.Urls.Opened);

        // Opened again: one button per game, not two.
        f.CloseExitPanel();
        f.OpenExitPanel();
        Assert.Equal(4, f.Titles().Count);
    }

    [Fact]
    public async Task A_panel_shown_again_reuses_its_icon_pictures_until_a_new_picture_arrives()
    {
        await using var f = await PromoFixture.StartAsync();
        f.Server!.Serve(PromoFixture.CataloguePath, PromoFixture.Catalogue((Pkg + "alpha", "alpha", "Alpha")));
        f.Server.Serve(PromoFixture.IconAt("alpha"), PromoFixture.Png());
        f.Launch();
        f.OpenExitPanel();
        f.Until(() => f.Titles().Contains("Alpha"));
        // The panel is rebuilt once before the first picture is taken, so both pictures compared
        // come from a panel filled after the catalogue had arrived.
        f.CloseExitPanel();
        f.OpenExitPanel();
        // Looks the button up again on each call, because showing the panel again may put a new
        // button in the old one's place.
        Sprite? Icon() => f.Button("Alpha").Transform.GetChild(0).GameObject.GetComponent<Image>()!.Sprite;
        var first = Icon();
        Assert.NotNull(first);
        f.CloseExitPanel();
        f.OpenExitPanel();
        Assert.Same(first, Icon());

        // The icon is downloaded again with new pixels: the next showing reads the new file.
        File.Delete(f.IconFile("alpha"));
        f.Server.Serve(PromoFixture.IconAt("alpha"), PromoFixture.Png(30));
        f.CloseExitPanel();
        f.OpenExitPanel();
        // The showing that starts the download may still use the old picture, so the test waits
        // for the file and then opens the panel once more.
        f.Until(() => File.Exists(f.IconFile("alpha")));
        f.CloseExitPanel();
        f.OpenExitPanel();
        Assert.NotSame(first, Icon());
    }

    [Fact]
    public async Task A_server_catalogue_replaces_the_starter_one_and_its_unlisted_icons_are_deleted()
    {
        await using var f = await PromoFixture.StartAsync();
        // Four entries that should make two buttons: two ordinary ones, one with the game's own
        // package, and one with another package but alpha's icon name.
        var catalogue = PromoFixture.Catalogue((Pkg + "alpha", "alpha", "Alpha"), (Pkg + "beta", "beta", "Beta"),
            (Application.identifier, "self", "Knotwise"), (Pkg + "gamma", "alpha", "Alpha again"));
        f.Server!.Serve(PromoFixture.CataloguePath, catalogue);
        f.Server.Serve(PromoFixture.IconAt("alpha"), PromoFixture.Png());
        f.Server.Serve(PromoFixture.IconAt("beta"), PromoFixture.Png(40));
        f.Server.Serve(PromoFixture.IconAt("self"), PromoFixture.Png(200));
        f.Launch();
        f.OpenExitPanel();
        f.Until(() => f.Titles().Contains("Alpha") && f.Titles().Contains("Beta"));

        Assert.Equal(Encoding.UTF8.GetBytes(catalogue), File.ReadAllBytes(f.CacheFile));
        // The server sent a PNG, so a JPEG here shows that the picture was encoded again on its
        // way into the cache.
        Assert.True(PromoFixture.IsJpeg(f.IconFile("alpha")));
        // The starter icons are no longer listed; the buttons already shown stay until the panel is rebuilt.
        Assert.False(File.Exists(f.IconFile("skilletrally")));
        f.CloseExitPanel();
        f.OpenExitPanel();
        // Its own package is never offered, and a second element with the same icon makes no second button.
        Assert.Equal(["Alpha", "Beta"], f.Titles());
        // One request, although two entries name this icon and the panel was opened twice.
        Assert.Equal(1, f.Server.Count(PromoFixture.IconAt("alpha")));
    }

    /// <summary>
    /// The names try parent and absolute paths, the empty name, a NUL, the two dot names, both
    /// kinds of separator and excessive length. The good game beside them must come through in each
    /// case.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    [InlineData("a\0b")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("LONG")]
    public async Task An_icon_name_that_could_leave_the_cache_is_skipped(string name)
    {
        // An attribute argument must be a constant, so "LONG" stands for a name built here. Its
        // 300 characters are over the 100 that IsSafeName allows.
        if (name == "LONG")
        {
            name = new string('a', 300);
        }
        await using var f = await PromoFixture.StartAsync();
        f.Server!.Serve(PromoFixture.CataloguePath, PromoFixture.Catalogue((Pkg + "bad", name, "Bad"), (Pkg + "good", "good", "Good")));
        f.Server.Serve(PromoFixture.IconAt("good"), PromoFixture.Png());
        f.Launch();
        f.OpenExitPanel();
        f.Until(() => f.Titles().Contains("Good"));
        f.CloseExitPanel();
        f.OpenExitPanel();
        Assert.Equal(["Good"], f.Titles());
        Assert.Contains(f.Host.Log.Errors, l => l.StartsWith("Cross-promotion: skipped a game whose icon name is unsafe", StringComparison.Ordinal));
        // Nothing was asked for but the catalogue and the good icon, and nothing lies outside the icon folder but the catalogue.
        Assert.All(f.Server.Requests, r => Assert.Contains(r.Path, new[] { PromoFixture.CataloguePath, PromoFixture.IconAt("good") }));
        // The starter clip was copied into the video folder on first use; it is the cache's own.
        var shippedVideos = Directory.GetFiles(Path.Combine(Knotwise.Platform.Resources.DefaultFolder, "Promo", "Videos")).Select(Path.GetFileName).ToHashSet();
        // Only files that ship with the game are excused, and only in a folder called Videos; a
        // stray file there still fails the comparison.
        var written = f.AllFiles().Where(p => !(Path.GetFileName(Path.GetDirectoryName(p)) == "Videos" && shippedVideos.Contains(Path.GetFileName(p))));
        // Directory listings have no promised order, so both sides are sorted. The exact match
        // also means that the starter icons are gone by now.
        Assert.Equal(new[] { f.CacheFile, f.IconFile("good") }.Order(StringComparer.Ordinal), written.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// A name is one or more non-empty parts joined by dots, and the "ä" row shows that letters
    /// outside ASCII are refused. The newline row matters because a .NET regex ending in $ would
    /// let one trailing newline through.
    /// </summary>
    [Theory]
    [InlineData("com.example.game", true)]
    [InlineData("a_b.c1.D2", true)]
    [InlineData("single", true)]
    [InlineData("", false)]
    [InlineData("com..game", false)]
    [InlineData(".com.game", false)]
    [InlineData("com.game.", false)]
    [InlineData("com.game&referrer=x", false)]
    [InlineData("com/game", false)]
    [InlineData("com.gäme", false)]
    [InlineData("com.game\n", false)]
    public void A_store_address_is_made_only_of_a_package_name(string package, bool valid)
    {
        Assert.Equal(valid, PromoCache.IsPackageName(package));
    }

    /// <summary>
    /// Three dots are an ordinary file name, while two mean the parent folder, so only the latter
    /// is refused.
    /// </summary>
    [Theory]
    [InlineData("skilletrally", true)]
    [InlineData("Icon-1_v2.final", true)]
    [InlineData("...", true)]
    [InlineData("..", false)]
    [InlineData("a b", false)]
    [InlineData("a:b", false)]
    public void Cache_names_are_letters_digits_underscore_dash_and_dot(string name, bool valid)
    {
        Assert.Equal(valid, PromoCache.IsSafeName(name));
        // 100 characters is the longest name accepted; these two lines pin both sides of that
        // limit.
        Assert.True(PromoCache.IsSafeName(new string('x', 100)));
        Assert.False(PromoCache.IsSafeName(new string('x', 101)));
    }

    [Fact]
    public async Task A_game_whose_package_is_no_package_name_gets_no_button()
    {
        await using var f = await PromoFixture.StartAsync();
        f.Server!.Serve(PromoFixture.CataloguePath, PromoFixture.Catalogue(("x&id=evil", "evil", "Evil"), (Pkg + "good", "good", "Good")));
        f.Server.Serve(PromoFixture.IconAt("good"), PromoFixture.Png());
        // The refused game's icon is served as well, so its package name is the only thing that
        // can keep its button away.
        f.Server.Serve(PromoFixture.IconAt("evil"), PromoFixture.Png());
        f.Launch();
        f.OpenExitPanel();
        f.Until(() => f.Titles().Contains("Good"));
        f.CloseExitPanel();
        f.OpenExitPanel();
        Assert.Equal(["Good"], f.Titles());
        Assert.Contains(f.Host.Log.Errors, l => l.Contains("not a package name", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("x&id=evil", false)]
    [InlineData("com.game\n", false)]
    [InlineData("", false)]
    [InlineData(Pkg + "good", true)]
    public void A_button_opens_a_store_page_only_for_a_package_name(string package, bool opens)
    {
        // Calls OnClick without a panel or a catalogue, so the check made at the click is tested
        // apart from the one made when buttons are built.
        using var host = new TestHost(TestHost.PastLaunch(), scene: 0);
        host.Urls.Opened.Clear();
        CrossPromotionAds.OnClick(package);
        // An exact comparison: a valid name opens one address, and a refused one opens nothing at
        // all.
        Assert.Equal(opens ? [CrossPromotionAds.StoreAddress + package] : Array.Empty<string>(), host.Urls.Opened);
        Assert.Equal(!opens, host.Log.Errors.Any(l => l.StartsWith("Cross-promotion: no store page for a package named", StringComparison.Ordinal)));
    }

    public static TheoryData<string> HostileIcons => new() { "stall", "over-cap", "over-cap-chunked", "truncated", "garbage", "redirect-to-file", "redirect-to-data" };

    [Theory]
    [MemberData(nameof(HostileIcons))]
    public async Task A_hostile_icon_answer_fails_that_icon_only_and_leaves_no_file(string kind)
    {
        await using var f = await PromoFixture.StartAsync(timeoutSeconds: 0.5);
        f.Server!.Serve(PromoFixture.CataloguePath, PromoFixture.Catalogue((Pkg + "bad", "bad", "Bad"), (Pkg + "good", "good", "Good")));
        f.Server.Serve(PromoFixture.IconAt("good"), PromoFixture.Png());
        // The bad icon comes first in the catalogue, so a failure that stopped the whole run would
        // take the good one with it. The stalling answer waits 5 s, ten times the timeout; the
        // last case answers with text that is no picture.
        f.Server.Routes[PromoFixture.IconAt("bad")] = kind switch
        {
            "stall" => async c => await Task.Delay(TimeSpan.FromSeconds(5), c.RequestAborted).ContinueWith(static _ => { }, TaskScheduler.Default),
            "over-cap" => async c => await c.Response.Body.WriteAsync(new byte[PromoDownloads.IconCap + 1]),
            "over-cap-chunked" => async c =>
            {
                var chunk = new byte[256 * 1024];
                // Sends 256 KiB at a time until just past the cap, or until the client hangs up.
                // ContinueWith swallows the failed write that a hang-up causes, so the handler
                // ends quietly.
                for (var sent = 0L; sent <= PromoDownloads.IconCap && !c.RequestAborted.IsCancellationRequested; sent += chunk.Length)
                {
                    await c.Response.Body.WriteAsync(chunk, c.RequestAborted).AsTask().ContinueWith(static _ => { }, TaskScheduler.Default);
                }
            },
            "truncated" => async c =>
            {
                var png = PromoFixture.Png();
                // The declared length is that of the whole picture, so the client can tell that
                // half of it is missing.
                c.Response.ContentLength = png.Length;
                await c.Response.Body.WriteAsync(png.AsMemory(0, png.Length / 2));
                await c.Response.Body.FlushAsync();
                c.Features.Get<IHttpRequestLifetimeFeature>()!.Abort();
            },
            "redirect-to-file" or "redirect-to-data" => c =>
            {
                c.Response.StatusCode = 302;
                // Both targets have a scheme other than http or https, and following them would
                // mean reading something that is not on the server.
                c.Response.Headers.Location = kind == "redirect-to-file" ? "file:///etc/passwd" : "data:image/png;base64,AAAA";
                return Task.CompletedTask;
            },
            _ => async c => await c.Response.Body.WriteAsync(Encoding.UTF8.GetBytes("<html>not an image</html>")),
        };
        f.Launch();
        f.OpenExitPanel();
        // The log names the address that was asked for, also when the answer was a redirect to
        // somewhere else.
        var address = new Uri(f.Server.Host, PromoFixture.IconAt("bad"));
        f.Until(() => f.Host.Log.Errors.Any(l => l.EndsWith(", URL:" + address, StringComparison.Ordinal)));
        f.Until(() => f.Titles().Contains("Good"));
        Assert.DoesNotContain("Bad", f.Titles());
        Assert.False(File.Exists(f.IconFile("bad")));
        // A download that fails part way must take its temporary file with it.
        Assert.DoesNotContain(f.AllFiles(), p => p.EndsWith(PromoCache.TempSuffix, StringComparison.Ordinal));
        // The failure ended that try only: the next showing asks for the icon again.
        f.CloseExitPanel();
        f.OpenExitPanel();
        f.Until(() => f.Server.Count(PromoFixture.IconAt("bad")) >= 2);
    }

    [Fact]
    public async Task A_catalogue_over_its_cap_is_refused_and_the_cached_one_kept()
    {
        await using var f = await PromoFixture.StartAsync();
        // The padding alone is as long as the cap, so the JSON around it pushes the answer over.
        // The text is well-formed, which leaves its size as the reason for the refusal.
        var huge = "{\"GameDetails\":[],\"pad\":\"" + new string('x', (int)PromoDownloads.CatalogueCap) + "\"}";
        f.Server!.Serve(PromoFixture.CataloguePath, huge);
        f.Launch();
        f.OpenExitPanel();
        f.Until(() => f.Host.Log.Errors.Any(l => l.Contains("over the 1 MiB limit, URL:", StringComparison.Ordinal)));
        f.Until(() => f.Titles().Count == 4);
        Assert.Equal(File.ReadAllBytes(Path.Combine(Resources.DefaultFolder, "Promo", "gamespromotion.json")), File.ReadAllBytes(f.CacheFile));
    }

    [Fact]
    public async Task A_failing_server_is_asked_again_later_and_later_and_then_recovers()
    {
        await using var f = await PromoFixture.StartAsync();
        // Read by the handler on a server thread and changed by the test's thread, hence the
        // Volatile calls.
        var failing = true;
        var good = PromoFixture.Catalogue((Pkg + "alpha", "alpha", "Alpha"));
        f.Server!.Routes[PromoFixture.CataloguePath] = async c =>
        {
            if (Volatile.Read(ref failing))
            {
                c.Response.StatusCode = 500;
                return;
            }
            await c.Response.WriteAsync(good);
        };
        f.Server.Serve(PromoFixture.IconAt("alpha"), PromoFixture.Png());
        f.Launch();
        f.OpenExitPanel();
        // The cached games are on show before the clock is moved from one timed wait to the next.
        f.Until(() => f.Titles().Count == 4);
        int Failures() => f.Host.Log.Errors.Count(l => l.Contains("answered 500", StringComparison.Ordinal));
        var asked = 1;
        f.AnsweredThenPause(asked, () => Failures() == 1);
        var first = f.Server.Requests.First(r => r.Path == PromoFixture.CataloguePath).At;
        // Each round jumps to the next due time, waits for that request and its failure, and then
        // looks at the clock. An hour of pauses thus passes in a short real time.
        while (f.Host.Clock.Seconds - first < 3600)
        {
            // A retry without a pause moves the clock by only a frame, so without this limit the
            // loop would go on for a very long time.
            Assert.True(asked < 40, "asked again far too often");
            f.PastNextDue();
            asked++;
            f.AnsweredThenPause(asked, () => Failures() == asked);
        }
        var times = f.Server.Requests.Where(r => r.Path == PromoFixture.CataloguePath).Select(r => r.At).ToArray();
        // The pause doubles from 1 s to 256 s, and the next would be 512 s but is held at 300 s.
        // The nine growing pauses add up to 511 s and ten of 300 s bring that to 3511 s, still
        // within the hour. The eleventh leads to the request at about 3811 s that ends the loop,
        // which makes 20 pauses.
        double[] expected = [1, 2, 4, 8, 16, 32, 64, 128, 256, 300, 300, 300, 300, 300, 300, 300, 300, 300, 300, 300];
        var shown = string.Join(", ", times.Zip(times.Skip(1), (a, b) => (b - a).ToString("0.##")));
        Assert.True(expected.Length == times.Length - 1, "pauses: " + shown);
        // Ten tries while the pause grows to its longest, then one every five minutes: 20 in the hour.
        Assert.Equal(20, times.Count(t => t - first < 3600));
        for (var i = 0; i < expected.Length; i++)
        {
            // PastNextDue overshoots by a hundredth of a second each time, so the gaps are close
            // to the expected values but not equal to them.
            Assert.True(Math.Abs(times[i + 1] - times[i] - expected[i]) < 0.1, "pauses: " + shown);
        }
        // The cached games stay on show all the while.
        Assert.Equal(4, f.Titles().Count);

        // The server mends: the next try, a longest pause later, brings the catalogue.
        Volatile.Write(ref failing, false);
        f.PastNextDue();
        // Waits for the cache file to hold the new catalogue, since a count of requests alone
        // would not show that the answer was accepted.
        f.AnsweredThenPause(asked + 1, () => File.Exists(f.CacheFile) && File.ReadAllText(f.CacheFile) == good);
        Assert.InRange(f.Server.Requests.Last(r => r.Path == PromoFixture.CataloguePath).At - times[^1], 299.9, 300.1);
        f.Until(() => f.Titles().Contains("Alpha"));
        // Only Alpha is counted, because starter buttons may still be on show until the panel is
        // rebuilt.
        Assert.Equal(["Alpha"], f.Titles().Where(t => t == "Alpha"));
        // Once it is in, nothing more is asked for.
        for (var i = 0; i < 20; i++)
        {
            // Twenty steps of the longest pause; a retry still pending would come due in the first
            // of them.
            f.Host.Clock.Advance(300);
            f.Host.Engine.Step(default, slept: true);
        }
        Assert.Equal(asked + 1, f.Server.Count(PromoFixture.CataloguePath));
    }

    [Fact]
    public async Task Retries_stop_once_the_panel_is_closed()
    {
        await using var f = await PromoFixture.StartAsync();
        f.Server!.Routes[PromoFixture.CataloguePath] = c =>
        {
            c.Response.StatusCode = 500;
            return Task.CompletedTask;
        };
        f.Launch();
        f.OpenExitPanel();
        f.Until(() => f.Host.Log.Errors.Any(l => l.Contains("answered 500", StringComparison.Ordinal)));
        f.CloseExitPanel();
        for (var i = 0; i < 40; i++)
        {
            // Adds up to 1200 s in steps of 30 s, far beyond the one-second pause that was running
            // when the panel closed.
            f.Host.Clock.Advance(30);
            f.Host.Engine.Step(default);
            Thread.Sleep(5);
        }
        Assert.Equal(1, f.Server.Count(PromoFixture.CataloguePath));
        Assert.Contains("Cross-promotion: the catalogue download stopped, its panel is closed", f.Host.Log.Errors);
    }

    [Fact]
    public async Task Closing_the_panel_during_a_long_pause_stops_the_retries_and_opening_it_asks_at_once()
    {
        await using var f = await PromoFixture.StartAsync();
        f.Server!.Routes[PromoFixture.CataloguePath] = c =>
        {
            c.Response.StatusCode = 500;
            return Task.CompletedTask;
        };
        f.Launch();
        f.OpenExitPanel();
        // The cached games are on show before the clock is moved from one timed wait to the next.
        f.Until(() => f.Titles().Count == 4);
        int Failures() => f.Host.Log.Errors.Count(l => l.Contains("answered 500", StringComparison.Ordinal));
        f.AnsweredThenPause(1, () => Failures() == 1);
        // These rounds use up the pauses of 1, 2, 4, 8 and 16 s, which leaves six failures behind.
        for (var asked = 2; asked <= 6; asked++)
        {
            f.PastNextDue();
            f.AnsweredThenPause(asked, () => Failures() == asked);
        }
        // Now in the 32 s pause.
        f.Host.Clock.Advance(10);
        f.Host.Engine.Step(default);
        f.CloseExitPanel();
        for (var i = 0; i < 12; i++)
        {
            // An hour in all, while only about 22 s of the pause were left. A retry that outlived
            // the panel would show up as a seventh request.
            f.Host.Clock.Advance(300);
            f.Host.Engine.Step(default, slept: true);
            Thread.Sleep(2);
        }
        Assert.Equal(6, f.Server.Count(PromoFixture.CataloguePath));
        Assert.Contains("Cross-promotion: the catalogue download stopped, its panel is closed", f.Host.Log.Errors);

        var reopened = f.Host.Clock.Seconds;
        f.OpenExitPanel();
        f.AnsweredThenPause(7, () => Failures() == 7);
        // Opening the panel does not wait for the rest of the old pause. The small allowance
        // covers the frames that OpenExitPanel steps.
        Assert.InRange(f.Server.Requests.Last().At - reopened, 0, 0.1);
    }

    [Fact]
    public async Task A_write_that_fails_half_way_leaves_the_old_catalogue_whole()
    {
        await using var f = await PromoFixture.StartAsync();
        f.Server!.Serve(PromoFixture.CataloguePath, PromoFixture.Catalogue((Pkg + "alpha", "alpha", "Alpha")));
        f.Launch();
        f.OpenExitPanel();
        // The first download has to finish before the cache is set up by hand, or it could
        // overwrite the files placed below.
        f.Until(() => CrossPromotionAds.instance!.isJSONDownloaded);
        f.CloseExitPanel();
        // An earlier run left the starter set in the cache, icons and all.
        File.WriteAllBytes(f.CacheFile, File.ReadAllBytes(Path.Combine(Resources.DefaultFolder, "Promo", "gamespromotion.json")));
        foreach (var icon in new[] { "skilletrally", "lanternlane", "pebbleport", "cloudkite" })
        {
            File.Copy(Path.Combine(Resources.DefaultFolder, "Promo", "Icons", icon + ".jpg"), f.IconFile(icon), overwrite: true);
        }
        var before = File.ReadAllBytes(f.CacheFile);
        // Half of the bytes are written and flushed before the throw, so a file really is left
        // incomplete. The hook is set only now, because the first download needed working writes;
        // the fixture puts it back.
        PromoCache.WriteBytes = static (file, bytes) =>
        {
            file.Write(bytes, 0, bytes.Length / 2);
            file.Flush();
            throw new IOException("disk full");
        };
        f.OpenExitPanel();
        f.Until(() => f.Host.Log.Errors.Contains("IOException while Json Write: disk full"));
        // The old file can only stay whole if the new bytes go somewhere else first and replace it
        // once they are complete.
        Assert.Equal(before, File.ReadAllBytes(f.CacheFile));
        Assert.DoesNotContain(f.AllFiles(), p => p.EndsWith(PromoCache.TempSuffix, StringComparison.Ordinal));
        f.Until(() => f.Titles().Count == 4);
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public async Task At_most_three_redirects_are_followed(int hops, bool arrives)
    {
        await using var server = await CatalogueServer.StartAsync();
        for (var i = 0; i < hops; i++)
        {
            // Declared inside the loop, so each handler keeps its own target; the loop variable is
            // shared and would have changed by the time a request comes.
            var next = $"/hop{i + 1}";
            server.Routes[$"/hop{i}"] = c =>
            {
                c.Response.Redirect(next);
                return Task.CompletedTask;
            };
        }
        server.Serve($"/hop{hops}", "done");
        var result = await new PromoDownloads(TimeSpan.FromSeconds(5)).GetAsync(new Uri(server.Host, "/hop0"), 100, CancellationToken.None);
        Assert.Equal(arrives, result.Succeeded);
        // With 3 hops the requests are /hop0 to /hop3, and the last one has the body: four in all.
        // With 4 hops the same four are made, but /hop3 answers with a fourth redirect, which is
        // not followed, so /hop4 is never asked for.
        Assert.Equal(arrives ? hops + 1 : 4, server.Requests.Count);
    }

    /// <summary>
    /// A bare host name gets https, while a full address keeps its scheme, port and path, and the
    /// catalogue path is added behind that. Another scheme, a query or an empty setting gives no
    /// host.
    /// </summary>
    [Theory]
    [InlineData("games.example.com", "https://games.example.com/games/android/newcrosspromotion/gamespromotion.JSON")]
    [InlineData("http://127.0.0.1:8080", "http://127.0.0.1:8080/games/android/newcrosspromotion/gamespromotion.JSON")]
    [InlineData("https://cdn.example.com/promo/", "https://cdn.example.com/promo/games/android/newcrosspromotion/gamespromotion.JSON")]
    [InlineData("ftp://example.com", null)]
    [InlineData("https://example.com/?a=1", null)]
    [InlineData("", null)]
    public void The_promo_host_setting_is_a_host_name_or_a_web_address(string setting, string? catalogue)
    {
        var host = PromoServer.ParseHost(setting, out var problem);
        Assert.Equal(catalogue, host is null ? null : new PromoServer(host, PromoDownloads.DefaultTimeout).Address(PromoServer.CataloguePath));
        // Exactly one of the two comes back: a host without a problem, or a problem without a
        // host.
        Assert.Equal(catalogue is null, problem is not null);
    }
}
