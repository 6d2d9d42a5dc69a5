using System.Numerics;
using Knotwise.Platform;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Knotwise.Desktop;

/// <summary>
/// Draws the built-in sprite shapes as triangles with a one-pixel soft edge, so they look smooth
/// without multisampling (which the software GL under a virtual screen does not offer). Works in
/// an image's local frame (origin at the rectangle's centre, the rectangle spanning ±size/2);
/// the caller has pushed the frame's transform, and <c>pixelsPerUnit</c> says how big a pixel is.
/// Every shape here is star-shaped around the centre, so one outline, fanned from the centre and
/// fringed outwards, draws it; a ring is the band between two circles.
/// </summary>
public sealed class ShapeTessellator
{
    /// <summary>How far a curve's chords may sag inside the true curve, in pixels.</summary>
    private const float CurveTolerancePixels = 0.2f;

    private Vector2[] _outline = new Vector2[256];
    private Vector2[] _miters = new Vector2[256];
    private int _count;

    public void Draw(Sprite? sprite, Vector2 size, float pixelsPerUnit, RlColor color)
    {
        var w = size.X;
        var h = size.Y;
        var smaller = MathF.Min(w, h);
        if (smaller <= 0 || pixelsPerUnit <= 0 || color.A == 0)
        {
            return;
        }
        var pixel = 1f / pixelsPerUnit;
        _count = 0;
        switch (sprite?.Shape ?? SpriteShape.Rectangle)
        {
            case SpriteShape.Rectangle:
                RoundedRectangle(w, h, 0, pixelsPerUnit);
                break;
            case SpriteShape.RoundedRectangle:
                RoundedRectangle(w, h, Math.Clamp(sprite!.Roundness * smaller, 0, smaller * 0.5f), pixelsPerUnit);
                break;
            case SpriteShape.Bar:
                // Thickness is the rectangle's height; the round ends stay inside its width.
                RoundedRectangle(w, h, smaller * 0.5f, pixelsPerUnit);
                break;
            case SpriteShape.Circle:
                Arc(Vector2.Zero, smaller * 0.5f, 0, MathF.Tau, Segments(smaller * 0.5f * pixelsPerUnit), closing: false);
                break;
            case SpriteShape.Cross:
                Cross(w, h, sprite!.Thickness * smaller, pixelsPerUnit);
                break;
            case SpriteShape.RoundedFrame:
                {
                    var band = Math.Clamp(sprite!.Thickness * smaller, 0, smaller * 0.5f);
                    // The corners are at least as round as the band is wide, so its inner edge has no kink.
                    var radius = Math.Clamp(sprite.Roundness * smaller, band, smaller * 0.5f);
                    Frame(w, h, radius, band, pixel, pixelsPerUnit, color);
                    return;
                }
            case SpriteShape.Ring:
                {
                    var outer = smaller * 0.5f;
                    Ring(outer, MathF.Max(0f, outer - sprite!.Thickness * smaller), pixel, Segments(outer * pixelsPerUnit), color);
                    return;
                }
        }
        FillOutline(pixel, color);
    }

    /// <summary>Segments for a whole circle of the given radius in pixels.</summary>
    public static int Segments(float radiusPixels)
    {
        if (radiusPixels <= CurveTolerancePixels * 2)
        {
            return 8;
        }
        var step = 2f * MathF.Acos(1f - CurveTolerancePixels / radiusPixels);
        return Math.Clamp((int)MathF.Ceiling(MathF.Tau / step), 12, 360);
    }

    // ---- outlines, always with the angle growing (positive area), no point repeated ----

    private void RoundedRectangle(float w, float h, float radius, float pixelsPerUnit)
    {
        var hw = w * 0.5f;
        var hh = h * 0.5f;
        if (radius * pixelsPerUnit < 0.25f)
        {
            Add(new Vector2(hw, -hh));
            Add(new Vector2(hw, hh));
            Add(new Vector2(-hw, hh));
            Add(new Vector2(-hw, -hh));
            return;
        }
        var quarter = Math.Max(2, (Segments(radius * pixelsPerUnit) + 3) / 4);
        var ix = hw - radius;
        var iy = hh - radius;
        Arc(new Vector2(ix, iy), radius, 0, MathF.PI * 0.5f, quarter, closing: true);
        Arc(new Vector2(-ix, iy), radius, MathF.PI * 0.5f, MathF.PI, quarter, closing: true);
        Arc(new Vector2(-ix, -iy), radius, MathF.PI, MathF.PI * 1.5f, quarter, closing: true);
        Arc(new Vector2(ix, -iy), radius, MathF.PI * 1.5f, MathF.Tau, quarter, closing: true);
    }

