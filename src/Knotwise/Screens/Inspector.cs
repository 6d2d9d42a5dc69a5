using System.Collections;
using System.Globalization;
using Knotwise.Ads;
using Knotwise.Platform;
using Knotwise.Platform.Ads;
using Knotwise.Services;

namespace Knotwise.Screens;

/// <summary>
/// A maintainer's view over the window (F2 opens it, F2 or Escape closes it): the stored ad
/// switches and where their values came from, the last configuration fetch, each ad placement's
/// state, the revenue not yet reported and the latest events. It only reads, and while it is open
/// the game under it gets no input.
/// </summary>
public sealed class Inspector : Component
{
    public const float RefreshSeconds = 0.5f;

    public GameObject? Panel;
    public Text? Labels;
    public Text? Values;

    private readonly WaitForSecondsRealtime _refresh = new(RefreshSeconds);
    private readonly List<(string Label, string Value)> _lines = new();
    private readonly List<(string Label, string Value)> _rows = new();
    private SequenceHandle? _refreshing;

    public bool IsOpen => Panel is { ActiveSelf: true };

    protected internal override void Awake()
    {
        // An overlay survives scene loads by itself.
        if (Persistent<Inspector>.Claim(this, keep: false))
        {
            GameObject.MakeOverlay();
        }
    }

    protected internal override void OnDestroy() => Persistent<Inspector>.Release(this);

    protected internal override void Update()
    {
        // An ad that came up under the open inspector takes the input; the inspector keeps it.
        if (IsOpen && GameObject.Engine.InputOwner != GameObject)
        {
            GameObject.Engine.TakeInput(GameObject);
        }
        // The keys as they came: an ad holding the input does not keep the inspector shut.
        var keys = GameObject.Engine.KeysForFocus;
        if ((keys & Keys.F2) != 0)
        {
            SetOpen(!IsOpen);
        }
        else if (IsOpen && (keys & Keys.Back) != 0)
        {
            SetOpen(false);
        }
    }

    public void SetOpen(bool open)
    {
        if (Panel is not { } panel || open == IsOpen)
        {
            return;
        }
        panel.SetActive(open);
        if (open)
        {
            // In front of everything, ads that come after it included, and nothing under it reacts.
            GameObject.SetTopmost(true);
            GameObject.Engine.TakeInput(GameObject);
            _refreshing = StartSequence(Refresh());
        }
        else
        {
            GameObject.SetTopmost(false);
            GameObject.Engine.ReleaseInput(GameObject);
            _refreshing?.Stop();
            _refreshing = null;
        }
    }

    private IEnumerator Refresh()
    {
        while (true)
        {
            Show();
            yield return _refresh;
        }
    }

    private void Show()
    {
        _lines.Clear();
        InspectorReport.Collect(_lines);
        InspectorReport.Wrap(_lines, _rows, Columns(Labels), Columns(Values), Rows(Labels));
        if (Labels is { } labels)
        {
            labels.Content = string.Join('\n', _rows.Select(static l => l.Label));
        }
        if (Values is { } values)
        {
            values.Content = string.Join('\n', _rows.Select(static l => l.Value));
        }
    }

    /// <summary>The characters a row of this column holds, at the sans-serif font's widest usual glyph run.</summary>
    public static int Columns(Text? column) =>
        column is null ? int.MaxValue : Math.Max(8, (int)(column.Transform.RectSize.X / (column.FontSize * InspectorReport.GlyphWidth)));

    /// <summary>The rows this column's box holds.</summary>
    public static int Rows(Text? column) =>
        column is null ? int.MaxValue : Math.Max(1, (int)(column.Transform.RectSize.Y / (column.FontSize * LineAdvance)));

    // The renderer's line advance, a multiple of the font size.
    private const float LineAdvance = 1.15f;
}

/// <summary>What the inspector shows, as label and value lines; read from the live controllers and the store.</summary>
public static class InspectorReport
{
    public const int EventCount = 20;

