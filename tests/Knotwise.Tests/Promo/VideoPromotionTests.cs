/*
 * Drives the game-over screen's promotion popup through a PromoFixture and checks the title it
 * shows, the rotation position in the key-value store, the file last opened for playing, the log
 * and the test server's request counts. A test usually lays out the cache with Cached, launches
 * scene 2 through ToGameOver, then calls or taps the popup and moves time on with Frames, Advance
 * or Until. That order matters: the launch reads the catalogue, so cached files and server routes
 * have to be in place first. The video backends at the end replace real decoding, each with its
 * own way of playing, holding back or failing.
 */
using System.Text;
using Knotwise.Platform;
using Knotwise.Promo;
using Knotwise.Tests.Ads;
using Knotwise.Tests.Platform;
using Microsoft.AspNetCore.Http;
using Xunit;

namespace Knotwise.Tests.Promo;

/// <summary>The game-over screen's promotion video popup, its rotation through the listed games, and the video cache.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1849:Call async methods when in an async method", Justification = "The test's own thread is the game's main thread; an await could carry the frames on to another one.")]
public sealed class VideoPromotionTests
{
    private const string Pkg = "vir.erizivaveravidivez.";
    /// <summary>
    /// The stored number is one past the game on show: with the first game up it is 1, and with the
    /// third of three it is 3 until the next request wraps round.
    /// </summary>
    private const string Index = StoredKeys.NextGameIndex;

