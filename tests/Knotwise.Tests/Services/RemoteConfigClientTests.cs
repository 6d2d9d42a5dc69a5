/*
 * Runs the configuration client against a local server or a file and follows a set of values
 * through its two steps: FetchAsync obtains it, and ActivateAsync makes it the one that GetValue
 * and Keys read. RemoteKit holds what the tests share: the server with its recorded requests, a
 * clock moved by hand, the data folder and the reported lines. Clients made from one kit use the
 * same state file, so a second client stands for the next run of the program, and the earlier one
 * is normally disposed first. The later tests cover file sources, the dependency check and how
 * relative paths are resolved.
 */
using Knotwise.Platform.Config;
using Xunit;

namespace Knotwise.Tests.Services;

/// <summary>The configuration client against a real server and real files: answers, limits, pauses and what is kept between runs.</summary>
public class RemoteConfigClientTests
{
    /// <summary>
    /// Valid JSON in plain ASCII, 15 bytes longer than the limit: 13 before the digits and 2 after
    /// them. Only its size can therefore get it rejected.
    /// </summary>
    private static readonly string Huge = "{\"launchad\":\"" + new string('1', RemoteConfigClient.MaxBodyBytes) + "\"}";

    /// <summary>
    /// How the fetch task itself ends, which is separate from the status in Info. In the cases
    /// below a fetch faults only with the reason Error; an answer refused as Invalid or Throttled
    /// still completes its task, so a caller has to look at the status as well.
    /// </summary>
    public enum Ends { Completed, Faulted }

    /// <param name="Reports">What the lines about the answer say, one each, in order.</param>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1819:Properties should not return arrays", Justification = "A row of test cases, public only because the theory that takes it is.")]
    public sealed record Case(Reply Reply, Ends Task, LastFetchStatus Status, FetchFailureReason Reason = default,
        string LaunchAd = "0", double ThrottleSeconds = 0, IReadOnlyList<string>? Reports = null);

