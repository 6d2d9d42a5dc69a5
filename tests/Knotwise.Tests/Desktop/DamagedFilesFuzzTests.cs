/*
 * Starts the headless game again and again over a folder of six good files, one of which has been
 * damaged. The theory runs once per file: Mutate makes the damaged bytes from a seeded random
 * source, and StartOver writes the files, starts the game as the desktop host does, steps it to
 * the menu and the board, and returns null or a description of the problem. Lost and Failure
 * supply two of its checks, on the file and on the logs. The runs must stay one after another,
 * since StartOver swaps static settings and puts them back at the end.
 */
using System.Text;
using System.Text.RegularExpressions;
using Knotwise.Desktop;
using Knotwise.Game;
using Knotwise.Platform;
using Knotwise.Platform.Analytics;
using Knotwise.Platform.Config;
using Knotwise.Services;
using Knotwise.Tests.Platform;
using Knotwise.Tests.Services;
using Xunit;

namespace Knotwise.Tests.Desktop;

/// <summary>
/// Every file the game reads at start, damaged in many seeded ways: the headless game starts
/// over each, reaches the menu and then the game screen, and nothing fails inside a frame. A
/// file the game sets aside keeps its bytes beside it.
/// </summary>
public sealed partial class DamagedFilesFuzzTests
{
    /// <summary>
    /// Together with the file's index this fixes the whole run of damage, so the mutation number in
    /// a failure message is enough to make it again. Adding, removing or reordering random draws in
    /// Mutate changes the mutations that follow.
    /// </summary>
    private const int Seed = 20270102;
    /// <summary>
    /// With six files this comes to 1,500 game starts, so raising it lengthens the test run
    /// directly.
    /// </summary>
    private const int MutationsPerFile = 250;

    private const string Prefs = """
        {"ints":{"knotwiseconcentpref":1,"LaunchAdStatusInRemoteConfig":0,"GridNo":1,"ThemeNo":2,"TotalGames":3,"SingleXWins":1,"NextGameIndex":0},
         "floats":{"Cache":0.004}}
        """;

    private const string Settings = """
        { "ad-latency": 0, "ad-fill": 1, "privacy-url": "https://example.org/privacy", "terms-url": "https://example.org/terms",
          "feedback-email": "a@example.org", "twitter-url": "https://example.org/tw", "facebook-url": "https://example.org/fb",
          "promo-host": "http://127.0.0.1:9", "remote-config": "remote-config.json", "analytics-url": "http://127.0.0.1:9/e",
          "system-reminders": false, "release-units": { "banner": "b/1", "game-native": "n/1" }, "host-classes": { "toast-helper": "t.T" } }
        """;

    private const string RemoteConfig = """
        {"launchad":"0","app_resume_appopenad":"1","interstitial_home_button_click":"1","rewarded_video_theme":"0",
         "rewarded_video_grid":"0","LaunchAdTimeoutInSeconds":15,"bannerad":"1","nativead":"0"}
        """;

    /// <summary>
    /// The word SOURCE is a placeholder: StartOver puts the real path of the remote configuration
    /// file there in the undamaged copy.
    /// </summary>
    private const string State = """
        {"source":"SOURCE","etag":"\"e1\"","fetch-time":"2026-12-01T10:00:00.0000000Z","throttled-until":"2026-12-01T10:05:00.0000000Z",
         "fetched":{"launchad":"0","bannerad":"1"},"active":{"launchad":"0","bannerad":"0"}}
        """;

    private const string Kept = """
        {"version":1,"grid":1,"mode":"computer","toMove":1,
         "players":[{"name":"Player 1","kind":"human","piece":"X","score":0,"won":1,"lost":0,"drawn":0,"totalGames":1},
                    {"name":"Player 2","kind":"computer","piece":"O","score":0,"won":0,"lost":1,"drawn":0,"totalGames":1}],
         "marks":[{"cell":4,"mark":"X","player":1,"byHuman":true},{"cell":0,"mark":"O","player":2,"byHuman":false}]}
        """;

