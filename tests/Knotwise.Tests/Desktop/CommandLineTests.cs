using System.Diagnostics;
using Knotwise.Desktop;
using Knotwise.Tests.EndToEnd;
using Xunit;

namespace Knotwise.Tests.Desktop;

public class CommandLineTests
{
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
            Assert.StartsWith(option + " needs a whole number from 1 to ", error);
            Assert.Contains($"'{text}'", error);
            Assert.DoesNotContain('\n', error!);
        }
    }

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
        Assert.Null(CommandLine.Parse(["--print-events=yes"], out var error));
        Assert.Equal("--print-events takes no value", error);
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

    [Theory]
    [InlineData("50", 50.0, null)]
    [InlineData("0", 0.0, null)]
    [InlineData("-1", null, "--slow-frame-ms needs a number of milliseconds, 0 or more, not '-1'")]
    [InlineData("soon", null, "--slow-frame-ms needs a number of milliseconds, 0 or more, not 'soon'")]
    public void SlowFrameMsSetsTheThresholdAndTurnsTheReportOn(string value, double? ms, string? problem)
    {
        var options = CommandLine.Parse(["--slow-frame-ms", value], out var error);
        Assert.Equal(problem, error);
        Assert.Equal(ms, options?.SlowFrameThresholdMs);
        Assert.Equal(ms is not null, options?.ReportSlowFrames ?? false);
        Assert.Equal(DesktopOptions.SlowFrameMs, CommandLine.Parse(["--report-slow-frames"], out _)!.SlowFrameThresholdMs);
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
        var errors = program.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await program.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            program.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not stop");
        }

        Assert.Equal(2, program.ExitCode);
        Assert.Equal("Knotwise: --grid needs a whole number from 1 to 4, not '5'", (await errors).Split('\n')[0]);
    }
}