    // The client held "launchad" = "0" from before; each answer then ends the next fetch its way.
    private static readonly Dictionary<string, Case> s_answers = new()
    {
        ["values"] = new(new Reply(200, "{\"launchad\":\"2\",\"LaunchAdTimeoutInSeconds\":30,\"ratio\":1.50,\"note\":\"a b\"}", ETag: "\"v2\""),
            Ends.Completed, LastFetchStatus.Success, LaunchAd: "2"),
        ["server error"] = new(new Reply(500), Ends.Faulted, LastFetchStatus.Failure, FetchFailureReason.Error),
        ["not found"] = new(new Reply(404, "{\"launchad\":\"2\"}"), Ends.Faulted, LastFetchStatus.Failure, FetchFailureReason.Error),
        ["stalled"] = new(new Reply(200, Stall: true), Ends.Faulted, LastFetchStatus.Failure, FetchFailureReason.Error),
        ["not JSON"] = new(new Reply(200, "<html>maintenance</html>"), Ends.Completed, LastFetchStatus.Failure, FetchFailureReason.Invalid,
            Reports: ["was rejected: it is not a valid JSON object ("]),
        ["cut short"] = new(new Reply(200, "{\"launchad\":\"2\",\"bann"), Ends.Completed, LastFetchStatus.Failure, FetchFailureReason.Invalid,
            Reports: ["was rejected: it is not a valid JSON object ("]),
        ["an array"] = new(new Reply(200, "[\"launchad\", 2]"), Ends.Completed, LastFetchStatus.Failure, FetchFailureReason.Invalid,
            Reports: ["was rejected: it is an array, not one JSON object of parameters"]),
        ["null"] = new(new Reply(200, "null"), Ends.Completed, LastFetchStatus.Failure, FetchFailureReason.Invalid,
            Reports: ["was rejected: it is null, not one JSON object of parameters"]),
        // One parameter of another type costs only itself.
        ["a true value"] = new(new Reply(200, "{\"launchad\":\"2\",\"bannerad\":true}"), Ends.Completed, LastFetchStatus.Success, LaunchAd: "2",
            Reports: ["parameter \"bannerad\" is true, not a text or a number; it is skipped"]),
        ["an object value"] = new(new Reply(200, "{\"launchad\":{\"value\":2},\"bannerad\":\"1\",\"nativead\":[1],\"x\":null}"), Ends.Completed, LastFetchStatus.Success, LaunchAd: "",
            Reports: ["parameter \"launchad\" is an object, not a text or a number; it is skipped", "parameter \"nativead\" is an array, not a text or a number; it is skipped",
                "parameter \"x\" is null, not a text or a number; it is skipped"]),
        ["broken text"] = new(new Reply(200, "{\"launchad\":\"2\",\"bannerad\":\"\\ud800\"}"), Ends.Completed, LastFetchStatus.Success, LaunchAd: "2",
            Reports: ["parameter \"bannerad\" has broken text"]),
        // A name that cannot be read cannot be told apart from the others: the whole answer goes.
        ["a name with broken text"] = new(new Reply(200, "{\"launchad\":\"2\",\"\\udc00\":\"1\"}"), Ends.Completed, LastFetchStatus.Failure, FetchFailureReason.Invalid,
            Reports: ["was rejected: it is not a valid JSON object ("]),
        ["a repeated name"] = new(new Reply(200, "{\"launchad\":\"2\",\"launchad\":\"1\"}"), Ends.Completed, LastFetchStatus.Failure, FetchFailureReason.Invalid,
            Reports: ["was rejected: it is not a valid JSON object ("]),
        ["too large, length given"] = new(new Reply(200, Huge), Ends.Completed, LastFetchStatus.Failure, FetchFailureReason.Invalid,
            Reports: ["was rejected: it is larger than 64 KiB"]),
        ["too large, in pieces"] = new(new Reply(200, Huge, Chunked: true), Ends.Completed, LastFetchStatus.Failure, FetchFailureReason.Invalid,
            Reports: ["was rejected: it is larger than 64 KiB"]),
        ["429 for two minutes"] = new(new Reply(429, RetryAfter: "120"), Ends.Completed, LastFetchStatus.Failure, FetchFailureReason.Throttled, ThrottleSeconds: 120),
        ["503 until a date"] = new(new Reply(503, RetryAfter: "Sat, 14 Mar 2026 09:35:00 GMT"), Ends.Completed, LastFetchStatus.Failure, FetchFailureReason.Throttled, ThrottleSeconds: 300),
        ["429 for years"] = new(new Reply(429, RetryAfter: "999999999"), Ends.Completed, LastFetchStatus.Failure, FetchFailureReason.Throttled, ThrottleSeconds: 86400),
        ["429 without Retry-After"] = new(new Reply(429), Ends.Faulted, LastFetchStatus.Failure, FetchFailureReason.Error),
    };

    /// <summary>
    /// Only the names go to the theory, so each row is listed under a readable text and the test
    /// looks the case up again.
    /// </summary>
    public static TheoryData<string> Answers => new(s_answers.Keys);