    /// <summary>
    /// One JSON object per line. The blank line before the closing quotes gives the last object its
    /// line end, as the others have.
    /// </summary>
    private const string Queue = """
        {"time":"2026-12-01T10:00:00Z","id":"a1","name":"main_screen_view","parameters":[]}
        {"time":"2026-12-01T10:00:01Z","id":"a2","name":"theme_selected","parameters":[{"name":"value","type":"text","value":"4"}]}
        {"time":"2026-12-01T10:00:02Z","id":"a3","name":"paid_ad_impression","parameters":[{"name":"value","type":"double","value":0.0025}]}

        """;

    /// <summary>
    /// InSettings picks the folder the file is written to. SetAsideWhenDamaged turns on the check
    /// that the damaged bytes were not lost. Good must hold at least one quote and one token, or
    /// Mutate has nothing to pick from.
    /// </summary>
    private sealed record GameFile(string Name, bool InSettings, string Good, bool SetAsideWhenDamaged);

    /// <summary>
    /// A file's position here is added to the seed, so reordering the list gives the files other
    /// damage. Names must be unique, because the test finds its file by name.
    /// </summary>
    private static readonly GameFile[] s_files =
    [
        new(KeyValueStore.FileName, false, Prefs, true),
        new(SettingsFile.FileName, true, Settings, false),
        new(RemoteConfigSource.DefaultFileName, true, RemoteConfig, false),
        new(RemoteConfigClient.StateFileName, false, State, true),
        new(KeptGame.FileName, false, Kept, true),
        new(AnalyticsUploader.QueueFileName, false, Queue, false),
    ];

    /// <summary>
    /// Passes names rather than the records, since GameFile is private and could not appear in a
    /// public signature.
    /// </summary>
    public static TheoryData<string> Files => new(s_files.Select(f => f.Name));

