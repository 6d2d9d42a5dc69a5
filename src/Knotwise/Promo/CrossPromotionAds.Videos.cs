using Knotwise.Platform;

namespace Knotwise.Promo;

// The video side of the cache: the catalogue's promotion videos, downloaded in the background,
// kept byte for byte, and removed once a fresh catalogue no longer lists them.
public sealed partial class CrossPromotionAds
{
    /// <summary>The videos downloading now, by name: a second request for one joins it.</summary>
    private readonly HashSet<string> _videosInFlight = new(StringComparer.Ordinal);

    /// <summary>Videos deleted in this run because their file did not play, and those of them that did not play again.</summary>
    private readonly HashSet<string> _videosRefetched = new(StringComparer.Ordinal);
    private readonly HashSet<string> _videosGivenUp = new(StringComparer.Ordinal);

    /// <summary>Video downloads started in this run, joined ones not counted.</summary>
    public int VideoDownloadsStarted { get; private set; }

    /// <summary>Brings the video cache in line with the catalogue's video list.</summary>
    public void StartDownloadingVideos()
    {
        if (Catalogue?.VideoPromotionDetails is not { } videos || VideoFolder.Length == 0)
        {
            return;
        }
        CatalogueVideos.Clear();
        foreach (var video in videos)
        {
            if (!PromoCache.IsSafeName(video.VideoName))
            {
                Log.Error("Cross-promotion: skipped a video whose name is unsafe: " + Shown(video.VideoName));
                continue;
            }
            var path = VideoFolder + video.VideoName + ".mp4";
            if (!CatalogueVideos.Contains(path))
            {
                CatalogueVideos.Add(path);
            }
            // Anything but a regular file under the name is replaced by the download.
            if (!PromoCache.IsCachedFile(path, PromoDownloads.VideoCap, out _) && !_videosGivenUp.Contains(video.VideoName))
            {
                DownloadVideo(video.VideoName, video.Url);
            }
        }
        DeleteUnusedVideos();
    }

    /// <summary>
    /// A cached video that does not play: its file goes, so the next request downloads it again.
    /// That happens once a run; a server that keeps sending a broken file is not asked at every showing.
    /// </summary>
    public void ForgetBrokenVideo(string path)
    {
        if (VideoFolder.Length == 0 || !path.StartsWith(VideoFolder, StringComparison.Ordinal) || !path.EndsWith(".mp4", StringComparison.Ordinal))
        {
            return;
        }
        var name = path[VideoFolder.Length..^".mp4".Length];
        if (!PromoCache.IsSafeName(name))
        {
            return;
        }
        PromoCache.TryDelete(path);
        if (_videosRefetched.Add(name))
        {
            Log.Error($"Cross-promotion: the cached video {Shown(name)} does not play; it is downloaded again");
            return;
        }
        _videosGivenUp.Add(name);
        Log.Error($"Cross-promotion: the cached video {Shown(name)} does not play again; it is not downloaded again until the next start");
    }

    /// <summary>
    /// Downloads one video into its file. The body goes to the disk as it arrives, on a worker: a
    /// video may be tens of megabytes and is never held in memory. Failures are logged; the next
    /// request tries again.
    /// </summary>
    private void DownloadVideo(string name, string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || address.Scheme is not ("http" or "https"))
        {
            Log.Error("Cross-promotion: skipped a video whose address is not http(s): " + Shown(url));
            return;
        }
        // Two downloads of one file would race to write it.
        if (!_videosInFlight.Add(name))
        {
            return;
        }
        VideoDownloadsStarted++;
        var path = VideoFolder + name + ".mp4";
        var downloads = Downloads;
        var engine = Engine.Current!;
        _ = Task.Run(async () =>
        {
            var result = await downloads.SaveAsync(address, PromoDownloads.VideoCap, path, CancellationToken.None).ConfigureAwait(false);
            string? problem = result.Error is not { } error ? null
                : result.WriteFailed ? "IOException while Video Write: " + error
                : $"{error}, URL:{address}";
            if (Engine.Current == engine)
            {
                engine.Post(() => VideoArrived(name, problem));
            }
        });
    }

    private void VideoArrived(string name, string? problem)
    {
        _videosInFlight.Remove(name);
        if (problem is not null)
        {
            Log.Error(problem);
        }
    }

    /// <summary>
    /// After a fresh catalogue: removes the cached videos it no longer lists, and what a download
    /// cut off by a quit left behind.
    /// </summary>
    private void DeleteUnusedVideos()
    {
        if (!CatalogueDownloaded)
        {
            return;
        }
        try
        {
            foreach (var file in Directory.GetFiles(VideoFolder, "*.mp4"))
            {
                if (!CatalogueVideos.Contains(file.Replace('\\', '/')) && !CatalogueVideos.Contains(file))
                {
                    PromoCache.TryDelete(file);
                }
            }
            foreach (var file in Directory.GetFiles(VideoFolder, "*.mp4" + PromoCache.TempSuffix))
            {
                var name = Path.GetFileName(file)[..^(".mp4" + PromoCache.TempSuffix).Length];
                if (!_videosInFlight.Contains(name))
                {
                    PromoCache.TryDelete(file);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cross-promotion: the video folder cannot be cleaned up: " + e.Message);
        }
    }
}
