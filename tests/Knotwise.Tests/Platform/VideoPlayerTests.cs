/*
 * Checks how video frames reach a RawImage: first through a VideoPlayer on a test host, with a
 * decoder that makes up its frames, then through the ffmpeg backend by itself. Playing builds a
 * scene with one player and runs it until a picture is up; a test then moves the clock and
 * compares the byte shown, the texture's version and the decoder's counters. ScriptedVideo keeps
 * the decoder it opened last, so a test can hold decoding back or count takes while the engine
 * runs. The tests that decode with ffmpeg poll it against wall-clock time and are skipped where it
 * is missing.
 */
using Knotwise.Platform;
using Xunit;
using static Knotwise.Tests.Platform.EngineKit;

namespace Knotwise.Tests.Platform;

/// <summary>
/// A decoder whose frames are worked out on demand: frame k of the clip is filled with the byte
/// k. <see cref="Decoded"/> holds decoding back, as a slow decoder would.
/// </summary>
internal sealed class ScriptedDecoder(int frames, bool loop, float rate = 30f, int hold = 1) : IVideoDecoder
{
    /// <summary>
    /// Highest frame number ready to hand out. The default leaves the due frame as the limit; 3
    /// lets frames 0 to 3 through and nothing later.
    /// </summary>
    public long Decoded = long.MaxValue;
    /// <summary>
    /// Number of the last frame handed out, counted on across loops; starting at -1 makes frame 0
    /// count as new.
    /// </summary>
    public long Taken = -1;
    public int Takes;
    public bool Disposed;

    public float FrameRate => rate;
    public bool Loop { get; set; } = loop;
    public string? Error => null;
    /// <summary>
    /// A looping decoder never finishes; otherwise a clip of 30 frames is finished once frame 29
    /// has been taken.
    /// </summary>
    public bool Finished => !Loop && Taken >= frames - 1;

    public bool TryTakeFrame(long due, Span<byte> into, out long number, out int frameInClip)
    {
        // Picks the newest frame allowed, not the next in line: with Taken at 3 and frame 30 due,
        // 30 is handed out and 4 to 29 are skipped.
        number = Math.Min(due, Decoded);
        if (!Loop)
        {
            number = Math.Min(number, frames - 1);
        }
        // Covers both nothing decoded yet and a frame already taken. The buffer is left untouched,
        // so the caller's last picture survives a false.
        if (number < 0 || number <= Taken)
        {
            frameInClip = -1;
            return false;
        }
        // Wraps the running number into the clip: with 30 frames, number 36 is frame 6 of the
        // second pass.
        frameInClip = (int)(number % frames);
        // A clip slower than the decoding rate: each picture comes `hold` times.
        into.Fill((byte)(frameInClip / hold));
        Taken = number;
        Takes++;
        return true;
    }

    public void Dispose() => Disposed = true;
}

internal sealed class ScriptedVideo(int frames, float rate = 30f, int hold = 1) : IVideoBackend
{
    public ScriptedDecoder? Last;
    public List<(string Path, int Width, int Height)> Opened = new();
    public string? Unavailable => null;

    public IVideoDecoder? Open(string path, int width, int height, bool loop, out string? error)
    {
        error = null;
        Opened.Add((path, width, height));
        // Replaced at every Open, so a test that needs the earlier decoder must keep its own
        // reference.
        return Last = new ScriptedDecoder(frames, loop, rate, hold);
    }
}

public sealed class VideoPlayerTests
{
    private static (TestHost Host, VideoPlayer Player, RawImage Surface) Playing(ScriptedVideo video, bool loop = true)
    {
        VideoPlayer? player = null;
        RawImage? surface = null;
        var host = new TestHost(scenes: new Dictionary<int, Action>
        {
            [0] = () =>
            {
                var o = Node("video", width: 90, height: 160);
                surface = o.AddComponent<RawImage>();
                player = o.AddComponent<VideoPlayer>();
                player.TargetRawImage = surface;
                player.IsLooping = loop;
                player.Url = "/cache/Videos/game.mp4";
            },
        }, scene: 0, video: video);
        // Tests read the surface's texture as soon as this returns, so the first picture has to be
        // up by the end of these frames.
        host.Frames(2);
        return (host, player!, surface!);
    }

    /// <summary>
    /// The scripted decoder fills the whole picture with one value, so the first byte tells which
    /// frame is up. It wraps at 256, so tests that compare it stay below that.
    /// </summary>
    private static int Shown(RawImage surface) => surface.Texture!.Pixels![0];

