using System.Collections;
using Knotwise.Platform;
using Knotwise.Screens;

namespace Knotwise.Promo;

/// <summary>
/// The promotion video popup: a muted looping video of one of the maker's other games with its
/// title; a tap on the video opens the game's store page. The listed games take turns from one
/// showing to the next, and the clip that ships with the game stands in for any video not yet
/// cached. Lives for one visit of its scene.
/// </summary>
public sealed class StreamVideo : Component
{
    public const float ToastSeconds = 4f;
    public const float LoadingAlpha = 0.35f;
    public const string OfflineToast = "Offline: more game videos come with a connection";

    public RawImage? VideoSurface;
    public VideoPlayer? Player;
    public VideoClip? DefaultVideoToPlay;
    public Button? VideoPromoButton;
    public Button? NoThanks;
    public Button? WatchNow;
    public Text? GameTitle;
    public string DefaultTitle = "Skillet Rally";
    public string DefaultPackage = "vir.erizivaveravidivez.skilletrally";
    public Image? WatchVideoPanelImage;
    public Image? WatchVideoPopupImage;
    public Image? MaskImage;
    public Image? LoadingIndicatorImage;
    public GameObject? Toast;
    private SequenceHandle? _toastHiding;

    private SequenceHandle? _preparing;
    private string _package = "";
    /// <summary>The player's time when the popup opened, or 0 when its video started while shown.</summary>
    private double _watchedFrom;

    /// <summary>Whether the popup is up.</summary>
    public bool IsShown { get; private set; }

    /// <summary>The store package a tap on the video opens now.</summary>
    public string TapPackage => _package;

    protected internal override void Start()
    {
        Player = GetComponent<VideoPlayer>();
        if (VideoPromoButton is not null)
        {
            VideoPromoButton.OnClick = () => OnClick(_package);
        }
    }

    protected internal override void OnDestroy()
    {
        if (IsShown)
        {
            GameObject.Engine.ReleaseInput(GameObject);
        }
    }

    protected internal override void Update()
    {
        // The back key closes the popup before the screen under it sees it.
        if (IsShown && (GameObject.Engine.KeysForFocus & Keys.Back) != 0)
        {
            CloseWithoutWatching();
        }
    }

    public static bool InternetStatus => Network.IsReachable;

    /// <summary>Opens the popup with the next game's video.</summary>
    public void PlayCrossPromotionVideo()
    {
        HideCrossPromotionVideoPopupUI(false);
        ShowCrossPromotionVideoPopupUI();
        if (!InternetStatus)
        {
            ShowToast(OfflineToast);
        }
    }

    /// <summary>
    /// The popup's close control: one full pass of the video counts as watched and the next
    /// showing offers the next game; closing it sooner offers this one again.
    /// </summary>
    public void CloseWithoutWatching()
    {
        if (!IsShown)
        {
            return;
        }
        if (!WatchedWholePass())
        {
            VideoAdWatchClosedWithoutReward();
        }
        // No request on closing: opening asks for the next video itself, and asking twice
        // would skip a game at every showing.
        HideCrossPromotionVideoPopupUI(true);
    }

    /// <summary>
    /// Whether the popup has been up for a whole clip's length of playing. Reopened, it goes on
    /// in the middle of the clip, so reaching the loop point is not a pass by itself.
    /// </summary>
    private bool WatchedWholePass()
    {
        if (Player is not { Length: > 0, FrameRate: > 0 } player)
        {
            return false;
        }
        // Frames fall due half a frame early; the pass ends with the due of its last frame.
        return player.Time - _watchedFrom + 0.5 / player.FrameRate >= player.Length;
    }

    /// <summary>The popup's store control: the shown game's store page.</summary>
    public void OpenStorePage() => OnClick(_package);

    public void HideCrossPromotionVideoPopupUI(bool isGameOverHappened)
    {
        Log.Write("HideCrossPromotionVideoPopupUI ++++++++");
        if (WatchVideoPanelImage is not null)
        {
            WatchVideoPanelImage.Enabled = false;
        }
        if (WatchVideoPopupImage is not null)
        {
            WatchVideoPopupImage.Enabled = false;
        }
        SetShown(false);
        SetLoading(false);
        if (IsShown)
        {
            IsShown = false;
            GameObject.Engine.ReleaseInput(GameObject);
        }
        Player?.Pause();
        if (!isGameOverHappened)
        {
            RequestCrossPromotionVideo();
        }
    }

    /// <summary>Takes the rotation one step back, so the next request offers the same game again.</summary>
    public static void VideoAdWatchClosedWithoutReward() => Prefs.SetInt(StoredKeys.NextGameIndex, Prefs.GetInt(StoredKeys.NextGameIndex) - 1);

    public static bool GameInstalled(string bundleId) => false;

    /// <summary>A short message in the window that goes by itself after four seconds.</summary>
    public void ShowToast(string msg)
    {
        if (Toast is null)
        {
            return;
        }
        if (_toastHiding is not null)
        {
            Toast.SetActive(false);
            StopSequence(_toastHiding);
        }
        Toast.SetActive(true);
        if (Toast.Children.Count > 0 && Toast.Children[0].GetComponentInChildren<Text>(includeInactive: true) is { } text)
        {
            text.Content = msg;
        }
        _toastHiding = StartSequence(HideToastLater());
    }

    private IEnumerator HideToastLater()
    {
        yield return new WaitForSeconds(ToastSeconds);
        if (Toast is { ActiveSelf: true })
        {
            Toast.SetActive(false);
        }
    }