    [Theory]
    [MemberData(nameof(Files))]
    public async Task NoDamageToAFileStopsTheGameFromReachingTheMenuAndTheBoard(string name)
    {
        var file = s_files.Single(f => f.Name == name);
        // A fixed seed per file, whatever order the cases run in.
        var random = new Random(Seed + Array.IndexOf(s_files, file));
        for (var i = 0; i < MutationsPerFile; i++)
        {
            var (how, bytes) = Mutate(random, file.Good);
            // Runs on a worker so that a hang can be timed. The loop waits for it before the next
            // mutation, which keeps two starts from swapping the static settings at the same time.
            var run = Task.Run(() => StartOver(file, bytes));
            // A start that never ends is a failure of its own, not a test that hangs.
            if (await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(60))) != run)
            {
                Assert.Fail($"{name}, mutation {i} ({how}): the game did not get going within a minute");
            }
            if (await run is { } problem)
            {
                Assert.Fail($"{name}, mutation {i} ({how}): {problem}\nThe file: {Escaped(bytes)}");
            }
        }
    }

    // Null when the game started as it should; otherwise what went wrong.
    private static string? StartOver(GameFile damaged, byte[] bytes)
    {
        // Declared outside the try, so the folder is removed only after the finally block has
        // waited for the kept game's writes into it.
        using var folder = new TempFolder();
        var data = Path.Combine(folder.Path, "data");
        var settingsFolder = Path.Combine(folder.Path, "settings");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(settingsFolder);
        var source = Path.Combine(settingsFolder, RemoteConfigSource.DefaultFileName);
        foreach (var f in s_files)
        {
            var path = Path.Combine(f.InSettings ? settingsFolder : data, f.Name);
            File.WriteAllBytes(path, f == damaged ? bytes : Encoding.UTF8.GetBytes(f.Good.Replace("SOURCE", source)));
        }
        var damagedPath = Path.Combine(damaged.InSettings ? settingsFolder : data, damaged.Name);

        var log = new ListLogSink();
        // These three are static and shared with other tests, so their values are saved here and
        // restored in the finally block, even when the start throws.
        var units = Knotwise.Ads.AdUnits.Current;
        var pages = Knotwise.Screens.InfoPages.Current;
        var feedback = Knotwise.Screens.FeedbackLinks.Current;
        try
        {
            // As the desktop host starts: the settings, the store, the configuration client, the upload queue.
            var settings = SettingsFile.Read(settingsFolder, log);
            Knotwise.Ads.AdUnits.Current = settings.ReleaseUnits;
            Knotwise.Screens.InfoPages.Current = settings.Pages;
            Knotwise.Screens.FeedbackLinks.Current = settings.Feedback;
            var store = TestHost.PastLaunch(KeyValueStore.Open(data, log.Error));
            using var remote = new RemoteConfigClient(settings.RemoteConfig.In(settingsFolder), data, log.Error, TimeSpan.FromSeconds(2));
            using var uploader = new AnalyticsUploader(new Uri($"http://127.0.0.1:{EventServer.FreePort()}/events"), data, log.Error);
            uploader.Paused = true;
            _ = uploader.Pending;

            using var host = new TestHost(store, scene: 0, remoteConfig: remote, dataFolder: data);
            // Damaged settings may leave nothing to fetch, so the wait also ends on a log line
            // saying that the configuration is off or could not be resolved. Waiting for the fetch
            // alone would then fail a game that started properly.
            RemoteKit.StepUntil(host, () => Persistent<FirebaseController>.Current?.FetchCompletion?.IsCompleted == true
                || host.Log.Lines.Concat(host.Log.Errors).Any(l => l.StartsWith("Remote configuration is off", StringComparison.Ordinal)
                    || l.StartsWith("Could not resolve", StringComparison.Ordinal)), "the remote configuration");
            host.Frames(3);
            // The screens are recognised by the analytics events they send: main_screen_view for
            // the menu here, gameplay_screen_view for the board below.
            if (!host.Analytics.Names.Contains("main_screen_view"))
            {
                return "the menu did not open";
            }
            // Checked before Play is tapped, so nothing written during play can affect the answer.
            if (damaged.SetAsideWhenDamaged && Lost(damagedPath, bytes))
            {
                return "the file was neither kept nor set aside";
            }
            host.Tap(host.Find("Play"));
            host.Frames(5);
            if (!host.Analytics.Names.Contains("gameplay_screen_view"))
            {
                return "the game screen did not open";
            }
            // Further frames on the board, so that a fault which shows only after a while reaches
            // the log before Failure reads it.
            host.Frames(60);
            host.Engine.Quit();
            return Failure(log, host.Log);
        }
        catch (Exception e)
        {
            // Returned rather than thrown on, so that the test can add the mutation number and the
            // file's content to the message.
            return "it threw " + e;
        }
        finally
        {
            KeptGame.WaitForWrites();
            Knotwise.Ads.AdUnits.Current = units;
            Knotwise.Screens.InfoPages.Current = pages;
            Knotwise.Screens.FeedbackLinks.Current = feedback;
        }
    }

    // A file is lost when it is neither where it was, as it was, nor beside it under another name.
    private static bool Lost(string path, byte[] bytes)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
        {
            return false;
        }
        // A copy set aside carries the full file name, then a dot and something with a hyphen in
        // it: for a file `a.json`, `a.json.x-1` would match and `a.json.bak` would not.
        foreach (var aside in Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".*-*"))
        {
            if (File.ReadAllBytes(aside).AsSpan().SequenceEqual(bytes))
            {
                return false;
            }
        }
        // Read and used: the game may have written it again since, with what it read.
        return !File.Exists(path);
    }

    private static string? Failure(ListLogSink start, ListLogSink game)
    {
        foreach (var line in start.Errors.Concat(game.Errors).Concat(game.Lines))
        {
            if (line.Contains(" failed in ", StringComparison.Ordinal) || line.StartsWith("Failed while", StringComparison.Ordinal))
            {
                return "a frame failed: " + line;
            }
            // Text taken from a damaged file can carry a line break into a message, and each log
            // entry must stay on one line.
            if (line.Contains('\n'))
            {
                return "a log line runs over several lines: " + line;
            }
        }
        return null;
    }

    // ---- the damage ----

    private static readonly string[] s_wrongValues =
    [
        "null", "true", "false", "0", "-1", "1.5", "1e999", "-1e999", "99999999999999999999", "-0", "\"\"", "\"x\"", "[]", "{}",
        "\"\\ud800\"", "\"\\udc00x\\ud800\"", "[[[[[[[[]]]]]]]]", "{\"a\":{}}", "\"NaN\"", "\"Infinity\"", "\"-Infinity\"",
    ];

    /// <summary>
    /// Strings are matched whole, escapes included, so digits inside them are not tokens of their
    /// own. Keys match as well: `"GridNo":1` gives two tokens, `"GridNo"` and `1`.
    /// </summary>
    [GeneratedRegex("""-?\d+(\.\d+)?([eE][+-]?\d+)?|"(?:[^"\\]|\\.)*"|true|false|null""")]
    private static partial Regex Token();

    /// <summary>
    /// Returns a short name of the damage for the failure message, and the bytes to write. Ten
    /// equally likely draws give nine kinds, as 5 and 6 share one: a wrong type comes up twice as
    /// often as the rest.
    /// </summary>
    private static (string How, byte[] Bytes) Mutate(Random random, string good)
    {
        var text = good;
        var bytes = Encoding.UTF8.GetBytes(text);
        switch (random.Next(10))
        {
            case 0:
                // One to four single-bit flips. Two may hit the same bit and cancel out, so a
                // mutation can leave the file as it was.
                for (var n = random.Next(1, 5); n > 0; n--)
                {
                    bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                }
                return ("bytes flipped", bytes);
            case 1:
                // The length runs from zero to one byte short of the whole, so an empty file is
                // among the cases.
                return ("cut short", bytes[..random.Next(bytes.Length)]);
            case 2:
                {
                    // A lone surrogate escape inside a key or a text.
                    var quotes = Enumerable.Range(0, text.Length).Where(i => text[i] == '"').ToArray();
                    // One past a quote. After an opening quote the escape lands inside the text,
                    // after a closing one it lands outside and breaks the syntax: in `"a":1` the
                    // places are 1 and 3.
                    var at = quotes[random.Next(quotes.Length)] + 1;
                    var lone = random.Next(2) == 0 ? "\\ud800" : "\\udfff";
                    return ("a lone surrogate", Encoding.UTF8.GetBytes(text[..at] + lone + text[at..]));
                }
            case 3:
                {
                    // The brackets are balanced, so when they replace a value the file is still
                    // well formed and only its depth is unusual.
                    var depth = random.Next(2) == 0 ? 70 : 100_000;
                    return ("nested deep", Encoding.UTF8.GetBytes(Replace(random, text, new string('[', depth) + new string(']', depth))));
                }
            case 4:
                return ("a huge number", Encoding.UTF8.GetBytes(Replace(random, text, random.Next(3) switch
                {
                    0 => "1e999",
                    1 => "123456789012345678901234567890",
                    _ => "-" + new string('9', 5000),
                })));
            case 5:
            case 6:
                return ("a wrong type", Encoding.UTF8.GetBytes(Replace(random, text, s_wrongValues[random.Next(s_wrongValues.Length)])));
            case 7:
                return ("whole file replaced", Encoding.UTF8.GetBytes(s_wrongValues[random.Next(s_wrongValues.Length)]));
            case 8:
                {
                    // Bytes that are not UTF-8 in the middle.
                    var at = random.Next(bytes.Length);
                    // Inserted as bytes, because text sent through Encoding.UTF8 always comes out
                    // as valid UTF-8.
                    byte[] junk = random.Next(2) == 0 ? [0xC3, 0x28] : [0xFF, 0x00, 0xED, 0xA0, 0x80];
                    return ("bytes that are not UTF-8", [.. bytes[..at], .. junk, .. bytes[at..]]);
                }
            default:
                {
                    // A piece of the file again somewhere else: keys twice, lines twice.
                    var from = random.Next(text.Length);
                    // Takes 0 to 80 characters, fewer near the end of the file. A length of zero
                    // leaves the file undamaged.
                    var piece = text.Substring(from, random.Next(Math.Min(80, text.Length - from) + 1));
                    var at = random.Next(text.Length);
                    return ("a piece repeated", Encoding.UTF8.GetBytes(text[..at] + piece + text[at..]));
                }
        }
    }

    // One value of the file (a number, a text, a literal) replaced.
    private static string Replace(Random random, string text, string value)
    {
        var tokens = Token().Matches(text);
        var token = tokens[random.Next(tokens.Count)];
        return text[..token.Index] + value + text[(token.Index + token.Length)..];
    }

    /// <summary>
    /// For the failure message only: bytes that are not UTF-8 show as replacement characters, and
    /// the text stops after 400.
    /// </summary>
    private static string Escaped(byte[] bytes)
    {
        var text = Encoding.UTF8.GetString(bytes);
        return text.Length > 400 ? text[..400] + "…" : text;
    }
}
