/*
 * Compares the font file that FontConfig.MatchFile finds with the one the fc-match tool prints for
 * the same name, so the expected path follows the machine's own fonts.
 */
using Knotwise.Desktop;
using Knotwise.Tests.EndToEnd;
using Xunit;

namespace Knotwise.Tests.Desktop;

public class FontConfigTests
{
    [SkippableTheory]
    [InlineData("sans-serif")]
    [InlineData("monospace")]
    [InlineData("no such family at all")]
    public void TheLibraryGivesTheFileFcMatchGives(string name)
    {
        Skip.If(DesktopSession.FindOnPath("fc-match") is null, "fontconfig is not installed (bash .ci/run installs it)");
        var expected = ToolRun.Run("fc-match", ["-f", "%{file}", name]).Stdout.Trim();

        // Both lookups run on the same machine, so no font path is written into the test.
        var found = FontConfig.MatchFile(name);

        // An unknown family still matches the configured default face, as fc-match shows.
        Assert.False(string.IsNullOrEmpty(expected));
        Assert.Equal(expected, found);
        Assert.True(File.Exists(found));
    }
}