    /// <summary>Each stored switch with the remote parameter that writes it and the value its controller first writes.</summary>
    public static readonly (string Key, string Parameter, int FirstValue)[] Switches =
    [
        (StoredKeys.LaunchAdSwitch, "launchad", GameStartup.DefaultLaunchSwitch),
        (StoredKeys.LaunchAdTimeout, "LaunchAdTimeoutInSeconds", GameStartup.DefaultTimeoutSeconds),
        (StoredKeys.AppOpenAdSwitch, "app_resume_appopenad", 1),
        (StoredKeys.HomeButtonAdSwitch, "interstitial_home_button_click", 1),
        (StoredKeys.BannerAdSwitch, "bannerad", 1),
        (StoredKeys.NativeAdSwitch, "nativead", 0),
        (StoredKeys.ThemeVideoSwitch, "rewarded_video_theme", 1),
        (StoredKeys.GridVideoSwitch, "rewarded_video_grid", 1),
    ];

    public static void Collect(List<(string Label, string Value)> lines)
    {
        lines.Add(("INSPECTOR", "F2 or Escape closes"));
        lines.Add(("", ""));
        lines.Add(("Stored switches (…InRemoteConfig)", "value (source)"));
        foreach (var (key, parameter, first) in Switches)
        {
            var stored = Prefs.HasKey(key) ? Prefs.GetInt(key) : (int?)null;
            lines.Add(("  " + ShortName(key), stored is int value ? $"{value}  ({SourceOf(parameter, value, first)})" : "not yet written"));
        }

        lines.Add(("", ""));
        lines.Add(("Remote configuration", FetchState()));

        lines.Add(("", ""));
        lines.Add(("Ad placements", "request / loaded / showing"));
        lines.Add(("  launch", Launch()));
        lines.Add(("  app-open on return", AppOpen()));
        lines.Add(("  game interstitial", Persistent<AdmobAds>.Current is { } game ? FullScreen(game.adRequestStatus, game.interstitial) : "none"));
        lines.Add(("  home-button interstitial", Persistent<InterstitialHomeButtonClickAd>.Current is { } home ? FullScreen(home.adRequestStatus, home.interstitial) : "none"));
        lines.Add(("  banner", Persistent<BannerAd>.Current is { } banner ? $"{banner.adRequestStatus} / {(banner.bannerView is null ? "no" : "yes")}" : "none"));
        lines.Add(("  exit-panel native", Persistent<NativeAds>.Current is { } native ? $"{native.nativeAdRequestStatus} / {YesNo(native.nativeAdLoaded)}" : "none"));
        lines.Add(("  game-over native", Persistent<AdmobAds>.Current is { } holder ? $"{holder.nativeAdRequestStatus} / {YesNo(holder.nativeAdLoaded)}" : "none"));
        lines.Add(("  grid video", Persistent<RewardVideoForGrid>.Current is { } grid ? FullScreen(grid.adRequestStatus, grid.rewardedAd) : "none"));
        lines.Add(("  theme video", Persistent<RewardVideoForTheme>.Current is { } theme ? FullScreen(theme.adRequestStatus, theme.rewardedAd) : "none"));

        lines.Add(("", ""));
        lines.Add(("Revenue not yet reported", Prefs.GetFloat(StoredKeys.RevenueCache).ToString("0.######", CultureInfo.InvariantCulture) + " (\"Cache\")"));

        lines.Add(("", ""));
        lines.Add((EventsHeading, ""));
        var events = RecentEvents.Latest(EventCount);
        if (events.Count == 0)
        {
            lines.Add(("  none yet", ""));
        }
        foreach (var e in events)
        {
            lines.Add(("  " + e.Time.ToString("HH:mm:ss", CultureInfo.InvariantCulture) + " " + e.Name, e.Parameters));
        }
    }

