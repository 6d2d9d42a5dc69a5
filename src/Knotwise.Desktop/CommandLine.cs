using System.Globalization;
using Knotwise.Platform;
using Knotwise.Platform.Ads;

namespace Knotwise.Desktop;

/// <summary>What the player (or a maintainer) asked for on the command line.</summary>
public sealed class DesktopOptions
{
    /// <summary>Board to store under "GridNo" before the game starts; null keeps the stored one.</summary>
    public int? Grid { get; init; }

    /// <summary>The scene to open instead of the menu (benchmarks measure the game screen itself).</summary>
    public int? StartScene { get; init; }

    /// <summary>A fixed answer for the network check; null asks the machine.</summary>
    public Knotwise.Platform.NetworkReachability? Network { get; init; }

    /// <summary>Theme to store under "ThemeNo" before the game starts; null keeps the stored one.</summary>
    public int? Theme { get; init; }

    /// <summary>Folder for data and settings; null means the usual XDG folders.</summary>
    public string? DataDir { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>Keep writing the game's log lines after start-up, which otherwise switches them off.</summary>
    public bool Verbose { get; init; }

    /// <summary>Write each analytics event to standard error as it is sent.</summary>
    public bool PrintEvents { get; init; }

    public bool RedrawEveryFrame { get; init; }

    /// <summary>How frames reach the screen; Auto picks the cheapest this machine offers.</summary>
    public Presentation Presentation { get; init; } = Presentation.Auto;

    /// <summary>The board places marks by itself, so something is always moving.</summary>
    public bool DemoMarks { get; init; }
    /// <summary>A raw image playing the starter promotion clip over the screen, for benchmarks.</summary>
    public bool DemoVideo { get; init; }

    /// <summary>Quit cleanly after this much real time; null runs until the window closes.</summary>
    public double? QuitAfterSeconds { get; init; }

    public bool ReportStartup { get; init; }

    /// <summary>Print a line to standard error for each frame whose work took longer than <see cref="SlowFrameMs"/>.</summary>
    public bool ReportSlowFrames { get; init; }

    /// <summary>What counts as a slow frame for <see cref="ReportSlowFrames"/> unless told otherwise, in milliseconds.</summary>
    public const double SlowFrameMs = 100;

    /// <summary>What counts as a slow frame for <see cref="ReportSlowFrames"/>, in milliseconds.</summary>
    public double SlowFrameThresholdMs { get; init; } = SlowFrameMs;

    /// <summary>Seed for the game's random source (the computer's moves); null seeds it from the machine.</summary>
    public int? Seed { get; init; }

    /// <summary>Show the pending reminder as a desktop notification, with no window, instead of the game.</summary>
    public bool ShowReminder { get; init; }

    /// <summary>The game was started by activating the pending reminder.</summary>
    public bool OpenedFromReminder { get; init; }

    /// <summary>Ad settings given on the command line; they win over the settings file's.</summary>
    public SimulatedAdOptions Ads { get; init; } = new();
}

/// <summary>Reads the command line. Errors come back as text so Main can print them and exit with 2.</summary>
public static class CommandLine
{
    /// <summary>The boards, 1 = 3x3 to 4 = 6x6, and the themes the game has.</summary>
    public const int MaxGrid = 4;
    public const int MaxTheme = Knotwise.Game.Themes.ThemeCount;

