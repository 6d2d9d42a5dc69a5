using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Knotwise.Platform;
using Raylib_cs;
using Image = Knotwise.Platform.Image;
using RlColor = Raylib_cs.Color;
using Color = Knotwise.Platform.Color;

namespace Knotwise.Desktop;

/// <summary>
/// Draws the engine's objects with Raylib, and only when something visible changed: an idle
/// screen keeps its last picture and costs next to nothing. Objects are drawn depth first in
/// hierarchy order, so a child covers its parent and a later sibling covers an earlier one.
/// </summary>
public sealed unsafe class RaylibRenderer : IFrameRenderer, IDisposable
{
    /// <summary>Without Expose events we cannot know when the picture was lost; repaint this often.</summary>
    private const double FallbackRepaintSeconds = 0.5;

    private readonly Font _font;
    private readonly bool _ownsFont;
    private readonly float _spacingPerPixel;
    private readonly bool _redrawEveryFrame;
    private readonly WindowEvents _window;
    private readonly Dictionary<Sprite, Texture2D> _textures = new();
    private readonly ConditionalWeakTable<Text, TextLines> _texts = new();
    private long _drawnVersion = -1;
    private bool _wasFocused = true;
    private bool _wasMinimized;
    private double _lastDrawnAt = double.NegativeInfinity;

    public RaylibRenderer(Font font, bool isDefaultFont, bool redrawEveryFrame, WindowEvents window)
    {
        _font = font;
        _ownsFont = !isDefaultFont;
        // The built-in bitmap font has no spacing of its own; Raylib's DrawText adds a tenth of the size.
        _spacingPerPixel = isDefaultFont ? 0.1f : 0f;
        _redrawEveryFrame = redrawEveryFrame;
        _window = window;
    }

    public long FramesDrawn { get; private set; }


    public void Render(Engine engine)
    {
        var focused = Raylib.IsWindowFocused();
        var minimized = Raylib.IsWindowMinimized();
        var exposed = _window.TakeExposed();
        var now = engine.RealtimeSinceStartup;
        var draw = _redrawEveryFrame
            || engine.VisualVersion != _drawnVersion
            || _window.TakeResized()
            || exposed
            || (focused && !_wasFocused)
            || (!minimized && _wasMinimized)
            || (!_window.ReportsExposes && now - _lastDrawnAt >= FallbackRepaintSeconds);
        _wasFocused = focused;
        _wasMinimized = minimized;
        if (!draw || minimized)
        {
            // EndDrawing polls input when we draw; an idle frame must still keep it flowing.
            _window.Poll();
            return;
        }
        _drawnVersion = engine.VisualVersion;
        _lastDrawnAt = now;
        DrawFrame(engine);
        FramesDrawn++;
    }

