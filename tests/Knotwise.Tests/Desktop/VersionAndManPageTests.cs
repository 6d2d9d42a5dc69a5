using System.Diagnostics;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Knotwise.Desktop;
using Knotwise.Platform;
using Knotwise.Tests.EndToEnd;
using Xunit;

namespace Knotwise.Tests.Desktop;

/// <summary>--version and the manual page, as the real program prints them for the package.</summary>
public class VersionAndManPageTests
{
    internal static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Knotwise.slnx")))
        {
            dir = dir.Parent;
        }
        return dir?.FullName ?? throw new InvalidOperationException("cannot find the repository root from " + AppContext.BaseDirectory);
    }

    private static string PropsVersion() =>
        XDocument.Load(Path.Combine(RepositoryRoot(), "Directory.Build.props")).Descendants("Version").Single().Value;

    /// <summary>Runs the built program with no display and gives its exit code and output.</summary>
    private static (int Code, string Stdout, string Stderr) RunProgram(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(DesktopSession.DesktopAssembly());
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        // Had the program gone on to open a window, it would fail on the missing display instead.
        start.Environment["DISPLAY"] = "";
        using var program = Process.Start(start)!;
        var stdout = program.StandardOutput.ReadToEndAsync();
        var stderr = program.StandardError.ReadToEndAsync();
        if (!program.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            program.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not stop");
        }
        return (program.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }

    [Fact]
    public void VersionPrintsTheNameAndTheOneVersionAndExits()
    {
        var version = PropsVersion();
        Assert.Matches(@"^\d+\.\d+\.\d+$", version);
        // The feedback mail's "Game Version" is this value.
        Assert.Equal(version, Application.version);

        var (code, stdout, stderr) = RunProgram("--version");
        Assert.Equal(0, code);
        Assert.Equal("Knotwise " + version + "\n", stdout);
        Assert.Equal("", stderr);
        Assert.Contains("  --version", CommandLine.HelpText);
    }

    private static string? Groff() => DesktopSession.FindOnPath("groff");

    private static string ManPageFile()
    {
        var (code, page, stderr) = RunProgram("--man-page");
        Assert.True(code == 0, stderr);
        var file = Path.Combine(Path.GetTempPath(), $"knotwise-{Environment.ProcessId}-{Guid.NewGuid():N}.6");
        File.WriteAllText(file, page);
        return file;
    }

    [SkippableFact]
    public void TheManualPageIsRoffThatGroffTakesWithoutAWarning()
    {
        Skip.If(Groff() is null, "'groff' is not installed (lintian, which bash .ci/run installs, brings it)");
        var file = ManPageFile();
        try
        {
            var check = ToolRun.Run("groff", ["-man", "-ww", "-z", "-Tutf8", file]);
            Assert.Equal(0, check.Code);
            Assert.Equal("", check.Stderr);
            Assert.StartsWith(".\\\" ", File.ReadAllText(file));
            Assert.Contains(".TH KNOTWISE 6 \"\" \"Knotwise " + PropsVersion() + "\"", File.ReadAllText(file));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [SkippableFact]
    public void TheManualPageSaysWhatTheHelpSaysOfEveryOption()
    {
        Skip.If(Groff() is null, "'groff' is not installed (lintian, which bash .ci/run installs, brings it)");
        var file = ManPageFile();
        string source, text;
        try
        {
            source = File.ReadAllText(file);
            // One very long line a paragraph, so no word is broken across lines; no bold or underline by overstriking.
            var render = ToolRun.Run("groff", ["-man", "-Tascii", "-rLL=2000n", "-P-cbou", file]);
            Assert.Equal(0, render.Code);
            text = Regex.Replace(render.Stdout, @"\s+", " ");
        }
        finally
        {
            File.Delete(file);
        }

        foreach (var heading in new[] { "NAME", "SYNOPSIS", "DESCRIPTION", "OPTIONS", "Reminders", "Simulated ads", "FILES" })
        {
            Assert.Contains(" " + heading + " ", text);
        }
        foreach (var option in CommandLine.Options)
        {
            var names = option.Name + (option.Argument is null ? "" : " " + option.Argument);
            Assert.Contains(" " + names + " " + string.Join(' ', option.Help.Split('\n')) + " ", text);
            // Each dash of an option is a minus to roff (\-), not a hyphen, which some devices
            // print as a character that cannot be typed, copied or searched as a dash.
            Assert.Contains(option.Name.Replace("-", @"\-", StringComparison.Ordinal), source);
            Assert.DoesNotContain(option.Name, source);
        }
        Assert.Contains(" -h, --help ", text);
    }
}
