using Knotwise.Platform;

namespace Knotwise.Promo;

// The icon side of the cache: each listed game's icon downloaded once, decoded on a worker into one
// sprite for the whole run, shown in the catalogue's order, and removed once a fresh catalogue no
// longer lists it.
public sealed partial class CrossPromotionAds
{
    private readonly HashSet<string> _iconsInFlight = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IconEntry> _iconSprites = new(StringComparer.Ordinal);

    /// <summary>A cached icon on its way to the screen: decoded on a worker, shown once it is ready.</summary>
    private sealed class IconEntry
    {
        public Sprite? Sprite;
        /// <summary>The file could not be read; the next showing of a panel tries again.</summary>
        public bool Failed;
        public bool Pending => Sprite is null && !Failed;
    }

    private void DownloadAppIcon(string name, PanelArgs panel)
    {
        // One download per icon: a second pass while it runs would write the same file twice.
        if (IconUrl.Length == 0 || !_iconsInFlight.Add(name))
        {
            return;
        }
        var address = new Uri(IconUrl + name + ".jpg");
        var downloads = Downloads;
        var engine = Engine.Current!;
        _ = Task.Run(async () =>
        {
            var result = await downloads.GetAsync(address, PromoDownloads.IconCap, CancellationToken.None).ConfigureAwait(false);
            string? problem = result.Error;
            // Decoding and encoding stay off the main thread.
            var jpeg = result.Body is { } body ? PromoCache.IconAsJpeg(body, out problem) : null;
            var refused = result.Body is not null && jpeg is null;
            if (Engine.Current == engine)
            {
                engine.Post(() => IconArrived(name, address, jpeg, refused, problem, panel));
            }
        });
    }

    private void IconArrived(string name, Uri address, byte[]? jpeg, bool refused, string? problem, PanelArgs panel)
    {
        _iconsInFlight.Remove(name);
        if (jpeg is null)
        {
            Log.Error($"{problem}, URL:{address}");
            if (refused)
            {
                // A picture refused is never kept, whatever stood under its name before.
                _iconSprites.Remove(IconFolder + name + ".jpg");
                PromoCache.TryDelete(IconFolder + name + ".jpg");
            }
            return;
        }
        try
        {
            PromoCache.WriteAtomically(IconFolder + name + ".jpg", jpeg);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("IOException while Icon Write: " + e.Message);
            return;
        }
        // A new picture under the name: the next showing reads it.
        _iconSprites.Remove(IconFolder + name + ".jpg");
        DisplayAppIcon(panel);
    }

    private void DisplayAppIcon(PanelArgs panel)
    {
        if (Catalogue?.GameDetails is not { } games || panel.Content.IsDestroyed)
        {
            return;
        }
        // Buttons follow the catalogue's order: after an icon still being decoded, the later ones
        // wait for it (their decoding starts all the same).
        var waiting = false;
        foreach (var game in games)
        {
            if (!PromoCache.IsSafeName(game.IconName) || !PromoCache.IsPackageName(game.Package))
            {
                continue;
            }
            var path = IconFolder + game.IconName + ".jpg";
            if (!File.Exists(path) || _iconsShown.Contains(path) || game.Package == Application.identifier)
            {
                continue;
            }
            var entry = LoadIcon(path, game.IconName, panel);
            waiting |= entry.Pending;
            if (waiting || entry.Sprite is not { } icon)
            {
                continue;
            }
            _iconsShown.Add(path);
            var package = game.Package;
            PromoButtons.Copy(panel.Template, panel.Content, icon, game.Title, () => OnClick(package));
            Log.Write("Cross-promotion: showing " + Shown(game.Title));
            panel.Loading?.SetActive(false);
        }
    }

    /// <summary>
    /// The cached icon, decoded and scaled on a worker the first time it is asked for; the panel
    /// is filled again when it is ready. One sprite per file for the whole run: a panel shown again
    /// reuses its pictures, and their textures, rather than decoding them at every showing.
    /// </summary>
    private IconEntry LoadIcon(string path, string name, PanelArgs panel)
    {
        if (_iconSprites.TryGetValue(path, out var known))
        {
            return known;
        }
        var entry = new IconEntry();
        _iconSprites[path] = entry;
        var engine = Engine.Current!;
        _ = Task.Run(() =>
        {
            IconPixels? pixels = null;
            string? problem;
            var unreadable = false;
            try
            {
                pixels = PromoCache.DecodeIcon(ReadCachedIcon(path), out problem);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = e.Message;
                unreadable = true;
            }
            if (Engine.Current == engine)
            {
                engine.Post(() => IconDecoded(path, name, entry, pixels, unreadable, problem, panel));
            }
        });
        return entry;
    }

    private static byte[] ReadCachedIcon(string path)
    {
        return PromoCache.ReadCached(path, PromoCache.CachedIconCap);
    }

    private void IconDecoded(string path, string name, IconEntry entry, IconPixels? pixels, bool unreadable, string? problem, PanelArgs panel)
    {
        if (!_iconSprites.TryGetValue(path, out var current) || current != entry)
        {
            // A new picture came under the name meanwhile.
            return;
        }
        if (pixels is not null)
        {
            entry.Sprite = pixels.ToSprite("promo:" + name);
        }
        else if (unreadable)
        {
            entry.Failed = true;
            Log.Error("Cross-promotion: the cached icon cannot be read: " + problem);
        }
        else
        {
            // Deleted rather than shown as a hole: the next pass downloads it again.
            _iconSprites.Remove(path);
            PromoCache.TryDelete(path);
            Log.Error($"Cross-promotion: deleted the cached icon {path}: {problem}");
        }
        DisplayAppIcon(panel);
    }

    private void DeleteUnusedIcons()
    {
        if (!CatalogueDownloaded)
        {
            return;
        }
        try
        {
            foreach (var file in Directory.GetFiles(IconFolder, "*.jpg"))
            {
                if (!CatalogueIcons.Contains(file.Replace('\\', '/')) && !CatalogueIcons.Contains(file))
                {
                    PromoCache.TryDelete(file);
                    _iconSprites.Remove(file);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cross-promotion: the icon folder cannot be cleaned up: " + e.Message);
        }
    }
}