    /// <summary>
    /// Two bars from corner to corner, inset so their round ends stay inside the rectangle, as one
    /// outline: each arm's round end, then the inner corner where its edge meets the next arm's.
    /// </summary>
    private void Cross(float w, float h, float thickness, float pixelsPerUnit)
    {
        var half = thickness * 0.5f;
        var inset = half + MathF.Min(w, h) * 0.06f;
        var a = w * 0.5f - inset;
        var b = h * 0.5f - inset;
        if (a <= 0 || b <= 0 || half <= 0)
        {
            return;
        }
        var length = MathF.Sqrt(a * a + b * b);
        var phi = MathF.Atan2(b, a);
        var capSegments = Math.Max(4, Segments(half * pixelsPerUnit) / 2);
        Span<float> arms = [-phi, phi, MathF.PI - phi, MathF.PI + phi];
        for (var i = 0; i < 4; i++)
        {
            var angle = arms[i];
            var next = i == 3 ? arms[0] + MathF.Tau : arms[i + 1];
            var tip = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * length;
            Arc(tip, half, angle - MathF.PI * 0.5f, angle + MathF.PI * 0.5f, capSegments, closing: true);
            // The edges of neighbouring arms meet on the line halfway between them.
            var between = (next - angle) * 0.5f;
            var reach = half / MathF.Sin(between);
            if (reach < length)
            {
                var mid = angle + between;
                Add(new Vector2(MathF.Cos(mid), MathF.Sin(mid)) * reach);
            }
        }
    }

    private void Arc(Vector2 centre, float radius, float from, float to, int segments, bool closing)
    {
        // A closing arc includes its end point; a whole circle must not repeat its start.
        var last = closing ? segments : segments - 1;
        for (var i = 0; i <= last; i++)
        {
            var angle = from + (to - from) * i / segments;
            Add(centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius);
        }
    }

    private void Add(Vector2 p)
    {
        if (_count > 0 && Vector2.DistanceSquared(_outline[_count - 1], p) < 1e-8f)
        {
            return;
        }
        if (_count == _outline.Length)
        {
            Array.Resize(ref _outline, _count * 2);
            Array.Resize(ref _miters, _count * 2);
        }
        _outline[_count++] = p;
    }

    // ---- triangles ----