    /// <summary>
    /// Each row runs the same course: an earlier run leaves "0" active, one fetch gets the row's
    /// answer, and then the task, Info, the values before and after activation, and the reported
    /// lines are compared with the case.
    /// </summary>
    [Theory]
    [MemberData(nameof(Answers))]
    public void EachAnswerEndsTheFetchItsWayAndOnlyValuesReplaceWhatIsHeld(string answer)
    {
        var c = s_answers[answer];
        using var kit = new RemoteKit();
        kit.EarlierRun(new Reply(200, "{\"launchad\":\"0\"}"));
        kit.Server.Always = c.Reply;
        var client = kit.Client();

        var fetch = client.FetchAsync(TimeSpan.Zero);
        RemoteKit.Settle(fetch);
        Assert.Equal(c.Task == Ends.Faulted, fetch.IsFaulted);
        Assert.False(fetch.IsCanceled);
        if (fetch.IsFaulted)
        {
            // GetBaseException unwraps the AggregateException that a task puts around its error.
            Assert.IsType<RemoteConfigException>(fetch.Exception!.GetBaseException());
        }
        var info = client.Info;
        Assert.Equal(c.Status, info.LastFetchStatus);
        // Rows that succeed leave Reason at its default, which says nothing, so it is compared
        // only after a failure.
        if (c.Status == LastFetchStatus.Failure)
        {
            Assert.Equal(c.Reason, info.LastFetchFailureReason);
        }
        // Zero in a case stands for no pause, which Info shows as DateTime.MinValue. Otherwise the
        // end is counted from the kit's clock: a Retry-After of 120 gives now plus 120 seconds,
        // while 999999999 is held down to 86400, one day.
        Assert.Equal(c.ThrottleSeconds == 0 ? DateTime.MinValue : kit.Time.UtcNow.AddSeconds(c.ThrottleSeconds), info.ThrottledEndTime);

        // Nothing is active until asked; then the fetched set, whatever it is.
        Assert.Equal("0", client.GetValue("launchad"));
        RemoteKit.Settle(client.ActivateAsync());
        // After a failed fetch there is no new set, so "0" stays. In the "an object value" row the
        // fetch succeeds but launchad is skipped, and the value turns empty instead of falling
        // back to the earlier "0".
        Assert.Equal(c.LaunchAd, client.GetValue("launchad"));
        if (answer == "values")
        {
            // Numbers as written, and the earlier set replaced, not merged.
            Assert.Equal("30", client.GetValue("LaunchAdTimeoutInSeconds"));
            Assert.Equal("1.50", client.GetValue("ratio"));
            Assert.Equal("a b", client.GetValue("note"));
            // The keys come in ordinal order, where capitals sort before small letters, so
            // LaunchAdTimeoutInSeconds stands ahead of launchad.
            Assert.Equal(["LaunchAdTimeoutInSeconds", "launchad", "note", "ratio"], client.Keys);
            Assert.Equal(kit.Time.UtcNow, info.FetchTime);
        }
        // One request from the earlier run and one from this fetch: no answer, not even a 500 or a
        // stall, makes the client try again by itself.
        Assert.Equal(2, kit.Server.Requests.Count);
        var reports = kit.Reports.ToArray();
        // The counts are compared first, so an unexpected line fails here and the loop cannot run
        // past the expected ones. A case without Reports expects silence.
        Assert.Equal((c.Reports ?? []).Count, reports.Length);
        for (var i = 0; i < reports.Length; i++)
        {
            Assert.Contains(c.Reports![i], reports[i]);
            Assert.StartsWith("The remote configuration from " + kit.Server.Address, reports[i]);
            Assert.DoesNotContain('\n', reports[i]);
        }
    }

    [Fact]
    public void TheETagGoesBackNextRunAndAnUnchangedAnswerKeepsTheValues()
    {
        using var kit = new RemoteKit();
        kit.EarlierRun(new Reply(200, "{\"launchad\":\"2\"}", ETag: "\"v1\""));
        kit.Time.Advance(TimeSpan.FromHours(3));
        // Without the right tag the server would send "9", so the "2" at the end shows both that
        // the tag was sent and that the 304 left the values alone.
        kit.Server.Answer = seen => seen.IfNoneMatch == "\"v1\"" ? new Reply(304) : new Reply(200, "{\"launchad\":\"9\"}");
        var client = kit.Client();

        var fetch = client.FetchAsync(TimeSpan.Zero);
        RemoteKit.Settle(fetch);
        Assert.True(fetch.IsCompletedSuccessfully);
        Assert.Equal([null, "\"v1\""], kit.Server.Requests.Select(r => r.IfNoneMatch));
        Assert.Equal(LastFetchStatus.Success, client.Info.LastFetchStatus);
        // An unchanged answer counts as a fresh fetch: the time moves on by the three hours
        // although no values were sent.
        Assert.Equal(kit.Time.UtcNow, client.Info.FetchTime);
        // False, because the fetch brought nothing newer than the set already active.
        Assert.False(RemoteKit.Result(client.ActivateAsync()));
        Assert.Equal("2", client.GetValue("launchad"));
    }

