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
    [InlineData(OperationalStatus.Up, NetworkInterfaceType.Ethernet, AddressFamily.InterNetwork, true)]
    [InlineData(OperationalStatus.Up, NetworkInterfaceType.Wireless80211, AddressFamily.InterNetworkV6, true)]
    [InlineData(OperationalStatus.Down, NetworkInterfaceType.Ethernet, AddressFamily.InterNetwork, false)]
    [InlineData(OperationalStatus.Up, NetworkInterfaceType.Loopback, AddressFamily.InterNetwork, false)]
    [InlineData(OperationalStatus.Up, NetworkInterfaceType.Tunnel, AddressFamily.InterNetworkV6, false)]
    [InlineData(OperationalStatus.Up, NetworkInterfaceType.Ethernet, AddressFamily.Unknown, false)]
    public void AnInterfaceCountsWhenUpRealAndAddressed(OperationalStatus status, NetworkInterfaceType type, AddressFamily family, bool counts)
    {
        Assert.Equal(counts, MachineNetworkReachability.Counts(status, type, [family]));
        Assert.False(MachineNetworkReachability.Counts(status, type, []));
    }

    [Theory]
    [InlineData("offline", NetworkReachability.NotReachable)]
    [InlineData(" LAN ", NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData("carrier", NetworkReachability.ReachableViaCarrierDataNetwork)]
    public void SettingValuesParse(string text, NetworkReachability expected)
    {
        Assert.True(FixedNetworkReachability.TryParse(text, out var parsed));
        Assert.Equal(expected, parsed!.Current);
    }

    [Theory]
    [InlineData("")]
    [InlineData("sometimes")]
    [InlineData(null)]
    public void OtherSettingValuesAreRefused(string? text) =>
        Assert.False(FixedNetworkReachability.TryParse(text, out _));
}
