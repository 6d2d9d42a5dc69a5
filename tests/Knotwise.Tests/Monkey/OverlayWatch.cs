using Knotwise.Ads;
using Knotwise.Game;
using Knotwise.Platform;
using Knotwise.Screens;

namespace Knotwise.Tests.Monkey;

/// <summary>
/// Every overlay and loading panel of the game, with the longest it may stay up: what its own
/// countdown or wait allows, plus one second. Time is counted as the overlay counts it: all of
/// them wait on real (unscaled) time, so the engine's unscaled clock is summed frame by frame
/// while the overlay is up; a jump of the machine's clock reaches it only as the engine passes
/// it on in the frame after the jump, as it reaches the overlay's own wait. A wait ends in the
/// first frame after its time, and a countdown's next second starts there: each of its waits
/// may end up to one frame late, so a countdown of n seconds is also allowed n of the longest
/// frames seen meanwhile (a quarter second each, at most, after a stall).
/// </summary>
internal sealed class OverlayWatch
{
    public const double Slack = 1.0;

    private readonly List<Watched> _all;

    public OverlayWatch()
    {
        static double Timeout() => Math.Max(0, Prefs.GetInt(StoredKeys.LaunchAdTimeout, GameStartup.DefaultTimeoutSeconds));
        _all =
        [
            // The launch countdown of the stored timeout. A launch ad that loads while the app is
            // away waits for the player's return (that time does not count), and an ad on screen
            // covers the overlay until it opens.
            new("launch overlay", "the launch countdown (LaunchAdTimeoutInRemoteConfig)",
                static () => Persistent<GameStartup>.Current?.LoadingCanvas, Timeout, pausedByAd: true, pausedInBackground: true, countdown: true),
            // Up from the show until 1.5 s after the interstitial opens, or until it closes or fails to show.
            new("game interstitial's loading canvas", "its 1.5 s hide after the ad opens",
                static () => Persistent<AdmobAds>.Current?.LoadingCanvas, static () => 1.5),
            // The home button's wait for its interstitial: the countdown of the stored timeout.
            new("home-button ad's loading canvas", "the home-button countdown (LaunchAdTimeoutInRemoteConfig)",
                static () => Persistent<InterstitialHomeButtonClickAd>.Current?.AdsLoadingCanvas, Timeout, countdown: true),
            new("grid video's loading overlay", "the video wait (LaunchAdTimeoutInRemoteConfig)",
                static () => Persistent<RewardVideoForGrid>.Current?.AdsLoadingCanvas, Timeout, countdown: true),
            new("theme video's loading overlay", "the video wait (LaunchAdTimeoutInRemoteConfig)",
                static () => Persistent<RewardVideoForTheme>.Current?.AdsLoadingCanvas, Timeout, countdown: true),
            // "Welcome back": one second, then the ad is shown and its opening takes the overlay down.
            new("app-open 'Welcome back' overlay", "its 1 s wait before the show",
                static () => Persistent<AppOpenAds>.Current?.loadingCanvas, static () => AppOpenAds.LoadingSeconds),
            // Shown by PLAY AGAIN (the scene loads 0.01 s later) or HOME, which ends in the menu when
            // the home-button ad closes, fails, or its countdown runs out; an ad on screen covers it.
            new("game-over LoadingScenePanel", "the home-button countdown before the scene change",
                static () => Engine.Current?.FindObjectOfType<GameOverScreen>()?.LoadingScenePanel, Timeout, pausedByAd: true, countdown: true),
            // Shown 0.1 s before the game-over scene loads.
            new("game screen's LoadingScenePanel", "its 0.1 s wait before the scene change",
                static () => Engine.Current?.FindObjectOfType<GameScreen>()?.LoadingPanel, static () => 0.1),
            // Each press on a computer toggle of a two-player board shows it for 2 s more: the same
            // object, hidden and shown again within the frame, so a press starts its time again.
            new("game screen's computer-board popup", "its 2 s display",
                static () => Engine.Current?.FindObjectOfType<GameScreen>()?.ComputerOnlyPopup, static () => 2, restartedByPress: true),
            new("toast", "the long toast's 3.5 s",
                static () => FindRoot(DesktopHostBridge.ToastName), static () => DesktopHostBridge.LongToastSeconds),
        ];
    }

    /// <summary>Null while every overlay is within its bound; else what overstayed, and by how much.</summary>
    public string? AfterFrame(double realSeconds, bool adOnScreen, bool background, bool pressed)
    {
        foreach (var w in _all)
        {
            var overlay = w.Find();
            var up = overlay is { IsDestroyed: false, ActiveInHierarchy: true };
            if (!up)
            {
                w.UpFor = 0;
                w.Object = null;
                continue;
            }
            if (!ReferenceEquals(overlay, w.Object) || (w.RestartedByPress && pressed))
            {
                // Newly up: its bound is what its countdown was given now.
                w.Object = overlay;
                w.UpFor = 0;
                w.Seconds = w.BoundNow();
                w.Bound = w.Seconds + Slack;
                w.LongestFrame = 0;
                continue;
            }
            if ((w.PausedByAd && adOnScreen) || (w.PausedInBackground && background))
            {
                continue;
            }
            w.UpFor += realSeconds;
            w.LongestFrame = Math.Max(w.LongestFrame, realSeconds);
            // One wait, or one a second for a countdown, each of which may end a frame late.
            var waits = w.Countdown ? Math.Max(1, Math.Ceiling(w.Seconds)) : 2;
            var late = waits * w.LongestFrame;
            if (w.UpFor > w.Bound + late)
            {
                return $"the {w.Name} has been up for {w.UpFor:0.00} s of real time, longer than {w.Why} plus {Slack:0} s ({w.Bound:0.00} s, and {late:0.00} s for waits that end in a later frame)";
            }
        }
        return null;
    }

    /// <summary>What is up now and for how long, for a failure report.</summary>
    public string Describe() =>
        string.Join("; ", _all.Where(static w => w.Object is not null).Select(static w => $"{w.Name} up {w.UpFor:0.00} s of {w.Bound:0.00} s"));

    private static GameObject? FindRoot(string name)
    {
        if (Engine.Current is not { } engine)
        {
            return null;
        }
        foreach (var root in engine.Roots)
        {
            if (root.Name == name && !root.IsDestroyed)
            {
                return root;
            }
        }
        return null;
    }

    private sealed class Watched(string name, string why, Func<GameObject?> find, Func<double> bound,
        bool pausedByAd = false, bool pausedInBackground = false, bool restartedByPress = false, bool countdown = false)
    {
        public string Name { get; } = name;
        public string Why { get; } = why;
        public Func<GameObject?> Find { get; } = find;
        public Func<double> BoundNow { get; } = bound;
        public bool PausedByAd { get; } = pausedByAd;
        public bool PausedInBackground { get; } = pausedInBackground;
        public bool RestartedByPress { get; } = restartedByPress;
        public bool Countdown { get; } = countdown;
        public GameObject? Object;
        public double UpFor;
        public double Seconds;
        public double Bound;
        public double LongestFrame;
    }
}