    [Fact]
    public void AThrottledClientAsksNothingBeforeTheEndNotEvenInTheNextRun()
    {
        using var kit = new RemoteKit();
        kit.Server.Always = new Reply(429, RetryAfter: "600");
        var first = kit.Client();
        RemoteKit.Settle(first.FetchAsync(TimeSpan.Zero));
        var end = kit.Time.UtcNow.AddSeconds(600);
        Assert.Equal(end, first.Info.ThrottledEndTime);

        kit.Server.Always = new Reply(200, "{\"launchad\":\"2\"}");
        // One second short of the 600, so the pause still holds although the server would now
        // answer with values.
        kit.Time.Advance(TimeSpan.FromSeconds(599));
        var again = first.FetchAsync(TimeSpan.Zero);
        RemoteKit.Settle(again);
        // A fetch refused by the pause completes without a fault; only the status and reason tell
        // that nothing was fetched.
        Assert.True(again.IsCompletedSuccessfully);
        Assert.Equal((LastFetchStatus.Failure, FetchFailureReason.Throttled), (first.Info.LastFetchStatus, first.Info.LastFetchFailureReason));
        first.Dispose();

        // The new client reads the end of the pause from the saved state, so a restart does not
        // shorten it.
        var next = kit.Client();
        RemoteKit.Settle(next.FetchAsync(TimeSpan.Zero));
        Assert.Equal((LastFetchStatus.Failure, FetchFailureReason.Throttled), (next.Info.LastFetchStatus, next.Info.LastFetchFailureReason));
        Assert.Equal(end, next.Info.ThrottledEndTime);
        // Three fetches so far and one request: the two made during the pause never reached the
        // server.
        Assert.Single(kit.Server.Requests);

        // This brings the clock exactly to the end of the pause, and that moment already counts as
        // over.
        kit.Time.Advance(TimeSpan.FromSeconds(1));
        RemoteKit.Settle(next.FetchAsync(TimeSpan.Zero));
        Assert.Equal(LastFetchStatus.Success, next.Info.LastFetchStatus);
        Assert.Equal(2, kit.Server.Requests.Count);
    }

    [Fact]
    public void APauseOrAnETagOfAnotherSourceIsNotUsed()
    {
        using var kit = new RemoteKit();
        kit.Server.Always = new Reply(429, RetryAfter: "600");
        using (var first = kit.Client())
        {
            RemoteKit.Settle(first.FetchAsync(TimeSpan.Zero));
        }
        kit.Server.Always = new Reply(200, "{\"launchad\":\"2\"}", ETag: "\"a\"");
        // The same server under another query is another source. Its fetch goes out at once,
        // though the pause of the first source has 600 seconds left.
        var other = kit.Client(RemoteConfigSource.Parse(kit.Server.Address.AbsoluteUri + "?other"));
        RemoteKit.Settle(other.FetchAsync(TimeSpan.Zero));
        Assert.Equal(LastFetchStatus.Success, other.Info.LastFetchStatus);
        other.Dispose();

        var back = kit.Client();
        RemoteKit.Settle(back.FetchAsync(TimeSpan.Zero));
        // The third request shows two things: the pause of the first source no longer holds after
        // the other one was used, and the tag "a", given by the other source, is not sent to this
        // one.
        Assert.Equal([null, null, null], kit.Server.Requests.Select(r => r.IfNoneMatch));
    }

    [Fact]
    public void ANextRunStartsWithWhatTheLastOneActivatedAndCanActivateWhatItFetched()
    {
        using var kit = new RemoteKit();
        kit.EarlierRun(new Reply(200, "{\"launchad\":\"1\",\"bannerad\":\"0\"}"));
        using (var second = kit.Client())
        {
            // Leaves the state file with two sets, the active one from the first run and a newer
            // one that is only fetched.
            kit.Server.Always = new Reply(200, "{\"launchad\":\"2\"}");
            RemoteKit.Settle(second.FetchAsync(TimeSpan.Zero));
            // Fetched, never activated.
        }

        var third = kit.Client();
        Assert.Equal("1", third.GetValue("launchad"));
        Assert.Equal(["bannerad", "launchad"], third.Keys);
        // True, because the set fetched in the run before is still waiting; no request is needed
        // to activate it.
        Assert.True(RemoteKit.Result(third.ActivateAsync()));
        Assert.Equal("2", third.GetValue("launchad"));
        // The new set has no bannerad, and activation replaces the whole set, so the old "0" is
        // gone.
        Assert.Equal("", third.GetValue("bannerad"));
        third.Dispose();

        Assert.Equal(["launchad"], kit.Client().Keys);
        Assert.Empty(kit.Reports);
    }

