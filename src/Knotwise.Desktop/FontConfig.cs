using System.Runtime.InteropServices;

namespace Knotwise.Desktop;

/// <summary>
/// Asks the machine's fontconfig library which file it gives for a font name, as fc-match does,
/// but in this process: starting fc-match would cost a child process and the process machinery
/// of the runtime, about 5 MiB that stayed resident for the whole game. The library is opened for
/// the one question and closed after it, so it and what it brings (FreeType, libpng: half a MiB)
/// are gone again before the first frame.
/// </summary>
public static unsafe class FontConfig
{
    private const string Library = "libfontconfig.so.1";
    private const int MatchPattern = 0;
    private const int ResultMatch = 0;

    /// <summary>The file fontconfig matches to <paramref name="name"/>; null without fontconfig or a match.</summary>
    public static string? MatchFile(string name)
    {
        if (!NativeLibrary.TryLoad(Library, out var library))
        {
            // fontconfig is not installed.
            return null;
        }
        try
        {
            return Functions.Find(library) is { } fc ? Match(fc, name) : null;
        }
        finally
        {
            NativeLibrary.Free(library);
        }
    }

    private static string? Match(in Functions fc, string name)
    {
        // A configuration of our own rather than the library's default one, so that all of it,
        // caches included, is given back below.
        var config = fc.InitLoadConfigAndFonts();
        if (config == 0)
        {
            return null;
        }
        var utf8Name = System.Text.Encoding.UTF8.GetBytes(name + "\0");
        nint pattern;
        fixed (byte* p = utf8Name)
        {
            pattern = fc.NameParse(p);
        }
        try
        {
            if (pattern == 0 || fc.ConfigSubstitute(config, pattern, MatchPattern) == 0)
            {
                return null;
            }
            fc.DefaultSubstitute(pattern);
            int result;
            var match = fc.FontMatch(config, pattern, &result);
            if (match == 0)
            {
                return null;
            }
            try
            {
                // The string belongs to the match: copied before the match goes.
                nint file;
                fixed (byte* property = "file\0"u8)
                {
                    return fc.PatternGetString(match, property, 0, &file) == ResultMatch ? Marshal.PtrToStringUTF8(file) : null;
                }
            }
            finally
            {
                fc.PatternDestroy(match);
            }
        }
        finally
        {
            if (pattern != 0)
            {
                fc.PatternDestroy(pattern);
            }
            fc.ConfigDestroy(config);
        }
    }

    /// <summary>The library's functions this asks, all found or none.</summary>
    private readonly struct Functions
    {
        public delegate* unmanaged<nint> InitLoadConfigAndFonts { get; init; }
        public delegate* unmanaged<byte*, nint> NameParse { get; init; }
        public delegate* unmanaged<nint, nint, int, int> ConfigSubstitute { get; init; }
        public delegate* unmanaged<nint, void> DefaultSubstitute { get; init; }
        public delegate* unmanaged<nint, nint, int*, nint> FontMatch { get; init; }
        public delegate* unmanaged<nint, byte*, int, nint*, int> PatternGetString { get; init; }
        public delegate* unmanaged<nint, void> PatternDestroy { get; init; }
        public delegate* unmanaged<nint, void> ConfigDestroy { get; init; }

        public static Functions? Find(nint library)
        {
            var missing = false;
            nint Get(string name)
            {
                if (NativeLibrary.TryGetExport(library, name, out var address))
                {
                    return address;
                }
                missing = true;
                return 0;
            }
            var found = new Functions
            {
                InitLoadConfigAndFonts = (delegate* unmanaged<nint>)Get("FcInitLoadConfigAndFonts"),
                NameParse = (delegate* unmanaged<byte*, nint>)Get("FcNameParse"),
                ConfigSubstitute = (delegate* unmanaged<nint, nint, int, int>)Get("FcConfigSubstitute"),
                DefaultSubstitute = (delegate* unmanaged<nint, void>)Get("FcDefaultSubstitute"),
                FontMatch = (delegate* unmanaged<nint, nint, int*, nint>)Get("FcFontMatch"),
                PatternGetString = (delegate* unmanaged<nint, byte*, int, nint*, int>)Get("FcPatternGetString"),
                PatternDestroy = (delegate* unmanaged<nint, void>)Get("FcPatternDestroy"),
                ConfigDestroy = (delegate* unmanaged<nint, void>)Get("FcConfigDestroy"),
            };
            return missing ? null : found;
        }
    }
}
