using System.Collections;
using Knotwise.Platform;

namespace Knotwise.Promo;

/// <summary>
/// The catalogue of the maker's other games, kept on the device with their icons, and the panels
/// it fills with one button per game that opens the game's store page. Lives for the whole run
/// and exists once.
/// </summary>
public sealed partial class CrossPromotionAds : Component
{
    public const string PrototypeTag = "prototype";
    public const string StoreAddress = "market://details?id=";
    public const string StarterFolder = "Promo";
    /// <summary>The longest pause between two tries of a catalogue download that keeps failing.</summary>
    public const double LongestRetryPause = 300;

    public bool IsPaused;
    /// <summary>True once this download sequence has written the catalogue; clean-up runs only then.</summary>
    public bool CatalogueDownloaded;
    /// <summary>The catalogue last parsed for display; the video popup reads it.</summary>
    public PromoCatalogue? Catalogue;

    /// <summary>The promo server's catalogue and icon addresses, this platform's and the other one's.</summary>
    public string CatalogueAddress = "", OtherCatalogueAddress = "", IconAddress = "", OtherIconAddress = "";
    /// <summary>The addresses in use: this platform's.</summary>
    public string CatalogueUrl = "", IconUrl = "";
    /// <summary>Where the cache keeps the icons, the catalogue and the videos, in the data folder.</summary>
    public string IconFolder = "", CatalogueFile = "", VideoFolder = "";

    /// <summary>The cached icons and videos the catalogue lists, by path; the clean-up keeps only these.</summary>
    public readonly List<string> CatalogueIcons = new();
    public readonly List<string> CatalogueVideos = new();

    /// <summary>The icons shown in the panel filled last, so each game appears once in it.</summary>
    private List<string> _iconsShown = new();
    private SequenceHandle? _catalogueSequence;
    private string? _dataFolder;

    /// <summary>The downloads of the caches, shared with the video side.</summary>
    public PromoDownloads Downloads { get; private set; } = null!;

    /// <summary>One panel's objects, as <see cref="Show"/> is given them.</summary>
    private sealed record PanelArgs(GameObject Panel, GameObject Template, GameObject Content, GameObject? Loading);

    public static bool InternetStatus => Network.IsReachable;

    protected internal override void Awake()
    {
        if (!Persistent<CrossPromotionAds>.Claim(this))
        {
            return;
        }
        var server = PromoServer.Current;
        Downloads = new PromoDownloads(server.Timeout);
        CatalogueAddress = server.Address(PromoServer.CataloguePath);
        IconAddress = server.Address(PromoServer.IconPath);
        OtherCatalogueAddress = server.Address(PromoServer.OtherCataloguePath);
        OtherIconAddress = server.Address(PromoServer.OtherIconPath);
        CatalogueUrl = CatalogueAddress;
        IconUrl = IconAddress;
        _dataFolder = Engine.Current?.Services.DataFolder;
        if (_dataFolder is { } data)
        {
            CatalogueFile = data + PromoCache.CatalogueFile;
            IconFolder = data + PromoCache.IconFolder;
            VideoFolder = data + PromoCache.VideoFolder;
        }
    }

    protected internal override void OnDestroy() => Persistent<CrossPromotionAds>.Release(this);

    protected internal override void OnApplicationFocus(bool hasFocus) => IsPaused = !hasFocus;

    protected internal override void OnApplicationPause(bool paused) => IsPaused = paused;