    /// <summary>
    /// The rows go from text that is no JSON object to objects with a single wrong field. Several
    /// hold a good active set with launchad "2" beside a bad source, etag or time, and yet nothing
    /// of them is used: one bad field costs the whole file.
    /// </summary>
    [Theory]
    [InlineData("{\"active\": {\"launchad\": 2}")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("5")]
    [InlineData("\"text\"")]
    [InlineData("")]
    [InlineData("{\"active\": null}")]
    [InlineData("{\"active\": [\"launchad\"]}")]
    [InlineData("{\"active\": {\"launchad\": 2}}")]
    [InlineData("{\"active\": {\"launchad\": null}}")]
    [InlineData("{\"active\": {\"launchad\": \"\\ud800\"}}")]
    [InlineData("{\"fetched\": {\"launchad\": {}}, \"active\": {\"launchad\": \"2\"}}")]
    [InlineData("{\"source\": 5, \"active\": {\"launchad\": \"2\"}}")]
    [InlineData("{\"etag\": true, \"active\": {\"launchad\": \"2\"}}")]
    [InlineData("{\"fetch-time\": [], \"active\": {\"launchad\": \"2\"}}")]
    [InlineData("{\"fetch-time\": \"yesterday\", \"active\": {\"launchad\": \"2\"}}")]
    [InlineData("{\"throttled-until\": 1e999, \"active\": {\"launchad\": \"2\"}}")]
    public void ADamagedStateIsSetAsideWithOneLineAndTheRunStartsWithoutIt(string state)
    {
        using var kit = new RemoteKit();
        // The file has to be there before the client is made, as it is the state that client
        // starts from.
        File.WriteAllText(kit.StatePath, state);
        kit.Server.Always = new Reply(200, "{\"launchad\":\"2\"}");
        var client = kit.Client();
        Assert.Equal("", client.GetValue("launchad"));
        Assert.Empty(client.Keys);
        var line = Assert.Single(kit.Reports);
        Assert.Contains("is damaged", line);
        Assert.DoesNotContain('\n', line);
        // Kept for a look, never lost: the next save does not write over it.
        var aside = Assert.Single(Directory.GetFiles(kit.DataFolder, RemoteConfigClient.StateFileName + ".damaged-*"));
        Assert.Contains(aside, line);
        Assert.Equal(state, File.ReadAllText(aside));
        // The client works on as on a first run: it fetches, activates and saves, and the client
        // after it reads that new state without trouble.
        RemoteKit.Settle(client.FetchAsync(TimeSpan.Zero));
        RemoteKit.Settle(client.ActivateAsync());
        client.Dispose();
        Assert.Equal("2", kit.Client().GetValue("launchad"));
    }

    [Fact]
    public void AStateFarLargerThanAnyTheClientWritesIsSetAsideWithoutBeingRead()
    {
        using var kit = new RemoteKit();
        var state = new System.Text.StringBuilder("{\"active\":{");
        // Grows the text to at least four times the 1024 KiB limit. Every character is ASCII, so
        // the length in characters is also the size of the file in bytes.
        for (var i = 0; state.Length < 4 * 1024 * 1024; i++)
        {
            state.Append("\"k").Append(i).Append("\":\"1\",");
        }
        // Closes the object properly, so the file is damaged by its size alone and not by its
        // form.
        state.Append("\"launchad\":\"2\"}}");
        File.WriteAllText(kit.StatePath, state.ToString());
        GC.Collect();
        // Taken after the test has built and written its own text, so that this does not count.
        // Reading the file into a string would cost two bytes a character, more than the 8 MiB
        // allowed below.
        var before = GC.GetTotalAllocatedBytes(precise: true);

        var client = kit.Client();
        Assert.Equal("", client.GetValue("launchad"));

        Assert.InRange(GC.GetTotalAllocatedBytes(precise: true) - before, 0, 8L * 1024 * 1024);
        var line = Assert.Single(kit.Reports);
        Assert.Contains("is damaged (it is larger than 1024 KiB)", line);
        var aside = Assert.Single(Directory.GetFiles(kit.DataFolder, RemoteConfigClient.StateFileName + ".damaged-*"));
        // Comparing the sizes is enough to show that the file was moved aside whole and not cut
        // off.
        Assert.Equal(state.Length, new FileInfo(aside).Length);
        client.Dispose();
    }