    public const string HelpText =
        """
        Usage: Knotwise.Desktop [options]

        Options:
          --grid N              start on board N (stored as the chosen board, 1 = 3x3 ... 4 = 6x6)
          --theme N             use theme N (stored as the chosen theme, 1 to 6)
          --data-dir DIR        keep data and settings in DIR instead of
                                $XDG_DATA_HOME/knotwise and $XDG_CONFIG_HOME/knotwise
          --network STATE       pretend the network is "offline", "lan" or "carrier"
                                (default: ask the machine's network interfaces)
          --verbose             keep the game's log on (start-up switches it off;
                                errors are written either way)
          --print-events        write each analytics event to standard error as it is
                                sent, one line per event (the events are kept in
                                analytics.jsonl in the data folder either way)
          --help                show this help and exit

        Reminders (a reminder still pending when the game quits is handed to a user
        timer of the systemd session, which runs --show-reminder at its time;
        "system-reminders": false in settings.json keeps reminders inside the game):
          --show-reminder       show the pending reminder as a desktop notification, with
                                no window, and start the game if it is activated
          --opened-from-reminder
                                start as the game the pending reminder was activated for

        Simulated ads (also read from settings.json in the settings folder, under the
        same names without dashes: "ad-latency", "ad-fill", "ad-show-fails", "no-ads";
        the command line wins):
          --ad-latency SECONDS  time an ad takes to load (default 1.0)
          --ad-fill RATE        share of loads that fill, 0 to 1 (default 1)
          --ad-show-fails       every ad fails to show
          --no-ads              every ad fails to load ("ads are off"); grids and
                                themes then apply without a video

        Maintainers' options, for benchmarks:
          --start-scene N       open scene N (0 menu, 1 game, 2 game over) instead of the menu
          --redraw-every-frame  draw all of every frame, as if everything moved
          --present MODE        put frames on screen by "region" (copy what changed),
                                "offscreen" (blit a kept picture) or "whole" (draw
                                everything); default: the first of these that works
          --demo-marks          on the game screen, marks pop in by themselves, one
                                every 0.45 s, and the board empties when full
          --demo-video          open the promotion video popup and leave it playing
                                (starts on the game-over screen, which has it)
          --quit-after SECONDS  quit cleanly after SECONDS of real time
          --report-startup      print "first-frame-ms <ms since process start>" once the
                                first frame is on screen
          --report-slow-frames  print "slow-frame <ms> ms at <s> s" to standard error for each
                                frame whose work (input, update, drawing) took over 100 ms
          --slow-frame-ms MS    the same for frames over MS milliseconds (0 reports every frame)
          --seed N              seed the game's random source with N (0 or more), so the
                                computer plays the same moves every run (for screenshots)

        """;

