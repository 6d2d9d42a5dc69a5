using Raylib_cs;

namespace Knotwise.Desktop;

/// <summary>
/// The text font at a few sizes: the atlas as rasterised and its halvings, each its own texture
/// filtered bilinearly, so text is always drawn from a texture at most twice its size on screen.
/// That is what trilinear filtering would give, at a fraction of its cost in the software GL
/// driver, where sampling between mipmap levels makes every text pixel dearer and its first use
/// compiles a much larger shader. All sizes share the glyph table; only the texture differs, and
/// since texture coordinates are fractions of the texture, the full size's rectangles fit them all.
/// </summary>
public sealed class FontSet : IDisposable
{
    private readonly Font _font;
    private readonly uint[] _levels;
    private readonly bool _owned;

    /// <summary>A font used as it is, at one size (the built-in one).</summary>
    public FontSet(Font font, bool owned)
    {
        _font = font;
        _levels = [font.Texture.Id];
        _owned = owned;
    }

    /// <summary>A font whose texture comes at several sizes, largest first, each half the one before.</summary>
    public FontSet(Font font, uint[] levelTextures)
    {
        _font = font;
        _levels = levelTextures;
        _owned = true;
    }

    /// <summary>Spacing Raylib would add between glyphs, per pixel of font size.</summary>
    public float SpacingPerPixel => _owned ? 0f : 0.1f;

    /// <summary>The width of one line drawn at this size, in the same units as the size.</summary>
    public float Measure(string text, float size) => Raylib.MeasureTextEx(_font, text, size, size * SpacingPerPixel).X;

    /// <summary>The font to draw text of this pixel size with.</summary>
    public Font For(float fontPixels)
    {
        var level = 0;
        var size = (float)_font.BaseSize;
        while (level + 1 < _levels.Length && size * 0.5f >= fontPixels)
        {
            size *= 0.5f;
            level++;
        }
        var font = _font;
        var texture = font.Texture;
        texture.Id = _levels[level];
        font.Texture = texture;
        return font;
    }

    public void Dispose()
    {
        if (!_owned)
        {
            return;
        }
        for (var i = 1; i < _levels.Length; i++)
        {
            Rlgl.UnloadTexture(_levels[i]);
        }
        Raylib.UnloadFont(_font);
    }
}