    [Fact]
    public void ClosingTheClientCancelsTheFetchInFlight()
    {
        using var kit = new RemoteKit();
        kit.Server.Always = new Reply(200, Stall: true);
        // The timeout is long, so that closing the client ends the fetch and not the time limit,
        // which would make it fault as in the "stalled" case.
        var client = kit.Client(timeout: TimeSpan.FromSeconds(30));
        var fetch = client.FetchAsync(TimeSpan.Zero);
        // Waits until the server has seen the request; otherwise the client might be closed before
        // anything was in flight.
        SpinWait.SpinUntil(() => kit.Server.Requests.Count > 0, TimeSpan.FromSeconds(10));
        client.Dispose();
        RemoteKit.Settle(fetch);
        Assert.True(fetch.IsCanceled);
    }

    [Fact]
    public void AFreshFetchWithinTheCacheExpirationAsksNothing()
    {
        using var kit = new RemoteKit();
        kit.EarlierRun(new Reply(200, "{\"launchad\":\"1\"}"));
        var client = kit.Client();
        // The held set is now five minutes old: fresh enough for an expiration of ten minutes, so
        // no request is sent, but too old for the four minutes asked for further down.
        kit.Time.Advance(TimeSpan.FromMinutes(5));
        RemoteKit.Settle(client.FetchAsync(TimeSpan.FromMinutes(10)));
        Assert.Single(kit.Server.Requests);
        Assert.Equal(LastFetchStatus.Success, client.Info.LastFetchStatus);
        RemoteKit.Settle(client.FetchAsync(TimeSpan.FromMinutes(4)));
        Assert.Equal(2, kit.Server.Requests.Count);
    }

    // ---- a file as the source ----

    [Theory]
    [InlineData("values", false, LastFetchStatus.Success, FetchFailureReason.Error, "2")]
    [InlineData("missing", true, LastFetchStatus.Failure, FetchFailureReason.Error, "0")]
    [InlineData("a folder", true, LastFetchStatus.Failure, FetchFailureReason.Error, "0")]
    [InlineData("not an object", false, LastFetchStatus.Failure, FetchFailureReason.Invalid, "0")]
    [InlineData("too large", false, LastFetchStatus.Failure, FetchFailureReason.Invalid, "0")]
    public void AFileSourceIsReadLikeAnAnswer(string file, bool faults, LastFetchStatus status, FetchFailureReason reason, string launchAd)
    {
        using var kit = new RemoteKit();
        var path = Path.Combine(kit.DataFolder, "remote-config.json");
        var source = RemoteConfigSource.Parse(path);
        // The earlier run reads "0" from the same path and activates it, so a failed read later
        // has a value to keep.
        File.WriteAllText(path, "{\"launchad\":\"0\"}");
        using (var earlier = kit.Client(source))
        {
            RemoteKit.Settle(earlier.FetchAsync(TimeSpan.Zero));
            RemoteKit.Settle(earlier.ActivateAsync());
        }
        // Clears the path for the switch, which has no branch for "missing": there the file simply
        // stays away.
        File.Delete(path);
        switch (file)
        {
            case "values":
                // The leading byte order mark must not make the JSON invalid, as some editors
                // write one.
                File.WriteAllText(path, "\uFEFF{\"launchad\": \"2\", \"LaunchAdTimeoutInSeconds\": 30}");
                break;
            case "a folder":
                Directory.CreateDirectory(path);
                break;
            case "not an object":
                File.WriteAllText(path, "\"launchad=2\"");
                break;
            case "too large":
                File.WriteAllText(path, Huge);
                break;
        }
        var client = kit.Client(source);
        var fetch = client.FetchAsync(TimeSpan.Zero);
        RemoteKit.Settle(fetch);
        // A path that cannot be read as a file faults the task, while a file that was read but
        // holds the wrong content completes it with the reason Invalid, the same split as for
        // server answers.
        Assert.Equal(faults, fetch.IsFaulted);
        Assert.Equal(status, client.Info.LastFetchStatus);
        if (status == LastFetchStatus.Failure)
        {
            Assert.Equal(reason, client.Info.LastFetchFailureReason);
        }
        RemoteKit.Settle(client.ActivateAsync());
        Assert.Equal(launchAd, client.GetValue("launchad"));
    }

