/*
 * Tests how the program learns whether a network is there: through the static Network facade,
 * which answers from the running engine's client, and through MachineNetworkReachability, which
 * judges the machine's own interfaces. The facade tests start a ServicesHost, because the client
 * belongs to its engine. The rule for one interface and the parsing of setting texts are plain
 * static calls that need no host.
 */
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Knotwise.Platform;
using Xunit;

namespace Knotwise.Tests.Platform;

public class NetworkReachabilityTests
{
    [Theory]
    [InlineData(NetworkReachability.NotReachable)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork)]
    public void FacadeReadsTheEnginesClient(NetworkReachability value)
    {
        var fixedValue = new FixedNetworkReachability(value);
        using var host = new ServicesHost(() => _ = new GameObject("Empty"), network: fixedValue);
        Assert.Equal(value, Network.Reachability);

        // The client changes while the engine runs, so a facade that kept its first answer would
        // fail here. The new value need only differ: NotReachable turns into the local network,
        // and both reachable values turn into NotReachable.
        fixedValue.Current = value == NetworkReachability.NotReachable ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        Assert.NotEqual(value, Network.Reachability);
    }

    [Fact]
    public void WithoutAClientTheMachineIsAsked()
    {
        using var host = new ServicesHost(() => _ = new GameObject("Empty"));
        Assert.Same(MachineNetworkReachability.Shared, host.Engine.Network);
    }

    [Theory]
    [InlineData("up", 1, true)] // Ethernet, and wireless too
    [InlineData("up", 512, true)] // PPP
    [InlineData("down", 1, false)]
    [InlineData("dormant", 1, false)]
    [InlineData("unknown", 1, false)]
    [InlineData("up", 772, false)] // loopback
    [InlineData("up", 768, false)] // tunnels
    [InlineData("up", 776, false)]
    [InlineData("up", 823, false)]
    public void ALinuxInterfaceCountsWhenUpAndNeitherLoopbackNorTunnel(string state, int hardwareType, bool counts) =>
        Assert.Equal(counts, MachineNetworkReachability.Counts(state, hardwareType));

    [SkippableFact]
    public void TheKernelsAnswerIsTheFrameworksOnThisMachine()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the kernel is asked on Linux only");
        // The framework's own interface list, judged by the same rule, is the reference.
        var expected = NetworkInterface.GetAllNetworkInterfaces().Any(static nic =>
            nic.OperationalStatus == OperationalStatus.Up
            && nic.NetworkInterfaceType is not (NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel)
            && nic.GetIPProperties().UnicastAddresses.Any(static a => a.Address.AddressFamily is AddressFamily.InterNetwork or AddressFamily.InterNetworkV6));

        // Two answers are possible here: one qualifying interface with an IPv4 or IPv6 address
        // means the local network, whatever its kind, so a carrier answer would fail.
        Assert.Equal(expected ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable,
            MachineNetworkReachability.Shared.Current);
    }

    [Theory]
    [InlineData("offline", NetworkReachability.NotReachable)]
    [InlineData(" LAN ", NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData("carrier", NetworkReachability.ReachableViaCarrierDataNetwork)]
    public void SettingValuesParse(string text, NetworkReachability expected)
    {
        // Spaces around the word and its capitals must not matter, as " LAN " shows.
        Assert.True(FixedNetworkReachability.TryParse(text, out var parsed));
        Assert.Equal(expected, parsed!.Current);
    }

    /// <summary>
    /// Null is refused with false, like an empty or unknown word, and not with an exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("sometimes")]
    [InlineData(null)]
    public void OtherSettingValuesAreRefused(string? text) =>
        Assert.False(FixedNetworkReachability.TryParse(text, out _));
}
