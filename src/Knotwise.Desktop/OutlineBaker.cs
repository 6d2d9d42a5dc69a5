using System.Numerics;
using Knotwise.Platform;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Knotwise.Desktop;

/// <summary>
/// An outlined graphic costs five draws, the outline's four and its own. One that keeps its
/// look from frame to frame is drawn once into a picture of its own, with its outline, and
/// from then on that picture is drawn in its place: one draw, the same pixels. One that only
/// grows or shrinks (a mark popping in) is baked as it looks at its object's own scale of 1
/// and drawn from that picture scaled, outline and all, as the outline would scale with its
/// object. A graphic that moves or changes otherwise is drawn the long way until it rests.
/// </summary>
internal sealed class OutlineBaker : IDisposable
{
    /// <summary>Outlined graphics bigger than this are not baked: their picture would cost more memory than it saves.</summary>
    private const long MaxBakePixels = 600 * 600;
    // A pop-in overshoots its full size a little; a baked picture blown up further would blur.
    private const float MaxBakeStretch = 1.15f;

    private readonly Dictionary<Graphic, OutlineBake> _bakes = new(ReferenceEqualityComparer.Instance);
    private readonly GraphicPainter _painter;
    private readonly FlatShader _flat;
    private long _composedFrames;

    public OutlineBaker(GraphicPainter painter, FlatShader flat)
    {
        _painter = painter;
        _flat = flat;
    }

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

    /// <summary>
    /// Bakes the resting outlined graphics this composed frame draws; forgets those no longer
    /// drawn. Called once for each frame that is composed.
    /// </summary>
    public void BakeStable(DisplayList list, DamageRegion damage)
    {
        for (var i = 0; i < list.Count; i++)
        {
            ref var item = ref list[i];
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
            if (!(item.Stable || settled) || box.IsEmpty || !Damaged(damage, item.Bounds) || (long)box.Width * box.Height > MaxBakePixels)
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
                    Release(bake);
                    _bakes.Remove(g);
                }
            }
        }
        _composedFrames++;
    }

    /// <summary>Draws the item from its baked picture; false when it has none that fits, so it must be drawn the long way.</summary>
    public bool TryDraw(in DrawItem item) =>
        _bakes.TryGetValue((Graphic)item.Key, out var bake) && bake.Matches(item) && Draw(bake, item);

    private static bool Damaged(DamageRegion damage, in PixelBox box)
    {
        for (var i = 0; i < damage.Count; i++)
        {
            if (damage[i].Intersects(box))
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
            Release(bake);
            if (!RenderTargets.Create(box.Width, box.Height, out bake.Framebuffer, out bake.Texture))
            {
                return;
            }
        }
        _flat.Use(false);
        Raylib.BeginTextureMode(new RenderTexture2D { Id = bake.Framebuffer, Texture = bake.Texture });
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        // Colour blends as on screen; coverage adds up as "over" would, so the picture holds
        // colour already multiplied by coverage, and is drawn back as such.
        const int srcAlpha = 0x0302, oneMinusSrcAlpha = 0x0303, one = 1, add = 0x8006;
        Rlgl.SetBlendFactorsSeparate(srcAlpha, oneMinusSrcAlpha, one, oneMinusSrcAlpha, add, add);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Rlgl.DisableBackfaceCulling();
        var local = (atRest ? item.RestToPixel : item.ToPixel) * Matrix3x2.CreateTranslation(-box.X0, -box.Y0);
        _painter.DrawOutline(g, local, item.OutlineColor, atRest ? item.RestOutlineShift : item.OutlineShift);
        _painter.DrawGraphic(g, local, item.Color);
        _flat.Use(false);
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
    private bool Draw(OutlineBake bake, in DrawItem item)
    {
        var box = bake.Box;
        // An exact picture, or one baked at scale 1 drawn at scale 1, goes up pixel for pixel.
        var oneToOne = !bake.AtRest || item.ToPixel == bake.Look.RestToPixel;
        var restToNow = Matrix3x2.Identity;
        if (!oneToOne && (!Matrix3x2.Invert(bake.Look.RestToPixel, out var pixelToRest)
            || GraphicPainter.PixelsPerUnit(restToNow = pixelToRest * item.ToPixel) > MaxBakeStretch))
        {
            return false;
        }
        _flat.Use(false);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        if (!oneToOne)
        {
            GraphicPainter.PushPixelFrame(restToNow);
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

    private static void Release(OutlineBake bake)
    {
        RenderTargets.Release(bake.Framebuffer, bake.Texture.Id);
        bake.Framebuffer = 0;
        bake.Texture = default;
        bake.Valid = false;
    }

    public void Dispose()
    {
        foreach (var bake in _bakes.Values)
        {
            Release(bake);
        }
        _bakes.Clear();
    }
}