    internal void ShowCrossPromotionVideoPopupUI()
    {
        if (WatchVideoPanelImage is not null)
        {
            WatchVideoPanelImage.Enabled = true;
        }
        if (WatchVideoPopupImage is not null)
        {
            WatchVideoPopupImage.Enabled = true;
        }
        SetShown(true);
        if (Player is { IsPrepared: true })
        {
            SetLoading(false);
            SetAlpha(VideoSurface, 1f);
        }
        else
        {
            SetAlpha(VideoSurface, 0f);
            SetLoading(true);
        }
        if (!IsShown)
        {
            IsShown = true;
            _watchedFrom = Player?.Time ?? 0;
            // Nothing under the popup reacts while it is up; its own controls take the keys.
            GameObject.Engine.TakeInput(GameObject);
        }
        Player?.Play();
    }

    private void RequestCrossPromotionVideo()
    {
        // Without a decoder only the shipped clip has a still to show.
        if (!InternetStatus || GameObject.Engine.Video.Unavailable is not null)
        {
            ShowDefault();
            return;
        }
        if (Persistent<CrossPromotionAds>.Current is not { } promo)
        {
            return;
        }
        promo.StartDownloadingVideos();
        // No catalogue read in this run yet: nothing to take turns with.
        if (promo.Catalogue?.VideoPromotionDetails is not { } videos)
        {
            ShowDefault();
            return;
        }
        var n = videos.Count;
        if (Prefs.GetInt(StoredKeys.NextGameIndex) >= n)
        {
            Prefs.SetInt(StoredKeys.NextGameIndex, 0);
        }
        if (n == 0)
        {
            return;
        }
        // A step back from the first game leaves the position below 0; it counts as the first.
        for (var i = Math.Max(0, Prefs.GetInt(StoredKeys.NextGameIndex)); i < n; i++)
        {
            var video = videos[i];
            Prefs.SetInt(StoredKeys.NextGameIndex, i + 1);
            if (promo.GetPathToVideo(video.VideoName) is { } path)
            {
                if (GameTitle is not null)
                {
                    GameTitle.Content = video.Title;
                }
                _package = video.Package;
                StartPreparing(path);
                return;
            }
            ShowDefault();
        }
    }

    private void ShowDefault()
    {
        if (GameTitle is not null)
        {
            GameTitle.Content = DefaultTitle;
        }
        _package = DefaultPackage;
        StartPreparing(null);
    }

    private void StartPreparing(string? path)
    {
        StopSequence(_preparing);
        _preparing = StartSequence(PrepareVideo(path));
    }

    private IEnumerator PrepareVideo(string? path)
    {
        if (Player is not { } player)
        {
            yield break;
        }
        var wanted = path ?? DefaultVideoToPlay?.Path;
        // The same video again keeps its decoder: it goes on from where it stopped.
        if (wanted is null || player.SourcePath != wanted || player.HasFailed)
        {
            player.Stop();
            _watchedFrom = 0;
            player.PlayOnAwake = false;
            player.IsLooping = true;
            player.AspectRatio = VideoAspectRatio.FitInside;
            player.SetDirectAudioMute(0, true);
            player.AudioOutputMode = VideoAudioOutputMode.None;
            if (path is not null)
            {
                player.Url = path;
            }
            else
            {
                player.Clip = DefaultVideoToPlay;
            }
            player.Prepare();
        }
        while (!player.IsPrepared)
        {
            if (player.HasFailed)
            {
                // A file that does not play gives way to the shipped clip; that one failing ends it.
                if (path is not null)
                {
                    Persistent<CrossPromotionAds>.Current?.ForgetBrokenVideo(path);
                    ShowDefault();
                }
                else
                {
                    SetLoading(false);
                }
                yield break;
            }
            yield return null;
        }
        Log.Write("Done Preparing Video");
        SetAlpha(VideoSurface, 1f);
        SetLoading(false);
        player.TargetRawImage = VideoSurface;
        if (VideoSurface is not null)
        {
            VideoSurface.Texture = player.Texture;
        }
        // A video prepared in place of one that failed while shown was not asked to play yet.
        if (IsShown)
        {
            player.Play();
        }
    }

    /// <summary>Opens the store page of the shown game: the title's entry in the video list, else the given package.</summary>
    private void OnClick(string package)
    {
        if (Persistent<CrossPromotionAds>.Current?.Catalogue?.VideoPromotionDetails is { } videos && GameTitle is not null)
        {
            foreach (var video in videos)
            {
                if (video.Title == GameTitle.Content)
                {
                    package = video.Package;
                    break;
                }
            }
        }
        CrossPromotionAds.OnClick(package);
    }

    private void SetShown(bool shown)
    {
        MaskImage?.GameObject.SetActive(shown);
        VideoSurface?.GameObject.SetActive(shown);
        GameTitle?.GameObject.SetActive(shown);
        VideoPromoButton?.GameObject.SetActive(shown);
        NoThanks?.GameObject.SetActive(shown);
        WatchNow?.GameObject.SetActive(shown);
    }

    private void SetLoading(bool loading)
    {
        if (LoadingIndicatorImage is not { } indicator)
        {
            return;
        }
        SetAlpha(indicator, loading ? LoadingAlpha : 0f);
        if (indicator.GetComponent<LoadingCircle>() is { } spinner)
        {
            spinner.Enabled = loading;
        }
    }

    private static void SetAlpha(Graphic? graphic, float alpha)
    {
        if (graphic is not null)
        {
            var c = graphic.Color;
            graphic.Color = new Color(c.R, c.G, c.B, alpha);
        }
    }
}
