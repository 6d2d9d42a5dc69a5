using Knotwise.Platform;
using Knotwise.Platform.Ads;

namespace Knotwise.Ads;

/// <summary>
/// One native ad placement: asks for an ad while native ads are on, none is loading and none is
/// held undisplayed (a displayed one is released by the next request), and holds what arrives.
/// </summary>
public sealed class NativeAdSlot
{
    private readonly Func<string> _releaseUnit;
    private readonly NativeAdLines _lines;

    public NativeAdSlot(Func<string> releaseUnit, NativeAdLines lines)
    {
        _releaseUnit = releaseUnit;
        _lines = lines;
    }

    public INativeAd? Ad { get; private set; }

    /// <summary>An ad is held and has not been put on screen; whoever shows it clears this.</summary>
    public bool Loaded { get; set; }

    public NativeAdRequestStatus Status { get; private set; } = NativeAdRequestStatus.NativeAdOnStart;

    public static bool SwitchOn => Prefs.GetInt(StoredKeys.NativeAdSwitch) == 1;

    public void Request(AdShowType showType)
    {
        if (!SwitchOn || Status == NativeAdRequestStatus.NativeAdRequested || Loaded)
        {
            return;
        }
        if (AdConventions.Client is not { } client)
        {
            return;
        }
        Ad?.Destroy();
        Ad = null;
        var unit = AdConventions.UnitFor(showType, AdFormat.Native, _releaseUnit());
        Log.Write(_lines.Requesting + unit);
        var loader = client.CreateNativeLoader(unit);
        // The loader answers on a thread of its own.
        loader.Loaded += ad => MainThread.Post(() => OnLoaded(ad));
        loader.FailedToLoad += _ => MainThread.Post(OnFailedToLoad);
        Status = NativeAdRequestStatus.NativeAdRequested;
        loader.Load();
    }

    private void OnLoaded(INativeAd ad)
    {
        Log.Write(_lines.Loaded);
        Ad = ad;
        Loaded = true;
        Status = NativeAdRequestStatus.NativeAdRequestCompleted;
        Log.Write(_lines.ImageCount + ad.ImageTextures.Count);
    }

    private void OnFailedToLoad()
    {
        Log.Write(_lines.LoadFailed);
        Status = NativeAdRequestStatus.NativeAdRequestCompleted;
    }
}
