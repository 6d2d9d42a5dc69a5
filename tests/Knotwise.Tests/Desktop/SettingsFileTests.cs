/*
 * Writes settings files of many shapes into a temporary folder and checks what SettingsFile.Read
 * makes of them: the settings it returns and the problem lines it logs. Most cases go through
 * ReadFile, which puts raw bytes in place and reads the folder back into the shared log. The rule
 * under test is that a bad entry costs one line and its own default while good entries beside it
 * survive, but a document that cannot be parsed, or is refused unread, loses everything. One
 * theory also feeds the same number texts to CommandLine.Parse and SimulatedAdOptions.FromJson, so
 * that the two ways of setting a value cannot drift apart.
 */
using System.Runtime.InteropServices;
using System.Text;
using Knotwise.Desktop;
using Knotwise.Platform.Ads;
using Knotwise.Tests.Platform;
using Xunit;

namespace Knotwise.Tests.Desktop;

public sealed class SettingsFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the folder and the log start
    /// out empty. The exact line counts below depend on that.
    /// </summary>
    private readonly TempFolder _folder = new();
    private readonly ListLogSink _log = new();

    public void Dispose() => _folder.Dispose();

    private string SettingsPath => _folder.File(SettingsFile.FileName);

    /// <summary>
    /// Takes bytes rather than a string so that a case can hold a byte-order mark or broken UTF-8.
    /// Read gets the folder, not the file, and must find SettingsFile.FileName in it by itself.
    /// </summary>
    private Settings ReadFile(byte[] bytes)
    {
        File.WriteAllBytes(SettingsPath, bytes);
        return SettingsFile.Read(_folder.Path, _log);
    }

    /// <summary>
    /// The expected fallbacks come from the program's own defaults, so changing a default does not
    /// break these cases.
    /// </summary>
    private static readonly Knotwise.Ads.AdUnits DefaultUnits = new();
    private static readonly string DefaultToast = Knotwise.Platform.HostSettings.Default.ToastHelperClass;

    /// <summary>
    /// The fill rate tells the two kinds of failure apart: 1.0 is what the game uses when the file
    /// gives none, so a case that writes 0.5 and expects 1.0 has lost that value.
    /// </summary>
    public static TheoryData<string, byte[], int, double, string, string> Contents()
    {
        var data = new TheoryData<string, byte[], int, double, string, string>();
        // Each case: what the file holds, how many problem lines it gives, then the fill rate,
        // banner unit and toast helper the game starts with (the good values beside a bad one stay).
        void Add(string label, string json, int lines, double fill, string? banner = null, string? toast = null) =>
            data.Add(label, Encoding.UTF8.GetBytes(json), lines, fill, banner ?? DefaultUnits.Banner, toast ?? DefaultToast);

        // Neither 0.5 nor 0.7 wins: the repeated key counts as not given and the fill goes back to
        // 1.0, while the banner still comes through.
        Add("a top-level key twice", """{ "ad-fill": 0.5, "ad-fill": 0.7, "release-units": { "banner": "b/1" } }""", 1, 1.0, "b/1");
        // A repeat inside a section costs only that unit. The banner falls back to its default,
        // but the fill and the host class are kept.
        Add("a unit twice", """{ "ad-fill": 0.5, "release-units": { "banner": "b/1", "banner": "b/2" }, "host-classes": { "toast-helper": "t.T" } }""", 1, 0.5, null, "t.T");
        Add("a host class twice", """{ "ad-fill": 0.5, "release-units": { "banner": "b/1" }, "host-classes": { "toast-helper": "t.A", "toast-helper": "t.B" } }""", 1, 0.5, "b/1");
        // Here the section itself is the repeated key, so the banner in the first copy is dropped
        // as well, even though the second copy is empty.
        Add("a section twice", """{ "release-units": { "banner": "b/1" }, "release-units": {}, "ad-fill": 0.5 }""", 1, 0.5);
        Add("a key three times is one line", """{ "ad-fill": 0.2, "ad-fill": 0.3, "ad-fill": 0.4 }""", 1, 1.0);
        Add("a lone surrogate in a top-level key", """{ "\ud800": 1, "ad-fill": 0.5 }""", 1, 0.5);
        Add("a lone surrogate in a unit's key", """{ "ad-fill": 0.5, "release-units": { "\udc00": "x", "banner": "b/1" } }""", 1, 0.5, "b/1");
        Add("a lone surrogate in a unit", """{ "ad-fill": 0.5, "release-units": { "banner": "\ud800", "game-native": "n/1" }, "host-classes": { "toast-helper": "t.T" } }""", 1, 0.5, null, "t.T");
        Add("surrogates the wrong way round in a host class", """{ "ad-fill": 0.5, "host-classes": { "toast-helper": "\udc00\ud800" } }""", 1, 0.5);
        Add("a paired surrogate is fine", """{ "ad-fill": 0.5, "release-units": { "banner": "b/\ud83d\ude00" } }""", 0, 0.5, "b/😀");
        // The four lines are for ad-latency (a string), no-ads (a number), release-units (a
        // number) and toast-helper (null). The good quit-helper beside the null adds none.
        Add("wrong types", """{ "ad-latency": "2", "ad-fill": 0.5, "no-ads": 1, "release-units": 5, "host-classes": { "toast-helper": null, "quit-helper": "q.Q" } }""", 4, 0.5);
        Add("a section that is a list", """{ "ad-fill": 0.5, "host-classes": [ "t.T" ] }""", 1, 0.5);
        Add("comments and trailing commas", "{ // the test network\n \"ad-fill\": 0.5, /* units */ \"release-units\": { \"banner\": \"b/1\", },\n \"host-classes\": { \"toast-helper\": \"t.T\", }, }", 0, 0.5, "b/1", "t.T");
        // The fill was complete before the text broke off, yet 1.0 is expected: nothing is taken
        // from a document that does not parse to its end.
        Add("cut short", """{ "ad-fill": 0.5, "release-units": { "banner": "b/1" """, 1, 1.0);
        Add("not an object", """[ { "ad-fill": 0.5 } ]""", 1, 1.0);
        Add("empty", "", 1, 1.0);
        Add("nested too deep", "{ \"release-units\": " + new string('[', 200) + new string(']', 200) + " }", 1, 1.0);
        // The doubled backslashes leave the escapes for JSON to decode, so the key really contains
        // a line break and an escape character. The theory then checks that neither reaches the
        // log raw. The repeat still makes one line.
        Add("a key with a line break and an escape", "{ \"ad-fill\": 0.5, \"a\\nb\\u001b\": 1, \"a\\nb\\u001b\": 2 }", 1, 0.5);
        // Added to the data directly because the local Add encodes a string and could not put
        // these three bytes in front. The mark must be skipped without a line.
        data.Add("a byte-order mark", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("""{ "ad-fill": 0.5 }""")], 0, 0.5, DefaultUnits.Banner, DefaultToast);
        // 0xC3 opens a two-byte UTF-8 sequence and 0x28 cannot continue one. The bytes are spliced
        // in by hand because encoding a string would never give such a pair. Only this entry may
        // be lost, so the fill stays 0.5.
        data.Add("bytes that are not UTF-8 in a host class's key", [.. Encoding.UTF8.GetBytes("""{ "ad-fill": 0.5, "host-classes": { "t"""), 0xC3, 0x28, .. Encoding.UTF8.GetBytes("\": \"t.T\" } }")],
            1, 0.5, DefaultUnits.Banner, DefaultToast);
        data.Add("bytes that are not UTF-8 in a top-level key", [.. Encoding.UTF8.GetBytes("""{ "ad-fill": 0.5, "x"""), 0xC3, 0x28, .. Encoding.UTF8.GetBytes("\": 1 }")],
            1, 0.5, DefaultUnits.Banner, DefaultToast);
        data.Add("bytes that are not UTF-8 in a unit", [.. Encoding.UTF8.GetBytes("""{ "ad-fill": 0.5, "release-units": { "banner": "b"""), 0xC3, 0x28, .. Encoding.UTF8.GetBytes("\" } }")],
            1, 0.5, DefaultUnits.Banner, DefaultToast);
        return data;
    }

    [Theory]
    [MemberData(nameof(Contents))]
    public void NoContentStopsTheGameAndEachProblemIsOneLineNamingTheFile(string content, byte[] bytes, int lines, double fill, string banner, string toast)
    {
        _ = content; // only names the case in the test list

        var settings = ReadFile(bytes);

        Assert.Equal(lines, _log.Errors.Count);
        foreach (var line in _log.Errors)
        {
            // A key can carry control characters from the file into the message, so the line is
            // checked for the path in front and for staying on one line.
            Assert.StartsWith(SettingsPath + ": ", line);
            Assert.DoesNotContain('\n', line);
            Assert.DoesNotContain('\u001b', line);
        }
        // ToSettings turns the values the file gave into complete settings, filling in 1.0 where
        // the fill rate is missing.
        Assert.Equal(fill, settings.Ads.ToSettings().FillRate);
        Assert.Equal(banner, settings.ReleaseUnits.Banner);
        Assert.Equal(toast, settings.HostClasses.ToastHelperClass);
    }

    [Fact]
    public void AKeyGivenTwiceIsRejectedWhereverItIsAndTheOthersStay()
    {
        var settings = ReadFile(Encoding.UTF8.GetBytes(
            """
            { "ad-latency": 0.2, "ad-latency": 0.2, "ad-fill": 0.5,
              "release-units": { "banner": "b/1", "game-native": "n/1", "game-native": "n/2" },
              "host-classes": { "quit-helper": "q.A", "quit-helper": "q.B", "toast-helper": "t.T" } }
            """));

        // Even two equal values are refused: the rule does not depend on what the values are.
        Assert.Equal(SimulatedAdSettings.DefaultLoadLatencySeconds, settings.Ads.ToSettings().LoadLatencySeconds);
        Assert.Equal(0.5, settings.Ads.FillRate);
        Assert.Equal(("b/1", DefaultUnits.GameNative), (settings.ReleaseUnits.Banner, settings.ReleaseUnits.GameNative));
        // The good value stands beside the repeated one in the same section, which shows that the
        // section is not dropped as a whole.
        Assert.Equal(("t.T", Knotwise.Platform.HostSettings.Default.QuitHelperClass), (settings.HostClasses.ToastHelperClass, settings.HostClasses.QuitHelperClass));
        // Assert.Collection wants exactly three lines in this order. A key inside a section is
        // reported with the section's name and a dot in front.
        Assert.Collection(_log.Errors,
            line => Assert.Contains("ad-latency is given more than once", line),
            line => Assert.Contains("release-units.game-native is given more than once", line),
            line => Assert.Contains("host-classes.quit-helper is given more than once", line));
    }

    [Fact]
    public void AGoodFileGivesEverySettingAndNoLines()
    {
        var settings = ReadFile(Encoding.UTF8.GetBytes(
            """{ "ad-latency": 0.25, "ad-fill": 0.4, "ad-show-fails": true, "no-ads": false, "release-units": { "banner": "b/1", "theme-rewarded": "r/2" }, "host-classes": { "host-activity": "h.H" } }"""));

        Assert.Empty(_log.Errors);
        var ads = settings.Ads.ToSettings();
        Assert.Equal((0.25, 0.4, true, false), (ads.LoadLatencySeconds, ads.FillRate, ads.ShowFails, ads.AdsOff));
        // Comparing against the defaults with two members changed also proves that the units the
        // file leaves out keep their default values.
        Assert.Equal(DefaultUnits with { Banner = "b/1", ThemeRewarded = "r/2" }, settings.ReleaseUnits);
        Assert.Equal(Knotwise.Platform.HostSettings.Default with { HostActivityClass = "h.H" }, settings.HostClasses);
    }

    [Theory]
    [InlineData("""{ "analytics-url": "https://stats.example.org/knotwise/events" }""", "https://stats.example.org/knotwise/events", null)]
    [InlineData("""{ "analytics-url": "http://127.0.0.1:8080/e" }""", "http://127.0.0.1:8080/e", null)]
    [InlineData("""{ "analytics-url": "ftp://stats.example.org/" }""", null, "analytics-url needs an http or https address, not \"ftp://stats.example.org/\"")]
    [InlineData("""{ "analytics-url": "/events" }""", null, "analytics-url needs an http or https address, not \"/events\"")]
    [InlineData("""{ "analytics-url": 5 }""", null, "analytics-url needs an http or https address, not 5")]
    [InlineData("""{ "ad-fill": 1 }""", null, null)]
    public void TheAnalyticsAddressMustBeAWebAddress(string json, string? expected, string? problem)
    {
        var settings = ReadFile(Encoding.UTF8.GetBytes(json));
        // A refused address comes back as null, the same as one that was not given; only the log
        // tells the two apart. The last row shows that leaving the key out is no problem.
        Assert.Equal(expected, settings.AnalyticsUrl);
        if (problem is null)
        {
            Assert.Empty(_log.Errors);
        }
        else
        {
            // The whole line is compared, including how the bad value is quoted: a string keeps
            // its quotation marks and the number 5 has none.
            Assert.Equal($"{SettingsPath}: {problem}", Assert.Single(_log.Errors));
        }
    }

    [Fact]
    public void AMissingFileGivesTheDefaultsQuietly()
    {
        // Neither a folder without the file nor a folder that does not exist counts as a problem,
        // so both reads must leave the log empty.
        Assert.Equal(Settings.Defaults, SettingsFile.Read(_folder.Path, _log));
        Assert.Equal(Settings.Defaults, SettingsFile.Read(_folder.File("no such folder"), _log));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void AFileFarTooLargeIsNotReadAtAll()
    {
        // Trailing spaces are valid JSON, so the size alone can cause the refusal. Had the 2 MiB
        // been read, the fill would be 0.5 and the settings would differ from the defaults.
        var settings = ReadFile([.. Encoding.UTF8.GetBytes("""{ "ad-fill": 0.5 }"""), .. Enumerable.Repeat((byte)' ', 2 * 1024 * 1024)]);

        Assert.Equal(Settings.Defaults, settings);
        Assert.Contains("larger than", Assert.Single(_log.Errors));
    }

    /// <summary>
    /// Returns 0 on success. The mode is the usual Unix permission bits.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int mkfifo(string path, uint mode);

    [SkippableFact]
    public void ASettingsFileThatIsAPipeOrAFolderIsRefusedWithoutWaiting()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "named pipes are made with Linux's mkfifo");
        // Octal 600, which is 384 in decimal, lets the owner read and write the pipe.
        Assert.Equal(0, mkfifo(SettingsPath, Convert.ToUInt32("600", 8)));

        // Opening a pipe for reading normally blocks until something opens it for writing, and
        // nothing here does. Reading on another thread with a time limit makes such a hang a
        // failed test instead of a stuck run.
        var reading = Task.Run(() => SettingsFile.Read(_folder.Path, _log));
        Assert.True(reading.Wait(TimeSpan.FromSeconds(10)), "reading a pipe waited for a writer");
        Assert.Equal(Settings.Defaults, reading.Result);
        Assert.Contains("named pipe", Assert.Single(_log.Errors));

        // The pipe has to go first, because the folder made next takes the same name.
        File.Delete(SettingsPath);
        Directory.CreateDirectory(SettingsPath);
        Assert.Equal(Settings.Defaults, SettingsFile.Read(_folder.Path, _log));
        // The log still holds the pipe's line, so the folder's line is the second.
        Assert.Equal(2, _log.Errors.Count);
        Assert.Contains(SettingsPath, _log.Errors[1]);
    }

    // The command line and the settings file take the same texts as numbers; --quit-after too.
    [Theory]
    [InlineData("0.5", true, true, 0.5)]
    [InlineData("5", true, false, 5.0)]
    [InlineData("0", true, true, 0.0)]
    [InlineData("1e-1", true, true, 0.1)]
    [InlineData("1E+0", true, true, 1.0)]
    [InlineData("-0", true, true, 0.0)]
    [InlineData("-0.0e0", true, true, 0.0)]
    [InlineData(".5", false, false, 0)]
    [InlineData("5.", false, false, 0)]
    [InlineData("+1", false, false, 0)]
    [InlineData("01", false, false, 0)]
    [InlineData("0x1", false, false, 0)]
    [InlineData("1,5", false, false, 0)]
    [InlineData("1e999", false, false, 0)]
    [InlineData("-1", false, false, 0)]
    [InlineData("NaN", false, false, 0)]
    [InlineData("Infinity", false, false, 0)]
    [InlineData("١", false, false, 0)]
    public void TheCommandLineAndTheFileTakeTheSameNumbers(string text, bool latency, bool fill, double value)
    {
        // Both keys get the same text but have their own limits: "5" is a good latency and is
        // refused as a fill rate.
        foreach (var (key, valid) in new[] { (SimulatedAdOptions.LatencyKey, latency), (SimulatedAdOptions.FillKey, fill) })
        {
            // Parse must give either a result or an error: a refused text means a null result and
            // a non-null error.
            var line = CommandLine.Parse(["--" + key, text], out var error);
            Assert.Equal(valid, line is not null);
            Assert.Equal(valid, error is null);

            var problems = new List<string>();
            // The text goes in without quotation marks, so JSON's own number rules apply to it:
            // ".5", "+1" and "01" are no JSON numbers, and the command line has to refuse them
            // too.
            var file = SimulatedAdOptions.FromJson($$"""{ "{{key}}": {{text}} }""", problems);
            Assert.Equal(valid, problems.Count == 0);

            if (valid)
            {
                var fromLine = key == SimulatedAdOptions.LatencyKey ? line!.Ads.LoadLatencySeconds : line!.Ads.FillRate;
                var fromFile = key == SimulatedAdOptions.LatencyKey ? file.LoadLatencySeconds : file.FillRate;
                // This comparison treats 0.0 and -0.0 as equal, which is why the sign is checked
                // separately for rows such as "-0".
                Assert.Equal(value, fromLine);
                Assert.Equal(value, fromFile);
                // Minus zero comes out as plain zero.
                Assert.False(double.IsNegative(fromLine!.Value));
                Assert.False(double.IsNegative(fromFile!.Value));
            }
        }
        var quit = CommandLine.Parse(["--quit-after", text], out _);
        // --quit-after takes what the latency takes, except zero: "5" is accepted, while "0" is a
        // good latency but no time to quit after.
        Assert.Equal(latency && value > 0, quit is not null);
    }

    [Theory]
    [InlineData(null, "Available", "remote-config.json", null, 0)]
    [InlineData("\"https://config.example.com/knotwise.json\"", "Available", null, "https://config.example.com/knotwise.json", 0)]
    [InlineData("\"conf/remote.json\"", "Available", "conf/remote.json", null, 0)]
    [InlineData("\"\"", "MissingSource", null, null, 0)]
    [InlineData("null", "MissingSource", null, null, 0)]
    [InlineData("\"ftp://config.example.com/knotwise.json\"", "InvalidAddress", null, null, 1)]
    [InlineData("5", "InvalidAddress", null, null, 1)]
    public void TheRemoteConfigurationSourceIsAnAddressOrAFileAndABadOneIsReported(string? json, string status, string? file, string? address, int lines)
    {
        // A null json leaves the key out altogether, which is not the same as the JSON text null:
        // the first gives the default file, the second turns the source off without a line.
        var settings = ReadFile(Encoding.UTF8.GetBytes(json is null ? """{ "ad-fill": 0.5 }""" : $$"""{ "ad-fill": 0.5, "remote-config": {{json}} }"""));

        var source = settings.RemoteConfig;
        Assert.Equal(status, source.Status.ToString());
        Assert.Equal(file, source.FilePath);
        Assert.Equal(address, source.Address?.AbsoluteUri);
        Assert.Equal(lines, _log.Errors.Count);
        Assert.All(_log.Errors, line => Assert.Contains("remote-config needs an http or https address or a file path", line));
        // The other settings are read all the same.
        Assert.Equal(0.5, settings.Ads.FillRate);
    }

    [Fact]
    public void WithoutASettingsFileTheSourceIsTheFileBesideIt()
    {
        // Read leaves the file name relative, as the theory above shows; In joins it to the folder
        // it is given.
        var source = SettingsFile.Read(_folder.Path, _log).RemoteConfig.In(_folder.Path);
        Assert.Equal(Path.Combine(_folder.Path, "remote-config.json"), source.FilePath);
        Assert.Empty(_log.Errors);
    }

    // Every setting the settings table of the README lists whose value is text, as a document that
    // puts the given JSON value there.
    public static TheoryData<string, string> TextSettings() => new()
    {
        { "privacy-url", """{ "privacy-url": VALUE }""" },
        { "terms-url", """{ "terms-url": VALUE }""" },
        { "feedback-email", """{ "feedback-email": VALUE }""" },
        { "twitter-url", """{ "twitter-url": VALUE }""" },
        { "facebook-url", """{ "facebook-url": VALUE }""" },
        { "promo-host", """{ "promo-host": VALUE }""" },
        { "remote-config", """{ "remote-config": VALUE }""" },
        { "analytics-url", """{ "analytics-url": VALUE }""" },
        { "release-units", """{ "release-units": { "banner": VALUE } }""" },
        { "host-classes", """{ "host-classes": { "quit-helper": VALUE } }""" },
    };

    [Theory]
    [MemberData(nameof(TextSettings))]
    public void BrokenTextInAnyTextSettingIsOneLineAndTheSettingKeepsItsDefault(string key, string template)
    {
        // A high half alone, a low half in the middle of an address, and a pair the wrong way
        // round.
        foreach (var broken in new[] { "\"\\ud800\"", "\"http://a\\udc00b.example/\"", "\"\\udc00\\ud800\"" })
        {
            // The three texts share one log, so it is emptied before each read; otherwise
            // Assert.Single would fail on the second.
            _log.Errors.Clear();
            var json = """{ "ad-fill": 0.5, """ + template.Replace("VALUE", broken)[1..];

            var settings = ReadFile(Encoding.UTF8.GetBytes(json));

            var line = Assert.Single(_log.Errors);
            Assert.StartsWith(SettingsPath + ": ", line);
            Assert.Contains(key, line);
            Assert.DoesNotContain('\n', line);
            Assert.Equal(0.5, settings.Ads.FillRate);
            var defaults = Settings.Defaults;
            // These checks run whichever key was broken. No text setting in the document has a
            // good value, so they must stand at their defaults.
            Assert.Equal(defaults.Pages, settings.Pages);
            Assert.Equal(defaults.Feedback, settings.Feedback);
            Assert.Null(settings.PromoHost);
            Assert.Null(settings.AnalyticsUrl);
            Assert.Equal(defaults.ReleaseUnits, settings.ReleaseUnits);
            Assert.Equal(defaults.HostClasses, settings.HostClasses);
            // A source that cannot be read is not swapped for another one: the configuration is off.
            Assert.Equal(key == "remote-config" ? "InvalidAddress" : "Available", settings.RemoteConfig.Status.ToString());
        }
    }
}