    private void DrawFrame(Engine engine)
    {
        var view = new CanvasView(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RlColor.Black);
        // Shapes are cut into triangles of either winding, and a mirrored object flips them all.
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginScissorMode(
            (int)MathF.Round(view.OffsetX),
            (int)MathF.Round(view.OffsetY),
            (int)MathF.Round(CanvasView.Width * view.Scale),
            (int)MathF.Round(CanvasView.Height * view.Scale));
        var toPixel = view.CanvasToPixel;
        var roots = engine.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            DrawObject(roots[i], toPixel);
        }
        Raylib.EndScissorMode();
        Raylib.EndDrawing();
        _window.Collect();
    }

    private void DrawObject(GameObject o, in Matrix3x2 parentToPixel)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }
        var toPixel = o.Transform.LocalMatrix * parentToPixel;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic g || !g.IsActiveAndEnabled)
            {
                continue;
            }
            if (g is Image image)
            {
                DrawImage(image, toPixel);
            }
            else if (g is Text text)
            {
                DrawText(text, toPixel);
            }
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            DrawObject(children[i], toPixel);
        }
    }

    private void DrawImage(Image image, in Matrix3x2 toPixel)
    {
        var sprite = image.Sprite;
        if (sprite is null && image.HideWithoutSprite)
        {
            return;
        }
        var color = ToRaylib(image.Color);
        if (color.A == 0)
        {
            return;
        }
        var size = image.Transform.Size;
        PushLocalFrame(toPixel);
        if (sprite is null)
        {
            ShapeDrawer.FillRectangle(size, color);
        }
        else if (sprite.IsPicture)
        {
            var texture = TextureFor(sprite);
            Raylib.DrawTexturePro(
                texture,
                new Rectangle(0, 0, texture.Width, texture.Height),
                new Rectangle(-size.X * 0.5f, -size.Y * 0.5f, size.X, size.Y),
                Vector2.Zero,
                0f,
                color);
        }
        else
        {
            ShapeDrawer.Draw(sprite, size, PixelsPerUnit(toPixel), color);
        }
        Rlgl.PopMatrix();
    }

    /// <summary>
    /// Makes Raylib draw in an object's local frame. Raylib's own frame has y downwards, ours
    /// upwards, so the local frame is flipped first; with the canvas-to-window flip that makes
    /// two, and pictures come out upright and rotations keep their sense.
    /// </summary>
    private static void PushLocalFrame(in Matrix3x2 toPixel)
    {
        var m = Matrix3x2.CreateScale(1f, -1f) * toPixel;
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

    private static float PixelsPerUnit(in Matrix3x2 m) => MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));

    private Texture2D TextureFor(Sprite sprite)
    {
        if (_textures.TryGetValue(sprite, out var texture))
        {
            return texture;
        }
        fixed (byte* pixels = sprite.Pixels)
        {
            var picture = new Raylib_cs.Image
            {
                Data = pixels,
                Width = sprite.Width,
                Height = sprite.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(picture);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        _textures[sprite] = texture;
        return texture;
    }

    private void DrawText(Text text, in Matrix3x2 toPixel)
    {
        var content = text.Content;
        if (content.Length == 0)
        {
            return;
        }
        var color = ToRaylib(text.Color);
        if (color.A == 0)
        {
            return;
        }
        // Text keeps its position and scale but is never rotated.
        var scaleX = new Vector2(toPixel.M11, toPixel.M12).Length();
        var scaleY = new Vector2(toPixel.M21, toPixel.M22).Length();
        var fontPixels = text.FontSize * scaleY;
        if (fontPixels < 1f)
        {
            return;
        }
        var lines = LinesFor(text, content);
        var spacing = fontPixels * _spacingPerPixel;
        var lineAdvance = fontPixels * 1.15f;
        var centre = new Vector2(toPixel.M31, toPixel.M32);
        var halfWidth = text.Transform.Size.X * 0.5f * scaleX;
        var y = centre.Y - (fontPixels + lineAdvance * (lines.Count - 1)) * 0.5f;
        fixed (byte* bytes = lines.Bytes)
        {
            for (var i = 0; i < lines.Count; i++)
            {
                var line = (sbyte*)bytes + lines.Starts[i];
                float x;
                switch (text.Alignment)
                {
                    case TextAlignment.Left:
                        x = centre.X - halfWidth;
                        break;
                    case TextAlignment.Right:
                        x = centre.X + halfWidth - Raylib.MeasureTextEx(_font, line, fontPixels, spacing).X;
                        break;
                    default:
                        x = centre.X - Raylib.MeasureTextEx(_font, line, fontPixels, spacing).X * 0.5f;
                        break;
                }
                Raylib.DrawTextEx(_font, line, new Vector2(x, y), fontPixels, spacing, color);
                y += lineAdvance;
            }
        }
    }

    /// <summary>The text as zero-terminated UTF-8 lines, encoded again only when the text changes.</summary>
    private TextLines LinesFor(Text text, string content)
    {
        if (_texts.TryGetValue(text, out var cached) && ReferenceEquals(cached.Source, content))
        {
            return cached;
        }
        var lines = new TextLines(content);
        _texts.AddOrUpdate(text, lines);
        return lines;
    }

    private static RlColor ToRaylib(in Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);

    public void Dispose()
    {
        foreach (var texture in _textures.Values)
        {
            Raylib.UnloadTexture(texture);
        }
        _textures.Clear();
        if (_ownsFont)
        {
            Raylib.UnloadFont(_font);
        }
    }

    private sealed class TextLines
    {
        public readonly string Source;
        public readonly byte[] Bytes;
        public readonly int[] Starts;
        public readonly int Count;

        public TextLines(string source)
        {
            Source = source;
            var encoded = Encoding.UTF8.GetBytes(source.Replace("\r\n", "\n"));
            Bytes = new byte[encoded.Length + 1];
            var starts = new List<int> { 0 };
            for (var i = 0; i < encoded.Length; i++)
            {
                if (encoded[i] == (byte)'\n')
                {
                    Bytes[i] = 0;
                    starts.Add(i + 1);
                }
                else
                {
                    Bytes[i] = encoded[i];
                }
            }
            Starts = starts.ToArray();
            Count = Starts.Length;
        }
    }
}
