/*
 * Exercises one full-screen ad placement through its whole life: request, load, show, close,
 * replacement and payment. The fixture wires the owner's callbacks to a list of short strings, so
 * a test raises events on a scripted ad, steps the host one frame and compares what was heard.
 * Events wait for that step before they reach the owner, and most rules tested here are about what
 * may have changed in between: the ad replaced, or the owner gone. The last two tests build
 * rewarded placements by hand instead.
 */
using Knotwise.Ads;
using Knotwise.Platform;
using Knotwise.Platform.Ads;
using Xunit;

namespace Knotwise.Tests.Ads;

/// <summary>The shared placement on its own, in an empty scene past the consent, against the scripted client.</summary>
public class FullScreenPlacementTests
{
    private sealed class Fixture : IDisposable
    {
        public ScriptedAdClient Client { get; } = new();
        public TestHost Host { get; }
        /// <summary>What reached the owner, in order: "loaded 1", "closed 2", "paid 10", ...</summary>
        public List<string> Heard { get; } = new();
        /// <summary>Whether every step ran on the main thread.</summary>
        public bool AllOnMain { get; private set; } = true;
        /// <summary>
        /// Read through a lambda each time the placement asks, so a test can set it between the
        /// raising of an event and its handover.
        /// </summary>
        public bool OwnerGone { get; set; }

        /// <summary>
        /// The scene is empty, so nothing but the test asks for ads and Created[0] is the first ad
        /// of its own placement.
        /// </summary>
        public Fixture() =>
            Host = new TestHost(TestHost.PastLaunch(), scene: 0, ads: Client,
                scenes: new Dictionary<int, Action> { [0] = static () => { } });

        public FullScreenPlacement<IFullScreenAd> Placement(StaleAdEvents stale = StaleAdEvents.Kept, bool ownerMayGo = false,
            Action<FullScreenPlacement<IFullScreenAd>>? onClosed = null)
        {
            // Declared before it is assigned because the gate and the close callback capture it.
            // They run only on a later request or close, when it is set.
            FullScreenPlacement<IFullScreenAd>? placement = null;
            placement = new(AdFormat.Interstitial, static () => "release/unit", static (client, unit) => client.CreateInterstitial(unit))
            {
                Gate = () => placement!.Status != AdRequestStatus.AdRequested && !placement.IsLoaded,
                RequestingLine = "placement requesting",
                Stale = stale,
                OwnerGone = ownerMayGo ? () => OwnerGone : null,
                Loaded = ad => Hear("loaded", ad),
                FailedToLoad = (ad, _) => Hear("failed", ad),
                Opened = ad => Hear("opened", ad),
                Closed = ad =>
                {
                    Hear("closed", ad);
                    onClosed?.Invoke(placement!);
                },
                FailedToShow = (ad, _) => Hear("not shown", ad),
                Paid = value => Hear("paid " + value.Value, null),
            };
            return placement;
        }

