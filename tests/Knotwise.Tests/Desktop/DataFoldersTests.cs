/*
 * Checks the order in which the state folder is chosen: an explicit data directory is used as it
 * stands, then an absolute XDG_STATE_HOME, then the default under the home folder.
 */
using Knotwise.Desktop;
using Xunit;

namespace Knotwise.Tests.Desktop;

public class DataFoldersTests
{
    [Theory]
    [InlineData(null, null, "/home/p/.local/state/knotwise")]
    [InlineData(null, "/var/st", "/var/st/knotwise")]
    // XDG says a relative value is ignored.
    [InlineData(null, "st", "/home/p/.local/state/knotwise")]
    [InlineData("/tmp/k", "/var/st", "/tmp/k")]
    public void TheStateFolderFollowsXdgStateHomeOrTheDataDir(string? dataDir, string? stateHome, string expected)
    {
        var folders = DataFolders.Resolve(dataDir, name => name == "XDG_STATE_HOME" ? stateHome : null, "/home/p");

        Assert.Equal(expected, folders.StateFolder);
    }
}
