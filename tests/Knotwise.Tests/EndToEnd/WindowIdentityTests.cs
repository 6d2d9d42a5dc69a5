using System.Globalization;
using Knotwise.Tests.Desktop;
using StbImageSharp;
using Xunit;

namespace Knotwise.Tests.EndToEnd;

/// <summary>What the desktop knows the window by: its class, which the menu entry names, and its own icon.</summary>
[Collection(nameof(WindowIdentityTests))]
public class WindowIdentityTests
{
    [SkippableFact]
    public void TheWindowHasTheMenuEntrysClassAndThePackagedIconAtEverySizeFromTitleBarToSwitcher()
    {
        var missing = DesktopSession.MissingTools() ?? (DesktopSession.FindOnPath("xprop") is null ? "'xprop' is not installed (bash .ci/run installs x11-utils)" : null);
        Skip.If(missing is not null, missing);
        var packaging = Path.Combine(VersionAndManPageTests.RepositoryRoot(), "packaging");
        var startupClass = File.ReadLines(Path.Combine(packaging, "knotwise.desktop"))
            .Single(l => l.StartsWith("StartupWMClass=", StringComparison.Ordinal))["StartupWMClass=".Length..];

        using var session = DesktopSession.Start(new() { PastStartup = true });

        // Both the instance and the class: the desktop groups the window under the entry by either.
        Assert.Equal($"WM_CLASS(STRING) = \"{startupClass}\", \"{startupClass}\"", session.WindowProperties("WM_CLASS").Trim());

        // As cardinals: width, height, then that many ARGB pixels, for each picture in turn.
        var values = session.WindowProperties("-f", "_NET_WM_ICON", "32c", "_NET_WM_ICON").Split('=', 2)[1]
            .Split(',', StringSplitOptions.TrimEntries).Select(v => uint.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        var sizes = new List<int>();
        for (var at = 0; at < values.Length; at += 2 + (int)(values[at] * values[at + 1]))
        {
            var size = (int)values[at];
            Assert.Equal(values[at], values[at + 1]);
            sizes.Add(size);
            var png = Path.Combine(packaging, "icons", "hicolor", $"{size}x{size}", "apps", "knotwise.png");
            using var stream = File.OpenRead(png);
            var rgba = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha).Data;
            var argb = values.AsSpan(at + 2, size * size).ToArray();
            var expected = Enumerable.Range(0, size * size)
                .Select(i => (uint)rgba[4 * i + 3] << 24 | (uint)rgba[4 * i] << 16 | (uint)rgba[4 * i + 1] << 8 | rgba[4 * i + 2]).ToArray();
            Assert.True(expected.SequenceEqual(argb), $"the {size} px window icon is not {png}");
        }
        Assert.Equal([16, 24, 32, 48, 64, 128], sizes);
        Assert.Equal(0, session.Quit(TimeSpan.FromSeconds(15)));
    }
}