    [Fact]
    public void Plays_by_itself_into_its_raw_image_at_the_raw_images_size_one_frame_per_thirtieth_of_game_time()
    {
        var video = new ScriptedVideo(frames: 150);
        var (host, player, surface) = Playing(video);
        using var _ = host;
        Assert.Equal([("/cache/Videos/game.mp4", 90, 160)], video.Opened);
        Assert.True(player.IsPrepared);
        Assert.True(player.IsPlaying);
        Assert.Same(player.Texture, surface.Texture);
        Assert.Equal((90, 160), (surface.Texture!.Width, surface.Texture.Height));
        var version = surface.Texture.Version;
        host.Advance(1.0);
        // 60 frames of 1/60 s: 30 video frames, each picked up once.
        Assert.InRange(Shown(surface), 29, 31);
        Assert.InRange(surface.Texture.Version - version, 29, 30);
    }

    [Fact]
    public void A_picture_repeated_by_a_slower_clip_is_not_sent_to_the_screen_again()
    {
        // A 30 fps clip decoded at 60 frames a second: every picture comes twice.
        var video = new ScriptedVideo(frames: 600, rate: 60f, hold: 2);
        var (host, _, surface) = Playing(video);
        using var _ = host;
        var version = surface.Texture!.Version;
        host.Advance(1.0);
        // Takes counts from the opening of the decoder, set-up frames included, while the version
        // is compared from after the set-up. About 60 takes against 30 new versions shows that the
        // repeats were taken but not passed on.
        Assert.InRange(video.Last!.Takes, 58, 63);
        Assert.InRange(surface.Texture.Version - version, 29, 31);
        Assert.InRange(Shown(surface), 29, 31);
    }

    [Fact]
    public void A_loop_paced_at_the_videos_rate_shows_each_frame_once_through_the_jitter_of_its_frame_times()
    {
        var video = new ScriptedVideo(frames: 600, rate: 60f);
        var (host, _, surface) = Playing(video);
        using var _ = host;
        var before = Shown(surface);
        var steps = new List<int>();
        for (var i = 0; i < 60; i++)
        {
            // A 60 Hz loop whose wake-ups come a little early and a little late in turn.
            host.Clock.Advance(i % 2 == 0 ? 0.0150 : 0.0183);
            host.Engine.Step(default);
            var shown = Shown(surface);
            steps.Add(shown - before);
            before = shown;
        }
        Assert.All(steps, step => Assert.Equal(1, step));
    }

    [Fact]
    public void Stands_still_at_time_scale_0_and_goes_on_from_there()
    {
        var video = new ScriptedVideo(frames: 150);
        var (host, player, surface) = Playing(video);
        using var _ = host;
        host.Advance(0.5);
        var at = Shown(surface);
        var version = surface.Texture!.Version;
        // Game time stops while the host's clock goes on. If the 2 s were counted, the clip would
        // resume some 60 frames ahead instead of the 15 that the last half second is worth.
        host.Engine.TimeScale = 0f;
        host.Advance(2.0);
        Assert.Equal(at, Shown(surface));
        Assert.Equal(version, surface.Texture.Version);
        Assert.True(player.IsPlaying);
        host.Engine.TimeScale = 1f;
        host.Advance(0.5);
        Assert.InRange(Shown(surface), at + 14, at + 16);
    }

    [Fact]
    public void Slow_decoding_shows_the_latest_due_frame_and_skips_the_ones_it_missed()
    {
        var video = new ScriptedVideo(frames: 150);
        var (host, _, surface) = Playing(video);
        using var __ = host;
        // Frame 30 falls due during the next second, but 3 is the newest there is, so the picture
        // stays at 3.
        video.Last!.Decoded = 3;
        host.Advance(1.0);
        Assert.Equal(3, Shown(surface));
        video.Last.Decoded = long.MaxValue;
        var takes = video.Last.Takes;
        host.Step();
        Assert.InRange(Shown(surface), 29, 31);
        // One take for the whole gap: the frames missed are dropped, not played back in a burst.
        Assert.Equal(takes + 1, video.Last.Takes);
    }

    [Fact]
    public void A_looping_clip_starts_again_at_its_end_and_says_so()
    {
        var video = new ScriptedVideo(frames: 30);
        var (host, player, surface) = Playing(video);
        using var _ = host;
        var loops = 0;
        player.LoopPointReached += _ => loops++;
        host.Advance(0.9);
        Assert.InRange(Shown(surface), 25, 28);
        // A pass's length is known once one has been played.
        Assert.Equal(0, player.Length);
        // 0.9 s and 0.3 s make 1.2 s, or frame 36 at 30 frames a second; less the 30 of the first
        // pass, that is about frame 6.
        host.Advance(0.3);
        Assert.Equal(1, loops);
        Assert.InRange(Shown(surface), 4, 7);
        Assert.True(player.IsPlaying);
        Assert.Equal(1.0, player.Length, 9);
    }

