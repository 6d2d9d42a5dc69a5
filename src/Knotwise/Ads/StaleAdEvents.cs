namespace Knotwise.Ads;

/// <summary>Which events of an ad a placement no longer holds still reach its owner; paid and impression events always do.</summary>
public enum StaleAdEvents
{
    /// <summary>All of them: the owner's steps look at its own state before they act.</summary>
    Kept = 0,
    /// <summary>The load results do; opened, closed, failed to show and the reward do not.</summary>
    ShowResultsDropped = 1,
    /// <summary>None of them.</summary>
    Dropped = 2,
}