    // ---- the dependency check ----

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OnlyAMissingFileThePlayerNamedIsAFault(bool isDefault)
    {
        using var kit = new RemoteKit();
        // The same file either way: only who chose it differs.
        var path = Path.Combine(kit.DataFolder, RemoteConfigSource.DefaultFileName);
        // Both sources lead to the same path, which the next check confirms, so the different
        // outcomes below can only come from how the source was chosen.
        var source = isDefault ? RemoteConfigSource.Default.In(kit.DataFolder) : RemoteConfigSource.Parse(path);
        Assert.Equal(path, source.FilePath);

        var client = kit.Client(source);
        var fetch = client.FetchAsync(TimeSpan.Zero);
        RemoteKit.Settle(fetch);

        if (isDefault)
        {
            // A missing default file counts as a source without parameters: the fetch succeeds,
            // nothing is reported and activation leaves no keys.
            Assert.True(fetch.IsCompletedSuccessfully);
            Assert.Equal(LastFetchStatus.Success, client.Info.LastFetchStatus);
            Assert.Empty(kit.Reports);
            RemoteKit.Settle(client.ActivateAsync());
            Assert.Empty(client.Keys);
        }
        else
        {
            Assert.True(fetch.IsFaulted);
            Assert.Equal(LastFetchStatus.Failure, client.Info.LastFetchStatus);
            Assert.Contains(path, Assert.Single(kit.Reports));
        }
    }

    /// <summary>
    /// The check judges the form of the source and not whether it can be reached: remote.json
    /// passes though no such file is made here. Blank text counts as no source at all, and a path
    /// given as a file address is refused although the plain path is accepted.
    /// </summary>
    [Theory]
    [InlineData("https://config.example.com/knotwise.json", DependencyStatus.Available)]
    [InlineData("http://127.0.0.1:8080/c", DependencyStatus.Available)]
    [InlineData("remote.json", DependencyStatus.Available)]
    [InlineData("/etc/knotwise/remote.json", DependencyStatus.Available)]
    [InlineData("", DependencyStatus.MissingSource)]
    [InlineData("   ", DependencyStatus.MissingSource)]
    [InlineData("ftp://config.example.com/knotwise.json", DependencyStatus.InvalidAddress)]
    [InlineData("file:///etc/knotwise/remote.json", DependencyStatus.InvalidAddress)]
    [InlineData("https://", DependencyStatus.InvalidAddress)]
    [InlineData("https:/config.example.com", DependencyStatus.InvalidAddress)]
    [InlineData("remote\0.json", DependencyStatus.InvalidAddress)]
    public void TheDependencyCheckPassesOnlyAWellFormedSource(string text, DependencyStatus expected)
    {
        using var kit = new RemoteKit();
        var client = kit.Client(RemoteConfigSource.Parse(text));
        Assert.Equal(expected, RemoteKit.Result(client.CheckDependenciesAsync()));
    }

    [Fact]
    public void ARelativeFileIsTakenFromTheSettingsFolder()
    {
        // The folder need not exist, because In only works out the path and the test opens
        // nothing. A relative name is put under the folder, a rooted path stays as it is, and a
        // web address has no file path, so null is expected.
        var settings = Path.Combine(Path.GetTempPath(), "knotwise-settings");
        Assert.Equal(Path.Combine(settings, "remote-config.json"), RemoteConfigSource.Default.In(settings).FilePath);
        Assert.Equal(Path.Combine(settings, "more", "r.json"), RemoteConfigSource.Parse("more/r.json").In(settings).FilePath);
        Assert.Equal("/srv/r.json", RemoteConfigSource.Parse("/srv/r.json").In(settings).FilePath);
        Assert.Null(RemoteConfigSource.Parse("https://example.com/r.json").In(settings).FilePath);
    }
}
