namespace Knotwise.Ads;

/// <summary>The log lines of one native placement; the game's and the exit panel's differ only in them.</summary>
public sealed record NativeAdLines(string Requesting, string Loaded, string ImageCount, string LoadFailed);
