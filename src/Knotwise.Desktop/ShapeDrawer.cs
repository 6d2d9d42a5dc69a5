using System.Numerics;
using Knotwise.Platform;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Knotwise.Desktop;

/// <summary>
/// The built-in sprite shapes, drawn in an image's local frame: origin at the rectangle's centre,
/// the rectangle spanning ±size/2. The caller has already pushed the frame's transform, so these
/// work in local units; <c>pixelsPerUnit</c> only decides how finely curves are cut.
/// </summary>
public static class ShapeDrawer
{
    /// <summary>How far a curve's chords may sag inside the true curve, in pixels.</summary>
    private const float CurveTolerancePixels = 0.2f;

    public static void Draw(Sprite sprite, Vector2 size, float pixelsPerUnit, RlColor color)
    {
        var w = size.X;
        var h = size.Y;
        var smaller = MathF.Min(w, h);
        if (smaller <= 0)
        {
            return;
        }
        switch (sprite.Shape)
        {
            case SpriteShape.Rectangle:
                FillRectangle(size, color);
                break;
            case SpriteShape.RoundedRectangle:
            {
                var radius = sprite.Roundness * smaller;
                // Raylib's roundness is the corner diameter over the smaller side.
                var roundness = Math.Clamp(2f * sprite.Roundness, 0f, 1f);
                Raylib.DrawRectangleRounded(Centred(size), roundness, CornerSegments(radius * pixelsPerUnit), color);
                break;
            }
            case SpriteShape.Circle:
            {
                var r = smaller * 0.5f;
                Raylib.DrawCircleSector(Vector2.Zero, r, 0, 360, Segments(r * pixelsPerUnit), color);
                break;
            }
            case SpriteShape.Ring:
            {
                var outer = smaller * 0.5f;
                var inner = MathF.Max(0f, outer - sprite.Thickness * smaller);
                Raylib.DrawRing(Vector2.Zero, inner, outer, 0, 360, Segments(outer * pixelsPerUnit), color);
                break;
            }
            case SpriteShape.Cross:
                Cross(w, h, sprite.Thickness * smaller, pixelsPerUnit, color);
                break;
            case SpriteShape.Bar:
                // Thickness is the rectangle's height; the round ends stay inside its width.
                Raylib.DrawRectangleRounded(Centred(size), 1f, CornerSegments(h * 0.5f * pixelsPerUnit), color);
                break;
        }
    }

    public static void FillRectangle(Vector2 size, RlColor color) => Raylib.DrawRectangleRec(Centred(size), color);

    private static Rectangle Centred(Vector2 size) => new(-size.X * 0.5f, -size.Y * 0.5f, size.X, size.Y);

    /// <summary>Segments for a whole circle of the given radius in pixels.</summary>
    public static int Segments(float radiusPixels)
    {
        if (radiusPixels <= CurveTolerancePixels * 2)
        {
            return 8;
        }
        var step = 2f * MathF.Acos(1f - CurveTolerancePixels / radiusPixels);
        return Math.Clamp((int)MathF.Ceiling(2f * MathF.PI / step), 12, 360);
    }

    // Raylib counts rounded-corner segments per quarter circle, and picks its own below 4.
    private static int CornerSegments(float radiusPixels) => Math.Max(4, (Segments(radiusPixels) + 3) / 4);

    /// <summary>
    /// Two bars from corner to corner, inset so their round ends stay inside the rectangle. The
    /// second bar stops at the first one's edges, so a translucent cross is evenly translucent
    /// instead of darker where the bars cross.
    /// </summary>
    private static void Cross(float w, float h, float thickness, float pixelsPerUnit, RlColor color)
    {
        var half = thickness * 0.5f;
        var inset = half + MathF.Min(w, h) * 0.06f;
        var a = w * 0.5f - inset;
        var b = h * 0.5f - inset;
        if (a <= 0 || b <= 0 || half <= 0)
        {
            return;
        }
        var capSegments = Math.Max(6, Segments(half * pixelsPerUnit) / 2);

        var p1 = new Vector2(-a, -b);
        var p2 = new Vector2(a, b);
        var u = Vector2.Normalize(p2 - p1);
        var normal = new Vector2(-u.Y, u.X);
        var n = normal * half;
        Quad(p1 + n, p2 + n, p2 - n, p1 - n, color);
        Cap(p1, -u, half, capSegments, color);
        Cap(p2, u, half, capSegments, color);

        var q1 = new Vector2(-a, b);
        var q2 = new Vector2(a, -b);
        var length = Vector2.Distance(q1, q2);
        var v = (q2 - q1) / length;
        var m = new Vector2(-v.Y, v.X) * half;
        // Where each long edge of the second bar enters and leaves the first bar's band |p·normal| <= half.
        var along = Vector2.Dot(v, normal);
        EdgeCrossing(q1 + m, along, normal, half, out var enterPlus, out var leavePlus);
        EdgeCrossing(q1 - m, along, normal, half, out var enterMinus, out var leaveMinus);
        enterPlus = Math.Clamp(enterPlus, 0, length);
        enterMinus = Math.Clamp(enterMinus, 0, length);
        leavePlus = Math.Clamp(leavePlus, 0, length);
        leaveMinus = Math.Clamp(leaveMinus, 0, length);
        Quad(q1 + m, q1 + m + v * enterPlus, q1 - m + v * enterMinus, q1 - m, color);
        Quad(q1 + m + v * leavePlus, q2 + m, q2 - m, q1 - m + v * leaveMinus, color);
        Cap(q1, -v, half, capSegments, color);
        Cap(q2, v, half, capSegments, color);
    }

    private static void EdgeCrossing(Vector2 start, float along, Vector2 normal, float half, out float enter, out float leave)
    {
        var offset = Vector2.Dot(start, normal);
        var s1 = (half - offset) / along;
        var s2 = (-half - offset) / along;
        enter = MathF.Min(s1, s2);
        leave = MathF.Max(s1, s2);
    }

    private static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, RlColor color)
    {
        Raylib.DrawTriangle(a, b, c, color);
        Raylib.DrawTriangle(a, c, d, color);
    }

    /// <summary>A half disc closing a bar's end, bulging towards <paramref name="outwards"/>.</summary>
    private static void Cap(Vector2 centre, Vector2 outwards, float radius, int segments, RlColor color)
    {
        var angle = MathF.Atan2(outwards.Y, outwards.X) * (180f / MathF.PI);
        Raylib.DrawCircleSector(centre, radius, angle - 90f, angle + 90f, segments, color);
    }
}
