using System.Runtime.InteropServices;
using Knotwise.Platform;
using Raylib_cs;

namespace Knotwise.Desktop;

/// <summary>
/// The text font: the system's sans-serif face as fontconfig resolves it, or Raylib's built-in
/// font when there is none. What Raylib's LoadFontEx would do, split in two: asking fontconfig,
/// rasterising the glyphs and halving the atlas need no window, so they run in the background
/// while the window is created; only the upload waits for it. (Halving on the GPU would also
/// cost the software GL driver a good tenth of a second.)
/// </summary>
public static unsafe class FontLoader
{
    /// <summary>Glyph size the atlas is rasterised at; smaller text is drawn from its halvings.</summary>
    public const int AtlasSize = 96;

    // Raylib's own padding between atlas glyphs, which keeps them apart in the smaller mipmaps too.
    private const int GlyphPadding = 4;

    /// <summary>Sizes of the atlas kept: 96, 48, 24 and 12 pixels.</summary>
    private const int SizeLevels = 4;

    private static readonly int[] Codepoints = BuildCodepoints();

    /// <summary>Starts finding and rasterising the font.</summary>
    public static Task<PreparedFont?> Prepare() => Task.Run(PrepareNow);

    /// <summary>Puts the prepared font on the GPU; on the window's thread, after the window is open.</summary>
    public static FontSet Finish(Task<PreparedFont?> preparing, ILogSink log)
    {
        PreparedFont? prepared = null;
        try
        {
            prepared = preparing.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            log.Error("The font could not be prepared: " + e.Message);
        }
        if (prepared is null)
        {
            log.Line("Font: built-in (fontconfig found no usable sans-serif font)");
            return new FontSet(Raylib.GetFontDefault(), owned: false);
        }

        var atlas = prepared.Atlas;
        var levels = new uint[Math.Min(SizeLevels, atlas.Mipmaps)];
        var data = (byte*)atlas.Data;
        int width = atlas.Width, height = atlas.Height;
        var bytesPerPixel = atlas.Format == PixelFormat.UncompressedGrayscale ? 1 : 2;
        Texture2D full = default;
        for (var level = 0; level < levels.Length; level++)
        {
            var texture = bytesPerPixel == 1
                ? UploadAlpha(data, width, height)
                : TextureCache.UploadTexture(data, width, height, PixelFormat.UncompressedGrayAlpha);
            levels[level] = texture.Id;
            if (level == 0)
            {
                full = texture;
            }
            data += (long)width * height * bytesPerPixel;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        Raylib.UnloadImage(atlas);
        if (full.Id == 0)
        {
            Raylib.UnloadFontData(prepared.Glyphs, prepared.GlyphCount);
            Raylib.MemFree(prepared.Recs);
            log.Error("Font " + prepared.Path + " could not be put on the GPU; using the built-in font");
            return new FontSet(Raylib.GetFontDefault(), owned: false);
        }
        log.Line("Font: " + prepared.Path);
        var font = new Font
        {
            BaseSize = AtlasSize,
            GlyphCount = prepared.GlyphCount,
            GlyphPadding = GlyphPadding,
            Texture = full,
            Recs = prepared.Recs,
            Glyphs = prepared.Glyphs,
        };
        return new FontSet(font, levels);
    }

    private static PreparedFont? PrepareNow()
    {
        var path = FontConfig.MatchFile("sans-serif");
        if (path is null || !File.Exists(path))
        {
            return null;
        }
        // Read outside the managed heap, so the file's bytes are given back as soon as it is parsed.
        var size = 0;
        var file = Raylib.LoadFileData(path, ref size);
        if (file is null)
        {
            return null;
        }
        GlyphInfo* glyphs;
        fixed (int* codepoints = Codepoints)
        {
            glyphs = Raylib.LoadFontData(file, size, AtlasSize, codepoints, Codepoints.Length, FontType.Default);
        }
        Raylib.UnloadFileData(file);
        if (glyphs is null)
        {
            return null;
        }
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, AtlasSize, GlyphPadding, 0);
        // Drawing needs only the atlas; each glyph's own picture was for building it.
        for (var i = 0; i < Codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        if (atlas.Data is null || atlas.Format != PixelFormat.UncompressedGrayAlpha)
        {
            Raylib.UnloadImage(atlas);
            Raylib.UnloadFontData(glyphs, Codepoints.Length);
            Raylib.MemFree(recs);
            return null;
        }
        return new PreparedFont(path, glyphs, recs, Codepoints.Length, WithMipmaps(atlas, alphaOnly: WhiteSwizzle.Available && IsWhite(atlas)));
    }

    /// <summary>Whether the grey of every atlas pixel is white, as Raylib makes it: then the alpha says it all.</summary>
    private static bool IsWhite(Raylib_cs.Image atlas)
    {
        var data = (byte*)atlas.Data;
        var pixels = (long)atlas.Width * atlas.Height;
        for (long i = 0; i < pixels; i++)
        {
            if (data[2 * i] != 255)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The atlas with its halvings after it, each a 2 x 2 box average of the one before, laid out
    /// as Raylib lays out an image's mipmaps. With <paramref name="alphaOnly"/> only the alpha
    /// channel is kept: half the memory, here and on the GPU. Consumes <paramref name="atlas"/>.
    /// </summary>
    private static Raylib_cs.Image WithMipmaps(Raylib_cs.Image atlas, bool alphaOnly)
    {
        var bytesPerPixel = alphaOnly ? 1 : 2;
        int width = atlas.Width, height = atlas.Height;
        long total = 0;
        var levels = 0;
        for (int w = width, h = height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += (long)w * h * bytesPerPixel;
            levels++;
            if ((w == 1 && h == 1) || levels == SizeLevels)
            {
                break;
            }
        }
        var chain = (byte*)Raylib.MemAlloc((uint)total);
        var pixels = (long)width * height;
        if (alphaOnly)
        {
            var grayAlpha = (byte*)atlas.Data;
            for (long i = 0; i < pixels; i++)
            {
                chain[i] = grayAlpha[2 * i + 1];
            }
        }
        else
        {
            Buffer.MemoryCopy(atlas.Data, chain, total, pixels * bytesPerPixel);
        }
        Raylib.UnloadImage(atlas);

        var source = chain;
        int sw = width, sh = height;
        for (var level = 1; level < levels; level++)
        {
            var target = source + (long)sw * sh * bytesPerPixel;
            int tw = Math.Max(1, sw / 2), th = Math.Max(1, sh / 2);
            for (var y = 0; y < th; y++)
            {
                var row0 = source + (long)Math.Min(2 * y, sh - 1) * sw * bytesPerPixel;
                var row1 = source + (long)Math.Min(2 * y + 1, sh - 1) * sw * bytesPerPixel;
                var output = target + (long)y * tw * bytesPerPixel;
                for (var x = 0; x < tw; x++)
                {
                    var x0 = Math.Min(2 * x, sw - 1) * bytesPerPixel;
                    var x1 = Math.Min(2 * x + 1, sw - 1) * bytesPerPixel;
                    for (var c = 0; c < bytesPerPixel; c++)
                    {
                        output[x * bytesPerPixel + c] = (byte)((row0[x0 + c] + row0[x1 + c] + row1[x0 + c] + row1[x1 + c] + 2) >> 2);
                    }
                }
            }
            source = target;
            sw = tw;
            sh = th;
        }

        return new Raylib_cs.Image
        {
            Data = chain,
            Width = width,
            Height = height,
            Mipmaps = levels,
            Format = alphaOnly ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedGrayAlpha,
        };
    }

    /// <summary>
    /// One alpha channel as a texture that samples as white with that alpha, as the grey-and-alpha
    /// atlas does. Raylib gives one-channel textures a grey swizzle (R, R, R, 1); text needs (1, 1, 1, R).
    /// </summary>
    private static Texture2D UploadAlpha(byte* alpha, int width, int height)
    {
        var texture = TextureCache.UploadTexture(alpha, width, height, PixelFormat.UncompressedGrayscale);
        if (texture.Id != 0)
        {
            Rlgl.EnableTexture(texture.Id);
            WhiteSwizzle.Apply();
            Rlgl.DisableTexture();
        }
        return texture;
    }

    /// <summary>The texture swizzle, set through the GL library itself, which Raylib does not expose.</summary>
    private static class WhiteSwizzle
    {
        private const int Texture2D = 0x0DE1;
        private const int TextureSwizzleRgba = 0x8E46;
        private const int One = 1;
        private const int Red = 0x1903;

        private static readonly delegate* unmanaged<int, int, int*, void> s_texParameteriv = Find();

        public static bool Available => s_texParameteriv != null;

        public static void Apply()
        {
            var mask = stackalloc int[] { One, One, One, Red };
            s_texParameteriv(Texture2D, TextureSwizzleRgba, mask);
        }

        private static delegate* unmanaged<int, int, int*, void> Find() =>
            (delegate* unmanaged<int, int, int*, void>)Glx.ProcAddress("glTexParameteriv\0"u8);
    }

    private static int[] BuildCodepoints()
    {
        // Printable ASCII, and the few signs the game's texts use beyond it.
        ReadOnlySpan<int> extra = ['×', '…', '‹', '›', '–', '—', '‘', '’', '“', '”', '•', '·', '©'];
        var codepoints = new int[126 - 32 + 1 + extra.Length];
        for (var c = 32; c <= 126; c++)
        {
            codepoints[c - 32] = c;
        }
        extra.CopyTo(codepoints.AsSpan(126 - 32 + 1));
        return codepoints;
    }
}

/// <summary>A font rasterised into an atlas with its mipmaps, still in memory, not yet on the GPU.</summary>
public sealed unsafe class PreparedFont
{
    public PreparedFont(string path, GlyphInfo* glyphs, Rectangle* recs, int glyphCount, Raylib_cs.Image atlas)
    {
        Path = path;
        Glyphs = glyphs;
        Recs = recs;
        GlyphCount = glyphCount;
        Atlas = atlas;
    }

    public string Path { get; }
    public GlyphInfo* Glyphs { get; }
    public Rectangle* Recs { get; }
    public int GlyphCount { get; }
    public Raylib_cs.Image Atlas { get; }
}
