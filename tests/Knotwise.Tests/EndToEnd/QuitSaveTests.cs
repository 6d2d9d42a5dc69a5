using Knotwise.Platform;
using Knotwise.Tests.Platform;
using Xunit;

namespace Knotwise.Tests.EndToEnd;

public class QuitSaveTests
{
    [SkippableFact]
    public void AFailedSaveAtQuitIsReportedAndTheProgramExitsWithAFailure()
    {
        var missing = DesktopSession.MissingTools();
        Skip.If(missing is not null, missing);
        using var data = new TempFolder();
        // A folder where the temporary file goes makes every write of the store fail, even for root.
        Directory.CreateDirectory(data.File(KeyValueStore.FileName + ".tmp"));

        // The later --data-dir wins; the board choice gives the store something to save.
        using var session = new DesktopSession("--data-dir", data.Path, "--grid", "2");
        var code = session.Quit(TimeSpan.FromSeconds(15));

        Assert.NotEqual(0, code);
        Assert.Contains("Preferences could not be saved", session.Output);
        Assert.False(File.Exists(data.File(KeyValueStore.FileName)));
    }
}