    /// <summary>
    /// Where a stored value came from: the remote configuration when its active value gives it,
    /// else the controller's first value when it equals that, else someone else (the player, by hand).
    /// </summary>
    public static string SourceOf(string parameter, int stored, int firstValue)
    {
        if (Engine.Current?.Services.RemoteConfig is { } client)
        {
            var remote = client.GetValue(parameter);
            // The native switch is always stored as 0 whatever the remote text says.
            var fromRemote = parameter == "nativead"
                ? remote.Length > 0 && stored == 0
                : int.TryParse(remote, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value == stored;
            if (fromRemote)
            {
                return "remote";
            }
        }
        return stored == firstValue ? "first value" : "player";
    }

    // The keys' common ending says nothing a maintainer needs on this page.
    private static string ShortName(string key) =>
        key.EndsWith("StatusInRemoteConfig", StringComparison.Ordinal) ? key[..^"StatusInRemoteConfig".Length]
        : key.EndsWith("InRemoteConfig", StringComparison.Ordinal) ? key[..^"InRemoteConfig".Length]
        : key;

    private static string FetchState()
    {
        var initialised = Persistent<FirebaseController>.Current is { ServicesAvailable: true };
        if (Engine.Current?.Services.RemoteConfig is not { } client)
        {
            return "no client";
        }
        var info = client.Info;
        var text = info.LastFetchStatus.ToString();
        if (info.LastFetchStatus == Knotwise.Platform.Config.LastFetchStatus.Failure)
        {
            text += " (" + info.LastFetchFailureReason + ")";
            if (info.ThrottledEndTime > DateTime.MinValue && info.ThrottledEndTime > Time.Now)
            {
                text += ", throttled until " + info.ThrottledEndTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
            }
        }
        if (info.FetchTime > DateTime.MinValue)
        {
            text += ", fetched " + info.FetchTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        }
        return text + (initialised ? "" : ", services not available");
    }

    private static string Launch()
    {
        if (Persistent<GameStartup>.Current is not { } startup)
        {
            return "not started";
        }
        var phase = startup.LaunchOverlayUp ? "waiting" : "ended";
        var ad = (IFullScreenAd?)startup.interstitial ?? startup.LaunchAppOpenAd;
        return ad is null ? phase : $"{phase} / {YesNo(ad.IsLoaded())} / {YesNo(ad.IsShowing)}";
    }

    private static string AppOpen()
    {
        if (Persistent<AppOpenAds>.Current is not { } appOpen)
        {
            return "none";
        }
        var held = appOpen.HeldAd;
        return $"{appOpen.adRequestStatus} / {YesNo(held is not null)} / {YesNo(held?.IsShowing ?? false)}";
    }

    private static string FullScreen(AdRequestStatus status, IFullScreenAd? ad) =>
        $"{status} / {YesNo(ad?.IsLoaded() ?? false)} / {YesNo(ad?.IsShowing ?? false)}";

    private static string YesNo(bool value) => value ? "yes" : "no";

    /// <summary>A glyph's width as a share of the font size, generous for the sans-serif font, so a row fits its column.</summary>
    public const float GlyphWidth = 0.55f;

    /// <summary>
    /// The lines as rows of at most the given widths: a long label or value goes on in the rows
    /// below, broken at spaces where it can, and the rows are filled to the box so the text starts
    /// at its top. When they are more than the box holds the oldest events give way.
    /// </summary>
    public static void Wrap(List<(string Label, string Value)> lines, List<(string Label, string Value)> rows, int labelColumns, int valueColumns, int maxRows)
    {
        rows.Clear();
        var events = -1;
        foreach (var (label, value) in lines)
        {
            var labels = Break(label, labelColumns);
            var values = Break(value, valueColumns);
            for (var i = 0; i < Math.Max(labels.Count, values.Count); i++)
            {
                rows.Add((i < labels.Count ? labels[i] : "", i < values.Count ? values[i] : ""));
            }
            if (label == EventsHeading)
            {
                events = rows.Count;
            }
        }
        if (rows.Count > maxRows && events >= 0)
        {
            rows.RemoveRange(events, Math.Min(rows.Count - maxRows, rows.Count - events));
        }
        while (rows.Count < maxRows)
        {
            rows.Add(("", ""));
        }
    }

    // A text in pieces of at most the width; the pieces after the first keep its indent and two spaces more.
    private static List<string> Break(string text, int width)
    {
        var pieces = new List<string>();
        var indent = text.Length - text.TrimStart(' ').Length;
        var rest = text;
        while (rest.Length > width)
        {
            var cut = rest.LastIndexOf(' ', width, width - indent - 1 > 0 ? width - indent - 1 : 1);
            if (cut <= indent)
            {
                cut = width;
            }
            pieces.Add(rest[..cut].TrimEnd());
            rest = new string(' ', Math.Min(indent + 2, width / 2)) + rest[cut..].TrimStart();
        }
        pieces.Add(rest);
        return pieces;
    }

    private const string EventsHeading = "Latest events";
}
