namespace Knotwise.Platform;

/// <summary>Shapes the drawing backend can draw without a picture, filling the image's rectangle.</summary>
public enum SpriteShape
{
    /// <summary>The image's rectangle filled with its colour.</summary>
    Rectangle,
    RoundedRectangle,
    Circle,
    /// <summary>A ring whose thickness is <see cref="Sprite.Thickness"/> of the smaller side.</summary>
    Ring,
    /// <summary>Two diagonal bars from corner to corner.</summary>
    Cross,
    /// <summary>A bar along the rectangle's width with rounded ends.</summary>
    Bar,
    /// <summary>
    /// A band along the inside of a rounded rectangle's edge, <see cref="Sprite.Thickness"/> of the
    /// smaller side wide, its outer corners rounded by <see cref="Sprite.Roundness"/> of the smaller side.
    /// </summary>
    RoundedFrame,
}

/// <summary>
/// What an image shows. A sprite is either a picture (RGBA pixels, decoded from its file the
/// first time they are needed) or one of the built-in shapes the backend draws itself.
/// </summary>
public sealed class Sprite
{
    private byte[]? _pixels;
    private readonly Func<byte[]>? _decode;
    private readonly HalvedDecoder? _decodeHalved;

    public string Name { get; }
    public SpriteShape Shape { get; }
    /// <summary>Stroke thickness of rings and crosses, as a fraction of the smaller side.</summary>
    public float Thickness { get; }
    /// <summary>Corner radius of rounded rectangles, as a fraction of the smaller side.</summary>
    public float Roundness { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>
    /// Nine-slice borders in pixels (left, top, right, bottom): the corners keep their size and
    /// the middle stretches. Zero draws the picture stretched whole.
    /// </summary>
    public (int Left, int Top, int Right, int Bottom) Border { get; init; }

    /// <summary>Decodes a picture already halved the given number of times, as <see cref="PixelHalving.Halve"/> does.</summary>
    public delegate byte[] HalvedDecoder(int halvings, out int width, out int height);

    private Sprite(string name, SpriteShape shape, float thickness, float roundness, int width, int height, byte[]? pixels, Func<byte[]>? decode,
        HalvedDecoder? decodeHalved = null)
    {
        Name = name;
        Shape = shape;
        Thickness = thickness;
        Roundness = roundness;
        Width = width;
        Height = height;
        _pixels = pixels;
        _decode = decode;
        _decodeHalved = decodeHalved;
    }

    public static Sprite FromShape(string name, SpriteShape shape, float thickness = 0.16f, float roundness = 0.25f) =>
        new(name, shape, thickness, roundness, 0, 0, null, null);

    public static Sprite FromPixels(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        }
        return new Sprite(name, SpriteShape.Rectangle, 0, 0, width, height, rgba, null);
    }

    /// <summary>A picture whose pixels are decoded only when first asked for.</summary>
    public static Sprite FromDecoder(string name, int width, int height, Func<byte[]> decode, (int, int, int, int) border = default) =>
        new(name, SpriteShape.Rectangle, 0, 0, width, height, null, decode) { Border = border };

    /// <summary>
    /// A picture decoded only when first asked for, whose decoder can also hand out smaller copies,
    /// from a smaller file where there is one, without the full-size pixels being held.
    /// </summary>
    public static Sprite FromDecoder(string name, int width, int height, HalvedDecoder decode, (int, int, int, int) border = default) =>
        new(name, SpriteShape.Rectangle, 0, 0, width, height, null, () => decode(0, out _, out _), decode) { Border = border };

    public bool IsPicture => _pixels is not null || _decode is not null;

    /// <summary>
    /// A picture whose pixels the game rewrites in place, such as a video's frames. Each rewrite is
    /// announced with <see cref="MarkUpdated"/>, and the backend puts the pixels on the GPU again.
    /// </summary>
    public static Sprite Updatable(string name, int width, int height) =>
        new(name, SpriteShape.Rectangle, 0, 0, width, height, new byte[width * height * 4], null) { IsUpdatable = true };

    public bool IsUpdatable { get; private init; }

    /// <summary>Grows with every rewrite of an updatable picture's pixels.</summary>
    public long Version { get; private set; }

    public void MarkUpdated() => Version++;

    /// <summary>RGBA pixels, row by row from the top; null for a built-in shape.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1819:Properties should not return arrays", Justification = "The one buffer itself: the renderer uploads it and the video player decodes its frames into it; a copy would cost a picture each time.")]
    public byte[]? Pixels => _pixels ??= _decode?.Invoke();

    /// <summary>
    /// The pixels halved <paramref name="halvings"/> times (fewer once a side is one pixel), as
    /// <see cref="PixelHalving.Halve"/> would make them from <see cref="Pixels"/>; null for a
    /// built-in shape. Pixels already decoded are used; otherwise the decoder makes the smaller copy and keeps nothing.
    /// </summary>
    public byte[]? HalvedPixels(int halvings, out int width, out int height)
    {
        if (_pixels is null && _decodeHalved is not null)
        {
            return _decodeHalved(halvings, out width, out height);
        }
        var full = Pixels;
        if (full is null)
        {
            width = height = 0;
            return null;
        }
        return PixelHalving.Halve(full, Width, Height, halvings, out width, out height);
    }

    /// <summary>Drops decoded pixels that can be decoded again (the backend keeps its own copy).</summary>
    public void ReleasePixels()
    {
        if (_decode is not null)
        {
            _pixels = null;
        }
    }

    public override string ToString() => Name;
}