    /// <summary>Fills a panel with the cached games at once, and with the fresh catalogue's as it arrives.</summary>
    public void Show(GameObject panelObject, GameObject template, GameObject content, GameObject? loading)
    {
        if (panelObject.CompareTag("gameover") || panelObject.CompareTag("gamequit"))
        {
            _iconsShown = new List<string>();
        }
        if (_dataFolder is null)
        {
            return;
        }
        try
        {
            Directory.CreateDirectory(_dataFolder + "/Resources/");
            Directory.CreateDirectory(IconFolder);
            Directory.CreateDirectory(VideoFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The cross-promotion cache cannot be made: " + e.Message);
            return;
        }
        // A pipe or a device link under the catalogue's name would never be read: with the name
        // gone, the starter set is put back.
        RemoveIfSpecial(CatalogueFile, "catalogue");
        if (!File.Exists(CatalogueFile))
        {
            CopyStarterSet();
        }
        foreach (var unreadable in _iconSprites.Where(p => p.Value.Failed).Select(p => p.Key).ToList())
        {
            _iconSprites.Remove(unreadable);
        }
        var panel = new PanelArgs(panelObject, template, content, loading);
        if (InternetStatus && CatalogueUrl.Length > 0)
        {
            // One download sequence at a time: an older one would clean up after a newer catalogue.
            StopSequence(_catalogueSequence);
            _catalogueSequence = StartSequence(DownloadCatalogue(panel));
        }
        if (File.Exists(CatalogueFile))
        {
            ShowCrossPromoGames(panel);
        }
    }

    /// <summary>Removes every game button made before.</summary>
    public static void DestroyAll()
    {
        if (Engine.Current is not { } engine)
        {
            return;
        }
        var buttons = new List<GameObject>();
        foreach (var root in engine.Roots)
        {
            CollectTagged(root, buttons);
        }
        foreach (var b in buttons)
        {
            b.Destroy();
        }
    }

    private static void CollectTagged(GameObject o, List<GameObject> found)
    {
        if (o.CompareTag(PrototypeTag))
        {
            found.Add(o);
            return;
        }
        foreach (var child in o.Children)
        {
            CollectTagged(child, found);
        }
    }

    public static void QuitApplication() => QuitHelper.Instance().AN_Exit();

    /// <summary>The cached video's full path, or null when it is not (yet) cached or the name is unsafe.</summary>
    public string? GetPathToVideo(string filename)
    {
        if (VideoFolder.Length == 0 || !PromoCache.IsSafeName(filename))
        {
            return null;
        }
        var path = VideoFolder + filename + ".mp4";
        // The player gets a regular file only: a pipe would hold it, a device never end.
        if (PromoCache.IsCachedFile(path, PromoDownloads.VideoCap, out var problem))
        {
            return path;
        }
        if (problem is not null)
        {
            Log.Error($"Cross-promotion: the cached video {path} cannot be played: {problem}");
        }
        return null;
    }

    /// <summary>Opens the store page of a package; an identifier that is not a package name opens nothing.</summary>
    public static void OnClick(string package)
    {
        if (!PromoCache.IsPackageName(package))
        {
            Log.Error("Cross-promotion: no store page for a package named " + Shown(package));
            return;
        }
        Application.OpenURL(StoreAddress + package);
    }

    private IEnumerator DownloadCatalogue(PanelArgs panel)
    {
        var pause = 1.0;
        while (true)
        {
            CatalogueDownloaded = false;
            DownloadResult? result = null;
            Downloads.Fetch(new Uri(CatalogueUrl), PromoDownloads.CatalogueCap, r => result = r);
            yield return new WaitUntil(() => result is not null);
            var problem = result!.Error;
            if (result.Succeeded && PromoCatalogue.Parse(result.Body!, out var notCatalogue) is null)
            {
                // A captive portal's page or a broken file: the catalogue that worked stays.
                problem = notCatalogue;
            }
            if (problem is null)
            {
                try
                {
                    // The old catalogue stays until the new one is whole.
                    PromoCache.WriteAtomically(CatalogueFile, result.Body!);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error("IOException while Json Write: " + e.Message);
                    yield break;
                }
                CatalogueDownloaded = true;
                ShowCrossPromoGames(panel);
                yield break;
            }
            Log.Error($"{problem}, URL:{result.Address}");
            // A failing server is asked again later and later, and only while the panel is open.
            yield return new WaitForSecondsRealtime((float)pause);
            pause = Math.Min(pause * 2, LongestRetryPause);
            if (!panel.Panel.ActiveInHierarchy)
            {
                Log.Error("Cross-promotion: the catalogue download stopped, its panel is closed");
                yield break;
            }
        }
    }

    private void ShowCrossPromoGames(PanelArgs panel)
    {
        if (!panel.Panel.ActiveInHierarchy || !File.Exists(CatalogueFile))
        {
            return;
        }
        byte[] bytes;
        try
        {
            bytes = PromoCache.ReadCached(CatalogueFile, PromoDownloads.CatalogueCap);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The cached catalogue cannot be read: " + e.Message);
            return;
        }
        Catalogue = PromoCatalogue.Parse(bytes, out var problem);
        if (Catalogue is null)
        {
            Log.Error("Cross-promotion: " + problem);
            return;
        }
        foreach (var skipped in Catalogue.Skipped)
        {
            Log.Error(skipped);
        }
        if (Catalogue.GameDetails is not { } games)
        {
            return;
        }
        CatalogueIcons.Clear();
        foreach (var game in games)
        {
            if (!PromoCache.IsSafeName(game.IconName))
            {
                Log.Error("Cross-promotion: skipped a game whose icon name is unsafe: " + Shown(game.IconName));
                continue;
            }
            if (!PromoCache.IsPackageName(game.Package))
            {
                Log.Error("Cross-promotion: skipped a game whose package is not a package name: " + Shown(game.Package));
                continue;
            }
            var path = IconFolder + game.IconName + ".jpg";
            if (!CatalogueIcons.Contains(path))
            {
                CatalogueIcons.Add(path);
            }
            // Such a name would be skipped at every showing and never replaced: without it, the
            // icon is downloaded again.
            if (RemoveIfSpecial(path, "icon"))
            {
                _iconSprites.Remove(path);
            }
            if (!File.Exists(path))
            {
                DownloadAppIcon(game.IconName, panel);
            }
        }
        DisplayAppIcon(panel);
        DeleteUnusedIcons();
    }

    /// <summary>
    /// A fresh install has the games that ship with it: their catalogue, icons and videos go into
    /// the cache as a download would put them there, so the panels are never empty.
    /// </summary>
    private void CopyStarterSet()
    {
        var folder = Path.Combine(Engine.Current?.Services.ResourceFolder ?? Resources.DefaultFolder, StarterFolder);
        var catalogueFile = Path.Combine(folder, "gamespromotion.json");
        if (!File.Exists(catalogueFile))
        {
            return;
        }
        try
        {
            var bytes = File.ReadAllBytes(catalogueFile);
            var catalogue = PromoCatalogue.Parse(bytes, out _);
            foreach (var game in catalogue?.GameDetails ?? [])
            {
                var shipped = Path.Combine(folder, "Icons", game.IconName + ".jpg");
                if (PromoCache.IsSafeName(game.IconName) && File.Exists(shipped)
                    && PromoCache.ShippedIconAsJpeg(File.ReadAllBytes(shipped)) is { } jpeg)
                {
                    PromoCache.WriteAtomically(IconFolder + game.IconName + ".jpg", jpeg);
                    _iconSprites.Remove(IconFolder + game.IconName + ".jpg");
                }
            }
            foreach (var video in catalogue?.VideoPromotionDetails ?? [])
            {
                var shipped = Path.Combine(folder, "Videos", video.VideoName + ".mp4");
                if (PromoCache.IsSafeName(video.VideoName) && File.Exists(shipped))
                {
                    PromoCache.WriteAtomically(VideoFolder + video.VideoName + ".mp4", File.ReadAllBytes(shipped));
                }
            }
            // The catalogue goes last: while it is missing, the next start copies the set again.
            PromoCache.WriteAtomically(CatalogueFile, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cross-promotion: the starter games cannot be put in the cache: " + e.Message);
        }
    }

    private static bool RemoveIfSpecial(string path, string what)
    {
        if (!PromoCache.RemoveIfSpecial(path, out var problem))
        {
            return false;
        }
        Log.Error($"Cross-promotion: removed the cached {what} {path}: {problem}");
        return true;
    }

    // Names from the catalogue go into log lines; control characters are shown, not written.
    private static string Shown(string text)
    {
        var s = new System.Text.StringBuilder("\"");
        foreach (var c in text.Length > 60 ? text[..60] : text)
        {
            s.Append(char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString());
        }
        return s.Append(text.Length > 60 ? "…\"" : "\"").ToString();
    }
}
