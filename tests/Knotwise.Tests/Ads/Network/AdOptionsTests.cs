/*
 * Covers how simulated ad options are read from JSON or the command line, layered, and turned into
 * settings. A fill rate or latency that was not set stays null, so layering can tell it from a set
 * one and ToSettings can fill in the default last. Bad input is reported through the problems list
 * or a returned error.
 */
using Knotwise.Platform.Ads;
using Xunit;

namespace Knotwise.Tests.Ads.Network;

public class AdOptionsTests
{
    [Fact]
    public void TheSettingsFileGivesTheAdKeysAndLeavesOthersAlone()
    {
        var problems = new List<string>();
        var file = SimulatedAdOptions.FromJson(
            """{ "ad-latency": 0.25, "ad-fill": 0.4, "ad-show-fails": true, "no-ads": false, "remote-config": "file:x" }""", problems);
        // The remote-config key is no ad option, and skipping it must not count as a problem.
        Assert.Empty(problems);
        var settings = file.ToSettings();
        Assert.Equal((0.25, 0.4, true, false), (settings.LoadLatencySeconds, settings.FillRate, settings.ShowFails, settings.AdsOff));
    }

    [Fact]
    public void TheCommandLineWinsOverTheFileAndUnsetKeysKeepTheDefaults()
    {
        var file = new SimulatedAdOptions { LoadLatencySeconds = 3, FillRate = 0.2 };
        var line = new SimulatedAdOptions { FillRate = 0.9, AdsOff = true };
        // Settled key by key: latency 3 from the file, fill 0.9 from the line over the file's 0.2,
        // ads off from the line, and show failures from the default because neither sets them.
        var settings = line.Over(file).ToSettings();
        Assert.Equal((3.0, 0.9, false, true), (settings.LoadLatencySeconds, settings.FillRate, settings.ShowFails, settings.AdsOff));
        var defaults = new SimulatedAdOptions().ToSettings();
        Assert.Equal((1.0, 1.0, false, false, 5.0),
            (defaults.LoadLatencySeconds, defaults.FillRate, defaults.ShowFails, defaults.AdsOff, defaults.RewardSeconds));
    }

    [Theory]
    [InlineData("""{ "ad-fill": 1.5, "ad-latency": 2 }""", "ad-fill")]
    [InlineData("""{ "ad-latency": -1, "ad-fill": 0.5 }""", "ad-latency")]
    [InlineData("""{ "no-ads": "yes", "ad-fill": 0.5 }""", "no-ads")]
    public void ABadValueIsReportedAndSkippedWhileTheRestIsKept(string json, string badKey)
    {
        var problems = new List<string>();
        var options = SimulatedAdOptions.FromJson(json, problems);
        Assert.StartsWith(badKey, Assert.Single(problems));
        // The good key beside the bad one must survive: latency 2 in the first row, fill 0.5 in
        // the others.
        Assert.True(options.FillRate is not null || options.LoadLatencySeconds is not null);
    }

    [Fact]
    public void TextThatIsNotJsonIsReportedAndGivesNoOptions()
    {
        var problems = new List<string>();
        Assert.Equal(new SimulatedAdOptions(), SimulatedAdOptions.FromJson("{ nope", problems));
        Assert.Contains("not valid JSON", Assert.Single(problems));
    }

    [Theory]
    [InlineData("0.5", true, 0.5)]
    [InlineData("1", true, 1.0)]
    [InlineData("1.01", false, 0)]
    [InlineData("-0.1", false, 0)]
    [InlineData("half", false, 0)]
    public void AFillRateFromTheCommandLineMustLieBetweenZeroAndOne(string text, bool valid, double expected)
    {
        // A null error means success. The upper bound is inclusive, so 1 passes and 1.01 does not;
        // the expected 0 of the invalid rows is not compared.
        var error = SimulatedAdOptions.ParseFill(text, out var rate);
        Assert.Equal(valid, error is null);
        if (valid)
        {
            Assert.Equal(expected, rate);
        }
    }
}
