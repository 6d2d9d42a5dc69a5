namespace Knotwise.Platform;

/// <summary>Reachability that says what it is told: for tests, and for a setting that plays offline or online on purpose.</summary>
public sealed class FixedNetworkReachability : INetworkReachability
{
    public FixedNetworkReachability(NetworkReachability current) => Current = current;

    public NetworkReachability Current { get; set; }

    /// <summary>Reads a setting's value: "offline", "lan" or "carrier" (or the enum's own names).</summary>
    public static bool TryParse(string? value, out FixedNetworkReachability? result)
    {
        NetworkReachability? parsed = value?.Trim().ToLowerInvariant() switch
        {
            "offline" or "none" or "notreachable" => NetworkReachability.NotReachable,
            "lan" or "wifi" or "reachablevialocalareanetwork" => NetworkReachability.ReachableViaLocalAreaNetwork,
            "carrier" or "mobile" or "reachableviacarrierdatanetwork" => NetworkReachability.ReachableViaCarrierDataNetwork,
            _ => null,
        };
        result = parsed is { } p ? new FixedNetworkReachability(p) : null;
        return result is not null;
    }
}
