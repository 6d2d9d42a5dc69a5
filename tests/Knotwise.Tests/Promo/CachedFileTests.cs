/*
 * Checks what the cross-promotion code does when a name in its cache leads to a pipe, a device or
 * an oversized file. Each test fills the cache of a PromoFixture, launches the game, opens the
 * panel or the popup, and then compares the log, the titles shown and the file left under the
 * name. The cache has to be prepared before the launch. Steps that could hang go through
 * WithinLimit. Where a download is to follow, PromoServer.Current or the fixture's own server must
 * also be in place before the launch.
 */
using System.Text;
using Knotwise.Platform;
using Knotwise.Promo;
using Knotwise.Tests.Platform;
using Xunit;

namespace Knotwise.Tests.Promo;

/// <summary>
/// Cached files that are not regular files: a named pipe would hold whoever opens it for reading
/// until something writes to it, and a link to a device such as /dev/zero never ends.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1849:Call async methods when in an async method", Justification = "The test's own thread is the game's main thread; an await could carry the frames on to another one.")]
public sealed class CachedFileTests
{
    private const string Pkg = "vir.erizivaveravidivez.";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    /// <summary>Puts a named pipe or a link to a device where a cached file goes; the pipe's name when it is one.</summary>
    private static string? Plant(string path, string kind)
    {
        // Neither mkfifo nor a symbolic link creates missing parent folders.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (kind == "pipe")
        {
            Assert.Equal(0, ToolRun.Run("mkfifo", [path]).Code);
            return path;
        }
        // Any kind other than "pipe" is itself the link's target, so "/dev/zero" gives a link to
        // that device.
        File.CreateSymbolicLink(path, kind);
        return null;
    }

    /// <summary>
    /// Runs a step of the game on a worker and waits for it with a time limit; a step held by a
    /// pipe is let go afterwards by writing to the pipe, so the run goes on.
    /// </summary>
    private static void WithinLimit(Action step, string? pipe, string what)
    {
        // A thread held in a blocking open cannot be cancelled, so the step runs on another one
        // and only the wait is limited. An exception thrown by the step comes out of Wait.
        var running = Task.Run(step);
        try
        {
            Assert.True(running.Wait(Limit), what + " did not come back: it waited on the cached file");
        }
        finally
        {
            // Runs even when the check above has failed. Opening the pipe for writing releases a
            // reader stuck in its open; for a device link the name is null and nothing is written.
            if (!running.IsCompleted && pipe is not null)
            {
                using var writer = new FileStream(pipe, FileMode.Open, FileAccess.Write);
                writer.WriteByte(0);
            }
        }
    }

    /// <summary>
    /// A real JPEG, read from disk at each use, for cache entries that have to load properly.
    /// </summary>
    private static byte[] StarterIcon => File.ReadAllBytes(Path.Combine(Resources.DefaultFolder, "Promo", "Icons", "skilletrally.jpg"));

