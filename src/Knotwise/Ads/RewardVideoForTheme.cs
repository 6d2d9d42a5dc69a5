using Knotwise.Platform;

namespace Knotwise.Ads;

/// <summary>The rewarded video that unlocks a theme pick.</summary>
public sealed class RewardVideoForTheme : RewardVideoController
{
    public int UserSelectedThemeNo;

    /// <summary>The theme switch as every decision reads it (0 while ads are off for the run).</summary>
    public static int SwitchValue => ReadSwitch(StoredKeys.ThemeVideoSwitch);

    protected override string Kind => "theme";
    protected override string SwitchName => StoredKeys.ThemeVideoSwitch;
    protected override string ChoiceKey => StoredKeys.Theme;
    protected override string ReleaseUnit => AdUnits.Current.ThemeRewarded;
    protected override string LoadFailedLine => "video ad request failed---------";
    protected override int Picked => UserSelectedThemeNo;

    protected override void BeforeMenuContinues()
    {
        if (mainScript is null)
        {
            Log.Write("mainScript...NULL");
        }
    }

    protected override bool ClaimInstance() => Persistent<RewardVideoForTheme>.Claim(this, keep: false);

    protected override void ReleaseInstance() => Persistent<RewardVideoForTheme>.Release(this);
}
