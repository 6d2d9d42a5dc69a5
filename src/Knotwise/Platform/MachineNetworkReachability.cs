using System.Net.NetworkInformation;
using System.Runtime.InteropServices;

namespace Knotwise.Platform;

/// <summary>
/// Reachability from this machine's own network interfaces: any interface that is up, is neither
/// loopback nor a tunnel and has an IPv4 or IPv6 address counts as a local network. A desktop has
/// no carrier data network to report.
/// </summary>
/// <remarks>
/// The first scene asks this before its first frame. On Linux the kernel is asked directly
/// (<c>getifaddrs</c> and <c>/sys/class/net</c>): the framework's interface list would load two
/// libraries, half a MiB resident for the whole run, for this one question.
/// </remarks>
public sealed class MachineNetworkReachability : INetworkReachability
{
    public static MachineNetworkReachability Shared { get; } = new();

    public NetworkReachability Current =>
        (OperatingSystem.IsLinux() ? LinuxInterfaces.AnyCounts() : PortableInterfaces.AnyCounts())
            ? NetworkReachability.ReachableViaLocalAreaNetwork
            : NetworkReachability.NotReachable;

    /// <summary>The rule one Linux interface is judged by, from its <c>operstate</c> and its ARP hardware type.</summary>
    internal static bool Counts(string operationalState, int hardwareType) =>
        operationalState == "up" && hardwareType is not (
            772 // loopback
            or 768 or 769 // IP in IP, IPv6 in IPv6
            or 776 or 778 or 823); // IPv6 in IPv4, GRE, GRE over IPv6

    private static class LinuxInterfaces
    {
        private const ushort InterNetwork = 2;
        private const ushort InterNetworkV6 = 10;

        public static bool AnyCounts()
        {
            if (getifaddrs(out var list) != 0)
            {
                // Interfaces that cannot be listed cannot be relied on either.
                return false;
            }
            try
            {
                // Read field by field: the list's layout is the C library's, its words pointer-sized.
                for (var entry = list; entry != 0; entry = Marshal.ReadIntPtr(entry))
                {
                    var name = Marshal.ReadIntPtr(entry, nint.Size);
                    var address = Marshal.ReadIntPtr(entry, 3 * nint.Size);
                    if (name == 0 || address == 0)
                    {
                        continue;
                    }
                    var family = (ushort)Marshal.ReadInt16(address);
                    if (family is InterNetwork or InterNetworkV6 && Judge(Marshal.PtrToStringUTF8(name) ?? ""))
                    {
                        return true;
                    }
                }
                return false;
            }
            finally
            {
                freeifaddrs(list);
            }
        }

        private static bool Judge(string name)
        {
            // The kernel's names never hold a slash; one that did must not lead elsewhere.
            if (name.Length == 0 || name.Contains('/', StringComparison.Ordinal) || name is "." or "..")
            {
                return false;
            }
            var folder = "/sys/class/net/" + name + "/";
            try
            {
                var state = File.ReadAllText(folder + "operstate").Trim();
                var type = int.Parse(File.ReadAllText(folder + "type").Trim(), System.Globalization.CultureInfo.InvariantCulture);
                return Counts(state, type);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or OverflowException)
            {
                return false;
            }
        }

        [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
        [DllImport("libc")]
        private static extern int getifaddrs(out nint list);

        [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
        [DllImport("libc")]
        private static extern void freeifaddrs(nint list);
    }

    private static class PortableInterfaces
    {
        public static bool AnyCounts()
        {
            try
            {
                foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                {
                    if (nic.OperationalStatus == OperationalStatus.Up
                        && nic.NetworkInterfaceType is not (NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel)
                        && HasInternetAddress(nic))
                    {
                        return true;
                    }
                }
            }
            catch (NetworkInformationException)
            {
                // As above: unlisted interfaces are not relied on.
            }
            return false;
        }

        // Loops, not LINQ: nothing else at the start loads System.Linq.
        private static bool HasInternetAddress(NetworkInterface nic)
        {
            foreach (var a in nic.GetIPProperties().UnicastAddresses)
            {
                if (a.Address.AddressFamily is System.Net.Sockets.AddressFamily.InterNetwork or System.Net.Sockets.AddressFamily.InterNetworkV6)
                {
                    return true;
                }
            }
            return false;
        }
    }
}
