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
public sealed class CachedFileTests
{
    private const string Pkg = "vir.erizivaveravidivez.";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    /// <summary>Puts a named pipe or a link to a device where a cached file goes; the pipe's name when it is one.</summary>
    private static string? Plant(string path, string kind)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (kind == "pipe")
        {
            Assert.Equal(0, ToolRun.Run("mkfifo", [path]).Code);
            return path;
        }
        File.CreateSymbolicLink(path, kind);
        return null;
    }

    /// <summary>
    /// Runs a step of the game on a worker and waits for it with a time limit; a step held by a
    /// pipe is let go afterwards by writing to the pipe, so the run goes on.
    /// </summary>
    private static void WithinLimit(Action step, string? pipe, string what)
    {
        var running = Task.Run(step);
        try
        {
            Assert.True(running.Wait(Limit), what + " did not come back: it waited on the cached file");
        }
        finally
        {
            if (!running.IsCompleted && pipe is not null)
            {
                using var writer = new FileStream(pipe, FileMode.Open, FileAccess.Write);
                writer.WriteByte(0);
            }
        }
    }

    private static byte[] StarterIcon => File.ReadAllBytes(Path.Combine(Resources.DefaultFolder, "Promo", "Icons", "skilletrally.jpg"));

    [SkippableTheory]
    [InlineData("pipe")]
    [InlineData("/dev/zero")]
    [InlineData("/dev/urandom")]
    public async Task A_cached_catalogue_that_is_no_regular_file_is_refused_at_once_and_a_download_replaces_it(string kind)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "named pipes and /dev are Linux's");
        await using var f = await PromoFixture.StartAsync(withServer: false);
        var pipe = Plant(f.CacheFile, kind);
        f.Launch();
        WithinLimit(f.OpenExitPanel, pipe, "opening the panel");
        var expected = kind == "pipe" ? "a named pipe" : "a character device";
        Assert.Contains($"The cached catalogue cannot be read: it is {expected}, not a regular file", f.Host.Log.Errors);
        Assert.Empty(f.Titles());
        Assert.True(f.Host.Find("Loading").ActiveSelf);
        f.Host.Dispose();

        // With the server back, the downloaded catalogue takes its place.
        await using var server = await CatalogueServer.StartAsync();
        var catalogue = PromoFixture.Catalogue((Pkg + "alpha", "alpha", "Alpha"));
        server.Serve(PromoFixture.CataloguePath, catalogue);
        server.Serve(PromoFixture.IconAt("alpha"), PromoFixture.Png());
        PromoServer.Current = new PromoServer(server.Host, TimeSpan.FromSeconds(2));
        f.Launch();
        WithinLimit(f.OpenExitPanel, pipe, "opening the panel again");
        f.Until(() => f.Titles().Contains("Alpha"));
        Assert.Equal(catalogue, File.ReadAllText(f.CacheFile));
        Assert.Null(File.ResolveLinkTarget(f.CacheFile, returnFinalTarget: false));
    }

    [SkippableTheory]
    [InlineData("pipe")]
    [InlineData("/dev/zero")]
    public async Task A_cached_icon_that_is_no_regular_file_leaves_its_game_out_and_the_rest_shown(string kind)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "named pipes and /dev are Linux's");
        await using var f = await PromoFixture.StartAsync(withServer: false);
        Directory.CreateDirectory(f.Data + PromoCache.IconFolder);
        File.WriteAllText(f.CacheFile, PromoFixture.Catalogue((Pkg + "alpha", "alpha", "Alpha"), (Pkg + "beta", "beta", "Beta")));
        File.WriteAllBytes(f.IconFile("beta"), StarterIcon);
        var pipe = Plant(f.IconFile("alpha"), kind);
        f.Launch();
        WithinLimit(f.OpenExitPanel, pipe, "opening the panel");
        Assert.Equal(["Beta"], f.Titles());
        var expected = kind == "pipe" ? "a named pipe" : "a character device";
        Assert.Contains($"Cross-promotion: the cached icon cannot be read: it is {expected}, not a regular file", f.Host.Log.Errors);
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
            big.SetLength(PromoCache.CachedIconCap + 1);
        }
        f.Launch();
        f.OpenExitPanel();
        Assert.Equal(["Beta"], f.Titles());
        Assert.Contains("Cross-promotion: the cached icon cannot be read: it is larger than 8 MiB", f.Host.Log.Errors);
    }

    [SkippableTheory]
    [InlineData("pipe")]
    [InlineData("/dev/zero")]
    public async Task A_cached_video_that_is_no_regular_file_is_never_played_and_the_download_replaces_it(string kind)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "named pipes and /dev are Linux's");
        await using var f = await PromoFixture.StartAsync();
        var server = f.Server!;
        var video = Enumerable.Range(0, 50_000).Select(i => (byte)(i * 3)).ToArray();
        var catalogue = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object>
        {
            [PromoCatalogue.GamesKey] = new[] { new Dictionary<string, string[]> { [PromoCatalogue.GameValuesKey] = [Pkg + "alpha", "alpha", "Alpha"] } },
            [PromoCatalogue.VideosKey] = new[] { new Dictionary<string, string[]> { [PromoCatalogue.VideoValuesKey] = [Pkg + "one", "one", "One", server.Host + "videos/one.mp4"] } },
        });
        server.Serve(PromoFixture.CataloguePath, catalogue);
        server.Serve(PromoFixture.IconAt("alpha"), PromoFixture.Png());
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
        Assert.DoesNotContain(player.Opened, o => o.Path == file);
        var expected = kind == "pipe" ? "a named pipe" : "a character device";
        Assert.Contains($"Cross-promotion: the cached video {file} cannot be played: it is {expected}, not a regular file", f.Host.Log.Errors);
        f.Until(() => server.Count("/videos/one.mp4") == 1);
        release.SetResult();
        f.Until(() => File.ResolveLinkTarget(file, false) is null && File.Exists(file) && new FileInfo(file).Length == video.Length);
        Assert.Equal(video, File.ReadAllBytes(file));
        popup.HideCrossPromotionVideoPopupUI(false);
        f.Host.Frames(2);
        Assert.Equal("One", popup.GameTitle!.Content);
        Assert.Equal(file, player.Opened[^1].Path);
    }
}
