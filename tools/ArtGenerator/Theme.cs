using SkiaSharp;

namespace ArtGenerator;

/// <summary>One look of the game: its background, marks, strike lines and board frame.</summary>
internal abstract class Theme
{
    public const int Width = 1080;
    public const int Height = 1920;
    public const int MarkSize = 256;
    public const float MarkCentre = MarkSize / 2f;
    // The visible mark fills about 76% of its square.
    public const float MarkBox = MarkSize * 0.76f;
    public const int LineWidth = 1024;
    public const int LineHeight = 64;
    public const int FrameSize = 1024;
    public const float FrameBorder = 28;
    public const float FrameRadius = 60;

    public abstract int Number { get; }

    /// <summary>Tile and panel tints the preview uses, so the shared UI art is judged in context.</summary>
    public abstract SKColor PreviewTile { get; }
    public abstract SKColor PreviewPanel { get; }

    /// <summary>The marks' main colours, for tinting the shared glow and burst in the preview.</summary>
    public abstract SKColor XInk { get; }
    public abstract SKColor OInk { get; }

    public abstract SKImage Background();
    public abstract void DrawX(SKCanvas c);
    public abstract void DrawO(SKCanvas c);
    public abstract void DrawXLine(SKCanvas c);
    public abstract void DrawOLine(SKCanvas c);
    public abstract void DrawFrame(SKCanvas c);

    /// <summary>Seeds differ per theme and per asset so no two pictures share a noise field.</summary>
    protected uint Seed(uint salt) => (uint)Number * 7919u + salt * 104729u;

    protected Rng NewRng(uint salt) => new(((ulong)Number << 32) | salt);

    /// <summary>Rounded rectangle of the frame's band centre line, inset from the sprite edge.</summary>
    protected static SKRect FrameCentreRect(float outerInset) =>
        new(outerInset + FrameBorder / 2, outerInset + FrameBorder / 2,
            FrameSize - outerInset - FrameBorder / 2, FrameSize - outerInset - FrameBorder / 2);

    /// <summary>The band between the outer and inner rounded rectangles, as one even-odd path.</summary>
    protected static SKPath FrameBand(float outerInset, float border = FrameBorder, float radius = FrameRadius)
    {
        var outer = new SKRect(outerInset, outerInset, FrameSize - outerInset, FrameSize - outerInset);
        var inner = outer;
        inner.Inflate(-border, -border);
        var ir = MathF.Max(radius - border, 4);
        return Gfx.Build(p =>
        {
            p.AddRoundRect(outer, radius, radius);
            p.AddRoundRect(inner, ir, ir);
        }, SKPathFillType.EvenOdd);
    }

    public static IReadOnlyList<Theme> All { get; } =
    [
        new NeonTheme(), new ContrastTheme(), new PaperTheme(),
        new ChalkTheme(), new PastelTheme(), new WoodTheme(),
    ];
}
