using Knotwise.Platform;

namespace Knotwise.Ads;

/// <summary>The rewarded video that unlocks a grid pick.</summary>
public sealed class RewardVideoForGrid : RewardVideoController
{
    public int UserSelectedGridNo;

    /// <summary>The grid switch as every decision reads it (0 while ads are off for the run).</summary>
    public static int SwitchValue => ReadSwitch(StoredKeys.GridVideoSwitch);

    protected override string Kind => "grid";
    protected override string SwitchName => StoredKeys.GridVideoSwitch;
    protected override string ChoiceKey => StoredKeys.Grid;
    protected override string ReleaseUnit => AdUnits.Current.GridRewarded;
    protected override string LoadFailedLine => "video ad request failed";
    protected override int Picked => UserSelectedGridNo;

    protected override bool ClaimInstance() => Persistent<RewardVideoForGrid>.Claim(this, keep: false);

    protected override void ReleaseInstance() => Persistent<RewardVideoForGrid>.Release(this);
}