    [SkippableTheory]
    [InlineData("pipe")]
    [InlineData("/dev/zero")]
    [InlineData("/dev/urandom")]
    public async Task A_cached_catalogue_that_is_no_regular_file_is_removed_unread_so_the_starter_games_show_and_a_download_replaces_it(string kind)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "named pipes and /dev are Linux's");
        await using var f = await PromoFixture.StartAsync(withServer: false);
        var pipe = Plant(f.CacheFile, kind);
        f.Launch();
        WithinLimit(f.OpenExitPanel, pipe, "opening the panel");
        // The link is followed for the message: it names the kind of the target, not the link.
        var expected = kind == "pipe" ? "a named pipe" : "a character device";
        Assert.Contains($"Cross-promotion: removed the cached catalogue {f.CacheFile}: it is {expected}, not a regular file", f.Host.Log.Errors);
        // Only the name went: the starter catalogue is a regular file under it now, and the panel has games.
        Assert.Null(File.ResolveLinkTarget(f.CacheFile, returnFinalTarget: false));
        Assert.Equal(File.ReadAllBytes(Path.Combine(Resources.DefaultFolder, "Promo", "gamespromotion.json")), File.ReadAllBytes(f.CacheFile));
        f.Until(() => f.Titles().Count == 4);
        Assert.Equal(["Skillet Rally", "Lantern Lane", "Pebble Port", "Cloud Kite"], f.Titles());
        Assert.False(f.Host.Find("Loading").ActiveSelf);
        // This message would mean that reading had been tried; the entry has to be turned away by
        // its kind alone.
        Assert.DoesNotContain(f.Host.Log.Errors, l => l.StartsWith("The cached catalogue cannot be read", StringComparison.Ordinal));
        // Ends the first game before the second launch; the fixture and its cache folder stay in
        // use.
        f.Host.Dispose();

        // The same with the server up: the downloaded catalogue takes the name's place.
        File.Delete(f.CacheFile);
        pipe = Plant(f.CacheFile, kind);
        await using var server = await CatalogueServer.StartAsync();
        var catalogue = PromoFixture.Catalogue((Pkg + "alpha", "alpha", "Alpha"));
        server.Serve(PromoFixture.CataloguePath, catalogue);
        server.Serve(PromoFixture.IconAt("alpha"), PromoFixture.Png());
        // Has to be set before the launch, so that this run finds a server where the first had
        // none.
        PromoServer.Current = new PromoServer(server.Host, TimeSpan.FromSeconds(2));
        f.Launch();
        WithinLimit(f.OpenExitPanel, pipe, "opening the panel again");
        f.Until(() => f.Titles().Contains("Alpha"));
        // The catalogue is stored exactly as it was served.
        Assert.Equal(catalogue, File.ReadAllText(f.CacheFile));
        Assert.Null(File.ResolveLinkTarget(f.CacheFile, returnFinalTarget: false));
    }

    [SkippableTheory]
    [InlineData("pipe")]
    [InlineData("/dev/zero")]
    public async Task A_cached_icon_that_is_no_regular_file_is_removed_unread_and_downloaded_again_at_the_next_fetch(string kind)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "named pipes and /dev are Linux's");
        await using var f = await PromoFixture.StartAsync(withServer: false);
        var catalogue = PromoFixture.Catalogue((Pkg + "alpha", "alpha", "Alpha"), (Pkg + "beta", "beta", "Beta"));
        Directory.CreateDirectory(f.Data + PromoCache.IconFolder);
        File.WriteAllText(f.CacheFile, catalogue);
        // Beta has a good icon, so its title tells when the panel has loaded; Alpha's absence can
        // then be checked without guessing at a delay.
        File.WriteAllBytes(f.IconFile("beta"), StarterIcon);
        var pipe = Plant(f.IconFile("alpha"), kind);
        f.Launch();
        WithinLimit(f.OpenExitPanel, pipe, "opening the panel");
        f.Until(() => f.Titles().Contains("Beta"));
        Assert.Equal(["Beta"], f.Titles());
        var expected = kind == "pipe" ? "a named pipe" : "a character device";
        Assert.Contains($"Cross-promotion: removed the cached icon {f.IconFile("alpha")}: it is {expected}, not a regular file", f.Host.Log.Errors);
        // The name itself is gone, whatever it led to.
        Assert.DoesNotContain(f.IconFile("alpha"), Directory.GetFileSystemEntries(f.Data + PromoCache.IconFolder));
        f.Host.Dispose();

        // With a server, the next fetch downloads the icon again, as a regular file.
        await using var server = await CatalogueServer.StartAsync();
        server.Serve(PromoFixture.CataloguePath, catalogue);
        // Only Alpha's icon is served, so Beta still depends on its cached one.
        server.Serve(PromoFixture.IconAt("alpha"), PromoFixture.Png());
        PromoServer.Current = new PromoServer(server.Host, TimeSpan.FromSeconds(2));
        f.Launch();
        f.OpenExitPanel();
        f.Until(() => f.Titles().Contains("Alpha"));
        Assert.Equal(["Alpha", "Beta"], f.Titles().Order());
        Assert.Equal(1, server.Count(PromoFixture.IconAt("alpha")));
        // The server sent a PNG, so the cache holds the icon re-encoded, not the bytes that were
        // downloaded.
        Assert.True(PromoFixture.IsJpeg(f.IconFile("alpha")));
        Assert.Null(File.ResolveLinkTarget(f.IconFile("alpha"), returnFinalTarget: false));
    }

    [Fact]
    public async Task A_cached_icon_larger_than_any_icon_the_game_writes_is_not_read()
    {
        await using var f = await PromoFixture.StartAsync(withServer: false);
        Directory.CreateDirectory(f.Data + PromoCache.IconFolder);
        File.WriteAllText(f.CacheFile, PromoFixture.Catalogue((Pkg + "alpha", "alpha", "Alpha"), (Pkg + "beta", "beta", "Beta")));
        File.WriteAllBytes(f.IconFile("beta"), StarterIcon);
        using (var big = new FileStream(f.IconFile("alpha"), FileMode.Create))
        {
            big.Write(StarterIcon);
            // Pads a valid JPEG with zeros to one byte over the cap, so its size is the reason to
            // refuse it and not a broken start. The stream is closed before the launch.
            big.SetLength(PromoCache.CachedIconCap + 1);
        }
        f.Launch();
        f.OpenExitPanel();
        f.Until(() => f.Titles().Contains("Beta"));
        Assert.Equal(["Beta"], f.Titles());
        Assert.Contains("Cross-promotion: the cached icon cannot be read: it is larger than 8 MiB", f.Host.Log.Errors);
        // A regular file is never removed for its size alone.
        Assert.Equal(PromoCache.CachedIconCap + 1, new FileInfo(f.IconFile("alpha")).Length);
    }

    [SkippableTheory]
    [InlineData("pipe")]
    [InlineData("/dev/zero")]
    public async Task A_cached_video_that_is_no_regular_file_is_never_played_and_the_download_replaces_it(string kind)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "named pipes and /dev are Linux's");
        await using var f = await PromoFixture.StartAsync();
        var server = f.Server!;
        // Not a playable video, only a pattern to compare byte by byte; the scripted backend never
        // opens the file.
        var video = Enumerable.Range(0, 50_000).Select(i => (byte)(i * 3)).ToArray();
        var catalogue = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object>
        {
            [PromoCatalogue.GamesKey] = new[] { new Dictionary<string, string[]> { [PromoCatalogue.GameValuesKey] = [Pkg + "alpha", "alpha", "Alpha"] } },
            [PromoCatalogue.VideosKey] = new[] { new Dictionary<string, string[]> { [PromoCatalogue.VideoValuesKey] = [Pkg + "one", "one", "One", server.Host + "videos/one.mp4"] } },
        });
        server.Serve(PromoFixture.CataloguePath, catalogue);
        server.Serve(PromoFixture.IconAt("alpha"), PromoFixture.Png());
        // Holds the response open until the checks on the popup are done. A download finishing
        // earlier could replace the planted entry before the popup had met it.
        var release = new TaskCompletionSource();
        server.Routes["/videos/one.mp4"] = async c =>
        {
            await release.Task;
            await c.Response.Body.WriteAsync(video);
        };
        Directory.CreateDirectory(f.Data + PromoCache.IconFolder);
        File.WriteAllText(f.CacheFile, catalogue);
        File.WriteAllBytes(f.IconFile("alpha"), StarterIcon);
        var file = f.Data + PromoCache.VideoFolder + "one.mp4";
        var pipe = Plant(file, kind);
        var player = new ScriptedVideo(frames: 150);
        f.Launch(scene: 2, video: player, ads: new Knotwise.Tests.Ads.ScriptedAdClient());
        var popup = StreamVideo.instance!;
        WithinLimit(popup.PlayCrossPromotionVideo, pipe, "opening the popup");
        // Shown the shipped clip in its place; the file under the name is left to the download.
        Assert.Equal("Skillet Rally", popup.GameTitle!.Content);
        // The scripted backend records every path it is asked to open, so this shows that the
        // planted name never reached a decoder.
        Assert.DoesNotContain(player.Opened, o => o.Path == file);
        var expected = kind == "pipe" ? "a named pipe" : "a character device";
        // Unlike a bad catalogue or icon, the entry is reported as not playable, not as removed.
        Assert.Contains($"Cross-promotion: the cached video {file} cannot be played: it is {expected}, not a regular file", f.Host.Log.Errors);
        f.Until(() => server.Count("/videos/one.mp4") == 1);
        release.SetResult();
        // The link test comes first, so the length is never asked of a device. A pipe passes the
        // first two tests but has no 50,000 bytes, so the wait goes on until the real file is
        // there.
        f.Until(() => File.ResolveLinkTarget(file, false) is null && File.Exists(file) && new FileInfo(file).Length == video.Length);
        Assert.Equal(video, File.ReadAllBytes(file));
        // After the popup is hidden it moves on to the next video, and with the download in place
        // that is the catalogue's own, played from the cached file.
        popup.HideCrossPromotionVideoPopupUI(false);
        f.Host.Frames(2);
        Assert.Equal("One", popup.GameTitle!.Content);
        Assert.Equal(file, player.Opened[^1].Path);
    }
}
