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
    /// <summary>Pixels drawn around a graphic's box for rounding and bilinear filtering.</summary>
    private const int FilterMargin = 2;

    private readonly ShapeTessellator _shapes = new();
    private readonly DisplayList _list = new();
    private readonly DamageRegion _damage = new();
    private readonly Dictionary<Graphic, OutlineBake> _bakes = new(ReferenceEqualityComparer.Instance);
    private long _composedFrames;

    /// <summary>Outlined graphics bigger than this are not baked: their picture would cost more memory than it saves.</summary>
    private const long MaxBakePixels = 600 * 600;
    // A pop-in overshoots its full size a little; a baked picture blown up further would blur.
    private const float MaxBakeStretch = 1.15f;
    private readonly Presentation _requested;
    private Presentation? _presentation;
    private GlxRegionCopy? _regionCopy;
    private RenderTexture2D _composition;
    private bool _compositionValid;
    private bool _compositionFailed;
    private bool _swapNeeded;
    private int _keptWidth;
    private int _keptHeight;
    private Image? _backdrop;
    private RlColor _backdropColor;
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

    public RaylibRenderer(FontSet fonts, bool redrawEveryFrame, WindowEvents window, Presentation presentation = Presentation.Auto)
    {
        _requested = presentation;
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

    /// <summary>
    /// Real seconds until the picture must be drawn again with nothing changed: every frame when
    /// told to redraw every frame, else only without Expose events, which would say when it was lost.
    /// </summary>
    public double SecondsUntilRepaint(Engine engine) =>
        _redrawEveryFrame ? 0
        : _window.ReportsExposes ? double.PositiveInfinity
        : Math.Max(0, FallbackRepaintSeconds - (engine.RealtimeSinceStartup - _lastDrawnAt));

    public void Render(Engine engine)
    {
        var focused = Raylib.IsWindowFocused();
        var minimized = _window.IsMinimized;
        var exposed = _window.TakeExposed();
        var resized = _window.TakeResized();
        var now = engine.RealtimeSinceStartup;
        // A refused copy left the screen behind; a swap and a full frame bring it back.
        var refused = _presentation == Presentation.Region && GlxRegionCopy.TakeFailed();
        if (refused)
        {
            _compositionValid = false;
            _swapNeeded = true;
        }
        var changed = _redrawEveryFrame || engine.VisualVersion != _drawnVersion || resized || refused;
        // A lost or hidden picture only needs showing again; what it shows has not changed.
        var show = changed
            || exposed
            || (focused && !_wasFocused)
            || (!minimized && _wasMinimized)
            || (!_window.ReportsExposes && now - _lastDrawnAt >= FallbackRepaintSeconds);
        _wasFocused = focused;
        _wasMinimized = minimized;
        if (!show || minimized)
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
        DrawFrame(engine, changed);
        FramesDrawn++;
    }

    private void DrawFrame(Engine engine, bool changed)
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        var view = new CanvasView(width, height);
        _canvasScale = view.Scale;
        // The canvas reaches the window's edges; what stretches with it fills them.
        var canvas = new PixelBox(0, 0, width, height);

        Raylib.BeginDrawing();
        var presentation = PresentationFor(width, height);
        if (width != _keptWidth || height != _keptHeight)
        {
            _compositionValid = false;
            _swapNeeded = true;
        }
        if (presentation == Presentation.Region && _swapNeeded)
        {
            // The back buffer takes the window's new size only at the first drawing after a swap,
            // and a region copy never swaps. So swap before drawing (the screen shows the old
            // picture once more), and draw all of the frame into the buffer that follows. Drawn
            // first and swapped after, the frame would land in the old buffer, cropped, and stay
            // so until the next change.
            _regionCopy!.Swap();
            _swapNeeded = false;
            _compositionValid = false;
        }
        // Kept pixels are the last frame's picture, on which only the changes need drawing.
        var keeps = presentation != Presentation.Whole;
        var whole = true;
        if (changed || !_compositionValid || !keeps)
        {
            var full = _redrawEveryFrame || !_compositionValid || !keeps;
            BuildDisplayList(engine.Roots, view.CanvasToPixel, canvas, ref full);
            if (full || !_list.Damage(_damage))
            {
                // Graphics that changed order may have changed any overlap between them.
                full = true;
                _damage.Clear();
                _damage.Add(canvas);
            }
            _damage.ClipTo(canvas);
            if (_damage.Area * 2 > (long)canvas.Width * canvas.Height)
            {
                // Much of the canvas anyway: one box draws each graphic once.
                var bounds = _damage.Bounds;
                _damage.Clear();
                _damage.Add(bounds);
            }
            BakeStableOutlines();
            if (presentation == Presentation.Offscreen)
            {
                Raylib.BeginTextureMode(_composition);
            }
            if (full)
            {
                // What nothing covers stays black; the damaged part is cleared below.
                Raylib.ClearBackground(RlColor.Black);
            }
            for (var i = 0; i < _damage.Count; i++)
            {
                Compose(_damage[i]);
            }
            _composedFrames++;
            if (presentation == Presentation.Offscreen)
            {
                Raylib.EndTextureMode();
            }
            _compositionValid = keeps;
            _keptWidth = width;
            _keptHeight = height;
            whole = full;
        }
        switch (presentation)
        {
            case Presentation.Region:
                Rlgl.DrawRenderBatchActive();
                CopyToScreen(whole, width, height);
                // What EndDrawing would do after its swap, which must not happen: the back buffer is the picture.
                Raylib.PollInputEvents();
                break;
            case Presentation.Offscreen:
                ShowComposition(width, height);
                Raylib.EndDrawing();
                break;
            default:
                Raylib.EndDrawing();
                break;
        }
        _window.Collect();
    }

    /// <summary>
    /// The whole window, or the box around what this frame drew again: one request a frame,
    /// and the copy itself is the X server's work, so a box bigger than the damage costs the game nothing.
    /// </summary>
    private void CopyToScreen(bool whole, int width, int height) =>
        _regionCopy!.Copy(whole ? new PixelBox(0, 0, width, height) : _damage.Bounds, height);

    /// <summary>
    /// How this frame reaches the screen: copying only the changed region of the back buffer
    /// where GLX can, else through an offscreen picture blitted whole, else drawn whole.
    /// </summary>
    private Presentation PresentationFor(int width, int height)
    {
        if (_presentation is null)
        {
            _regionCopy = _requested is Presentation.Auto or Presentation.Region ? GlxRegionCopy.ForCurrentContext() : null;
            _presentation = _regionCopy is not null ? Presentation.Region
                : _requested is Presentation.Whole ? Presentation.Whole
                : Presentation.Offscreen;
            if (_requested is not Presentation.Auto && _presentation != _requested)
            {
                Log.Write($"Drawing: {_requested} presentation is not available here; using {_presentation}");
            }
        }
        if (_presentation == Presentation.Offscreen && !EnsureComposition(width, height))
        {
            _presentation = Presentation.Whole;
        }
        return _presentation.Value;
    }

    /// <summary>Draws every item that touches the damaged pixels, with nothing drawn outside them.</summary>
    private void Compose(in PixelBox damage)
    {
        Raylib.BeginScissorMode(damage.X0, damage.Y0, damage.Width, damage.Height);
        var first = _list.FirstShownIn(damage);
        if (first == 0)
        {
            // A scene usually starts with an opaque backdrop over the whole canvas. Clearing to its
            // colour paints the same pixels for nothing, where drawing it would shade every one.
            Raylib.ClearBackground(_backdrop is null ? RlColor.Black : _backdropColor);
        }
        // Shapes are cut into triangles of either winding, and a mirrored object flips them all.
        Rlgl.DisableBackfaceCulling();
        for (var i = first; i < _list.Count; i++)
        {
            ref var item = ref _list[i];
            if (ReferenceEquals(item.Key, _backdrop) || !item.Bounds.Intersects(damage))
            {
                continue;
            }
            var g = (Graphic)item.Key;
            if (item.HasOutline)
            {
                if (_bakes.TryGetValue(g, out var bake) && bake.Matches(item) && DrawBake(bake, item))
                {
                    continue;
                }
                DrawOutline(g, item.ToPixel, item.OutlineColor, item.OutlineShift);
            }
            DrawGraphic(g, item.ToPixel, item.Color);
        }
        UseFlat(false);
        Raylib.EndScissorMode();
    }

    /// <summary>
    /// The offscreen picture the frames are composed in, the window's size. Returns false when
    /// the driver cannot give one; then every frame is drawn whole straight into the window.
    /// </summary>
    private bool EnsureComposition(int width, int height)
    {
        if (_compositionFailed)
        {
            return false;
        }
        if (_composition.Id != 0 && _composition.Texture.Width == width && _composition.Texture.Height == height)
        {
            return true;
        }
        ReleaseComposition();
        if (!CreateTarget(width, height, out var framebuffer, out var texture))
        {
            _compositionFailed = true;
            Log.Write("Drawing: no offscreen picture; every frame is drawn whole");
            return false;
        }
        _composition = new RenderTexture2D { Id = framebuffer, Texture = texture };
        _compositionValid = false;
        return true;
    }

    /// <summary>A colour-only picture to draw into: the game draws in order and never needs a depth buffer.</summary>
    private static bool CreateTarget(int width, int height, out uint framebuffer, out Texture2D texture)
    {
        texture = default;
        var id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        framebuffer = id == 0 ? 0 : Rlgl.LoadFramebuffer();
        if (framebuffer != 0)
        {
            Rlgl.FramebufferAttach(framebuffer, id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        }
        if (framebuffer == 0 || !Rlgl.FramebufferComplete(framebuffer))
        {
            ReleaseTarget(framebuffer, id);
            framebuffer = 0;
            return false;
        }
        texture = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        return true;
    }

    private void ReleaseComposition()
    {
        ReleaseTarget(_composition.Id, _composition.Texture.Id);
        _composition = default;
        _compositionValid = false;
    }

    private static void ReleaseTarget(uint framebuffer, uint texture)
    {
        // Unloading a framebuffer leaves the texture drawn into alone.
        if (framebuffer != 0)
        {
            Rlgl.UnloadFramebuffer(framebuffer);
        }
        if (texture != 0)
        {
            Rlgl.UnloadTexture(texture);
        }
    }

    /// <summary>Copies the composed picture into the window's back buffer, pixel for pixel.</summary>
    private void ShowComposition(int width, int height)
    {
        const int readFramebuffer = 0x8CA8;
        const int drawFramebuffer = 0x8CA9;
        const int anyFramebuffer = 0x8D40;
        const int colourBuffer = 0x4000;
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(readFramebuffer, _composition.Id);
        Rlgl.BindFramebuffer(drawFramebuffer, 0);
        NativeRlgl.BlitFramebuffer(0, 0, width, height, 0, 0, width, height, colourBuffer);
        Rlgl.BindFramebuffer(anyFramebuffer, 0);
    }

    /// <summary>
    /// Lists what the frame draws, in hierarchy order, depth first, so a child covers its parent
    /// and a later sibling covers an earlier one. A changed backdrop makes the frame a full one.
    /// </summary>
    private void BuildDisplayList(IReadOnlyList<GameObject> roots, in Matrix3x2 canvasToPixel, in PixelBox canvas, ref bool full)
    {
        var backdrop = FindBackdrop(roots, canvasToPixel, canvas);
        var backdropColor = backdrop is null ? RlColor.Black : ToRaylib(backdrop.Color);
        if (!ReferenceEquals(backdrop, _backdrop) || !SameColor(backdropColor, _backdropColor))
        {
            full = true;
        }
        _backdrop = backdrop;
        _backdropColor = backdropColor;
        _list.Begin();
        for (var i = 0; i < roots.Count; i++)
        {
            AddObject(roots[i], canvasToPixel, 1f);
        }
    }

    private void AddObject(GameObject o, in Matrix3x2 parentToPixel, float parentAlpha)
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
            if (components[i] is Graphic g && g.IsActiveAndEnabled)
            {
                var color = g.Color;
                AddGraphic(g, toPixel, ToRaylib(color.WithAlpha(color.A * alpha)), outline, parentToPixel);
            }
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            AddObject(children[i], toPixel, alpha);
        }
    }

    private void AddGraphic(Graphic g, in Matrix3x2 toPixel, RlColor color, Outline? outline, in Matrix3x2 parentToPixel)
    {
        if (color.A == 0)
        {
            return;
        }
        var item = new DrawItem { Key = g, ToPixel = toPixel, Color = color, Size = g.Transform.RectSize };
        switch (g)
        {
            case Image image:
                if (image.Sprite is null && image.HideWithoutSprite)
                {
                    return;
                }
                item.Source = image.Sprite;
                item.Bounds = RectBounds(item.Size, toPixel);
                if (color.A == 255 && image.Sprite is null or { IsPicture: false, Shape: SpriteShape.Rectangle } && outline is null)
                {
                    item.Hides = InnerBox(item.Size, toPixel);
                }
                break;
            case RawImage raw:
                item.Source = raw.Texture;
                // A video's texture keeps its identity while its pixels change.
                item.SourceVersion = raw.Texture?.Version ?? 0;
                item.Bounds = RectBounds(item.Size, toPixel);
                break;
            case Text text:
                if (!TextBounds(text, toPixel, out item.Bounds))
                {
                    return;
                }
                item.Source = text.Content;
                item.FontSize = text.FontSize;
                item.Style = (int)text.Alignment;
                break;
            default:
                return;
        }
        if (outline is not null)
        {
            var effect = outline.EffectColor;
            item.HasOutline = true;
            item.OutlineColor = ToRaylib(effect.WithAlpha(effect.A * (color.A / 255f)));
            // The outline's copies keep their distance in window pixels, times their object's own scale.
            item.RestOutlineShift = outline.EffectDistance * _canvasScale;
            item.OutlineShift = item.RestOutlineShift * Vector2.Abs(g.Transform.LocalScale);
            item.Bounds = Grown(item.Bounds, item.OutlineShift);
            item.RestToPixel = g.Transform.UnscaledLocalMatrix * parentToPixel;
            if (item.RestToPixel == toPixel)
            {
                item.RestBounds = item.Bounds;
            }
            else if (g is Text restText)
            {
                item.RestBounds = TextBounds(restText, item.RestToPixel, out var rest) ? Grown(rest, item.RestOutlineShift) : PixelBox.Empty;
            }
            else
            {
                item.RestBounds = Grown(RectBounds(item.Size, item.RestToPixel), item.RestOutlineShift);
            }
        }
        _list.Add() = item;
    }

    private static PixelBox Grown(in PixelBox box, Vector2 shift)
    {
        var grow = (int)MathF.Ceiling(MathF.Max(MathF.Abs(shift.X), MathF.Abs(shift.Y)));
        return new PixelBox(box.X0 - grow, box.Y0 - grow, box.X1 + grow, box.Y1 + grow);
    }

    /// <summary>The whole window pixels an upright rectangle of this size covers; empty when it is turned.</summary>
    public static PixelBox InnerBox(Vector2 size, in Matrix3x2 toPixel)
    {
        if (toPixel.M12 != 0f || toPixel.M21 != 0f)
        {
            return PixelBox.Empty;
        }
        var a = Vector2.Transform(-size * 0.5f, toPixel);
        var b = Vector2.Transform(size * 0.5f, toPixel);
        var box = new PixelBox(
            (int)MathF.Ceiling(MathF.Min(a.X, b.X)), (int)MathF.Ceiling(MathF.Min(a.Y, b.Y)),
            (int)MathF.Floor(MathF.Max(a.X, b.X)), (int)MathF.Floor(MathF.Max(a.Y, b.Y)));
        return box.IsEmpty ? PixelBox.Empty : box;
    }

    /// <summary>The window pixels a rectangle of this size, centred on its object, can touch.</summary>
    private static PixelBox RectBounds(Vector2 size, in Matrix3x2 toPixel)
    {
        var half = size * 0.5f;
        var a = Vector2.Transform(new Vector2(-half.X, -half.Y), toPixel);
        var b = Vector2.Transform(new Vector2(half.X, -half.Y), toPixel);
        var c = Vector2.Transform(new Vector2(-half.X, half.Y), toPixel);
        var d = Vector2.Transform(new Vector2(half.X, half.Y), toPixel);
        return PixelBox.Around(
            MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)),
            MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)),
            MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)),
            FilterMargin);
    }

    private static bool SameColor(RlColor a, RlColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    /// <summary>
    /// An outlined graphic costs five draws, the outline's four and its own. One that keeps its
    /// look from frame to frame is drawn once into a picture of its own, with its outline, and
    /// from then on that picture is drawn in its place: one draw, the same pixels. One that only
    /// grows or shrinks (a mark popping in) is baked as it looks at its object's own scale of 1
    /// and drawn from that picture scaled, outline and all, as the outline would scale with its
    /// object. A graphic that moves or changes otherwise is drawn the long way until it rests.
    /// </summary>
    private sealed class OutlineBake
    {
        public uint Framebuffer;
        public Texture2D Texture;
        public DrawItem Look;
        public bool Valid;
        public long SeenAt;
        /// <summary>The graphic as the frame before drew it, to tell whether its look at rest has settled.</summary>
        public DrawItem Seen;
        /// <summary>Baked at the object's own scale of 1, to be drawn at any scale; else exactly as drawn.</summary>
        public bool AtRest;

        public PixelBox Box => AtRest ? Look.RestBounds : Look.Bounds;

        public bool Matches(in DrawItem item) =>
            Valid && (AtRest ? Look.SameRestLook(item) : Look.SameLook(item) && Look.Bounds == item.Bounds);
    }

    /// <summary>Bakes the resting outlined graphics this frame draws; forgets those no longer drawn.</summary>
    private void BakeStableOutlines()
    {
        for (var i = 0; i < _list.Count; i++)
        {
            ref var item = ref _list[i];
            if (!item.HasOutline)
            {
                continue;
            }
            var g = (Graphic)item.Key;
            if (!_bakes.TryGetValue(g, out var bake))
            {
                // Seen for the first time: baked once its look at rest holds for a second frame.
                _bakes[g] = new OutlineBake { SeenAt = _composedFrames, Seen = item };
                continue;
            }
            bake.SeenAt = _composedFrames;
            var settled = bake.Seen.SameRestLook(item);
            bake.Seen = item;
            // A picture baked while the graphic was scaling gives way to an exact one once it
            // rests at a scale other than 1.
            var exactWanted = item.Stable && item.ToPixel != item.RestToPixel;
            if (bake.Matches(item) && !(bake.AtRest && exactWanted))
            {
                continue;
            }
            bake.Valid = false;
            var atRest = !item.Stable;
            var box = atRest ? item.RestBounds : item.Bounds;
            if (!(item.Stable || settled) || box.IsEmpty || !Damaged(item.Bounds) || (long)box.Width * box.Height > MaxBakePixels)
            {
                continue;
            }
            Bake(g, item, bake, atRest);
        }
        if (_bakes.Count > 0)
        {
            foreach (var (g, bake) in _bakes)
            {
                if (bake.SeenAt != _composedFrames)
                {
                    ReleaseBake(bake);
                    _bakes.Remove(g);
                }
            }
        }
    }

    private bool Damaged(in PixelBox box)
    {
        for (var i = 0; i < _damage.Count; i++)
        {
            if (_damage[i].Intersects(box))
            {
                return true;
            }
        }
        return false;
    }

    private void Bake(Graphic g, in DrawItem item, OutlineBake bake, bool atRest)
    {
        var box = atRest ? item.RestBounds : item.Bounds;
        if (bake.Texture.Width != box.Width || bake.Texture.Height != box.Height)
        {
            ReleaseBake(bake);
            if (!CreateTarget(box.Width, box.Height, out bake.Framebuffer, out bake.Texture))
            {
                return;
            }
        }
        UseFlat(false);
        Raylib.BeginTextureMode(new RenderTexture2D { Id = bake.Framebuffer, Texture = bake.Texture });
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        // Colour blends as on screen; coverage adds up as "over" would, so the picture holds
        // colour already multiplied by coverage, and is drawn back as such.
        const int srcAlpha = 0x0302, oneMinusSrcAlpha = 0x0303, one = 1, add = 0x8006;
        Rlgl.SetBlendFactorsSeparate(srcAlpha, oneMinusSrcAlpha, one, oneMinusSrcAlpha, add, add);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Rlgl.DisableBackfaceCulling();
        var local = (atRest ? item.RestToPixel : item.ToPixel) * Matrix3x2.CreateTranslation(-box.X0, -box.Y0);
        DrawOutline(g, local, item.OutlineColor, atRest ? item.RestOutlineShift : item.OutlineShift);
        DrawGraphic(g, local, item.Color);
        UseFlat(false);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        bake.Look = item;
        bake.AtRest = atRest;
        bake.Valid = true;
    }

    /// <summary>
    /// Draws the baked picture where the item is now; false when it would be stretched beyond
    /// the picture's own size, which only the long way draws sharply.
    /// </summary>
    private bool DrawBake(OutlineBake bake, in DrawItem item)
    {
        var box = bake.Box;
        // An exact picture, or one baked at scale 1 drawn at scale 1, goes up pixel for pixel.
        var oneToOne = !bake.AtRest || item.ToPixel == bake.Look.RestToPixel;
        var restToNow = Matrix3x2.Identity;
        if (!oneToOne && (!Matrix3x2.Invert(bake.Look.RestToPixel, out var pixelToRest)
            || PixelsPerUnit(restToNow = pixelToRest * item.ToPixel) > MaxBakeStretch))
        {
            return false;
        }
        UseFlat(false);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        if (!oneToOne)
        {
            PushPixelFrame(restToNow);
        }
        // Pictures drawn into come out upside down.
        Raylib.DrawTextureRec(bake.Texture, new Rectangle(0, 0, box.Width, -box.Height), new Vector2(box.X0, box.Y0), RlColor.White);
        if (!oneToOne)
        {
            Rlgl.PopMatrix();
        }
        Raylib.EndBlendMode();
        return true;
    }

    private static void ReleaseBake(OutlineBake bake)
    {
        ReleaseTarget(bake.Framebuffer, bake.Texture.Id);
        bake.Framebuffer = 0;
        bake.Texture = default;
        bake.Valid = false;
    }

    /// <summary>The graphic again behind itself, shifted diagonally four ways, in the outline's colour.</summary>
    private void DrawOutline(Graphic g, in Matrix3x2 toPixel, RlColor color, Vector2 shift)
    {
        for (var i = 0; i < 4; i++)
        {
            // Canvas y is up, window y is down.
            var step = new Vector2((i & 1) == 0 ? shift.X : -shift.X, (i & 2) == 0 ? -shift.Y : shift.Y);
            DrawGraphic(g, toPixel * Matrix3x2.CreateTranslation(step), color);
        }
    }

    private void DrawGraphic(Graphic g, in Matrix3x2 toPixel, RlColor color)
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

    private void DrawImage(Image image, in Matrix3x2 toPixel, RlColor color)
    {
        var sprite = image.Sprite;
        if (sprite is null && image.HideWithoutSprite)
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
    private static void PushLocalFrame(in Matrix3x2 toPixel) => PushPixelFrame(Matrix3x2.CreateScale(1f, -1f) * toPixel);

    /// <summary>Makes Raylib's drawing go through <paramref name="m"/> on its way to the window.</summary>
    private static void PushPixelFrame(in Matrix3x2 m)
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
    private static Image? FindBackdrop(IReadOnlyList<GameObject> roots, in Matrix3x2 canvasToPixel, in PixelBox canvas)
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
            var covers = MathF.Min(a.X, b.X) <= canvas.X0 && MathF.Max(a.X, b.X) >= canvas.X1
                && MathF.Min(a.Y, b.Y) <= canvas.Y0 && MathF.Max(a.Y, b.Y) >= canvas.Y1;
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

    /// <summary>
    /// The size in pixels a rectangle is drawn at, taking any scale below the canvas's own as 1,
    /// so a picture that grows in from nothing is not first put on the GPU at a thumbnail's size.
    /// </summary>
    public static Vector2 DrawnPixels(Vector2 size, in Matrix3x2 toPixel, float canvasScale) => new(
        size.X * MathF.Max(new Vector2(toPixel.M11, toPixel.M12).Length(), canvasScale),
        size.Y * MathF.Max(new Vector2(toPixel.M21, toPixel.M22).Length(), canvasScale));

    private Texture2D TextureFor(Sprite sprite, Vector2 drawn)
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

    /// <summary>A picture on the GPU; an updatable one keeps a second texture to write the next rewrite into.</summary>
    private readonly record struct Picture(Texture2D Texture, int Halvings, long Version = 0, Texture2D Spare = default);

    /// <summary>Where a text's lines go: text keeps its position and scale but is never rotated.</summary>
    private readonly struct TextLayout
    {
        public readonly float FontPixels;
        public readonly float Spacing;
        public readonly float LineAdvance;
        public readonly Vector2 Centre;
        public readonly float HalfWidth;
        public readonly float Top;

        public TextLayout(Text text, in Matrix3x2 toPixel, float spacingPerPixel, int lineCount)
        {
            var scaleX = new Vector2(toPixel.M11, toPixel.M12).Length();
            var scaleY = new Vector2(toPixel.M21, toPixel.M22).Length();
            FontPixels = text.FontSize * scaleY;
            Spacing = FontPixels * spacingPerPixel;
            LineAdvance = FontPixels * 1.15f;
            Centre = new Vector2(toPixel.M31, toPixel.M32);
            HalfWidth = text.Transform.RectSize.X * 0.5f * scaleX;
            Top = Centre.Y - (FontPixels + LineAdvance * (lineCount - 1)) * 0.5f;
        }

        public float LineX(TextAlignment alignment, float lineWidth) => alignment switch
        {
            TextAlignment.Left => Centre.X - HalfWidth,
            TextAlignment.Right => Centre.X + HalfWidth - lineWidth,
            _ => Centre.X - lineWidth * 0.5f,
        };
    }

    /// <summary>The pixels a text's glyphs can touch; false when it draws nothing.</summary>
    private bool TextBounds(Text text, in Matrix3x2 toPixel, out PixelBox bounds)
    {
        bounds = PixelBox.Empty;
        var content = text.Content;
        if (content.Length == 0)
        {
            return false;
        }
        var lines = LinesFor(text, content);
        var layout = new TextLayout(text, toPixel, _fonts.SpacingPerPixel, lines.Count);
        if (layout.FontPixels < 1f)
        {
            return false;
        }
        var font = _fonts.For(layout.FontPixels);
        var left = float.PositiveInfinity;
        var right = float.NegativeInfinity;
        for (var i = 0; i < lines.Count; i++)
        {
            var width = lines.Width(i, font, layout.FontPixels, layout.Spacing);
            var x = layout.LineX(text.Alignment, width);
            left = MathF.Min(left, x);
            right = MathF.Max(right, x + width);
        }
        var bottom = layout.Top + layout.FontPixels + layout.LineAdvance * (lines.Count - 1);
        // Glyphs may reach a little past the measured box: accents above, descenders below, italics aside.
        var slack = layout.FontPixels * 0.25f;
        bounds = PixelBox.Around(left - slack, layout.Top - slack, right + slack, bottom + slack, FilterMargin);
        return true;
    }

    private void DrawText(Text text, in Matrix3x2 toPixel, RlColor color)
    {
        var content = text.Content;
        if (content.Length == 0)
        {
            return;
        }
        var lines = LinesFor(text, content);
        var layout = new TextLayout(text, toPixel, _fonts.SpacingPerPixel, lines.Count);
        if (layout.FontPixels < 1f)
        {
            return;
        }
        UseFlat(false);
        var font = _fonts.For(layout.FontPixels);
        var y = layout.Top;
        fixed (byte* bytes = lines.Bytes)
        {
            for (var i = 0; i < lines.Count; i++)
            {
                var line = (sbyte*)bytes + lines.Starts[i];
                var x = layout.LineX(text.Alignment, text.Alignment == TextAlignment.Left ? 0f : lines.Width(i, font, layout.FontPixels, layout.Spacing));
                Raylib.DrawTextEx(font, line, new Vector2(x, y), layout.FontPixels, layout.Spacing, color);
                y += layout.LineAdvance;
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
        foreach (var bake in _bakes.Values)
        {
            ReleaseBake(bake);
        }
        _bakes.Clear();
        ReleaseComposition();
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
        private readonly float[] _widths;
        private float _measuredAt = float.NaN;

        /// <summary>A line's width in pixels, measured again only when the size changes.</summary>
        public float Width(int line, Font font, float fontPixels, float spacing)
        {
            if (_measuredAt != fontPixels)
            {
                fixed (byte* bytes = Bytes)
                {
                    for (var i = 0; i < Count; i++)
                    {
                        _widths[i] = Raylib.MeasureTextEx(font, (sbyte*)bytes + Starts[i], fontPixels, spacing).X;
                    }
                }
                _measuredAt = fontPixels;
            }
            return _widths[line];
        }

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
            _widths = new float[Count];
        }
    }
}

/// <summary>How composed frames reach the screen.</summary>
public enum Presentation
{
    /// <summary>The best this machine offers.</summary>
    Auto,
    /// <summary>The back buffer keeps the picture; only the changed region is copied to the screen.</summary>
    Region,
    /// <summary>An offscreen picture keeps it; each frame blits all of it and swaps.</summary>
    Offscreen,
    /// <summary>Every frame is drawn whole and swapped.</summary>
    Whole,
}

/// <summary>Raylib functions whose Raylib-cs binding does not match the native library.</summary>
internal static partial class NativeRlgl
{
    /// <summary>
    /// glBlitFramebuffer from the bound read framebuffer to the bound draw one, nearest
    /// filtered. Raylib-cs declares it without its arguments; the library takes these nine.
    /// </summary>
    [System.Runtime.InteropServices.LibraryImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    public static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