    /// <summary>A catalogue of one game and these videos, each downloaded from the test server.</summary>
    private static string Catalogue(CatalogueServer? server, params (string Package, string Video, string Title)[] videos)
    {
        // Without a server the addresses point into the reserved .invalid domain, which never
        // resolves, so no video can really be fetched. The trailing slash is trimmed because each
        // video's path brings its own.
        var host = server?.Host.ToString().TrimEnd('/') ?? "https://promo.invalid";
        var games = new[] { new Dictionary<string, string[]> { [PromoCatalogue.GameValuesKey] = [Pkg + "alpha", "alpha", "Alpha"] } };
        // Each entry holds one array whose order is fixed: package, file name without extension,
        // title, download address. With no videos passed the list is empty but its key is still
        // written.
        var items = videos.Select(v => new Dictionary<string, string[]>
        {
            [PromoCatalogue.VideoValuesKey] = [v.Package, v.Video, v.Title, $"{host}/videos/{v.Video}.mp4"],
        });
        return System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object> { [PromoCatalogue.GamesKey] = games, [PromoCatalogue.VideosKey] = items });
    }

    /// <summary>
    /// The order sets the rotation: a stored position of 0 offers One, 1 offers Two and 2 offers
    /// Three.
    /// </summary>
    private static readonly (string, string, string)[] Three =
        [(Pkg + "one", "one", "One"), (Pkg + "two", "two", "Two"), (Pkg + "three", "three", "Three")];

    /// <summary>
    /// The parts are joined with nothing between them, so the folder constant has to end in a
    /// separator for the file to land inside that folder.
    /// </summary>
    private static string VideoFile(PromoFixture f, string name) => f.Data + PromoCache.VideoFolder + name + ".mp4";

    /// <summary>A cache holding this catalogue and these videos, as an earlier run left it.</summary>
    private static void Cached(PromoFixture f, string catalogue, params string[] videos)
    {
        Directory.CreateDirectory(f.Data + PromoCache.IconFolder);
        Directory.CreateDirectory(f.Data + PromoCache.VideoFolder);
        File.WriteAllText(f.CacheFile, catalogue);
        // The catalogue's one game is named alpha, so a real picture is stored under that name to
        // give the more-games panel an icon it can decode.
        File.WriteAllBytes(f.IconFile("alpha"), File.ReadAllBytes(Path.Combine(Resources.DefaultFolder, "Promo", "Icons", "skilletrally.jpg")));
        foreach (var v in videos)
        {
            // The content is short text such as "video one", not a clip. The scripted backends
            // don't mind, but JudgingVideo compares the text and treats such a file as broken.
            File.WriteAllBytes(VideoFile(f, v), Encoding.ASCII.GetBytes("video " + v));
        }
    }

    /// <summary>
    /// Read afresh from the static instance at each use, so it follows the latest launch and throws
    /// if no popup exists yet.
    /// </summary>
    private static StreamVideo Popup => StreamVideo.instance ?? throw new InvalidOperationException("no popup");
    private static string Title => Popup.GameTitle!.Content;
    private static int Position(PromoFixture f) => f.Host.Store.GetInt(Index);
    /// <summary>
    /// Gives the newest path handed to the backend; it throws if nothing has been opened, so a test
    /// must request a video first.
    /// </summary>
    private static string LastOpened(ScriptedVideo video) => video.Opened[^1].Path;
    private static string DefaultClip => Path.Combine(Resources.DefaultFolder, "Promo", "Videos", "SkilletRally.mp4");

    /// <summary>The game-over screen with the cached catalogue read by its more-games panel.</summary>
    private static void ToGameOver(PromoFixture f, IVideoBackend video, KeyValueStore? store = null)
    {
        f.Launch(scene: 2, video: video, ads: new ScriptedAdClient(), store: store);
        // With no catalogue in memory the popup falls back to the shipped clip whatever is cached,
        // so a test that went on from there would be checking the wrong path.
        Assert.NotNull(CrossPromotionAds.instance!.jsonData);
    }

    [Fact]
    public async Task Only_cached_videos_are_offered_and_the_rest_are_skipped_for_the_shipped_clip_until_their_turn()
    {
        await using var f = await PromoFixture.StartAsync(withServer: false);
        // All three games are listed but only the last has a file. From position 0 the search
        // passes over One and Two and stops at Three, index 2, which stores 3.
        Cached(f, Catalogue(null, Three), "three");
        var video = new ScriptedVideo(frames: 150);
        ToGameOver(f, video);

        Popup.PlayCrossPromotionVideo();
        f.Host.Frames(2);
        Assert.Equal("Three", Title);
        Assert.Equal(3, Position(f));
        Assert.Equal(VideoFile(f, "three"), LastOpened(video));
        Assert.True(Popup.videoPlayer!.IsPlaying);
        Assert.Contains("Done Preparing Video", f.Host.Log.Lines);

        // The next request wraps to the start; the first two still have no file.
        Popup.HideCrossPromotionVideoPopupUI(false);
        f.Host.Frames(2);
        Assert.Equal("Three", Title);
        Assert.Equal(3, Position(f));
        Popup.ShowCrossPromotionVideoPopupUI();
        f.Host.Tap(Popup.VideoPromoButton!.GameObject);
        Assert.Equal([CrossPromotionAds.StoreAddress + Pkg + "three"], f.Host.Urls.Opened);
    }

    [Fact]
    public async Task The_games_take_turns_and_closing_without_watching_offers_the_same_game_again()
    {
        await using var f = await PromoFixture.StartAsync(withServer: false);
        Cached(f, Catalogue(null, Three), "one", "two", "three");
        var store = new KeyValueStore();
        // Set before the launch so that the first request starts at index 1 and offers Two,
        // leaving 2 behind.
        store.SetInt(Index, 1);
        var video = new ScriptedVideo(frames: 150);
        ToGameOver(f, video, store);

        Popup.PlayCrossPromotionVideo();
        f.Host.Frames(2);
        Assert.Equal(("Two", 2), (Title, Position(f)));
        // Takes one off the position, 2 to 1, which cancels the step made when Two was picked.
        Popup.VideoAdWatchClosedWithoutReward();
        Assert.Equal(1, Position(f));
        // Hiding with false also picks and prepares the next game, so title and position change
        // here without another play request: index 1 gives Two again and stores 2.
        Popup.HideCrossPromotionVideoPopupUI(false);
        Assert.Equal(("Two", 2), (Title, Position(f)));

        // From the first game, a step back leaves -1, which counts as the first game.
        f.Host.Store.SetInt(Index, 0);
        Popup.VideoAdWatchClosedWithoutReward();
        Assert.Equal(-1, Position(f));
        Popup.HideCrossPromotionVideoPopupUI(false);
        Assert.Equal(("One", 1), (Title, Position(f)));
        // The title alone could change without the player following it, so the opened file is
        // checked as well.
        Assert.Equal(VideoFile(f, "one"), LastOpened(video));
    }

    [Fact]
    public async Task The_popup_controls_close_it_open_the_store_and_only_a_watched_video_moves_the_rotation_on()
    {
        await using var f = await PromoFixture.StartAsync(withServer: false);
        Cached(f, Catalogue(null, Three), "one", "two", "three");
        var video = new ScriptedVideo(frames: 150);
        ToGameOver(f, video);

        // Goes through the screen's own button instead of calling the popup, so that the tap's
        // whole path is covered. The position goes from 0 to 1.
        f.Host.Tap(f.Host.Find("MoreGamesVideo"));
        f.Host.Frames(2);
        Assert.True(Popup.IsShown);
        Assert.Equal(("One", 1), (Title, Position(f)));
        // Nothing under the popup reacts: the back key closes the popup, not the screen.
        f.Host.Tap(f.Host.Find("Home"));
        Assert.DoesNotContain("Home Button Pressed: ", f.Host.Log.Lines);
        f.Host.Press(Keys.Back);
        Assert.False(Popup.IsShown);
        Assert.False(Popup.NoThanks!.GameObject.ActiveSelf);
        Assert.DoesNotContain("Home Button Pressed: ", f.Host.Log.Lines);
        // Closed unwatched: the position steps back, and the next showing has the same game.
        Assert.Equal(0, Position(f));
        f.Host.Tap(f.Host.Find("MoreGamesVideo"));
        Assert.Equal(("One", 1), (Title, Position(f)));
        f.Host.Tap(Popup.WatchNow!.GameObject);
        f.Host.Tap(Popup.VideoPromoButton!.GameObject);
        // Two entries, one for each tap: the watch button and the video itself lead to the same
        // store page.
        Assert.Equal([CrossPromotionAds.StoreAddress + Pkg + "one", CrossPromotionAds.StoreAddress + Pkg + "one"], f.Host.Urls.Opened);
        // A whole pass of the five-second clip counts as watched: the next showing has the next game.
        f.Host.Advance(5.2);
        // The clip has run 5.2 s, more than its 5 s, so closing leaves the position at 1 and the
        // next tap offers index 1, Two.
        f.Host.Tap(Popup.NoThanks!.GameObject);
        Assert.False(Popup.IsShown);
        f.Host.Tap(f.Host.Find("MoreGamesVideo"));
        Assert.Equal(("Two", 2), (Title, Position(f)));
    }

    [Fact]
    public async Task A_whole_pass_is_a_clips_length_of_watching_also_when_the_popup_reopens_in_the_middle_of_the_clip()
    {
        await using var f = await PromoFixture.StartAsync(withServer: false);
        Cached(f, Catalogue(null, Three), "one", "two", "three");
        // A five-second clip.
        var video = new ScriptedVideo(frames: 150);
        ToGameOver(f, video);

        // The numbers below rest on 150 frames lasting five seconds, which is 30 frames a second.
        f.Host.Tap(f.Host.Find("MoreGamesVideo"));
        f.Host.Advance(3.5);
        f.Host.Tap(Popup.NoThanks!.GameObject);
        // 3.5 s is short of a pass, so the close steps the position from 1 back to 0.
        Assert.Equal(0, Position(f));
        // The same game again, going on from where it was: 1.6 s more cross the loop point, but are not a pass.
        f.Host.Tap(f.Host.Find("MoreGamesVideo"));
        Assert.Equal(("One", 1), (Title, Position(f)));
        // 3.5 s at 30 frames a second is frame 105, kept while the popup was closed. The range
        // leaves a few frames for the taps.
        Assert.InRange(Popup.videoPlayer!.Frame, 100, 110);
        f.Host.Advance(1.6);
        // 1.6 s adds about 48 frames: 105 + 48 = 153, which wraps at 150 to about frame 3.
        Assert.InRange(Popup.videoPlayer.Frame, 0, 10);
        f.Host.Tap(Popup.NoThanks.GameObject);
        // The two showings add up to 5.1 s, yet the game does not count as watched: watching time
        // starts from zero at each opening and is not summed.
        Assert.Equal(0, Position(f));
        // Five seconds from the middle of the clip are.
        f.Host.Tap(f.Host.Find("MoreGamesVideo"));
        Assert.Equal(("One", 1), (Title, Position(f)));
        // 4.9 s and the later 5.05 s lie on either side of the five-second limit, so a change in
        // how the length is measured shows up in one of the two closes.
        f.Host.Advance(4.9);
        f.Host.Tap(Popup.NoThanks.GameObject);
        Assert.Equal(0, Position(f));
        f.Host.Tap(f.Host.Find("MoreGamesVideo"));
        f.Host.Advance(5.05);
        f.Host.Tap(Popup.NoThanks.GameObject);
        Assert.Equal(1, Position(f));
        f.Host.Tap(f.Host.Find("MoreGamesVideo"));
        Assert.Equal(("Two", 2), (Title, Position(f)));
        // The first game was shown four times but its file was opened once: the player keeps its
        // decoder when the same game returns, which is why the clip could go on from the middle.
        Assert.Single(video.Opened, o => o.Path == VideoFile(f, "one"));
    }

    [Fact]
    public async Task Offline_the_shipped_clip_plays_with_its_title_a_note_says_why_and_nothing_is_downloaded()
    {
        await using var f = await PromoFixture.StartAsync();
        f.Server!.Serve(PromoFixture.CataloguePath, Catalogue(f.Server, Three));
        // The catalogue is cached without any video files, so online these three would be wanted
        // for download. Their absence leaves the shipped clip as the one thing to play.
        Cached(f, Catalogue(f.Server, Three));
        var video = new ScriptedVideo(frames: 150);
        ToGameOver(f, video);
        ((SwitchableNetwork)f.Host.Network).Current = NetworkReachability.NotReachable;

        Popup.PlayCrossPromotionVideo();
        f.Host.Frames(2);
        Assert.Equal("Skillet Rally", Title);
        Assert.Equal(DefaultClip, LastOpened(video));
        // The counter shows that no download was begun; the look at the server's requests at the
        // end shows that none arrived either.
        Assert.Equal(0, CrossPromotionAds.instance!.VideoDownloadsStarted);
        Assert.True(Popup.iOSToastMsg!.ActiveSelf);
        Assert.Equal(StreamVideo.OfflineToast, Popup.iOSToastMsg.GetComponentInChildren<Text>()!.Content);
        f.Host.Tap(Popup.VideoPromoButton!.GameObject);
        // No listed video has the title Skillet Rally, so the tap uses the shipped clip's own
        // package.
        Assert.Equal([CrossPromotionAds.StoreAddress + "vir.erizivaveravidivez.skilletrally"], f.Host.Urls.Opened);
        Assert.DoesNotContain(f.Server.Requests, r => r.Path.StartsWith("/videos/"));
    }

    [Fact]
    public async Task A_tap_on_the_shipped_clip_opens_the_package_the_video_list_gives_its_title()
    {
        await using var f = await PromoFixture.StartAsync(withServer: false);
        // The entry shares the shipped clip's title but has another package and file name, so the
        // tap can only reach this package by matching on the title.
        Cached(f, Catalogue(null, (Pkg + "rallytwo", "rally", "Skillet Rally")));
        var video = new ScriptedVideo(frames: 150);
        ToGameOver(f, video);
        Popup.PlayCrossPromotionVideo();
        // Its video is not cached: the shipped clip stands in, under the same title.
        Assert.Equal(DefaultClip, LastOpened(video));
        f.Host.Tap(Popup.VideoPromoButton!.GameObject);
        Assert.Equal([CrossPromotionAds.StoreAddress + Pkg + "rallytwo"], f.Host.Urls.Opened);
    }

    [Fact]
    public async Task With_no_catalogue_read_in_this_run_the_shipped_clip_is_shown_and_the_position_kept()
    {
        await using var f = await PromoFixture.StartAsync(withServer: false);
        Cached(f, Catalogue(null, Three), "one", "two", "three");
        var video = new ScriptedVideo(frames: 150);
        ToGameOver(f, video);
        // Cleared after the launch has read it. The three files are still on disk, but without the
        // list there is no rotation to take a turn in, so the position stays 0.
        CrossPromotionAds.instance!.jsonData = null;
        Popup.PlayCrossPromotionVideo();
        Assert.Equal(("Skillet Rally", 0), (Title, Position(f)));
        Assert.Equal(DefaultClip, LastOpened(video));
    }

    [Fact]
    public async Task While_the_first_frame_decodes_a_spinner_shows_then_the_video_replaces_it()
    {
        await using var f = await PromoFixture.StartAsync(withServer: false);
        Cached(f, Catalogue(null, Three), "one");
        // Opening succeeds but no frame comes, which holds the popup in its loading state for as
        // long as the test needs.
        var video = new HeldVideo();
        ToGameOver(f, video);
        Popup.PlayCrossPromotionVideo();
        f.Host.Frames(3);
        var spinner = Popup.LoadingIndicatorImage!;
        Assert.Equal(StreamVideo.LoadingAlpha, spinner.Color.A);
        Assert.True(spinner.GetComponent<Knotwise.Screens.LoadingCircle>()!.Enabled);
        // The picture is fully transparent while there is no frame, so nothing but the spinner is
        // seen in its place.
        Assert.Equal(0f, Popup.rawImage!.Color.A);
        Assert.DoesNotContain("Done Preparing Video", f.Host.Log.Lines);

        // Releases all frames at once. The decoder exists only after the popup has asked for a
        // video, so this cannot come before the play request.
        video.Decoder!.Decoded = long.MaxValue;
        f.Host.Frames(2);
        Assert.Contains("Done Preparing Video", f.Host.Log.Lines);
        Assert.Equal(0f, spinner.Color.A);
        Assert.False(spinner.GetComponent<Knotwise.Screens.LoadingCircle>()!.Enabled);
        Assert.Equal(1f, Popup.rawImage.Color.A);
        // The same object, not an equal one: the picture shows the player's own texture, so later
        // frames appear without being assigned again.
        Assert.Same(Popup.videoPlayer!.Texture, Popup.rawImage.Texture);
    }

    [Fact]
    public async Task A_cached_video_that_does_not_play_gives_way_to_the_shipped_clip()
    {
        await using var f = await PromoFixture.StartAsync(withServer: false);
        Cached(f, Catalogue(null, Three), "one");
        // Here the refusal comes from Open itself. A file that opens and fails afterwards takes
        // another path, covered by the next test.
        var video = new RefusingVideo(VideoFile(f, "one"));
        ToGameOver(f, video);
        Popup.PlayCrossPromotionVideo();
        f.Host.Frames(3);
        Assert.Equal("Skillet Rally", Title);
        Assert.Equal(DefaultClip, video.Opened[^1]);
        Assert.True(Popup.videoPlayer!.IsPlaying);
        Assert.Equal(1f, Popup.rawImage!.Color.A);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_cached_video_that_fails_to_play_is_deleted_and_fetched_again_once_while_the_shipped_clip_plays_in_a_loop(bool mendedOnServer)
    {
        await using var f = await PromoFixture.StartAsync();
        var server = f.Server!;
        var catalogue = Catalogue(server, (Pkg + "one", "one", "One"));
        server.Serve(PromoFixture.CataloguePath, catalogue);
        // The cached copy is unplayable in both cases; what the server sends decides whether the
        // second fetch mends it.
        server.Serve("/videos/one.mp4", mendedOnServer ? JudgingVideo.Playable : "still not a video");
        Cached(f, catalogue, "one");
        var video = new JudgingVideo();
        ToGameOver(f, video);
        var promo = CrossPromotionAds.instance!;
        // Waits for the fresh catalogue first, so that its arrival cannot disturb the cache in the
        // middle of the checks.
        f.Until(() => promo.isJSONDownloaded);

        Popup.PlayCrossPromotionVideo();
        f.Host.Frames(3);
        // ffmpeg gave up on the file after the popup had asked to play: the shipped clip plays instead, round and round.
        Assert.Equal(VideoFile(f, "one"), video.Opened[0]);
        Assert.Equal(("Skillet Rally", DefaultClip), (Title, video.Opened[^1]));
        var player = Popup.videoPlayer!;
        var loops = 0;
        player.LoopPointReached += _ => loops++;
        var first = player.Frame;
        f.Host.Advance(2.0);
        Assert.True(player.IsPlaying);
        // Two seconds at 30 frames a second is 60 frames, with five either way for frame rounding.
        Assert.InRange(player.Frame - first, 55, 65);
        f.Host.Advance(3.5);
        // 2.0 + 3.5 = 5.5 s of a five-second clip crosses the loop point once; a second crossing
        // would need about ten.
        Assert.Equal(1, loops);
        Assert.True(player.IsPlaying);
        Assert.False(File.Exists(VideoFile(f, "one")));
        // Deleting the broken file does not start a download by itself; that waits for the next
        // request.
        Assert.Equal(0, server.Count("/videos/one.mp4"));

        // The next request fetches it again, and the one after offers it.
        Popup.HideCrossPromotionVideoPopupUI(false);
        f.Until(() => File.Exists(VideoFile(f, "one")));
        Assert.Equal(1, server.Count("/videos/one.mp4"));
        Popup.HideCrossPromotionVideoPopupUI(false);
        Popup.ShowCrossPromotionVideoPopupUI();
        f.Host.Frames(3);
        // A mended file is the last one opened. A file that is still broken is opened and then
        // followed by the shipped clip, so it is the last but one.
        Assert.Equal(VideoFile(f, "one"), video.Opened[^(mendedOnServer ? 1 : 2)]);
        if (mendedOnServer)
        {
            Assert.Equal("One", Title);
            Assert.True(player.IsPlaying);
            Assert.True(File.Exists(VideoFile(f, "one")));
            return;
        }
        // Broken again: gone again, and not asked for any more in this run.
        Assert.Equal("Skillet Rally", Title);
        Assert.True(player.IsPlaying);
        Assert.False(File.Exists(VideoFile(f, "one")));
        // Remembered after the second failure, then compared after three more requests: a file
        // that broke again after its new download must not be fetched in an endless round.
        var started = promo.VideoDownloadsStarted;
        for (var i = 0; i < 3; i++)
        {
            Popup.HideCrossPromotionVideoPopupUI(false);
            f.Host.Frames(3);
        }
        Assert.Equal(started, promo.VideoDownloadsStarted);
        Assert.Equal(1, server.Count("/videos/one.mp4"));
        Assert.Equal("Skillet Rally", Title);
    }

    [Fact]
    public async Task Without_a_decoder_the_still_of_the_shipped_clip_is_shown_and_said_once()
    {
        await using var f = await PromoFixture.StartAsync(withServer: false);
        Cached(f, Catalogue(null, Three), "one", "two", "three");
        // The cached files make no difference: with no decoder no game is picked, so the position
        // stays 0 and the shipped clip's still stands in.
        ToGameOver(f, new NoVideo());
        Popup.PlayCrossPromotionVideo();
        f.Host.Frames(2);
        Popup.HideCrossPromotionVideoPopupUI(false);
        Popup.PlayCrossPromotionVideo();
        f.Host.Frames(2);
        Assert.Equal(("Skillet Rally", 0), (Title, Position(f)));
        Assert.True(Popup.videoPlayer!.ShowsPoster);
        Assert.NotNull(Popup.rawImage!.Texture);
        // Two showings leave exactly one such line, so the reason is not logged again with each
        // request.
        Assert.Single(f.Host.Log.Errors, NoVideo.Reason);
    }

    [Fact]
    public async Task Two_toasts_a_second_apart_show_the_second_message_for_four_seconds_from_it()
    {
        await using var f = await PromoFixture.StartAsync(withServer: false);
        ToGameOver(f, new ScriptedVideo(frames: 150));
        var toast = Popup.iOSToastMsg!;
        Popup.ShowIOSToastMessage("first");
        f.Host.Advance(1.0);
        Popup.ShowIOSToastMessage("second");
        Assert.Equal("second", toast.GetComponentInChildren<Text>()!.Content);
        // The first message alone would end at 4.0 s. The second came at 1.0 s, so the toast must
        // still be up at 4.9 s and gone at 5.1 s.
        f.Host.Advance(3.9);
        Assert.True(toast.ActiveSelf);
        f.Host.Advance(0.2);
        Assert.False(toast.ActiveSelf);
    }

    [Fact]
    public async Task Missing_videos_download_once_each_a_fresh_catalogue_removes_unlisted_ones_and_leftovers()
    {
        await using var f = await PromoFixture.StartAsync();
        var server = f.Server!;
        var catalogue = Catalogue(server, (Pkg + "one", "one", "One"), (Pkg + "two", "two", "Two"));
        server.Serve(PromoFixture.CataloguePath, catalogue);
        server.Serve(PromoFixture.IconAt("alpha"), PromoFixture.Png());
        // Holds the first video's answer open after 1000 bytes until the test lets it go, so that
        // "still downloading" is a fixed state and not a race.
        var release = new TaskCompletionSource();
        // The values run from 0 to 255 and start over, so the byte comparison at the end catches
        // lost, cut or altered data.
        var body = Enumerable.Range(0, 300_000).Select(i => (byte)i).ToArray();
        server.Routes["/videos/one.mp4"] = async c =>
        {
            c.Response.ContentLength = body.Length;
            await c.Response.Body.WriteAsync(body.AsMemory(0, 1000));
            // Pushes the first bytes out to the client; without it they could stay in the server's
            // buffer while the route waits.
            await c.Response.Body.FlushAsync();
            await release.Task;
            await c.Response.Body.WriteAsync(body.AsMemory(1000));
        };
        server.Serve("/videos/two.mp4", body);
        // An earlier run left a video the catalogue no longer lists, and half of a download.
        Cached(f, catalogue, "old");
        File.WriteAllBytes(VideoFile(f, "three") + PromoCache.TempSuffix, [1, 2, 3]);
        ToGameOver(f, new ScriptedVideo(frames: 150));
        var promo = CrossPromotionAds.instance!;
        f.Until(() => promo.isJSONDownloaded);

        Popup.PlayCrossPromotionVideo();
        // The second video arrives while the first is still held, so one slow download does not
        // block the others.
        f.Until(() => File.Exists(VideoFile(f, "two")));
        Assert.False(File.Exists(VideoFile(f, "old")));
        Assert.False(File.Exists(VideoFile(f, "three") + PromoCache.TempSuffix));
        // The first video's download is still under way: asking again joins it.
        Popup.HideCrossPromotionVideoPopupUI(false);
        Popup.HideCrossPromotionVideoPopupUI(false);
        f.Host.Frames(3);
        Assert.Equal(1, server.Count("/videos/one.mp4"));
        // A half-fetched video is not visible under its final name, so the rotation cannot offer
        // it.
        Assert.False(File.Exists(VideoFile(f, "one")));
        release.SetResult();
        f.Until(() => File.Exists(VideoFile(f, "one")));
        Assert.Equal(body, File.ReadAllBytes(VideoFile(f, "one")));
        Assert.Equal(body, File.ReadAllBytes(VideoFile(f, "two")));
        // Three requests, two files, two downloads: the repeated requests added none.
        Assert.Equal(2, promo.VideoDownloadsStarted);
    }

    [Theory]
    [InlineData("over the cap")]
    [InlineData("cut short")]
    [InlineData("stalls")]
    [InlineData("not found")]
    [InlineData("redirects to a file")]
    public async Task A_video_download_that_fails_leaves_no_file_is_logged_and_is_tried_again(string kind)
    {
        // The one-second limit lets the stalled download, whose route waits five seconds, fail on
        // the client's side first.
        await using var f = await PromoFixture.StartAsync(timeoutSeconds: 1);
        var server = f.Server!;
        var catalogue = Catalogue(server, (Pkg + "one", "one", "One"));
        server.Serve(PromoFixture.CataloguePath, catalogue);
        server.Routes["/videos/one.mp4"] = kind switch
        {
            "over the cap" => async c =>
            {
                // Declares one byte more than the cap but sends only 4096, so the declared size
                // alone is over the limit and no huge body is needed.
                c.Response.ContentLength = PromoDownloads.VideoCap + 1;
                await c.Response.Body.WriteAsync(new byte[4096]);
            },
            "cut short" => async c =>
            {
                // Promises 10,000 bytes, sends 5000 and drops the connection, so the client can
                // tell that the body is incomplete.
                c.Response.ContentLength = 10_000;
                await c.Response.Body.WriteAsync(new byte[5000]);
                c.Abort();
            },
            "stalls" => async c =>
            {
                await c.Response.Body.WriteAsync(new byte[100]);
                // The continuation swallows the cancellation raised when the client hangs up, so
                // the route ends quietly instead of throwing in the server.
                await Task.Delay(TimeSpan.FromSeconds(5), c.RequestAborted).ContinueWith(_ => { }, TaskScheduler.Default);
            },
            "redirects to a file" => c =>
            {
                c.Response.Redirect("file:///etc/passwd");
                return Task.CompletedTask;
            },
            _ => c =>
            {
                c.Response.StatusCode = 404;
                return Task.CompletedTask;
            },
        };
        Cached(f, catalogue);
        ToGameOver(f, new ScriptedVideo(frames: 150));
        Popup.PlayCrossPromotionVideo();
        f.Until(() => f.Host.Log.Errors.Any(e => e.Contains("/videos/one.mp4")), seconds: 15);
        // The listing takes in files of any name, so a leftover temporary file would fail this as
        // well as a finished one.
        Assert.Empty(Directory.GetFiles(f.Data + PromoCache.VideoFolder));
        Assert.Equal("Skillet Rally", Title);

        Popup.HideCrossPromotionVideoPopupUI(false);
        // A failed download is not remembered as done: the next request asks the server a second
        // time.
        f.Until(() => server.Count("/videos/one.mp4") == 2);
    }

    [Fact]
    public async Task A_video_write_that_breaks_half_way_leaves_no_file_under_either_name()
    {
        await using var f = await PromoFixture.StartAsync();
        var server = f.Server!;
        var catalogue = Catalogue(server, (Pkg + "one", "one", "One"));
        server.Serve(PromoFixture.CataloguePath, catalogue);
        server.Serve("/videos/one.mp4", new byte[50_000]);
        Cached(f, catalogue);
        var written = 0;
        PromoCache.WriteChunk = (file, chunk) =>
        {
            // Stops before the chunk that would pass 20,000 of the 50,000 bytes. With chunks of
            // 8192, two are written, 16,384 in all, and the third would make 24,576, so it throws
            // with part of the file on disk.
            if (written + chunk.Length > 20_000)
            {
                throw new IOException("disk full");
            }
            file.Write(chunk);
            written += chunk.Length;
        };
        ToGameOver(f, new ScriptedVideo(frames: 150));
        Popup.PlayCrossPromotionVideo();
        f.Until(() => f.Host.Log.Errors.Contains("IOException while Video Write: disk full"));
        Assert.Empty(Directory.GetFiles(f.Data + PromoCache.VideoFolder));
    }

    [Fact]
    public async Task A_video_name_that_could_leave_the_cache_is_never_fetched_or_written()
    {
        await using var f = await PromoFixture.StartAsync();
        var server = f.Server!;
        // Three kinds of bad name: one that climbs out of the folder, an empty one and one with a
        // NUL character inside.
        var catalogue = Catalogue(server, (Pkg + "one", "../one", "One"), (Pkg + "two", "", "Two"), (Pkg + "three", "a\0b", "Three"));
        server.Serve(PromoFixture.CataloguePath, catalogue);
        server.Serve("/videos/../one.mp4", [1]);
        Cached(f, catalogue);
        ToGameOver(f, new ScriptedVideo(frames: 150));
        Popup.PlayCrossPromotionVideo();
        // There is no download to wait for, so a few frames give a wrongly started one the chance
        // to show.
        f.Host.Frames(5);
        Assert.Equal(0, CrossPromotionAds.instance!.VideoDownloadsStarted);
        Assert.Equal(3, f.Host.Log.Errors.Count(e => e.Contains("video whose name is unsafe")));
        Assert.Empty(Directory.GetFiles(f.Data + PromoCache.VideoFolder));
        // Searches the fixture's files beyond the video folder, because a name that climbs would
        // end up next to it and not in it.
        Assert.DoesNotContain(f.AllFiles(), p => p.EndsWith("one.mp4"));
    }

    [SkippableFact]
    public async Task A_downloaded_video_that_is_really_a_playlist_never_makes_ffmpeg_open_a_file_outside_the_cache()
    {
        var ffmpeg = new FfmpegVideoBackend();
        // Unavailable holds the reason when ffmpeg cannot be used, and that text becomes the skip
        // message.
        Skip.If(ffmpeg.Unavailable is not null, ffmpeg.Unavailable);
        await using var f = await PromoFixture.StartAsync();
        var server = f.Server!;
        var outside = Directory.CreateTempSubdirectory("knotwise-outside-");
        try
        {
            // A file elsewhere on the machine, made a pipe: whoever opens it to read shows, as a writer then finds a reader.
            var secret = Path.Combine(outside.FullName, "secret.ts");
            // C# has no octal literals: 0x180 is octal 600, read and write for the owner.
            Assert.Equal(0, mkfifo(secret, 0x180));
            var catalogue = Catalogue(server, (Pkg + "one", "one", "One"));
            server.Serve(PromoFixture.CataloguePath, catalogue);
            // A well-formed HLS playlist whose single segment is the pipe, so a decoder that
            // follows playlists would open it.
            server.Serve("/videos/one.mp4", $"#EXTM3U\n#EXT-X-TARGETDURATION:1\n#EXTINF:1,\n{secret}\n#EXT-X-ENDLIST\n");
            Cached(f, catalogue);
            ToGameOver(f, ffmpeg);
            f.Until(() => CrossPromotionAds.instance!.isJSONDownloaded);
            Popup.PlayCrossPromotionVideo();
            f.Until(() => File.Exists(VideoFile(f, "one")));

            // Its turn: the downloaded playlist goes to ffmpeg from the cache.
            Popup.HideCrossPromotionVideoPopupUI(false);
            Popup.ShowCrossPromotionVideoPopupUI();
            var refused = $"Video '{VideoFile(f, "one")}' cannot be played";
            var opened = false;
            // Ends at whichever comes first, a reader on the pipe or the logged refusal. The
            // result is kept in a variable because a reader may be gone again by the time of the
            // assertion.
            f.Until(() => (opened = HasReader(secret)) || f.Host.Log.Errors.Any(e => e.StartsWith(refused)), seconds: 20);
            Assert.False(opened, "ffmpeg opened a file outside the cache");
            Assert.False(HasReader(secret));
            Assert.Equal("Skillet Rally", Title);
        }
        finally
        {
            outside.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Tells whether some process has the pipe open for reading, by trying to open its writing end.
    /// </summary>
    private static bool HasReader(string fifo)
    {
        // The numbers are Linux's flags for write-only and non-blocking. Without the second,
        // opening a pipe nobody reads would block the test; with it the call fails at once, and
        // that failure is the answer "no reader".
        const int writeOnly = 1, noWait = 0x800;
        var fd = open(fifo, writeOnly | noWait);
        if (fd < 0)
        {
            return false;
        }
        // Closed straight away, as the probe is repeated in a loop and would otherwise use up a
        // descriptor each time it succeeds.
        _ = close(fd);
        return true;
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, int mode);

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int open(string path, int flags);

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int close(int fd);

    [Fact]
    public async Task The_game_over_panel_lists_the_cached_games_a_frame_after_it_opens_and_the_starter_games_when_the_cache_is_lost()
    {
        await using (var f = await PromoFixture.StartAsync(withServer: false))
        {
            // One game and no videos, which is enough for the panel.
            Cached(f, Catalogue(null));
            ToGameOver(f, new ScriptedVideo(frames: 150));
            // The first showing decodes the icon on a worker; a later one has its picture at once.
            f.Until(() => f.Titles().Count == 1);
            var panel = f.Host.Find("MoreGames");
            panel.SetActive(false);
            f.Host.Frames(1);
            panel.SetActive(true);
            // A single frame has to do the second time, which shows that the decoded icon was kept
            // while the panel was hidden.
            f.Host.Frames(1);
            Assert.Equal(["Alpha"], f.Titles());
        }
        await using (var f = await PromoFixture.StartAsync(withServer: false))
        {
            // Nothing cached and no starter set to copy.
            f.Launch(scene: 2, video: new ScriptedVideo(frames: 150), ads: new ScriptedAdClient());
            ((SwitchableNetwork)f.Host.Network).Current = NetworkReachability.NotReachable;
            // Removed after the launch and with the network off, so reopening the panel finds
            // neither a cached catalogue nor a fresh one and must fall back to the four starter
            // games.
            File.Delete(f.CacheFile);
            f.Host.Find("MoreGames").SetActive(false);
            f.Host.Find("MoreGames").SetActive(true);
            f.Until(() => f.Titles().Count == 4);
            Assert.Equal(["Skillet Rally", "Lantern Lane", "Pebble Port", "Cloud Kite"], f.Titles());
        }
    }
}

/// <summary>A decoder that gives no frame until the test lets it.</summary>
internal sealed class HeldVideo : IVideoBackend
{
    /// <summary>
    /// Null until Open runs, then the latest decoder, kept so that a test can release its frames.
    /// </summary>
    public ScriptedDecoder? Decoder;
    public string? Unavailable => null;

    public IVideoDecoder? Open(string path, int width, int height, bool loop, out string? error)
    {
        error = null;
        // Decoded is the last frame that may be handed out; -1 lies before frame 0, so none is
        // ready.
        return Decoder = new ScriptedDecoder(150, loop) { Decoded = -1 };
    }
}

/// <summary>A decoder that refuses one file and plays the others.</summary>
internal sealed class RefusingVideo(string refused) : IVideoBackend
{
    public List<string> Opened = new();
    public string? Unavailable => null;

    public IVideoDecoder? Open(string path, int width, int height, bool loop, out string? error)
    {
        // Records the path before judging it, so refused files are listed too and the last entry
        // shows what was tried after them.
        Opened.Add(path);
        error = path == refused ? "not a video" : null;
        return path == refused ? null : new ScriptedDecoder(150, loop);
    }
}

/// <summary>A machine that cannot decode videos.</summary>
internal sealed class NoVideo : IVideoBackend
{
    public const string Reason = "Videos cannot be decoded here: no ffmpeg";
    public string? Unavailable => Reason;

    /// <summary>
    /// A caller has to read Unavailable first; there is no decoder to return, so a call that gets
    /// here throws.
    /// </summary>
    public IVideoDecoder? Open(string path, int width, int height, bool loop, out string? error) =>
        throw new InvalidOperationException("no decoder");
}

/// <summary>
/// Plays the shipped clip and files holding <see cref="Playable"/>; for any other file the
/// decoder starts and then gives up without a frame, as ffmpeg does on a file that is no video.
/// </summary>
internal sealed class JudgingVideo : IVideoBackend
{
    public const string Playable = "a real video";
    public List<string> Opened = new();
    public string? Unavailable => null;

    public IVideoDecoder? Open(string path, int width, int height, bool loop, out string? error)
    {
        error = null;
        Opened.Add(path);
        // The shipped clip is known by its file name, since its content is a real video and not
        // the marker text. For other files the whole text must match, so one extra character makes
        // a file unplayable.
        var plays = path.EndsWith("SkilletRally.mp4", StringComparison.Ordinal) || File.ReadAllText(path) == Playable;
        return plays ? new ScriptedDecoder(150, loop) : new FailedDecoder();
    }

    /// <summary>
    /// Open hands this out without an error; the failure shows only when the player looks at it,
    /// finished from the start, with an error text and no frame.
    /// </summary>
    private sealed class FailedDecoder : IVideoDecoder
    {
        public float FrameRate => 30f;
        public bool Loop { get; set; }
        public bool Finished => true;
        public string? Error => "moov atom not found";

        public bool TryTakeFrame(long due, Span<byte> into, out long number, out int frameInClip)
        {
            // -1 is no valid frame number, so a caller that overlooks the false result does not
            // take it for frame 0.
            number = frameInClip = -1;
            return false;
        }

        public void Dispose()
        {
        }
    }
}
