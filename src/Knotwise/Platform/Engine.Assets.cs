namespace Knotwise.Platform;

// Sprites and sound clips loaded by name and cached, and dropping sprites nothing shows.
public sealed partial class Engine
{
    private readonly Dictionary<string, Sprite?> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);

    /// <summary>Grows each time unused sprites are dropped, so the backend drops their textures too.</summary>
    public long AssetUnloads { get; private set; }

    /// <summary>A sprite by name, read once and shared by every later load.</summary>
    internal Sprite? LoadSprite(string name, (int, int, int, int) border)
    {
        if (!_sprites.TryGetValue(name, out var sprite))
        {
            try
            {
                sprite = Resources.ReadSprite(_services.ResourceFolder, name, border);
            }
            catch (IOException e)
            {
                _services.Log.Error($"Sprite '{name}' could not be read: {e.Message}");
                sprite = null;
            }
            _sprites[name] = sprite;
        }
        return sprite;
    }

    /// <summary>
    /// Forgets cached sprites that no image or raw image (active or not) shows; a later load reads
    /// them again. Returns how many were dropped.
    /// </summary>
    internal int UnloadUnusedSprites()
    {
        var used = new HashSet<Sprite>(ReferenceEqualityComparer.Instance);
        foreach (var root in _roots)
        {
            CollectSprites(root, used);
        }
        var unused = new List<string>();
        foreach (var (name, sprite) in _sprites)
        {
            if (sprite is null || !used.Contains(sprite))
            {
                unused.Add(name);
            }
        }
        foreach (var name in unused)
        {
            _sprites.Remove(name);
        }
        AssetUnloads++;
        VisualVersion++;
        return unused.Count;
    }

    private static void CollectSprites(GameObject o, HashSet<Sprite> used)
    {
        foreach (var c in o.Components)
        {
            if (c.Destroyed)
            {
                continue;
            }
            if (c is Image { Sprite: { } s })
            {
                used.Add(s);
            }
            else if (c is RawImage { Texture: { } t })
            {
                used.Add(t);
            }
        }
        foreach (var child in o.Children)
        {
            CollectSprites(child, used);
        }
    }

    internal AudioClip? LoadClip(string name)
    {
        if (!_clips.TryGetValue(name, out var clip))
        {
            clip = Resources.IsPlainName(name) ? _services.Audio.LoadClip(name) : null;
            _clips[name] = clip;
        }
        return clip;
    }
}
