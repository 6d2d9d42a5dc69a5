/*
 * Places each line of a text in pixels, either to report the box its glyphs can touch or to draw
 * it through Raylib. Bounds and Draw follow the same path: they fetch the cached TextLines, build
 * a Placement from the matrix, give up below one pixel of font height, then ask LineX for each
 * line's left edge. The two must keep agreeing on these steps, or the box no longer covers what is
 * drawn. The table of encoded lines, with their widths at the last measured size, is the state
 * they share.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Knotwise.Platform;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Knotwise.Desktop;

/// <summary>
/// Lays out and draws the texts: their lines encoded once per content, measured once per size,
/// placed by their alignment. Text keeps its position and scale but is never rotated.
/// </summary>
internal sealed unsafe class TextLayouter
{
    private readonly FontSet _fonts;
    private readonly FlatShader _flat;
    /// <summary>
    /// Keys are compared by reference and held weakly, so an entry does not keep its Text alive.
    /// </summary>
    private readonly ConditionalWeakTable<Text, TextLines> _texts = new();

    public TextLayouter(FontSet fonts, FlatShader flat)
    {
        _fonts = fonts;
        _flat = flat;
    }

    /// <summary>The pixels a text's glyphs can touch; false when it draws nothing.</summary>
    public bool Bounds(Text text, in Matrix3x2 toPixel, out PixelBox bounds)
    {
        bounds = PixelBox.Empty;
        var content = text.Content;
        if (content.Length == 0)
        {
            return false;
        }
        var lines = LinesFor(text, content);
        var layout = new Placement(text, toPixel, _fonts.SpacingPerPixel, lines.Count);
        if (layout.FontPixels < 1f)
        {
            return false;
        }
        var font = _fonts.For(layout.FontPixels);
        // Starting from the infinities lets the first line set both edges; there is at least one
        // line, so both end up finite.
        var left = float.PositiveInfinity;
        var right = float.NegativeInfinity;
        for (var i = 0; i < lines.Count; i++)
        {
            var width = lines.Width(i, font, layout.FontPixels, layout.Spacing);
            var x = layout.LineX(text.Alignment, width);
            left = MathF.Min(left, x);
            right = MathF.Max(right, x + width);
        }
        // The last line adds its font height, not a full advance: three lines at 20 px reach 20 +
        // 2 * 23 = 66 px below the top.
        var bottom = layout.Top + layout.FontPixels + layout.LineAdvance * (lines.Count - 1);
        // Glyphs may reach a little past the measured box: accents above, descenders below, italics aside.
        var slack = layout.FontPixels * 0.25f;
        bounds = PixelBox.Around(left - slack, layout.Top - slack, right + slack, bottom + slack, DisplayListBuilder.FilterMargin);
        return true;
    }

    public void Draw(Text text, in Matrix3x2 toPixel, RlColor color)
    {
        var content = text.Content;
        if (content.Length == 0)
        {
            return;
        }
        var lines = LinesFor(text, content);
        var layout = new Placement(text, toPixel, _fonts.SpacingPerPixel, lines.Count);
        if (layout.FontPixels < 1f)
        {
            return;
        }
        _flat.Use(false);
        var font = _fonts.For(layout.FontPixels);
        var y = layout.Top;
        // Raylib gets raw pointers into this array, so it stays pinned for the whole loop; each
        // line ends at its own zero byte.
        fixed (byte* bytes = lines.Bytes)
        {
            for (var i = 0; i < lines.Count; i++)
            {
                var line = (sbyte*)bytes + lines.Starts[i];
                // Left alignment ignores the width, so 0 is passed and the measuring is skipped.
                var x = layout.LineX(text.Alignment, text.Alignment == TextAlignment.Left ? 0f : lines.Width(i, font, layout.FontPixels, layout.Spacing));
                Raylib.DrawTextEx(font, line, new Vector2(x, y), layout.FontPixels, layout.Spacing, color);
                y += layout.LineAdvance;
            }
        }
    }

    /// <summary>The text as zero-terminated UTF-8 lines, encoded again only when the text changes.</summary>
    private TextLines LinesFor(Text text, string content)
    {
        // Comparing references avoids reading the string; an equal string in another object is
        // merely encoded again.
        if (_texts.TryGetValue(text, out var cached) && ReferenceEquals(cached.Source, content))
        {
            return cached;
        }
        var lines = new TextLines(content);
        _texts.AddOrUpdate(text, lines);
        return lines;
    }

    /// <summary>Where a text's lines go.</summary>
    private readonly struct Placement
    {
        public readonly float FontPixels;
        public readonly float Spacing;
        public readonly float LineAdvance;
        public readonly Vector2 Centre;
        public readonly float HalfWidth;
        public readonly float Top;

        public Placement(Text text, in Matrix3x2 toPixel, float spacingPerPixel, int lineCount)
        {
            // A row's length is its axis's scale with any rotation dropped: a quarter turn at
            // scale 2 gives (0, 2), still 2.
            var scaleX = new Vector2(toPixel.M11, toPixel.M12).Length();
            var scaleY = new Vector2(toPixel.M21, toPixel.M22).Length();
            FontPixels = text.FontSize * scaleY;
            Spacing = FontPixels * spacingPerPixel;
            LineAdvance = FontPixels * 1.15f;
            Centre = new Vector2(toPixel.M31, toPixel.M32);
            HalfWidth = text.Transform.RectSize.X * 0.5f * scaleX;
            Top = Centre.Y - (FontPixels + LineAdvance * (lineCount - 1)) * 0.5f;
        }

        /// <summary>
        /// With the centre at 100, a half width of 50 and a line of 30, left gives 50, right 120
        /// and centred 85. Nothing wraps or clips, so a longer line runs past the box.
        /// </summary>
        public float LineX(TextAlignment alignment, float lineWidth) => alignment switch
        {
            TextAlignment.Left => Centre.X - HalfWidth,
            TextAlignment.Right => Centre.X + HalfWidth - lineWidth,
            _ => Centre.X - lineWidth * 0.5f,
        };
    }

    private sealed class TextLines
    {
        public readonly string Source;
        public readonly byte[] Bytes;
        public readonly int[] Starts;
        public readonly int Count;
        private readonly float[] _widths;
        /// <summary>
        /// NaN differs from every number, so the first call to Width measures.
        /// </summary>
        private float _measuredAt = float.NaN;

        /// <summary>A line's width in pixels, measured again only when the size changes.</summary>
        public float Width(int line, Font font, float fontPixels, float spacing)
        {
            // Only the size is compared, so font and spacing must follow from it, as they do in
            // both callers. All lines are measured together, and later calls at that size just
            // read the array.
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
            // Searching bytes for a newline cannot split a character, since UTF-8 uses only values
            // of 128 and up inside longer sequences.
            var encoded = Encoding.UTF8.GetBytes(source.Replace("\r\n", "\n"));
            // The extra byte stays zero and ends the last line: "ab\ncd" becomes a b 0 c d 0 with
            // starts 0 and 3.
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
