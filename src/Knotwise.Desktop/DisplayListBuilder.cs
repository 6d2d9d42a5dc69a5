using System.Numerics;
using Knotwise.Platform;
using Color = Knotwise.Platform.Color;
using Image = Knotwise.Platform.Image;
using RlColor = Raylib_cs.Color;

namespace Knotwise.Desktop;

/// <summary>
/// Lists what a frame draws, in hierarchy order, depth first, so a child covers its parent and a
/// later sibling covers an earlier one: each visible graphic with its place, colour, outline and
/// the window pixels it can touch. It also finds the backdrop the frame clears to instead of drawing.
/// </summary>
public sealed class DisplayListBuilder
{
    /// <summary>Pixels drawn around a graphic's box for rounding and bilinear filtering.</summary>
    public const int FilterMargin = 2;

    private readonly DisplayList _list;
    private readonly TextLayouter _texts;
    private float _canvasScale;

    internal DisplayListBuilder(DisplayList list, TextLayouter texts)
    {
        _list = list;
        _texts = texts;
    }

    /// <summary>The opaque plain rectangle under everything, which the frame clears to rather than draws; null for none.</summary>
    public Image? Backdrop { get; private set; }

    /// <summary>The backdrop's colour, black without one.</summary>
    public RlColor BackdropColor { get; private set; }

    /// <summary>
    /// Lists what the frame draws into the display list. A changed backdrop makes the frame a full one.
    /// </summary>
    public void Build(IReadOnlyList<GameObject> roots, in Matrix3x2 canvasToPixel, in PixelBox canvas, float canvasScale, ref bool full)
    {
        _canvasScale = canvasScale;
        var backdrop = FindBackdrop(roots, canvasToPixel, canvas);
        var backdropColor = backdrop is null ? RlColor.Black : ToRaylib(backdrop.Color);
        if (!ReferenceEquals(backdrop, Backdrop) || !SameColor(backdropColor, BackdropColor))
        {
            full = true;
        }
        Backdrop = backdrop;
        BackdropColor = backdropColor;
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
                if (!_texts.Bounds(text, toPixel, out item.Bounds))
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
                item.RestBounds = _texts.Bounds(restText, item.RestToPixel, out var rest) ? Grown(rest, item.RestOutlineShift) : PixelBox.Empty;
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

    private static RlColor ToRaylib(in Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);
}
