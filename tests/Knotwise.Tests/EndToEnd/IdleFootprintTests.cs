using Knotwise.Desktop;
using Xunit;

namespace Knotwise.Tests.EndToEnd;

/// <summary>
/// The game screen of a game that downloads nothing, in the real window: the framework's HTTP
/// stack and LINQ stay unloaded, each a MiB or more resident that nothing here needs, and so do
/// the interface list, D-Bus without a session bus, and the sound libraries without a sound device.
/// </summary>
[Collection(nameof(IdleFootprintTests))]
public class IdleFootprintTests
{
    [SkippableFact]
    public void TheGameScreenLoadsOnlyWhatThisMachineGivesItWorkFor()
    {
        var missing = DesktopSession.MissingTools();
        Skip.If(missing is not null, missing);
        Skip.IfNot(OperatingSystem.IsLinux(), "reads /proc");

        using var session = new DesktopSession("--start-scene", "1", "--grid", "1");
        session.WaitForLog("First frame on screen", TimeSpan.FromSeconds(20));
        var mapped = File.ReadAllLines($"/proc/{session.ProcessId}/maps")
            .Select(static l => Path.GetFileName(l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[^1]))
            .ToHashSet(StringComparer.Ordinal);

        // The settings' JSON is read by then: the maps are this game's.
        Assert.Contains("System.Text.Json.dll", mapped);
        Assert.DoesNotContain("System.Net.Http.dll", mapped);
        Assert.DoesNotContain("System.Linq.dll", mapped);
        // Both worker queues are plain lists under a lock.
        Assert.DoesNotContain("System.Threading.Channels.dll", mapped);
        // fontconfig is closed again once it named the font file, and took FreeType with it.
        Assert.DoesNotContain(mapped, static n => n.StartsWith("libfontconfig.so", StringComparison.Ordinal));
        Assert.DoesNotContain(mapped, static n => n.StartsWith("libfreetype.so", StringComparison.Ordinal));
        // The game's own GLX calls go through the library the window's context came from.
        if (mapped.Any(static n => n.StartsWith("libGLX.so", StringComparison.Ordinal)))
        {
            Assert.DoesNotContain(mapped, static n => n.StartsWith("libGL.so", StringComparison.Ordinal));
        }
        // The network is judged all the same, from the kernel's own list.
        Assert.DoesNotContain("System.Net.NetworkInformation.dll", mapped);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS")))
        {
            Assert.DoesNotContain("Tmds.DBus.Protocol.dll", mapped);
        }
        // The session's game sees no runtime folder of the player's; the uid's default is all it can find.
        if (!AudioOutputProbe.MayHaveOutput())
        {
            Assert.Contains("No audio device: the game runs silent.", session.Output, StringComparison.Ordinal);
            Assert.DoesNotContain(mapped, static n => n.StartsWith("libasound.so", StringComparison.Ordinal));
            Assert.DoesNotContain(mapped, static n => n.StartsWith("libpulse.so", StringComparison.Ordinal));
        }
        Assert.Equal(0, session.Quit(TimeSpan.FromSeconds(15)));
    }
}