    /// <summary>Parses the arguments; on failure <paramref name="error"/> says what was wrong.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        int? grid = null;
        int? theme = null;
        int? startScene = null;
        Knotwise.Platform.NetworkReachability? network = null;
        var presentation = Presentation.Auto;
        string? dataDir = null;
        double? quitAfter = null;
        int? seed = null;
        bool help = false, redraw = false, demoMarks = false, demoVideo = false, report = false, verbose = false, showReminder = false, openedFromReminder = false, printEvents = false;
        var slowFrames = false;
        var slowFrameMs = DesktopOptions.SlowFrameMs;
        var ads = new SimulatedAdOptions();

        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inlineValue = null;
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inlineValue = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            switch (arg)
            {
                case "--help":
                case "-h":
                    help = true;
                    break;
                case "--verbose":
                    verbose = true;
                    break;
                case "--print-events":
                    printEvents = true;
                    break;
                case "--redraw-every-frame":
                    redraw = true;
                    break;
                case "--show-reminder":
                    showReminder = true;
                    break;
                case "--opened-from-reminder":
                    openedFromReminder = true;
                    break;
                case "--demo-marks":
                    demoMarks = true;
                    break;
                case "--demo-video":
                    demoVideo = true;
                    break;
                case "--report-startup":
                    report = true;
                    break;
                case "--report-slow-frames":
                    slowFrames = true;
                    break;
                case "--start-scene":
                {
                    if (!TakeValue(args, ref i, arg, inlineValue, out var text, out error))
                    {
                        return null;
                    }
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n > 2)
                    {
                        error = $"--start-scene needs 0, 1 or 2, not '{text}'";
                        return null;
                    }
                    startScene = n;
                    break;
                }
                case "--present":
                {
                    if (!TakeValue(args, ref i, arg, inlineValue, out var text, out error))
                    {
                        return null;
                    }
                    if (text is not ("region" or "offscreen" or "whole"))
                    {
                        error = $"--present needs region, offscreen or whole, not '{text}'";
                        return null;
                    }
                    presentation = text switch { "region" => Presentation.Region, "offscreen" => Presentation.Offscreen, _ => Presentation.Whole };
                    break;
                }
                case "--network":
                {
                    if (!TakeValue(args, ref i, arg, inlineValue, out var text, out error))
                    {
                        return null;
                    }
                    if (!Knotwise.Platform.FixedNetworkReachability.TryParse(text, out var reachability) || reachability is null)
                    {
                        error = $"--network needs offline, lan or carrier, not '{text}'";
                        return null;
                    }
                    network = reachability.Current;
                    break;
                }
                case "--ad-show-fails":
                    ads = ads with { ShowFails = true };
                    break;
                case "--no-ads":
                    ads = ads with { AdsOff = true };
                    break;
                case "--ad-latency":
                case "--ad-fill":
                {
                    if (!TakeValue(args, ref i, arg, inlineValue, out var text, out error))
                    {
                        return null;
                    }
                    double value;
                    error = arg == "--ad-latency" ? SimulatedAdOptions.ParseLatency(text, out value) : SimulatedAdOptions.ParseFill(text, out value);
                    if (error is not null)
                    {
                        error = "--" + error;
                        return null;
                    }
                    ads = arg == "--ad-latency" ? ads with { LoadLatencySeconds = value } : ads with { FillRate = value };
                    break;
                }
                case "--grid":
                {
                    if (!TakeValue(args, ref i, arg, inlineValue, out var text, out error))
                    {
                        return null;
                    }
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n is < 1 or > MaxGrid)
                    {
                        error = $"--grid needs a whole number from 1 to {MaxGrid}, not '{text}'";
                        return null;
                    }
                    grid = n;
                    break;
                }
                case "--theme":
                {
                    if (!TakeValue(args, ref i, arg, inlineValue, out var text, out error))
                    {
                        return null;
                    }
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n is < 1 or > MaxTheme)
                    {
                        error = $"--theme needs a whole number from 1 to {MaxTheme}, not '{text}'";
                        return null;
                    }
                    theme = n;
                    break;
                }
                case "--data-dir":
                {
                    if (!TakeValue(args, ref i, arg, inlineValue, out var text, out error))
                    {
                        return null;
                    }
                    if (text.Length == 0)
                    {
                        error = "--data-dir needs a folder";
                        return null;
                    }
                    dataDir = Path.GetFullPath(text);
                    break;
                }
                case "--slow-frame-ms":
                {
                    if (!TakeValue(args, ref i, arg, inlineValue, out var text, out error))
                    {
                        return null;
                    }
                    if (!SettingNumber.TryParse(text, out var ms) || ms < 0)
                    {
                        error = $"--slow-frame-ms needs a number of milliseconds, 0 or more, not '{text}'";
                        return null;
                    }
                    slowFrameMs = ms;
                    slowFrames = true;
                    break;
                }
                case "--quit-after":
                {
                    if (!TakeValue(args, ref i, arg, inlineValue, out var text, out error))
                    {
                        return null;
                    }
                    if (!SettingNumber.TryParse(text, out var s) || s <= 0)
                    {
                        error = $"--quit-after needs a number of seconds above 0, not '{text}'";
                        return null;
                    }
                    quitAfter = s;
                    break;
                }
                case "--seed":
                {
                    if (!TakeValue(args, ref i, arg, inlineValue, out var text, out error))
                    {
                        return null;
                    }
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                    {
                        error = $"--seed needs a whole number from 0 to {int.MaxValue}, not '{text}'";
                        return null;
                    }
                    seed = n;
                    break;
                }
                default:
                    error = arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'";
                    return null;
            }

            if (inlineValue is not null && arg is "--help" or "-h" or "--verbose" or "--print-events" or "--redraw-every-frame" or "--demo-marks" or "--demo-video" or "--report-startup" or "--report-slow-frames" or "--ad-show-fails" or "--no-ads"
                or "--show-reminder" or "--opened-from-reminder")
            {
                error = $"{arg} takes no value";
                return null;
            }
        }

        return new DesktopOptions
        {
            Grid = grid,
            Theme = theme,
            StartScene = startScene,
            Network = network,
            DataDir = dataDir,
            ShowHelp = help,
            Verbose = verbose,
            PrintEvents = printEvents,
            RedrawEveryFrame = redraw,
            DemoMarks = demoMarks,
            DemoVideo = demoVideo,
            Presentation = presentation,
            QuitAfterSeconds = quitAfter,
            ReportStartup = report,
            ReportSlowFrames = slowFrames,
            SlowFrameThresholdMs = slowFrameMs,
            Seed = seed,
            Ads = ads,
            ShowReminder = showReminder,
            OpenedFromReminder = openedFromReminder,
        };
    }

    private static bool TakeValue(IReadOnlyList<string> args, ref int i, string option, string? inlineValue, out string value, out string? error)
    {
        error = null;
        if (inlineValue is not null)
        {
            value = inlineValue;
            return true;
        }
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = "";
            error = $"{option} needs a value";
            return false;
        }
        value = args[++i];
        return true;
    }
}
