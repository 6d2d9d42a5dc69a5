/*
 * Drives JsonLinesAnalytics against real files in a temporary folder, and pins its line format,
 * the turn-over at the size limit, queued writing, the collection switch and its refusal to write
 * through a link or pipe. Most tests log inside a using block and read the file only after it,
 * since closing the client is what gets the queued events written. FixedTime supplies the clock
 * and StalledWriter the mirror where a test must control time or hold the writing back.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Knotwise.Platform.Analytics;
using Xunit;

namespace Knotwise.Tests.Platform;

/// <summary>A clock that says what the test tells it.</summary>
internal sealed class FixedTime(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    /// <summary>
    /// Hands Now over with its own offset, so a +02:00 time reaches the client unconverted and the
    /// UTC in the file is the client's own work.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>A writer that holds every write until the test lets it go, as a stalled disk or terminal would.</summary>
internal sealed class StalledWriter : TextWriter
{
    /// <summary>
    /// Stays set once Release is called, so one call frees the write that is waiting and lets later
    /// ones straight through.
    /// </summary>
    private readonly ManualResetEventSlim _go = new(false);
    public List<string> Lines { get; } = new();

    public override Encoding Encoding => Encoding.UTF8;

    public void Release() => _go.Set();

    public override void WriteLine(string? value)
    {
        _go.Wait();
        lock (Lines)
        {
            Lines.Add(value ?? "");
        }
    }
}

/// <summary>The game's own analytics client: one JSON line per event in the data folder.</summary>
public class AnalyticsFileTests
{
    private static string[] Lines(string path) => File.Exists(path) ? File.ReadAllLines(path) : [];

    /// <summary>
    /// The document is left undisposed because the returned element reads from it; disposing it
    /// here would make later property reads throw.
    /// </summary>
    private static JsonElement Parse(string line) => JsonDocument.Parse(line).RootElement;

    [Fact]
    public void EachEventIsOneJsonLineWithItsTimeIdNameAndTypedParametersInOrder()
    {
        using var folder = new TempFolder();
        var time = new FixedTime(new DateTimeOffset(2026, 3, 4, 5, 6, 7, 250, TimeSpan.FromHours(2)));
        var reports = new List<string>();
        using (var analytics = new JsonLinesAnalytics(folder.Path, reports.Add, time: time))
        {
            analytics.LogEvent("main_screen_view");
            // The clock moves without waiting for the first line to be written, so that line can
            // only be sure of the earlier time if it is taken during LogEvent.
            time.Now = time.Now.AddSeconds(1);
            analytics.LogEvent("paid_ad_impression",
                new AnalyticsParameter("value", 0.0025), new AnalyticsParameter("currency", "US\"D\n"), new AnalyticsParameter("network", "Admob"));
        }

        var lines = Lines(folder.File(JsonLinesAnalytics.FileName));
        Assert.Equal(2, lines.Length);
        var first = Parse(lines[0]);
        Assert.Equal(["time", "id", "name", "parameters"], first.EnumerateObject().Select(p => p.Name));
        // 05:06:07.250 at +02:00 is 03:06:07.25 in UTC, with the trailing zero of the fraction
        // dropped.
        Assert.Equal("2026-03-04T03:06:07.25Z", first.GetProperty("time").GetString());
        Assert.Equal("main_screen_view", first.GetProperty("name").GetString());
        Assert.Equal(0, first.GetProperty("parameters").GetArrayLength());
        Assert.Matches("^[0-9a-f]{32}$", first.GetProperty("id").GetString());

        var second = Parse(lines[1]);
        Assert.Equal("2026-03-04T03:06:08.25Z", second.GetProperty("time").GetString());
        Assert.NotEqual(first.GetProperty("id").GetString(), second.GetProperty("id").GetString());
        var parameters = second.GetProperty("parameters").EnumerateArray()
            .Select(p => (p.GetProperty("name").GetString(), p.GetProperty("type").GetString(), p.GetProperty("value").ToString()))
            .ToArray();
        Assert.Equal([("value", "double", "0.0025"), ("currency", "text", "US\"D\n"), ("network", "text", "Admob")], parameters);
        // ToString above gives the same text for the number 0.0025 and the string "0.0025", so the
        // JSON kind is checked separately.
        Assert.Equal(JsonValueKind.Number, second.GetProperty("parameters")[0].GetProperty("value").ValueKind);
        Assert.Empty(reports);
    }

    [Fact]
    public void AtOneMebibyteTheFileTurnsOverKeepingOneOldFile()
    {
        using var folder = new TempFolder();
        var padding = new string('x', 200);
        const int Events = 12_000;
        using (var analytics = new JsonLinesAnalytics(folder.Path, _ => { }))
        {
            for (var i = 0; i < Events; i++)
            {
                analytics.LogEvent("e" + i, new AnalyticsParameter("pad", padding));
            }
        }

        var current = folder.File(JsonLinesAnalytics.FileName);
        var old = folder.File(JsonLinesAnalytics.OldFileName);
        var oldLines = Lines(old);
        // An old file within 400 bytes of the limit shows that it turned over only when the next
        // line no longer fitted: one line here is 200 characters of padding plus its time, id and
        // names, less than 400 in all.
        var newLines = Lines(current);
        // About 3 MiB were written: two turns, so the first mebibyte is gone.
        Assert.InRange(new FileInfo(old).Length, JsonLinesAnalytics.RotateBytes - 400, JsonLinesAnalytics.RotateBytes);
        Assert.InRange(new FileInfo(current).Length, 1, JsonLinesAnalytics.RotateBytes);
        Assert.Equal(["analytics.jsonl", "analytics.jsonl.1"], Directory.GetFiles(folder.Path).Select(Path.GetFileName).Order());
        // Old file first, then the current one: that is the order of logging, which the gap check
        // below relies on.
        var names = oldLines.Concat(newLines).Select(l => Parse(l).GetProperty("name").GetString()).ToArray();
        // Cuts the leading "e" off the oldest name kept. If that were e5000, the check below would
        // expect the 7000 names e5000 to e11999.
        var firstKept = int.Parse(names[0]![1..]);
        Assert.True(firstKept > 0);
        // What is kept runs without a gap up to the last event.
        Assert.Equal(Enumerable.Range(firstKept, Events - firstKept).Select(i => "e" + i), names);
    }

    [Fact]
    public void TheCallerNeverWaitsForTheWritingAndNothingQueuedIsLostAtTheClose()
    {
        using var folder = new TempFolder();
        var stalled = new StalledWriter();
        var analytics = new JsonLinesAnalytics(folder.Path, _ => { }, mirror: stalled);
        try
        {
            // The worker is stuck on its first line; the game's calls still return at once.
            // A wait with a limit is the check itself: the calls must come back while the writer is stuck.
            Assert.True(OtherThreads.Run(TimeSpan.FromSeconds(10), () =>
            {
                for (var i = 0; i < 2000; i++)
                {
                    analytics.LogEvent("e" + i);
                }
            }), "logging waited for the writer");
            // Can be read without the lock: WriteLine adds a line only after passing the gate,
            // which is still shut.
            Assert.Empty(stalled.Lines);
        }
        finally
        {
            // Must come before Dispose, which has to wait for the queue to empty and could not
            // while the writer is held. Being in the finally, it also frees the writer when an
            // assertion above fails.
            stalled.Release();
            analytics.Dispose();
        }
        Assert.Equal(2000, Lines(folder.File(JsonLinesAnalytics.FileName)).Length);
        Assert.Equal(2000, stalled.Lines.Count);
    }

    [Fact]
    public void AnEventReachesTheFileWhileTheGameRuns()
    {
        using var folder = new TempFolder();
        using var analytics = new JsonLinesAnalytics(folder.Path, _ => { });
        analytics.LogEvent("gamewon");
        var path = folder.File(JsonLinesAnalytics.FileName);
        var clock = Stopwatch.StartNew();
        // Polls while the client is still open, so the line has to reach the file without the help
        // of Dispose; after ten seconds the loop gives up and Assert.Single fails.
        while (Lines(path).Length == 0 && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(10);
        }
        // Read by another reader, as a crash now would leave it.
        Assert.Equal("gamewon", Parse(Assert.Single(Lines(path))).GetProperty("name").GetString());
    }

    [Fact]
    public void WithCollectionOffEventsAreDroppedAndTheMirrorSaysSo()
    {
        using var folder = new TempFolder();
        var mirror = new StringWriter();
        using (var analytics = new JsonLinesAnalytics(folder.Path, _ => { }, mirror: mirror))
        {
            Assert.True(analytics.CollectionEnabled);
            analytics.LogEvent("main_screen_view");
            // Switched straight after the first event, which must still be recorded: the setting
            // that counts is the one at the time of the LogEvent call, not at the time of writing.
            analytics.SetAnalyticsCollectionEnabled(false);
            analytics.LogEvent("theme_selected", new AnalyticsParameter("value", "4"));
            analytics.SetAnalyticsCollectionEnabled(true);
            analytics.LogEvent("paid_ad_impression", new AnalyticsParameter("value", 0.0025), new AnalyticsParameter("adunitid", "unit \"7\""));
        }
        Assert.Equal(["main_screen_view", "paid_ad_impression"],
            Lines(folder.File(JsonLinesAnalytics.FileName)).Select(l => Parse(l).GetProperty("name").GetString()));
        // The mirror shows text in quotes with inner quotes escaped, and numbers bare; the dropped
        // event appears too, with its note.
        Assert.Equal([
            "analytics: main_screen_view",
            "analytics: theme_selected value=\"4\"  (collection is off: not recorded)",
            "analytics: paid_ad_impression value=0.0025 adunitid=\"unit \\\"7\\\"\"",
        ], mirror.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [SkippableTheory]
    [InlineData("link")]
    [InlineData("pipe")]
    public void SomethingElseWhereTheFileGoesIsLeftAloneAndReportedOnce(string kind)
    {
        Skip.IfNot(OperatingSystem.IsLinux());
        using var folder = new TempFolder();
        var path = folder.File(JsonLinesAnalytics.FileName);
        var target = folder.File("elsewhere");
        // Starts empty so that anything written through the link would show in the last assertion.
        File.WriteAllText(target, "");
        if (kind == "link")
        {
            File.CreateSymbolicLink(path, target);
        }
        else
        {
            Assert.Equal(0, ToolRun.Run("mkfifo", [path]).Code);
        }
        var reports = new List<string>();
        // Opening a pipe for writing blocks until someone reads it, and nobody does here. Running
        // the client in a task turns such a hang into a failure after ten seconds.
        var closing = Task.Run(() =>
        {
            using var analytics = new JsonLinesAnalytics(folder.Path, line => { lock (reports) { reports.Add(line); } });
            analytics.LogEvent("one");
            analytics.LogEvent("two");
        });
        Assert.True(closing.Wait(TimeSpan.FromSeconds(10)), "the client waited on the " + kind);
        // Two events were logged, yet one report is expected: the trouble is told once, not per
        // event.
        var report = Assert.Single(reports);
        Assert.StartsWith("Analytics events cannot be written to " + path, report);
        Assert.Contains(kind == "link" ? "a symbolic link" : "a named pipe", report);
        Assert.Equal("", File.ReadAllText(target));
    }
}
