using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Knotwise.Platform;

/// <summary>
/// Reachability from this machine's own network interfaces: any interface that is up, is neither
/// loopback nor a tunnel and has an IPv4 or IPv6 unicast address counts as a local network.
/// A desktop has no carrier data network to report.
/// </summary>
public sealed class MachineNetworkReachability : INetworkReachability
{
    public static MachineNetworkReachability Shared { get; } = new();

    public NetworkReachability Current
    {
        get
        {
            try
            {
                foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                {
                    if (Counts(nic.OperationalStatus, nic.NetworkInterfaceType, UnicastFamilies(nic)))
                    {
                        return NetworkReachability.ReachableViaLocalAreaNetwork;
                    }
                }
            }
            catch (NetworkInformationException)
            {
                // Interfaces that cannot be listed cannot be relied on either.
            }
            return NetworkReachability.NotReachable;
        }
    }

    /// <summary>The rule one interface is judged by.</summary>
    internal static bool Counts(OperationalStatus status, NetworkInterfaceType type, IEnumerable<AddressFamily> unicastFamilies) =>
        status == OperationalStatus.Up
        && type is not (NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel)
        && HasInternetFamily(unicastFamilies);

    // Loops, not LINQ: the first scene asks this, and nothing else then loads System.Linq.
    private static bool HasInternetFamily(IEnumerable<AddressFamily> families)
    {
        foreach (var f in families)
        {
            if (f is AddressFamily.InterNetwork or AddressFamily.InterNetworkV6)
            {
                return true;
            }
        }
        return false;
    }

    private static IEnumerable<AddressFamily> UnicastFamilies(NetworkInterface nic)
    {
        foreach (var a in nic.GetIPProperties().UnicastAddresses)
        {
            yield return a.Address.AddressFamily;
        }
    }
}