    [Fact]
    public void A_clip_without_a_loop_stops_on_its_last_frame()
    {
        var video = new ScriptedVideo(frames: 30);
        var (host, player, surface) = Playing(video, loop: false);
        using var _ = host;
        var ends = 0;
        player.LoopPointReached += _ => ends++;
        // Twice the clip's length, so an end reported again on later frames would show up in the
        // count.
        host.Advance(2.0);
        Assert.Equal(29, Shown(surface));
        Assert.Equal(1, ends);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Playing_allocates_nothing_per_frame_and_asks_for_the_next_frame_when_due()
    {
        var video = new ScriptedVideo(frames: 30);
        var (host, _, surface) = Playing(video);
        using var _h = host;
        // Runs past the first loop at 1 s, so that one-time work, such as compiling methods on
        // first use, is done before the counting starts.
        host.Advance(1.5);
        var version = surface.Texture!.Version;
        // Counts this thread only, the one that steps the engine. The 240 steps cover four passes
        // of the clip, so starting again must not allocate either.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 240; i++)
        {
            host.Step();
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.InRange(surface.Texture.Version - version, 119, 121);
        // Between two pictures the engine is told when the next one is due, so an idle host does not sleep past it.
        Assert.InRange(host.Engine.SecondsUntilDue(), 0, 1.0 / 30 + 1e-6);
    }

    [Fact]
    public void Stop_lets_go_of_the_decoder_and_the_next_play_starts_from_the_beginning()
    {
        var video = new ScriptedVideo(frames: 150);
        var (host, player, surface) = Playing(video);
        using var _ = host;
        host.Advance(1.0);
        var first = video.Last!;
        player.Stop();
        Assert.True(first.Disposed);
        Assert.False(player.IsPlaying);
        player.Play();
        host.Step();
        Assert.NotSame(first, video.Last);
        Assert.InRange(Shown(surface), 0, 1);
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void Without_ffmpeg_the_shipped_clip_shows_its_poster_plays_nothing_and_says_so_once()
    {
        var clip = Resources.ReadVideoClip(Resources.DefaultFolder, "SkilletRally");
        Assert.NotNull(clip);
        Assert.NotNull(clip.PosterPath);
        // A program name that is not expected to exist, so the result is the same on machines that
        // have ffmpeg.
        var missing = new FfmpegVideoBackend("knotwise-no-such-ffmpeg");
        var players = new List<VideoPlayer>();
        var surfaces = new List<RawImage>();
        using var host = new TestHost(scenes: new Dictionary<int, Action>
        {
            [0] = () =>
            {
                // Two players share one backend, so a message written once per player would be
                // found twice.
                for (var i = 0; i < 2; i++)
                {
                    var o = Node("video" + i, width: 180, height: 320);
                    var surface = o.AddComponent<RawImage>();
                    var player = o.AddComponent<VideoPlayer>();
                    player.TargetRawImage = surface;
                    player.IsLooping = true;
                    player.Clip = clip;
                    players.Add(player);
                    surfaces.Add(surface);
                }
            },
        }, scene: 0, video: missing);
        host.Frames(3);
        var lines = host.Log.Errors.Concat(host.Log.Lines).Where(l => l.StartsWith("ffmpeg is not installed: ")).ToList();
        Assert.Single(lines);
        foreach (var (player, surface) in players.Zip(surfaces))
        {
            Assert.True(player.IsPrepared);
            Assert.True(player.ShowsPoster);
            Assert.False(player.IsPlaying);
            // The poster is the clip's first frame, at the clip's size.
            Assert.Equal((360, 640), (surface.Texture!.Width, surface.Texture.Height));
            // Asking again must not start playback or replace the poster, as the checks after the
            // next second show.
            player.Play();
        }
        // A copy, so that the later comparison is not made between a buffer and itself.
        var pixels = surfaces[0].Texture!.Pixels!.ToArray();
        host.Advance(1.0);
        Assert.False(players[0].IsPlaying);
        Assert.Equal(pixels, surfaces[0].Texture!.Pixels);
    }
}

/// <summary>The shipped clip through the real ffmpeg program.</summary>
public sealed class FfmpegVideoTests
{
    private static string ClipPath => Path.Combine(Resources.DefaultFolder, "Promo", "Videos", "SkilletRally.mp4");

    private static FfmpegVideoBackend Backend()
    {
        var backend = new FfmpegVideoBackend();
        // Skip.If throws to mark the test as skipped, which works only under SkippableFact or
        // SkippableTheory.
        Skip.If(backend.Unavailable is not null, "ffmpeg is not installed here (apt-get install ffmpeg)");
        return backend;
    }

    private static bool WaitForFrame(IVideoDecoder decoder, long due, Span<byte> into, out long number, out int inClip)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until)
        {
            if (decoder.TryTakeFrame(due, into, out number, out inClip))
            {
                return true;
            }
            // A decoder that has failed ends the test at once with its error, rather than after
            // ten seconds without a frame.
            Assert.Null(decoder.Error);
            Thread.Sleep(2);
        }
        number = inClip = -1;
        return false;
    }

    [SkippableFact]
    public void The_shipped_clip_decodes_at_the_asked_size_fitted_inside_and_starts_again_at_its_end()
    {
        using var decoder = Backend().Open(ClipPath, 180, 400, loop: true, out var error);
        Assert.Null(error);
        Assert.NotNull(decoder);
        var frame = new byte[180 * 400 * 4];
        Assert.True(WaitForFrame(decoder, 0, frame, out var number, out var inClip));
        Assert.Equal((0L, 0), (number, inClip));
        // Copied because the buffer is filled anew by each take; frame 300, the first of the
        // second pass, is compared with it below.
        var first = frame.ToArray();
        // The 9:16 clip in a 180 x 400 box: 180 x 320, with transparent bands above and below.
        Assert.Equal(0, first[3]);
        // Four bytes a pixel with alpha last: this is row 200, column 90. The bands are (400 -
        // 320) / 2 = 40 rows each, so row 0 and row 399 lie in them.
        Assert.Equal(255, first[(200 * 180 + 90) * 4 + 3]);
        Assert.Equal(0, first[(399 * 180 + 90) * 4 + 3]);
        // Through the 300 frames (5 s at 60 fps) of the first pass into the second.
        var seen = new List<int>();
        for (long due = 1; due <= 310; due++)
        {
            // Each frame is waited for before the next falls due, so none may be skipped and the
            // number must equal the one asked for.
            Assert.True(WaitForFrame(decoder, due, frame, out number, out inClip), $"frame {due} never came");
            Assert.Equal(due, number);
            seen.Add(inClip);
            if (number == 300)
            {
                Assert.Equal(first, frame);
            }
        }
        // The list starts with frame 1, so index 298 is frame 299, the last of the pass, and index
        // 299 is frame 300, back at 0.
        Assert.Equal(299, seen[298]);
        Assert.Equal(0, seen[299]);
        Assert.Equal(10, seen[^1]);
        Assert.False(decoder.Finished);
    }

    [SkippableFact]
    public void Without_a_loop_the_decoder_finishes_after_the_last_frame()
    {
        using var decoder = Backend().Open(ClipPath, 36, 64, loop: false, out _);
        Assert.NotNull(decoder);
        var frame = new byte[36 * 64 * 4];
        // 1000 lies beyond the clip's 300 frames, so whatever is decoded is due and the highest
        // number possible is 299.
        Assert.True(WaitForFrame(decoder, 1000, frame, out _, out _));
        var until = DateTime.UtcNow.AddSeconds(10);
        long last = -1;
        while (!decoder.Finished && DateTime.UtcNow < until)
        {
            if (decoder.TryTakeFrame(1000, frame, out var n, out _))
            {
                last = n;
            }
            Thread.Sleep(2);
        }
        Assert.True(decoder.Finished);
        Assert.Equal(299, last);
        Assert.Null(decoder.Error);
    }

    /// <summary>
    /// Not skippable, since the refusal has to come even where ffmpeg is not installed. The third
    /// case has its dash at the start of the file name, not of the path.
    /// </summary>
    [Theory]
    [InlineData("-i")]
    [InlineData("-f")]
    [InlineData("videos/-y.mp4")]
    public void A_path_that_could_pass_for_an_option_is_refused_before_ffmpeg_runs(string path)
    {
        var decoder = new FfmpegVideoBackend().Open(path, 90, 160, loop: true, out var error);
        Assert.Null(decoder);
        Assert.Contains("refused", error);
    }

    [Fact]
    public void The_path_is_one_argument_right_after_the_input_option_read_as_a_plain_file()
    {
        var dir = Directory.CreateTempSubdirectory("knotwise-video");
        try
        {
            // Spaces, quotes, a protocol-like start and shell characters stay inside one file name.
            var path = Path.Combine(dir.FullName, "pipe:1 'x' $(touch y); -y.mp4");
            File.WriteAllBytes(path, [0]);
            Assert.True(FfmpegVideoBackend.TryArguments(path, 90, 160, out var arguments, out _));
            // ffmpeg applies options to the file named after them, so the format and protocol
            // limits count for the input only when they stand before this one.
            var input = arguments.IndexOf("-i");
            Assert.Equal("file:" + path, arguments[input + 1]);
            // Read as MP4 and from the file only, whatever the file says it is.
            Assert.Equal(["-f", "mov", "-protocol_whitelist", "file"], arguments[(input - 4)..input]);
            Assert.Equal(1, arguments.Count(a => a.Contains("touch")));
            // The output goes last and to standard output; the same text inside the file name must
            // not be mistaken for it.
            Assert.Equal("pipe:1", arguments[^1]);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
