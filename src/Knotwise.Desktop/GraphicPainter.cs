using System.Numerics;
using Knotwise.Platform;
using Raylib_cs;
using Image = Knotwise.Platform.Image;
using RlColor = Raylib_cs.Color;

namespace Knotwise.Desktop;

/// <summary>
/// Draws one graphic (an image, a raw image or a text) where a display-list item puts it, and
/// the four shifted copies an outline draws behind it.
/// </summary>
internal sealed unsafe class GraphicPainter
{
    private readonly ShapeTessellator _shapes = new();
    private readonly TextureCache _textures;
    private readonly TextLayouter _texts;
    private readonly FlatShader _flat;

    public GraphicPainter(TextureCache textures, TextLayouter texts, FlatShader flat)
    {
        _textures = textures;
        _texts = texts;
        _flat = flat;
    }

    /// <summary>Window pixels per canvas unit in the frame being drawn.</summary>
    public float CanvasScale { get; set; }

    /// <summary>The graphic again behind itself, shifted diagonally four ways, in the outline's colour.</summary>
    public void DrawOutline(Graphic g, in Matrix3x2 toPixel, RlColor color, Vector2 shift)
    {
        for (var i = 0; i < 4; i++)
        {
            // Canvas y is up, window y is down.
            var step = new Vector2((i & 1) == 0 ? shift.X : -shift.X, (i & 2) == 0 ? -shift.Y : shift.Y);
            DrawGraphic(g, toPixel * Matrix3x2.CreateTranslation(step), color);
        }
    }

    public void DrawGraphic(Graphic g, in Matrix3x2 toPixel, RlColor color)
    {
        if (g is Image image)
        {
            DrawImage(image, toPixel, color);
        }
        else if (g is RawImage raw)
        {
            DrawRawImage(raw, toPixel, color);
        }
        else if (g is Text text)
        {
            _texts.Draw(text, toPixel, color);
        }
    }

    private void DrawImage(Image image, in Matrix3x2 toPixel, RlColor color)
    {
        var sprite = image.Sprite;
        if (sprite is null && image.HideWithoutSprite)
        {
            return;
        }
        var size = image.Transform.RectSize;
        var texture = sprite is { IsPicture: true } ? _textures.TextureFor(sprite, TextureCache.DrawnPixels(size, toPixel, CanvasScale)) : default;
        _flat.Use(texture.Id == 0);
        PushLocalFrame(toPixel);
        if (texture.Id == 0)
        {
            _shapes.Draw(sprite, size, PixelsPerUnit(toPixel), color);
        }
        else
        {
            var source = new Rectangle(0, 0, texture.Width, texture.Height);
            var target = new Rectangle(-size.X * 0.5f, -size.Y * 0.5f, size.X, size.Y);
            var border = sprite!.Border;
            if (border == default)
            {
                if (image.Cover)
                {
                    var (x, y, w, h) = Image.CoveredPart(texture.Width, texture.Height, size);
                    source = new Rectangle(x * texture.Width, y * texture.Height, w * texture.Width, h * texture.Height);
                }
                Raylib.DrawTexturePro(texture, source, target, Vector2.Zero, 0f, color);
            }
            else
            {
                // Corners keep their size in canvas units, a pixel of the picture to a unit. On a
                // plate too small for two corners they shrink alike both ways and stay round, where
                // Raylib would squeeze them one way only into points.
                var fit = MathF.Min(1f, MathF.Min(size.X / (border.Left + border.Right), size.Y / (border.Top + border.Bottom)));
                if (fit < 1f)
                {
                    Rlgl.Scalef(fit, fit, 1f);
                    target = new Rectangle(target.X / fit, target.Y / fit, target.Width / fit, target.Height / fit);
                }
                var patch = new NPatchInfo
                {
                    Source = source,
                    Left = border.Left,
                    Top = border.Top,
                    Right = border.Right,
                    Bottom = border.Bottom,
                    Layout = NPatchLayout.NinePatch,
                };
                Raylib.DrawTextureNPatch(texture, patch, target, Vector2.Zero, 0f, color);
            }
        }
        Rlgl.PopMatrix();
    }

    /// <summary>The texture stretched whole over the rectangle, whatever borders the sprite has; no texture fills it.</summary>
    private void DrawRawImage(RawImage raw, in Matrix3x2 toPixel, RlColor color)
    {
        var sprite = raw.Texture;
        var size = raw.Transform.RectSize;
        var texture = sprite is { IsPicture: true } ? _textures.TextureFor(sprite, TextureCache.DrawnPixels(size, toPixel, CanvasScale)) : default;
        _flat.Use(texture.Id == 0);
        PushLocalFrame(toPixel);
        if (texture.Id == 0)
        {
            _shapes.Draw(sprite is { IsPicture: false } ? sprite : null, size, PixelsPerUnit(toPixel), color);
        }
        else
        {
            var source = new Rectangle(0, 0, texture.Width, texture.Height);
            var target = new Rectangle(-size.X * 0.5f, -size.Y * 0.5f, size.X, size.Y);
            Raylib.DrawTexturePro(texture, source, target, Vector2.Zero, 0f, color);
        }
        Rlgl.PopMatrix();
    }

    /// <summary>
    /// Makes Raylib draw in an object's local frame. Raylib's own frame has y downwards, ours
    /// upwards, so the local frame is flipped first; with the canvas-to-window flip that makes
    /// two, and pictures come out upright and rotations keep their sense.
    /// </summary>
    private static void PushLocalFrame(in Matrix3x2 toPixel) => PushPixelFrame(Matrix3x2.CreateScale(1f, -1f) * toPixel);

    /// <summary>Makes Raylib's drawing go through <paramref name="m"/> on its way to the window.</summary>
    public static void PushPixelFrame(in Matrix3x2 m)
    {
        // Column-major 4x4, as OpenGL (and so rlgl) reads it.
        var columns = stackalloc float[16]
        {
            m.M11, m.M12, 0f, 0f,
            m.M21, m.M22, 0f, 0f,
            0f, 0f, 1f, 0f,
            m.M31, m.M32, 0f, 1f,
        };
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(columns);
    }

    public static float PixelsPerUnit(in Matrix3x2 m) => MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));
}
