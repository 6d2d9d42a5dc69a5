using System.Text;

namespace Knotwise.Platform;

/// <summary>One line of text made to fit a width, cut with an ellipsis when it is too long.</summary>
public static class TextFit
{
    public const string Ellipsis = "…";

    /// <summary>The width of one line, measured by the host's font where there is one.</summary>
    public static float Width(string text, float fontSize) =>
        Engine.Current?.MeasureText is { } measure ? measure(text, fontSize) : Estimate(text, fontSize);

    /// <summary>
    /// A guess of a line's width for a sans-serif font of this glyph height, a little on the wide
    /// side of DejaVu Sans, for when no font measures.
    /// </summary>
    public static float Estimate(string text, float fontSize)
    {
        var ems = 0f;
        foreach (var c in text)
        {
            ems += c switch
            {
                ' ' or '.' or ',' or ':' or ';' or '\'' or '|' or '!' or 'i' or 'j' or 'l' or 'I' or 't' or 'f' or 'r' => 0.33f,
                'm' or 'w' or 'M' or 'W' or '@' => 0.9f,
                >= 'A' and <= 'Z' => 0.7f,
                < (char)128 => 0.58f,
                _ => 0.95f,
            };
        }
        return ems * fontSize;
    }

    /// <summary>
    /// The text as one line (control characters become spaces) no wider than the width: whole when
    /// it fits, else its longest beginning that fits with an ellipsis after it.
    /// </summary>
    public static string OneLine(string text, float fontSize, float width)
    {
        var line = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            line.Append(char.IsControl(c) ? ' ' : c);
        }
        var whole = line.ToString();
        if (Width(whole, fontSize) <= width)
        {
            return whole;
        }
        // The longest beginning that fits; widths grow with the length, so halving the range finds it.
        int fits = 0, tooLong = whole.Length;
        while (tooLong - fits > 1)
        {
            var mid = (fits + tooLong) / 2;
            if (Width(Cut(whole, mid), fontSize) <= width)
            {
                fits = mid;
            }
            else
            {
                tooLong = mid;
            }
        }
        return Cut(whole, fits);
    }

    private static string Cut(string text, int length)
    {
        // Never half of a surrogate pair.
        if (length > 0 && char.IsHighSurrogate(text[length - 1]))
        {
            length--;
        }
        return text[..length].TrimEnd() + Ellipsis;
    }
}
