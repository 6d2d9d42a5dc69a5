using Knotwise.Platform;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Knotwise.Desktop;

/// <summary>
/// Draws the engine's objects with Raylib, and only when something visible changed: an idle
/// screen keeps its last picture and costs next to nothing. Each frame it composes lists what
/// is drawn (<see cref="DisplayListBuilder"/>), draws again only the pixels that changed, and
/// puts them on screen the cheapest way this machine offers.
/// </summary>
public sealed class RaylibRenderer : IFrameRenderer, IDisposable
{
    /// <summary>Without Expose events we cannot know when the picture was lost; repaint this often.</summary>
    private const double FallbackRepaintSeconds = 0.5;

    private readonly FontSet _fonts;
    private readonly bool _redrawEveryFrame;
    private readonly WindowEvents _window;

    private readonly DisplayList _list = new();
    private readonly DamageRegion _damage = new();
    private readonly FlatShader _flat;
    private readonly TextureCache _textures = new();
    private readonly DisplayListBuilder _builder;
    private readonly GraphicPainter _painter;
    private readonly OutlineBaker _baker;
    private readonly OffscreenComposition _composition = new();

    private readonly Presentation _requested;
    private Presentation? _presentation;
    private GlxRegionCopy? _regionCopy;
    private bool _compositionValid;
    private bool _swapNeeded;
    private int _keptWidth;
    private int _keptHeight;
    private long _drawnVersion = -1;
    private long _seenAssetUnloads;
    private bool _wasFocused = true;
    private bool _wasMinimized;
    private double _lastDrawnAt = double.NegativeInfinity;

    public RaylibRenderer(FontSet fonts, bool redrawEveryFrame, WindowEvents window, Presentation presentation = Presentation.Auto)
    {
        _requested = presentation;
        _fonts = fonts;
        _redrawEveryFrame = redrawEveryFrame;
        _window = window;
        _flat = new FlatShader();
        var texts = new TextLayouter(fonts, _flat);
        _builder = new DisplayListBuilder(_list, texts);
        _painter = new GraphicPainter(_textures, texts, _flat);
        _baker = new OutlineBaker(_painter, _flat);
    }

    public long FramesDrawn { get; private set; }

    /// <summary>
    /// Puts the pictures decoded ahead on the GPU now, and takes any the warm-up finishes later
    /// from it before decoding them itself.
    /// </summary>
    public void UsePrepared(PictureWarmup warmup) => _textures.UsePrepared(warmup);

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
            _textures.DropUnused(engine.Roots);
        }
        DrawFrame(engine, changed);
        FramesDrawn++;
    }

    private void DrawFrame(Engine engine, bool changed)
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        var view = new CanvasView(width, height);
        _painter.CanvasScale = view.Scale;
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
            _builder.Build(engine.Roots, view.CanvasToPixel, canvas, view.Scale, ref full);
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
            _baker.BakeStable(_list, _damage);
            if (presentation == Presentation.Offscreen)
            {
                _composition.Begin();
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
                _composition.Show(width, height);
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
        if (_presentation == Presentation.Offscreen)
        {
            var ready = _composition.Ensure(width, height, out var created);
            if (created)
            {
                _compositionValid = false;
            }
            if (!ready)
            {
                _presentation = Presentation.Whole;
            }
        }
        return _presentation.Value;
    }

    /// <summary>Draws every item that touches the damaged pixels, with nothing drawn outside them.</summary>
    private void Compose(in PixelBox damage)
    {
        Raylib.BeginScissorMode(damage.X0, damage.Y0, damage.Width, damage.Height);
        var first = _list.FirstShownIn(damage);
        var backdrop = _builder.Backdrop;
        if (first == 0)
        {
            // A scene usually starts with an opaque backdrop over the whole canvas. Clearing to its
            // colour paints the same pixels for nothing, where drawing it would shade every one.
            Raylib.ClearBackground(backdrop is null ? RlColor.Black : _builder.BackdropColor);
        }
        // Shapes are cut into triangles of either winding, and a mirrored object flips them all.
        Rlgl.DisableBackfaceCulling();
        for (var i = first; i < _list.Count; i++)
        {
            ref var item = ref _list[i];
            if (ReferenceEquals(item.Key, backdrop) || !item.Bounds.Intersects(damage))
            {
                continue;
            }
            var g = (Graphic)item.Key;
            if (item.HasOutline)
            {
                if (_baker.TryDraw(item))
                {
                    continue;
                }
                _painter.DrawOutline(g, item.ToPixel, item.OutlineColor, item.OutlineShift);
            }
            _painter.DrawGraphic(g, item.ToPixel, item.Color);
        }
        _flat.Use(false);
        Raylib.EndScissorMode();
    }

    public void Dispose()
    {
        _textures.Dispose();
        _baker.Dispose();
        _composition.Dispose();
        _flat.Dispose();
        _fonts.Dispose();
    }
}