    /// <summary>
    /// Fans the outline from the centre, pulled in by half a pixel, and adds a one-pixel band
    /// around it that fades to nothing: about the coverage a multisampled edge would get.
    /// </summary>
    private void FillOutline(float pixel, RlColor color)
    {
        var n = _count;
        if (n > 1 && Vector2.DistanceSquared(_outline[0], _outline[n - 1]) < 1e-8f)
        {
            n--;
        }
        if (n < 3)
        {
            return;
        }
        var outline = _outline;
        var miters = _miters;
        for (var i = 0; i < n; i++)
        {
            var previous = outline[i == 0 ? n - 1 : i - 1];
            var here = outline[i];
            var next = outline[i == n - 1 ? 0 : i + 1];
            miters[i] = Miter(Outward(previous, here), Outward(here, next)) * (pixel * 0.5f);
        }

        var clear = color with { A = 0 };
        Rlgl.CheckRenderBatchLimit(9 * n);
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i < n; i++)
        {
            var j = i == n - 1 ? 0 : i + 1;
            var innerI = outline[i] - miters[i];
            var innerJ = outline[j] - miters[j];
            var outerI = outline[i] + miters[i];
            var outerJ = outline[j] + miters[j];
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            Rlgl.Vertex2f(0, 0);
            Rlgl.Vertex2f(innerJ.X, innerJ.Y);
            Rlgl.Vertex2f(innerI.X, innerI.Y);
            FringeQuad(innerI, innerJ, outerJ, outerI, color, clear);
        }
        Rlgl.End();
    }

    /// <summary>The band between two circles, soft on both edges.</summary>
    private static void Ring(float outer, float inner, float pixel, int segments, RlColor color)
    {
        var half = pixel * 0.5f;
        var bodyOuter = outer - half;
        var bodyInner = inner + half;
        if (bodyInner > bodyOuter)
        {
            // Thinner than a pixel: a single faint band where the stroke is.
            var middle = (outer + inner) * 0.5f;
            bodyOuter = bodyInner = middle;
            color.A = (byte)(color.A * Math.Clamp((outer - inner) / pixel, 0f, 1f));
        }
        var clear = color with { A = 0 };
        var fadeOuter = outer + half;
        var fadeInner = MathF.Max(0f, inner - half);
        Rlgl.CheckRenderBatchLimit(18 * segments);
        Rlgl.Begin(DrawMode.Triangles);
        var previous = new Vector2(1, 0);
        for (var i = 1; i <= segments; i++)
        {
            var angle = MathF.Tau * i / segments;
            var here = i == segments ? new Vector2(1, 0) : new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            FringeQuad(previous * bodyOuter, here * bodyOuter, here * fadeOuter, previous * fadeOuter, color, clear);
            if (bodyOuter > bodyInner)
            {
                Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                Quad(previous * bodyInner, here * bodyInner, here * bodyOuter, previous * bodyOuter);
            }
            FringeQuad(previous * bodyInner, here * bodyInner, here * fadeInner, previous * fadeInner, color, clear);
            previous = here;
        }
        Rlgl.End();
    }

    /// <summary>
    /// The band along the inside of a rounded rectangle's edge, soft on both edges: every corner's
    /// arc is walked once, and each point of it is pushed out to the outer edge and in to the inner
    /// one along the arc's radius, so the two edges keep the band's width all round.
    /// </summary>
    private static void Frame(float w, float h, float radius, float band, float pixel, float pixelsPerUnit, RlColor color)
    {
        var half = pixel * 0.5f;
        var bodyOuter = radius - half;
        var bodyInner = radius - band + half;
        if (bodyInner > bodyOuter)
        {
            var middle = radius - band * 0.5f;
            bodyOuter = bodyInner = middle;
            color.A = (byte)(color.A * Math.Clamp(band / pixel, 0f, 1f));
        }
        var clear = color with { A = 0 };
        var fadeOuter = radius + half;
        var fadeInner = MathF.Max(0f, radius - band - half);
        var quarter = Math.Max(2, (Segments(radius * pixelsPerUnit) + 3) / 4);
        var ix = w * 0.5f - radius;
        var iy = h * 0.5f - radius;
        Rlgl.CheckRenderBatchLimit(18 * 4 * (quarter + 1));
        Rlgl.Begin(DrawMode.Triangles);
        Vector2 firstCentre = default, firstDirection = default, lastCentre = default, lastDirection = default;
        var any = false;
        for (var corner = 0; corner < 4; corner++)
        {
            var centre = corner switch
            {
                0 => new Vector2(ix, iy),
                1 => new Vector2(-ix, iy),
                2 => new Vector2(-ix, -iy),
                _ => new Vector2(ix, -iy),
            };
            for (var i = 0; i <= quarter; i++)
            {
                var angle = MathF.PI * 0.5f * (corner + i / (float)quarter);
                var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                if (any)
                {
                    FrameStep(lastCentre, lastDirection, centre, direction, bodyOuter, bodyInner, fadeOuter, fadeInner, color, clear);
                }
                else
                {
                    firstCentre = centre;
                    firstDirection = direction;
                    any = true;
                }
                lastCentre = centre;
                lastDirection = direction;
            }
        }
        FrameStep(lastCentre, lastDirection, firstCentre, firstDirection, bodyOuter, bodyInner, fadeOuter, fadeInner, color, clear);
        Rlgl.End();
    }

    private static void FrameStep(Vector2 ca, Vector2 da, Vector2 cb, Vector2 db, float bodyOuter, float bodyInner,
        float fadeOuter, float fadeInner, RlColor color, RlColor clear)
    {
        FringeQuad(ca + da * bodyOuter, cb + db * bodyOuter, cb + db * fadeOuter, ca + da * fadeOuter, color, clear);
        if (bodyOuter > bodyInner)
        {
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            Quad(ca + da * bodyInner, cb + db * bodyInner, cb + db * bodyOuter, ca + da * bodyOuter);
        }
        FringeQuad(ca + da * bodyInner, cb + db * bodyInner, cb + db * fadeInner, ca + da * fadeInner, color, clear);
    }

    /// <summary>A quad whose first two corners are opaque and last two clear.</summary>
    private static void FringeQuad(Vector2 solidA, Vector2 solidB, Vector2 clearB, Vector2 clearA, RlColor solid, RlColor clear)
    {
        Rlgl.Color4ub(solid.R, solid.G, solid.B, solid.A);
        Rlgl.Vertex2f(solidA.X, solidA.Y);
        Rlgl.Color4ub(clear.R, clear.G, clear.B, 0);
        Rlgl.Vertex2f(clearB.X, clearB.Y);
        Rlgl.Color4ub(solid.R, solid.G, solid.B, solid.A);
        Rlgl.Vertex2f(solidB.X, solidB.Y);

        Rlgl.Vertex2f(solidA.X, solidA.Y);
        Rlgl.Color4ub(clear.R, clear.G, clear.B, 0);
        Rlgl.Vertex2f(clearA.X, clearA.Y);
        Rlgl.Vertex2f(clearB.X, clearB.Y);
    }

    private static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.Vertex2f(d.X, d.Y);
        Rlgl.Vertex2f(c.X, c.Y);
    }

    /// <summary>The outward unit normal of the edge from a to b of an outline with positive area.</summary>
    private static Vector2 Outward(Vector2 a, Vector2 b)
    {
        var edge = b - a;
        var length = edge.Length();
        return length > 0 ? new Vector2(edge.Y, -edge.X) / length : Vector2.Zero;
    }

    /// <summary>The offset that moves a corner one unit away from both of its edges.</summary>
    private static Vector2 Miter(Vector2 n0, Vector2 n1)
    {
        var sum = n0 + n1;
        var cos = 1f + Vector2.Dot(n0, n1);
        // Nearly folded back on itself: a long miter would spike, so cap it.
        return cos > 0.25f ? sum / cos : sum / 0.25f;
    }
}
