using System.Runtime.InteropServices;

namespace Knotwise.Desktop;

/// <summary>
/// Asks the machine's fontconfig library which file it gives for a font name, as fc-match does,
/// but in this process: starting fc-match would cost a child process and the process machinery
/// of the runtime, about 5 MiB that stayed resident for the whole game.
/// </summary>
public static partial class FontConfig
{
    private const string Library = "libfontconfig.so.1";
    private const int MatchPattern = 0;
    private const int ResultMatch = 0;

    /// <summary>The file fontconfig matches to <paramref name="name"/>; null without fontconfig or a match.</summary>
    public static string? MatchFile(string name)
    {
        try
        {
            return Match(name);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // fontconfig is not installed.
            return null;
        }
    }

    private static string? Match(string name)
    {
        // A configuration of our own rather than the library's default one, so that all of it,
        // caches included, is given back below.
        var config = FcInitLoadConfigAndFonts();
        if (config == 0)
        {
            return null;
        }
        var pattern = FcNameParse(name);
        try
        {
            if (pattern == 0 || FcConfigSubstitute(config, pattern, MatchPattern) == 0)
            {
                return null;
            }
            FcDefaultSubstitute(pattern);
            var match = FcFontMatch(config, pattern, out _);
            if (match == 0)
            {
                return null;
            }
            try
            {
                // The string belongs to the match: copied before the match goes.
                return FcPatternGetString(match, "file", 0, out var file) == ResultMatch ? Marshal.PtrToStringUTF8(file) : null;
            }
            finally
            {
                FcPatternDestroy(match);
            }
        }
        finally
        {
            if (pattern != 0)
            {
                FcPatternDestroy(pattern);
            }
            FcConfigDestroy(config);
        }
    }

    [LibraryImport(Library)]
    private static partial nint FcInitLoadConfigAndFonts();

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint FcNameParse(string name);

    [LibraryImport(Library)]
    private static partial int FcConfigSubstitute(nint config, nint pattern, int kind);

    [LibraryImport(Library)]
    private static partial void FcDefaultSubstitute(nint pattern);

    [LibraryImport(Library)]
    private static partial nint FcFontMatch(nint config, nint pattern, out int result);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int FcPatternGetString(nint pattern, string property, int index, out nint value);

    [LibraryImport(Library)]
    private static partial void FcPatternDestroy(nint pattern);

    [LibraryImport(Library)]
    private static partial void FcConfigDestroy(nint config);
}
