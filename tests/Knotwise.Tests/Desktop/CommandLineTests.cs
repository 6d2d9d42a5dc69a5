/*
 * Pins down how CommandLine.Parse turns arguments into DesktopOptions. An accepted line gives
 * options and a null error, and a refused one gives null options and an error naming what was
 * wrong. Some tests fix the exact ranges and messages, while others walk CommandLine.Options, so
 * that a newly added option is checked for its name, its help and its use of a value without a new
 * case. The last test starts the built program itself, to show that a refusal reaches standard
 * error and the exit code.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Knotwise.Desktop;
using Knotwise.Platform;
using Knotwise.Tests.EndToEnd;
using Xunit;

namespace Knotwise.Tests.Desktop;

public class CommandLineTests
{
    /// <summary>
    /// The cases sit on both sides of each limit: 1 to 4 for the grid and 1 to 6 for the theme.
    /// Text too large for an int, such as 99999999999, is refused like any other bad value instead
    /// of throwing, and "2.0" is refused although its value is whole.
    /// </summary>
    [Theory]
    [InlineData("--grid", "1", 1)]
    [InlineData("--grid", "4", 4)]
    [InlineData("--grid", "0", null)]
    [InlineData("--grid", "5", null)]
    [InlineData("--grid", "-1", null)]
    [InlineData("--grid", "99999999999", null)]
    [InlineData("--grid", "2.0", null)]
    [InlineData("--theme", "1", 1)]
    [InlineData("--theme", "6", 6)]
    [InlineData("--theme", "0", null)]
    [InlineData("--theme", "7", null)]
    [InlineData("--theme", "x", null)]
    public void BoardAndThemeMustBeOnesTheGameHas(string option, string text, int? expected)
    {
        var options = CommandLine.Parse([option, text], out var error);

        if (expected is int n)
        {
            Assert.Null(error);
            Assert.Equal(n, option == "--grid" ? options!.Grid : options!.Theme);
        }
        else
        {
            Assert.Null(options);
            // The upper limit differs between the two options, so only the shared start of the
            // message is compared here.
            Assert.StartsWith(option + " needs a whole number from 1 to ", error);
            Assert.Contains($"'{text}'", error);
            // The message must stay on one line even though it quotes what was typed.
            Assert.DoesNotContain('\n', error!);
        }
    }

    /// <summary>
    /// Zero is a real seed, so the absence of the option has to show as null and not as 0. The
    /// largest int is still accepted.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--seed", "7" }, 7)]
    [InlineData(new[] { "--seed=0" }, 0)]
    [InlineData(new[] { "--seed", "2147483647" }, int.MaxValue)]
    [InlineData(new[] { "--grid", "1" }, null)]
    public void TheSeedIsTakenAsGiven(string[] args, int? expected)
    {
        var options = CommandLine.Parse(args, out var error);
        Assert.Null(error);
        Assert.Equal(expected, options!.Seed);
    }

    /// <summary>
    /// 2147483648 is one more than an int can hold, so it is refused and does not wrap round to a
    /// negative seed.
    /// </summary>
    [Theory]
    [InlineData("-1")]
    [InlineData("2147483648")]
    [InlineData("1.5")]
    [InlineData("x")]
    public void ASeedMustBeAWholeNumber(string text)
    {
        Assert.Null(CommandLine.Parse(["--seed", text], out var error));
        Assert.Equal($"--seed needs a whole number from 0 to 2147483647, not '{text}'", error);
    }

    [Fact]
    public void PrintEventsIsASwitchWithoutAValue()
    {
        Assert.True(CommandLine.Parse(["--print-events"], out _)!.PrintEvents);
        Assert.False(CommandLine.Parse([], out _)!.PrintEvents);
        // A switch given a value is refused outright; "=yes" is not read as turning it on.
        Assert.Null(CommandLine.Parse(["--print-events=yes"], out var error));
        Assert.Equal("--print-events takes no value", error);
        // The run of spaces is part of the check: it fixes the column in which the help text
        // starts.
        Assert.Contains("--print-events        write each analytics event to standard error", CommandLine.HelpText);
    }

    [Fact]
    public void ReportSlowFramesIsASwitchWithoutAValue()
    {
        Assert.True(CommandLine.Parse(["--report-slow-frames"], out _)!.ReportSlowFrames);
        Assert.False(CommandLine.Parse([], out _)!.ReportSlowFrames);
        Assert.Null(CommandLine.Parse(["--report-slow-frames=1"], out var error));
        Assert.Equal("--report-slow-frames takes no value", error);
        Assert.Contains("--report-slow-frames  print \"slow-frame <ms> ms at <s> s\"", CommandLine.HelpText);
    }

    /// <summary>
    /// A null ms marks a value that must be refused, and problem is then the whole message. Zero is
    /// a valid threshold and still turns the report on, so the expected state follows from ms being
    /// present, not from its size.
    /// </summary>
    [Theory]
    [InlineData("50", 50.0, null)]
    [InlineData("0", 0.0, null)]
    [InlineData("-1", null, "--slow-frame-ms needs a number of milliseconds, 0 or more, not '-1'")]
    [InlineData("soon", null, "--slow-frame-ms needs a number of milliseconds, 0 or more, not 'soon'")]
    public void SlowFrameMsSetsTheThresholdAndTurnsTheReportOn(string value, double? ms, string? problem)
    {
        var options = CommandLine.Parse(["--slow-frame-ms", value], out var error);
        Assert.Equal(problem, error);
        // A refused line leaves options null, so ms and the threshold are then both null and the
        // one comparison serves both outcomes.
        Assert.Equal(ms, options?.SlowFrameThresholdMs);
        Assert.Equal(ms is not null, options?.ReportSlowFrames ?? false);
        // The plain switch carries no number of its own and falls back to the default threshold.
        Assert.Equal(DesktopOptions.SlowFrameMs, CommandLine.Parse(["--report-slow-frames"], out _)!.SlowFrameThresholdMs);
    }

    [Fact]
    public void EveryOptionHasANameOfItsOwnThatTheParserCanMatch()
    {
        // Names and aliases go into one list, so an alias that repeats another option's name is
        // caught too.
        var names = CommandLine.Options.SelectMany(o => o.Alias is null ? new[] { o.Name } : [o.Name, o.Alias]).ToList();
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());
        // A name with '=' in it would be cut at the '=' as an inline value and never matched.
        Assert.All(names, name => Assert.Matches("^(--[a-z][a-z-]*|-[a-z])$", name));
    }

    [Fact]
    public void EveryOptionIsInTheHelpWithItsValueAndAllOfItsHelp()
    {
        // The command a player types, as the manual page's synopsis gives it.
        Assert.StartsWith("Usage: knotwise [options]\n", CommandLine.HelpText, StringComparison.Ordinal);
        foreach (var option in CommandLine.Options)
        {
            var names = option.Name + (option.Argument is null ? "" : " " + option.Argument);
            // Two spaces after a line break anchor the match to the start of an entry, and the
            // whitespace after it stops a name from passing because a longer one begins with it.
            // Escape is needed because the argument text may hold characters that mean something
            // in a pattern.
            Assert.Matches("\n  " + Regex.Escape(names) + @"\s", CommandLine.HelpText);
            // Help may span several lines. Each is looked for on its own, because the printed text
            // can indent the later ones, and the added line break shows that nothing was cut from
            // its end.
            Assert.All(option.Help.Split('\n'), line => Assert.Contains(line + "\n", CommandLine.HelpText));
        }
    }

    [Fact]
    public void ASwitchTakesNoValueAndEveryOtherOptionNeedsOne()
    {
        // Works from the option table, so an option whose TakesValue disagrees with how the parser
        // treats it fails here.
        foreach (var option in CommandLine.Options)
        {
            string? error;
            if (option.TakesValue)
            {
                Assert.Null(CommandLine.Parse([option.Name], out error));
                Assert.Equal(option.Name + " needs a value", error);
                // The next option is not taken for the value.
                Assert.Null(CommandLine.Parse([option.Name, "--verbose"], out error));
                Assert.Equal(option.Name + " needs a value", error);
            }
            else
            {
                Assert.NotNull(CommandLine.Parse([option.Name], out error));
                Assert.Null(error);
                // The same switch passes bare and fails with "=1", so the refusal comes from the
                // value and not from the name.
                Assert.Null(CommandLine.Parse([option.Name + "=1"], out error));
                Assert.Equal(option.Name + " takes no value", error);
            }
        }
    }

    /// <summary>
    /// Words are matched with their case, so "LAN" and "Region" are refused although "lan" and
    /// "region" are accepted. Limits differ by option: --quit-after must be above 0, --ad-latency
    /// may be 0, and --ad-fill stops at 1.
    /// </summary>
    [Theory]
    [InlineData("--start-scene", "3", "--start-scene needs 0, 1 or 2, not '3'")]
    [InlineData("--present", "Region", "--present needs region, offscreen or whole, not 'Region'")]
    [InlineData("--network", "moon", "--network needs offline, lan or carrier, not 'moon'")]
    [InlineData("--network", "wifi", "--network needs offline, lan or carrier, not 'wifi'")]
    [InlineData("--network", "mobile", "--network needs offline, lan or carrier, not 'mobile'")]
    [InlineData("--network", "none", "--network needs offline, lan or carrier, not 'none'")]
    [InlineData("--network", "LAN", "--network needs offline, lan or carrier, not 'LAN'")]
    [InlineData("--data-dir", "", "--data-dir needs a folder")]
    [InlineData("--quit-after", "0", "--quit-after needs a number of seconds above 0, not '0'")]
    [InlineData("--ad-latency", "-1", "--ad-latency needs a number of seconds, 0 or more, not '-1'")]
    [InlineData("--ad-fill", "1.5", "--ad-fill needs a rate from 0 to 1, not '1.5'")]
    [InlineData("--grid", "", "--grid needs a whole number from 1 to 4, not ''")]
    public void ABadValueIsRefusedWithWhatTheOptionNeeds(string option, string text, string expected)
    {
        Assert.Null(CommandLine.Parse([option, text], out var error));
        Assert.Equal(expected, error);
        // The value may follow as the next argument or after '='; both forms must end in the same
        // message.
        Assert.Null(CommandLine.Parse([option + "=" + text], out error));
        Assert.Equal(expected, error);
    }

    [Fact]
    public void EachOptionSetsWhatItSays()
    {
        // Each case pairs an argument list with a function that reads the affected setting. Tuples
        // let one case check two settings at once, and since Equal compares boxed values, the
        // casts to nullable types there make the expected tuple the same type as the one read.
        var cases = new (string[] Args, Func<DesktopOptions, object?> Read, object? Expected)[]
        {
            (["--start-scene=2"], o => o.StartScene, 2),
            (["--present", "offscreen"], o => o.Presentation, Presentation.Offscreen),
            (["--present", "region"], o => o.Presentation, Presentation.Region),
            (["--present", "whole"], o => o.Presentation, Presentation.Whole),
            ([], o => o.Presentation, Presentation.Auto),
            (["--network", "lan"], o => o.Network, NetworkReachability.ReachableViaLocalAreaNetwork),
            (["--network", "offline"], o => o.Network, NetworkReachability.NotReachable),
            (["--network", "carrier"], o => o.Network, NetworkReachability.ReachableViaCarrierDataNetwork),
            (["--data-dir", "some/folder"], o => o.DataDir, Path.GetFullPath("some/folder")),
            (["--quit-after", "2.5"], o => o.QuitAfterSeconds, 2.5),
            (["--ad-latency", "0.2", "--ad-fill=0.5"], o => (o.Ads.LoadLatencySeconds, o.Ads.FillRate), ((double?)0.2, (double?)0.5)),
            (["--ad-show-fails", "--no-ads"], o => (o.Ads.ShowFails, o.Ads.AdsOff), ((bool?)true, (bool?)true)),
            (["--verbose"], o => o.Verbose, true),
            (["--redraw-every-frame"], o => o.RedrawEveryFrame, true),
            (["--demo-marks", "--demo-video"], o => (o.DemoMarks, o.DemoVideo), (true, true)),
            (["--report-startup"], o => o.ReportStartup, true),
            (["-h"], o => o.ShowHelp, true),
            (["--help"], o => o.ShowHelp, true),
            // The last one given wins.
            (["--grid", "2", "--grid=3"], o => o.Grid, 3),
        };
        foreach (var (args, read, expected) in cases)
        {
            var options = CommandLine.Parse(args, out var error);
            // Assert.True is used for its message, which names the arguments of the failing case;
            // the loop would otherwise not tell which one it was.
            Assert.True(error is null, string.Join(' ', args) + ": " + error);
            Assert.Equal(expected, read(options!));
        }
    }

    /// <summary>
    /// A long option is reported by its name alone, without "=3", while "-h=x" is quoted whole: the
    /// cut at '=' is not made for short options. Text without a leading dash gets a message of its
    /// own.
    /// </summary>
    [Theory]
    [InlineData("--unknown=3", "unknown option '--unknown'")]
    [InlineData("-h=x", "unknown option '-h=x'")]
    [InlineData("-", "unknown option '-'")]
    [InlineData("foo=bar", "unexpected argument 'foo=bar'")]
    public void WhatIsNoOptionIsRefusedAsTyped(string arg, string expected)
    {
        // A valid option comes first, to show that one bad argument refuses the whole line.
        Assert.Null(CommandLine.Parse(["--verbose", arg], out var error));
        Assert.Equal(expected, error);
    }

    [Fact]
    public async Task TheProgramStopsOnABoardItDoesNotHave()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(DesktopSession.DesktopAssembly());
        start.ArgumentList.Add("--grid");
        start.ArgumentList.Add("5");
        // No display: had the option been taken, the program would fail on the window instead.
        start.Environment["DISPLAY"] = "";
        using var program = Process.Start(start)!;
        // Reading starts before the wait, so the program cannot block on a full error pipe while
        // the test waits for it to exit.
        var errors = program.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await program.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // Cancelling the wait does not end the process, so it is killed with its children
            // before the test fails.
            program.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not stop");
        }

        // Exit code 2 is the refusal of the command line, which tells it apart from a crash or a
        // normal end.
        Assert.Equal(2, program.ExitCode);
        // Only the first line is compared, so more text may follow the message.
        Assert.Equal("Knotwise: --grid needs a whole number from 1 to 4, not '5'", (await errors).Split('\n')[0]);
    }
}