        /// <summary>
        /// Numbers an ad by its place in Created, counted from 1: Created[0] finishing its load is
        /// heard as "loaded 1". Payments pass no ad, so a value of 10 is heard as "paid 10".
        /// </summary>
        private void Hear(string what, IFullScreenAd? ad)
        {
            // Combined with the earlier results, so a single callback off the main thread leaves
            // it false for the rest of the test.
            AllOnMain &= MainThread.IsCurrent;
            Heard.Add(ad is null ? what : what + " " + (Client.Created.IndexOf((ScriptedAd)ad) + 1));
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void AFailedLoadIsHeardOnTheNextFrameAndARetryReplacesTheFailedAd()
    {
        using var f = new Fixture();
        var placement = f.Placement();
        Assert.True(placement.Request(AdShowType.Testing));
        var first = Assert.Single(f.Client.Created);
        Assert.Equal(("test/Interstitial", 1), (first.UnitId, first.Loads));
        Assert.Equal(AdRequestStatus.AdRequested, placement.Status);
        Assert.Contains("placement requesting", f.Host.Log.Lines);
        // One load at a time: the gate holds a second request back.
        Assert.False(placement.Request(AdShowType.Testing));
        Assert.Single(f.Client.Created);

        first.FailLoad();
        // Raised on the client's thread, heard on the main one at the next frame.
        Assert.Equal(AdRequestStatus.AdRequested, placement.Status);
        Assert.Empty(f.Heard);
        f.Host.Step();
        Assert.Equal(AdRequestStatus.AdRequestCompleted, placement.Status);
        Assert.Equal(["failed 1"], f.Heard);
        // Ad is the latest one created, even after its load failed, while Held stays null until a
        // load succeeds.
        Assert.Null(placement.Held);
        Assert.Same(first, placement.Ad);

        // The unit is chosen by the show type passed to each request, so a retry may use another
        // one than the failed load did. The failed ad is destroyed only here, when it is replaced.
        Assert.True(placement.Request(AdShowType.Release));
        var retry = f.Client.Created[1];
        Assert.Equal("release/unit", retry.UnitId);
        Assert.Equal("release/unit", placement.UnitId);
        Assert.True(first.Destroyed);
        Assert.False(retry.Destroyed);
        retry.CompleteLoad();
        f.Host.Step();
        Assert.Equal(["failed 1", "loaded 2"], f.Heard);
        Assert.Same(retry, placement.Held);
        Assert.True(placement.IsLoaded);
        // A loaded ad waiting to be shown is not replaced.
        Assert.False(placement.Request(AdShowType.Testing));
        Assert.Equal(2, f.Client.Created.Count);
        Assert.True(f.AllOnMain);
    }

    [Fact]
    public void ACloseThatArrivesBeforeTheOpenEndsTheShowAndTheNextRequestLeavesTheClosedAdsLateEventsBehind()
    {
        using var f = new Fixture();
        // As the game interstitial does: the closed ad is released and the next one asked for.
        var placement = f.Placement(StaleAdEvents.ShowResultsDropped, onClosed: static p =>
        {
            // Dropped before the new request, because the fixture's gate refuses one while an ad
            // is loaded.
            p.Drop();
            p.Request(AdShowType.Testing);
        });
        placement.Request(AdShowType.Testing);
        var shown = f.Client.Created[0];
        shown.CompleteLoad();
        f.Host.Step();
        placement.Show();
        Assert.Equal(1, shown.Shows);
        // Show itself marks the ad as on screen, without waiting for the open event. That is why a
        // close can end the show even when no open was heard.
        Assert.True(placement.OnScreen);
        Assert.True(AdConventions.FullScreenAdOnScreen);

        // The client closes it before its open was handed over, and pays after the close.
        shown.Close();
        // Handed over in the order raised: the close runs first and drops the ad, so this payment
        // arrives for an ad already released and must still be counted.
        shown.Pay(10);
        Assert.True(placement.OnScreen);
        f.Host.Step();
        Assert.False(placement.OnScreen);
        Assert.False(AdConventions.FullScreenAdOnScreen);
        Assert.True(shown.Destroyed);
        var next = f.Client.Created[1];
        Assert.Same(next, placement.Ad);
        Assert.Equal(1, next.Loads);

        // Its late open and failed show belong to an ad no longer held; the payment still counts.
        shown.Open();
        shown.FailShow();
        f.Host.Step();
        Assert.Equal(["loaded 1", "closed 1", "paid 10"], f.Heard);
        // The status belongs to the second ad, whose load is still in flight. Late events of the
        // first must not change it.
        Assert.Equal(AdRequestStatus.AdRequested, placement.Status);
        Assert.True(f.AllOnMain);
    }

    [Fact]
    public void AShowWithNothingHeldShowsNothing()
    {
        using var f = new Fixture();
        var placement = f.Placement();
        placement.Show();
        Assert.False(placement.OnScreen);
        placement.Request(AdShowType.Testing);
        // Dropped while its load is in flight: the ad is destroyed and the show that follows finds
        // nothing.
        placement.Drop();
        placement.Show();
        Assert.False(placement.OnScreen);
        Assert.Equal(0, f.Client.Created[0].Shows);
        Assert.True(f.Client.Created[0].Destroyed);
    }

    /// <summary>
    /// Each rule lets through less than the one before, and payments pass under all three.
    /// ShowResultsDropped still lets the load through but holds back the open, close and failed
    /// show.
    /// </summary>
    public static TheoryData<StaleAdEvents, string[]> StaleCases => new()
    {
        // The replaced ad's load, then its open, close and failed show, then its payment.
        { StaleAdEvents.Kept, ["loaded 1", "opened 1", "closed 1", "not shown 1", "paid 5"] },
        { StaleAdEvents.ShowResultsDropped, ["loaded 1", "paid 5"] },
        { StaleAdEvents.Dropped, ["paid 5"] },
    };

    [Theory]
    [MemberData(nameof(StaleCases))]
    public void TheEventsOfAReplacedAdReachTheOwnerAsItsRuleSays(StaleAdEvents stale, string[] heard)
    {
        using var f = new Fixture();
        var placement = f.Placement(stale);
        placement.Request(AdShowType.Testing);
        var replaced = f.Client.Created[0];
        // The failure takes the status out of AdRequested. Without it the gate would refuse the
        // second request and nothing would be replaced.
        replaced.FailLoad();
        f.Host.Step();
        placement.Request(AdShowType.Testing);
        Assert.True(replaced.Destroyed);
        // Forgets "failed 1", so the list holds only what is raised after the replacement.
        f.Heard.Clear();

        replaced.CompleteLoad();
        replaced.Open();
        replaced.Close();
        replaced.FailShow();
        replaced.Pay(5);
        f.Host.Step();
        Assert.Equal(heard, f.Heard);
        // The one held is untouched by them.
        Assert.Same(f.Client.Created[1], placement.Ad);
        // Still null even where the owner heard "loaded 1", because that load was the replaced
        // ad's and the new one has not finished.
        Assert.Null(placement.Held);
    }

    [Fact]
    public void AnOwnerThatWentHearsOnlyPaymentsEvenOfEventsRaisedBeforeItWent()
    {
        using var f = new Fixture();
        var placement = f.Placement(ownerMayGo: true);
        placement.Request(AdShowType.Testing);
        var ad = f.Client.Created[0];
        // Raised while the owner is there, handed over after it went.
        ad.CompleteLoad();
        // Set between the raising and the handover, so the result shows that the owner is checked
        // when an event is delivered, not when it is raised.
        f.OwnerGone = true;
        ad.Pay(7);
        f.Host.Step();
        Assert.Equal(["paid 7"], f.Heard);
        // The finished load was dropped for the placement as well as for its owner: the status has
        // not moved and nothing is held.
        Assert.Equal(AdRequestStatus.AdRequested, placement.Status);
        Assert.Null(placement.Held);
    }

    [Fact]
    public void NoRequestGoesOutBeforeTheConsentNorPastTheGate()
    {
        var client = new ScriptedAdClient();
        using var host = new TestHost(new KeyValueStore(), scene: 0, ads: client,
            scenes: new Dictionary<int, Action> { [0] = static () => { } });
        // The two conditions are tried one at a time: gate open without consent, then consent with
        // the gate closed, and last both together, the only case that goes out.
        var open = false;
        var placement = new FullScreenPlacement<IRewardedAd>(AdFormat.Rewarded, static () => "release/video",
            static (c, unit) => c.CreateRewarded(unit))
        {
            Gate = () => open,
            RequestingLine = "video requesting",
        };
        open = true;
        Assert.False(placement.Request(AdShowType.Testing));
        host.Store.SetInt(StoredKeys.Consent, 1);
        open = false;
        Assert.False(placement.Request(AdShowType.Testing));
        // A refused request leaves no trace: no ad is created, the requesting line is not logged
        // and the status stays at its start value.
        Assert.Empty(client.Created);
        Assert.DoesNotContain("video requesting", host.Log.Lines);
        Assert.Equal(AdRequestStatus.OnStart, placement.Status);
        open = true;
        Assert.True(placement.Request(AdShowType.Testing));
        Assert.Equal("test/Rewarded", Assert.Single(client.Created).UnitId);
    }

    [Fact]
    public void ARewardIsHeardOnlyFromTheVideoHeldWhenShowResultsOfReplacedAdsAreDropped()
    {
        using var f = new Fixture();
        var rewards = new List<int>();
        FullScreenPlacement<IRewardedAd>? placement = null;
        // No gate is set, so two requests in a row both go out and the second replaces the first
        // while it is still loading.
        placement = new(AdFormat.Rewarded, static () => "release/video", static (c, unit) => c.CreateRewarded(unit))
        {
            Stale = StaleAdEvents.ShowResultsDropped,
            EarnedReward = ad => rewards.Add(f.Client.Created.IndexOf((ScriptedAd)ad) + 1),
        };
        placement.Request(AdShowType.Testing);
        placement.Request(AdShowType.Testing);
        f.Client.Created[0].Reward();
        f.Client.Created[1].Reward();
        f.Host.Step();
        // Both videos raised a reward, but only the second, number 2, is held, so the first one's
        // is dropped.
        Assert.Equal([2], rewards);
    }
}
