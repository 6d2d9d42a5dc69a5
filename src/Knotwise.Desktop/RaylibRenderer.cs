using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Knotwise.Platform;
using Raylib_cs;
using Color = Knotwise.Platform.Color;
using Image = Knotwise.Platform.Image;
using RlColor = Raylib_cs.Color;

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

    // Shapes carry their colour per vertex and need no texture. Raylib's default shader would
    // sample its white texture for every pixel, which the software GL driver pays for dearly.
    private const string FlatFragmentShader =
        """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    private readonly FontSet _fonts;
    private readonly bool _redrawEveryFrame;
    private readonly WindowEvents _window;
    private readonly ShapeTessellator _shapes = new();
    private readonly Dictionary<Sprite, Picture> _pictures = new(ReferenceEqualityComparer.Instance);
    private readonly ConditionalWeakTable<Text, TextLines> _texts = new();
    private readonly Shader _flat;
    private readonly bool _hasFlat;
    private bool _flatActive;
    private float _canvasScale;
    private long _drawnVersion = -1;
    private long _seenAssetUnloads;
    private bool _wasFocused = true;
    private bool _wasMinimized;
    private double _lastDrawnAt = double.NegativeInfinity;
    private PictureWarmup? _warmup;

    public RaylibRenderer(FontSet fonts, bool redrawEveryFrame, WindowEvents window)
    {
        _fonts = fonts;
        _redrawEveryFrame = redrawEveryFrame;
        _window = window;
        _flat = Raylib.LoadShaderFromMemory((string?)null, FlatFragmentShader);
        // A shader that failed to build comes back as the default one, which draws shapes as well.
        _hasFlat = _flat.Id != 0 && _flat.Id != Rlgl.GetShaderIdDefault();
    }

    public long FramesDrawn { get; private set; }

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
        if (engine.AssetUnloads != _seenAssetUnloads)
        {
            _seenAssetUnloads = engine.AssetUnloads;
            DropUnusedTextures(engine.Roots);
        }
        DrawFrame(engine);
        FramesDrawn++;
    }

    private void DrawFrame(Engine engine)
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        var view = new CanvasView(width, height);
        _canvasScale = view.Scale;
        var canvas = new Rectangle(
            MathF.Round(view.OffsetX),
            MathF.Round(view.OffsetY),
            MathF.Round(CanvasView.Width * view.Scale),
            MathF.Round(CanvasView.Height * view.Scale));

        Raylib.BeginDrawing();
        var roots = engine.Roots;
        // A scene usually starts with an opaque backdrop over the whole canvas. Clearing to its
        // colour paints the same pixels for nothing, where drawing it would shade every one.
        var backdrop = FindBackdrop(roots, view.CanvasToPixel, canvas);
        Raylib.ClearBackground(backdrop is null ? RlColor.Black : ToRaylib(backdrop.Color));
        // Shapes are cut into triangles of either winding, and a mirrored object flips them all.
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginScissorMode((int)canvas.X, (int)canvas.Y, (int)canvas.Width, (int)canvas.Height);
        var toPixel = view.CanvasToPixel;
        for (var i = 0; i < roots.Count; i++)
        {
            DrawObject(roots[i], toPixel, backdrop, 1f);
        }
        UseFlat(false);
        Raylib.EndScissorMode();
        if (backdrop is not null)
        {
            DrawLetterbox(width, height, canvas);
        }
        Raylib.EndDrawing();
        _window.Collect();
    }

    private void DrawObject(GameObject o, in Matrix3x2 parentToPixel, Image? skip, float parentAlpha)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }
        // Canvas groups multiply down the tree; a group faded out hides everything under it.
        var alpha = parentAlpha * CanvasGroup.OwnAlpha(o);
        if (alpha <= 0f)
        {
            return;
        }
        var toPixel = o.Transform.LocalMatrix * parentToPixel;
        var components = o.Components;
        Outline? outline = null;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Outline candidate && candidate.IsActiveAndEnabled)
            {
                outline = candidate;
            }
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic g || !g.IsActiveAndEnabled || ReferenceEquals(g, skip))
            {
                continue;
            }
            var color = g.Color;
            color = color.WithAlpha(color.A * alpha);
            if (outline is not null)
            {
                DrawOutline(g, outline, toPixel, color.A);
            }
            DrawGraphic(g, toPixel, color);
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            DrawObject(children[i], toPixel, skip, alpha);
        }
    }

    /// <summary>The graphic again behind itself, shifted diagonally four ways, in the outline's colour.</summary>
    private void DrawOutline(Graphic g, Outline outline, in Matrix3x2 toPixel, float graphicAlpha)
    {
        var color = outline.EffectColor;
        color = color.WithAlpha(color.A * graphicAlpha);
        var dx = outline.EffectDistance.X * _canvasScale;
        var dy = outline.EffectDistance.Y * _canvasScale;
        for (var i = 0; i < 4; i++)
        {
            // Canvas y is up, window y is down.
            var shift = new Vector2((i & 1) == 0 ? dx : -dx, (i & 2) == 0 ? -dy : dy);
            DrawGraphic(g, toPixel * Matrix3x2.CreateTranslation(shift), color);
        }
    }

    private void DrawGraphic(Graphic g, in Matrix3x2 toPixel, in Color color)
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
            DrawText(text, toPixel, color);
        }
    }

    private void DrawImage(Image image, in Matrix3x2 toPixel, in Color tint)
    {
        var sprite = image.Sprite;
        if (sprite is null && image.HideWithoutSprite)
        {
            return;
        }
        var color = ToRaylib(tint);
        if (color.A == 0)
        {
            return;
        }
        var size = image.Transform.RectSize;
        var texture = sprite is { IsPicture: true } ? TextureFor(sprite, DrawnPixels(size, toPixel, _canvasScale)) : default;
        UseFlat(texture.Id == 0);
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
                Raylib.DrawTexturePro(texture, source, target, Vector2.Zero, 0f, color);
            }
            else
            {
                // Corners keep their size in canvas units, a pixel of the picture to a unit.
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
    private void DrawRawImage(RawImage raw, in Matrix3x2 toPixel, in Color tint)
    {
        var color = ToRaylib(tint);
        if (color.A == 0)
        {
            return;
        }
        var sprite = raw.Texture;
        var size = raw.Transform.RectSize;
        var texture = sprite is { IsPicture: true } ? TextureFor(sprite, DrawnPixels(size, toPixel, _canvasScale)) : default;
        UseFlat(texture.Id == 0);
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

    /// <summary>Switches between the flat shader (shapes) and Raylib's own (pictures and text).</summary>
    private void UseFlat(bool flat)
    {
        if (!_hasFlat || flat == _flatActive)
        {
            return;
        }
        if (flat)
        {
            Raylib.BeginShaderMode(_flat);
        }
        else
        {
            Raylib.EndShaderMode();
        }
        _flatActive = flat;
    }

    /// <summary>
    /// The first thing the frame would draw, when it is an opaque plain rectangle, upright,
    /// covering the whole canvas: it can be a clear colour instead.
    /// </summary>
    private static Image? FindBackdrop(IReadOnlyList<GameObject> roots, in Matrix3x2 canvasToPixel, in Rectangle canvas)
    {
        for (var i = 0; i < roots.Count; i++)
        {
            var found = FirstGraphic(roots[i], canvasToPixel, out var toPixel);
            if (found is null)
            {
                continue;
            }
            if (found is not Image image || image.Color.A < 1f || CanvasGroup.EffectiveAlpha(image.GameObject) < 1f
                || image.Sprite is { IsPicture: true }
                || image.Sprite is { Shape: not SpriteShape.Rectangle }
                || (image.Sprite is null && image.HideWithoutSprite)
                || HasOutline(image.GameObject)
                || toPixel.M12 != 0f || toPixel.M21 != 0f)
            {
                return null;
            }
            var half = image.Transform.RectSize * 0.5f;
            var a = Vector2.Transform(-half, toPixel);
            var b = Vector2.Transform(half, toPixel);
            var covers = MathF.Min(a.X, b.X) <= canvas.X && MathF.Max(a.X, b.X) >= canvas.X + canvas.Width
                && MathF.Min(a.Y, b.Y) <= canvas.Y && MathF.Max(a.Y, b.Y) >= canvas.Y + canvas.Height;
            return covers ? image : null;
        }
        return null;
    }

    private static Graphic? FirstGraphic(GameObject o, in Matrix3x2 parentToPixel, out Matrix3x2 toPixel)
    {
        toPixel = default;
        if (!o.ActiveInHierarchy)
        {
            return null;
        }
        var local = o.Transform.LocalMatrix * parentToPixel;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic g && g.IsActiveAndEnabled)
            {
                toPixel = local;
                return g;
            }
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = FirstGraphic(children[i], local, out toPixel);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    private static bool HasOutline(GameObject o)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Outline outline && outline.IsActiveAndEnabled)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Blacks out what the backdrop's clear colour painted beside the canvas.</summary>
    private static void DrawLetterbox(int width, int height, in Rectangle canvas)
    {
        var right = canvas.X + canvas.Width;
        var bottom = canvas.Y + canvas.Height;
        if (canvas.X > 0)
        {
            Raylib.DrawRectangleRec(new Rectangle(0, 0, canvas.X, height), RlColor.Black);
        }
        if (right < width)
        {
            Raylib.DrawRectangleRec(new Rectangle(right, 0, width - right, height), RlColor.Black);
        }
        if (canvas.Y > 0)
        {
            Raylib.DrawRectangleRec(new Rectangle(0, 0, width, canvas.Y), RlColor.Black);
        }
        if (bottom < height)
        {
            Raylib.DrawRectangleRec(new Rectangle(0, bottom, width, height - bottom), RlColor.Black);
        }
    }

    /// <summary>
    /// The size in pixels a rectangle is drawn at, taking any scale below the canvas's own as 1,
    /// so a picture that grows in from nothing is not first put on the GPU at a thumbnail's size.
    /// </summary>
    public static Vector2 DrawnPixels(Vector2 size, in Matrix3x2 toPixel, float canvasScale) => new(
        size.X * MathF.Max(new Vector2(toPixel.M11, toPixel.M12).Length(), canvasScale),
        size.Y * MathF.Max(new Vector2(toPixel.M21, toPixel.M22).Length(), canvasScale));

    private Texture2D TextureFor(Sprite sprite, Vector2 drawn)
    {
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

    /// <summary>Gives back the GPU copies of pictures no image shows any more; drawing one again uploads it again.</summary>
    private void DropUnusedTextures(IReadOnlyList<GameObject> roots)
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
            if (_pictures.Remove(sprite, out var picture) && picture.Texture.Id != 0)
            {
                Raylib.UnloadTexture(picture.Texture);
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
            var full = sprite.Pixels;
            if (full is not null && full.Length == sprite.Width * sprite.Height * 4)
            {
                pixels = PictureSizes.Halve(full, sprite.Width, sprite.Height, halvings, out width, out height);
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
    internal static Texture2D UploadTexture(byte* data, int width, int height, PixelFormat format)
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
        fixed (byte* data = pixels)
        {
            texture = UploadTexture(data, width, height, PixelFormat.UncompressedR8G8B8A8);
        }
        // The GPU has its copy now; the sprite decodes again if it is ever asked.
        sprite.ReleasePixels();
        return new Picture(texture, halvings);
    }

    private readonly record struct Picture(Texture2D Texture, int Halvings);

    private void DrawText(Text text, in Matrix3x2 toPixel, in Color tint)
    {
        var content = text.Content;
        if (content.Length == 0)
        {
            return;
        }
        var color = ToRaylib(tint);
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
        UseFlat(false);
        var font = _fonts.For(fontPixels);
        var lines = LinesFor(text, content);
        var spacing = fontPixels * _fonts.SpacingPerPixel;
        var lineAdvance = fontPixels * 1.15f;
        var centre = new Vector2(toPixel.M31, toPixel.M32);
        var halfWidth = text.Transform.RectSize.X * 0.5f * scaleX;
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
                        x = centre.X + halfWidth - Raylib.MeasureTextEx(font, line, fontPixels, spacing).X;
                        break;
                    default:
                        x = centre.X - Raylib.MeasureTextEx(font, line, fontPixels, spacing).X * 0.5f;
                        break;
                }
                Raylib.DrawTextEx(font, line, new Vector2(x, y), fontPixels, spacing, color);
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
        foreach (var picture in _pictures.Values)
        {
            if (picture.Texture.Id != 0)
            {
                Raylib.UnloadTexture(picture.Texture);
            }
        }
        _pictures.Clear();
        if (_hasFlat)
        {
            Raylib.UnloadShader(_flat);
        }
        _fonts.Dispose();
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
