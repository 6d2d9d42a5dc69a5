using System.Numerics;

namespace Knotwise.Desktop;

/// <summary>
/// The 1080 x 1920 portrait reference canvas fitted into the window: uniformly scaled to fit and
/// centred. The canvas then reaches past the reference on the sides the window has to spare (a
/// landscape window widens it), so that what stretches with it fills the whole window. Canvas
/// units have x to the right, y upwards and the origin at the window's centre; window pixels
/// have y downwards from the top-left corner.
/// </summary>
public readonly record struct CanvasView
{
    public const float Width = 1080f;
    public const float Height = 1920f;

    /// <summary>Window pixels per canvas unit.</summary>
    public readonly float Scale;
    /// <summary>Where the reference canvas's top-left corner sits in the window.</summary>
    public readonly float OffsetX;
    public readonly float OffsetY;
    /// <summary>The whole window in canvas units.</summary>
    public readonly Vector2 Size;

    public CanvasView(int windowWidth, int windowHeight)
    {
        Scale = MathF.Max(1e-6f, MathF.Min(windowWidth / Width, windowHeight / Height));
        OffsetX = (windowWidth - Width * Scale) * 0.5f;
        OffsetY = (windowHeight - Height * Scale) * 0.5f;
        Size = new Vector2(MathF.Max(Width, windowWidth / Scale), MathF.Max(Height, windowHeight / Scale));
    }

    public Vector2 ToCanvas(Vector2 pixel) =>
        new((pixel.X - OffsetX) / Scale - Width * 0.5f, Height * 0.5f - (pixel.Y - OffsetY) / Scale);

    public Vector2 ToPixel(Vector2 canvas) =>
        new(OffsetX + (canvas.X + Width * 0.5f) * Scale, OffsetY + (Height * 0.5f - canvas.Y) * Scale);

    /// <summary>Canvas units to window pixels, as a matrix for row vectors (System.Numerics order).</summary>
    public Matrix3x2 CanvasToPixel =>
        new(Scale, 0, 0, -Scale, OffsetX + Width * 0.5f * Scale, OffsetY + Height * 0.5f * Scale);
}
