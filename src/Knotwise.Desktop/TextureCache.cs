using System.Numerics;
using Knotwise.Platform;
using Raylib_cs;
using Image = Knotwise.Platform.Image;

namespace Knotwise.Desktop;

/// <summary>
/// The GPU copies of the sprites' pictures: each uploaded once, at the smallest halving it is
/// drawn at, and again only when it is drawn bigger, rewritten (a video) or no longer shown.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly Dictionary<Sprite, Picture> _pictures = new(ReferenceEqualityComparer.Instance);
    private PictureWarmup? _warmup;

    /// <summary>
    /// Puts the pictures decoded ahead on the GPU now, and takes any the warm-up finishes later
    /// from it before decoding them itself.
    /// </summary>
    public void UsePrepared(PictureWarmup warmup)
    {
        _warmup = warmup;
        foreach (var (sprite, prepared) in warmup.TakeAll())
        {
            if (!_pictures.ContainsKey(sprite))
            {
                _pictures[sprite] = Upload(sprite, prepared);
            }
        }
    }

    /// <summary>
    /// The size in pixels a rectangle is drawn at, taking any scale below the canvas's own as 1,
    /// so a picture that grows in from nothing is not first put on the GPU at a thumbnail's size.
    /// </summary>
    public static Vector2 DrawnPixels(Vector2 size, in Matrix3x2 toPixel, float canvasScale) => new(
        size.X * MathF.Max(new Vector2(toPixel.M11, toPixel.M12).Length(), canvasScale),
        size.Y * MathF.Max(new Vector2(toPixel.M21, toPixel.M22).Length(), canvasScale));

    /// <summary>The sprite's texture for drawing it <paramref name="drawn"/> pixels big; no texture when it cannot be decoded.</summary>
    public Texture2D TextureFor(Sprite sprite, Vector2 drawn)
    {
        if (sprite.IsUpdatable)
        {
            return UpdatedTexture(sprite);
        }
        // Nine-slice corners are measured in the picture's own pixels, so those stay whole.
        var needed = sprite.Border == default ? PictureSizes.Halvings(sprite.Width, sprite.Height, drawn.X, drawn.Y) : 0;
        if (_pictures.TryGetValue(sprite, out var picture) && (picture.Texture.Id == 0 || picture.Halvings <= needed))
        {
            return picture.Texture;
        }
        // Not on the GPU yet, or now drawn bigger than its texture.
        if (picture.Texture.Id != 0)
        {
            Raylib.UnloadTexture(picture.Texture);
        }
        picture = Upload(sprite, needed);
        _pictures[sprite] = picture;
        return picture.Texture;
    }

    /// <summary>
    /// An updatable picture at full size, its pixels sent again once per rewrite. It has two
    /// textures, written in turn: rewriting the one the last frame drew from would make the
    /// driver wait for that frame to finish first, and a video rewrites it every frame.
    /// </summary>
    private Texture2D UpdatedTexture(Sprite sprite)
    {
        var pixels = sprite.Pixels!;
        if (_pictures.TryGetValue(sprite, out var picture) && picture.Texture.Id != 0)
        {
            if (picture.Version != sprite.Version)
            {
                var spare = picture.Spare;
                fixed (byte* data = pixels)
                {
                    if (spare.Id == 0)
                    {
                        spare = UploadTexture(data, sprite.Width, sprite.Height, PixelFormat.UncompressedR8G8B8A8);
                    }
                    else
                    {
                        Raylib.UpdateTexture(spare, data);
                    }
                }
                picture = new Picture(spare, 0, sprite.Version, picture.Texture);
                _pictures[sprite] = picture;
            }
            return picture.Texture;
        }
        Texture2D texture;
        fixed (byte* data = pixels)
        {
            texture = UploadTexture(data, sprite.Width, sprite.Height, PixelFormat.UncompressedR8G8B8A8);
        }
        _pictures[sprite] = new Picture(texture, 0, sprite.Version);
        return texture;
    }

    /// <summary>Gives back the GPU copies of pictures no image shows any more; drawing one again uploads it again.</summary>
    public void DropUnused(IReadOnlyList<GameObject> roots)
    {
        var used = new HashSet<Sprite>(ReferenceEqualityComparer.Instance);
        var images = new List<Graphic>();
        foreach (var root in roots)
        {
            root.GetComponentsInChildren(images, includeInactive: true);
        }
        foreach (var g in images)
        {
            if (g is Image { Sprite: { } s })
            {
                used.Add(s);
            }
            else if (g is RawImage { Texture: { } t })
            {
                used.Add(t);
            }
        }
        foreach (var sprite in _pictures.Keys.Where(s => !used.Contains(s)).ToList())
        {
            if (_pictures.Remove(sprite, out var picture))
            {
                Unload(picture);
            }
        }
    }

    private Picture Upload(Sprite sprite, int halvings)
    {
        if (_warmup?.Take(sprite) is { } prepared && prepared.Halvings <= halvings)
        {
            return Upload(sprite, prepared);
        }
        byte[]? pixels = null;
        int width = 0, height = 0;
        try
        {
            // From the half-size copy where there is one, as the warm-up decodes.
            var sized = sprite.HalvedPixels(halvings, out width, out height);
            if (sized is not null && sized.Length == width * height * 4)
            {
                pixels = sized;
            }
        }
        catch (Exception e)
        {
            Log.Error($"Sprite '{sprite.Name}' could not be decoded: {e.Message}");
        }
        if (pixels is null)
        {
            // It stays a plain rectangle rather than being decoded again every frame.
            return new Picture(default, 0);
        }
        return Upload(sprite, new PreparedPicture(pixels, width, height, halvings));
    }

    /// <summary>Pixels to a smoothly filtered texture; every picture and font atlas goes up this way.</summary>
    public static Texture2D UploadTexture(byte* data, int width, int height, PixelFormat format)
    {
        var texture = Raylib.LoadTextureFromImage(new Raylib_cs.Image
        {
            Data = data,
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = format,
        });
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    private static Picture Upload(Sprite sprite, PreparedPicture prepared)
    {
        var (pixels, width, height, halvings) = prepared;
        Texture2D texture;
        fixed (byte* data = pixels.Span)
        {
            texture = UploadTexture(data, width, height, PixelFormat.UncompressedR8G8B8A8);
        }
        // The GPU has its copy now; the sprite decodes again if it is ever asked.
        sprite.ReleasePixels();
        return new Picture(texture, halvings);
    }

    private static void Unload(in Picture picture)
    {
        if (picture.Texture.Id != 0)
        {
            Raylib.UnloadTexture(picture.Texture);
        }
        if (picture.Spare.Id != 0)
        {
            Raylib.UnloadTexture(picture.Spare);
        }
    }

    public void Dispose()
    {
        foreach (var picture in _pictures.Values)
        {
            Unload(picture);
        }
        _pictures.Clear();
    }

    /// <summary>A picture on the GPU; an updatable one keeps a second texture to write the next rewrite into.</summary>
    private readonly record struct Picture(Texture2D Texture, int Halvings, long Version = 0, Texture2D Spare = default);
}
