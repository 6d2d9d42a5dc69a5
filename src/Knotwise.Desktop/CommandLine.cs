/*
 * Turns the program's arguments into a DesktopOptions value, with one static table deciding which
 * names exist, what text each accepts and what it sets. When the class is first used the table is
 * built, then indexed by name and alias, then rendered once as the help text. Parse looks each
 * argument up in that index, settles its value text and passes it to the option's own setter,
 * which either updates the options or returns a message. A new table entry is therefore enough for
 * both lookup and help to know it. After initialisation no shared state is written, and switches
 * such as --help only set a flag for the caller to act on.
 */
using System.Text;
using Knotwise.Platform;
using Knotwise.Platform.Ads;

namespace Knotwise.Desktop;

/// <summary>
/// Reads the command line by its table of options, which also writes --help. Errors come back
/// as text so Main can print them and exit with 2.
/// </summary>
public static class CommandLine
{
    /// <summary>The boards, 1 = 3x3 to 4 = 6x6, and the themes the game has.</summary>
    public const int MaxGrid = 4;
    /// <summary>
    /// The upper bound of --theme follows the game's own count, but the "1 to 6" in that option's
    /// help is plain text and does not.
    /// </summary>
    public const int MaxTheme = Knotwise.Game.Themes.ThemeCount;

    /// <summary>Every option, in the order --help lists them.</summary>
    public static IReadOnlyList<CommandLineOption> Options { get; } =
    [
        CommandLineOption.WholeNumber("--grid", "N", 1, MaxGrid, HelpSection.General,
            "start on board N (stored as the chosen board, 1 = 3x3 ... 4 = 6x6)",
            static (o, n) => o with { Grid = n }),
        CommandLineOption.WholeNumber("--theme", "N", 1, MaxTheme, HelpSection.General,
            "use theme N (stored as the chosen theme, 1 to 6)",
            static (o, n) => o with { Theme = n }),
        CommandLineOption.Folder("--data-dir", "DIR", HelpSection.General,
            "keep data, settings and state in DIR instead of\n$XDG_DATA_HOME/knotwise, $XDG_CONFIG_HOME/knotwise\nand $XDG_STATE_HOME/knotwise",
            static (o, folder) => o with { DataDir = folder }),
        CommandLineOption.Word("--network", "STATE", ReadNetwork, "offline, lan or carrier", HelpSection.General,
            "pretend the network is \"offline\", \"lan\" or \"carrier\"\n(default: ask the machine's network interfaces)",
            static (o, state) => o with { Network = state }),
        CommandLineOption.Switch("--verbose", HelpSection.General,
            "also write the game's log to standard output (it goes to\nknotwise.log in the state folder either way)",
            static o => o with { Verbose = true }),
        CommandLineOption.Switch("--print-events", HelpSection.General,
            "write each analytics event to standard error as it is\nsent, one line per event (the events are kept in\nanalytics.jsonl in the data folder either way)",
            static o => o with { PrintEvents = true }),
        CommandLineOption.Switch("--help", HelpSection.General,
            "show this help and exit",
            static o => o with { ShowHelp = true }, alias: "-h"),
        CommandLineOption.Switch("--version", HelpSection.General,
            "print the game's name and version and exit",
            static o => o with { ShowVersion = true }),

        CommandLineOption.Switch("--show-reminder", HelpSection.Reminders,
            "show the pending reminder as a desktop notification, with\nno window, and start the game if it is activated",
            static o => o with { ShowReminder = true }),
        CommandLineOption.Switch("--opened-from-reminder", HelpSection.Reminders,
            "start as the game the pending reminder was activated for",
            static o => o with { OpenedFromReminder = true }),

        CommandLineOption.SettingsNumber("--" + SimulatedAdOptions.LatencyKey, "SECONDS", SimulatedAdOptions.ParseLatency, HelpSection.SimulatedAds,
            "time an ad takes to load (default 1.0)",
            static (o, seconds) => o with { Ads = o.Ads with { LoadLatencySeconds = seconds } }),
        CommandLineOption.SettingsNumber("--" + SimulatedAdOptions.FillKey, "RATE", SimulatedAdOptions.ParseFill, HelpSection.SimulatedAds,
            "share of loads that fill, 0 to 1 (default 1)",
            static (o, rate) => o with { Ads = o.Ads with { FillRate = rate } }),
        CommandLineOption.Switch("--ad-show-fails", HelpSection.SimulatedAds,
            "every ad fails to show",
            static o => o with { Ads = o.Ads with { ShowFails = true } }),
        CommandLineOption.Switch("--no-ads", HelpSection.SimulatedAds,
            "every ad fails to load (\"ads are off\"); grids and\nthemes then apply without a video",
            static o => o with { Ads = o.Ads with { AdsOff = true } }),

        CommandLineOption.WholeNumber("--start-scene", "N", 0, 2, HelpSection.Maintainers,
            "open scene N (0 menu, 1 game, 2 game over) instead of the menu",
            static (o, n) => o with { StartScene = n }, needs: "0, 1 or 2"),
        CommandLineOption.Switch("--redraw-every-frame", HelpSection.Maintainers,
            "draw all of every frame, as if everything moved",
            static o => o with { RedrawEveryFrame = true }),
        CommandLineOption.Word("--present", "MODE", ReadPresentation, "region, offscreen or whole", HelpSection.Maintainers,
            "put frames on screen by \"region\" (copy what changed),\n\"offscreen\" (blit a kept picture) or \"whole\" (draw\neverything); default: the first of these that works",
            static (o, mode) => o with { Presentation = mode }),
        CommandLineOption.Switch("--demo-marks", HelpSection.Maintainers,
            "on the game screen, marks pop in by themselves, one\nevery 0.45 s, and the board empties when full",
            static o => o with { DemoMarks = true }),
        CommandLineOption.Switch("--demo-video", HelpSection.Maintainers,
            "open the promotion video popup and leave it playing\n(starts on the game-over screen, which has it)",
            static o => o with { DemoVideo = true }),
        CommandLineOption.Number("--quit-after", "SECONDS", static s => s > 0, "a number of seconds above 0", HelpSection.Maintainers,
            "quit cleanly after SECONDS of real time",
            static (o, s) => o with { QuitAfterSeconds = s }),
        CommandLineOption.Switch("--report-startup", HelpSection.Maintainers,
            "print \"first-frame-ms <ms since process start>\" once the\nfirst frame is on screen",
            static o => o with { ReportStartup = true }),
        CommandLineOption.Switch("--report-slow-frames", HelpSection.Maintainers,
            "print \"slow-frame <ms> ms at <s> s\" to standard error for each\nframe whose work (input, update, drawing) took over 100 ms",
            static o => o with { ReportSlowFrames = true }),
        CommandLineOption.Number("--slow-frame-ms", "MS", static ms => ms >= 0, "a number of milliseconds, 0 or more", HelpSection.Maintainers,
            "the same for frames over MS milliseconds (0 reports every frame)",
            static (o, ms) => o with { SlowFrameThresholdMs = ms, ReportSlowFrames = true }),
        CommandLineOption.WholeNumber("--seed", "N", 0, int.MaxValue, HelpSection.Maintainers,
            "seed the game's random source with N (0 or more), so the\ncomputer plays the same moves every run (for screenshots)",
            static (o, n) => o with { Seed = n }),
        CommandLineOption.Switch("--man-page", HelpSection.Maintainers,
            "print this help as the manual page (roff, section 6) and exit",
            static o => o with { ShowManPage = true }),
    ];

    /// <summary>What --help says above each section's options (a man page heads its sections with it too).</summary>
    public static string Heading(HelpSection section) => section switch
    {
        HelpSection.General => "Options:",
        HelpSection.Reminders =>
            """
            Reminders (a reminder still pending when the game quits is handed to a user
            timer of the systemd session, which runs --show-reminder at its time;
            "system-reminders": false in settings.json keeps reminders inside the game):
            """,
        HelpSection.SimulatedAds =>
            """
            Simulated ads (also read from settings.json in the settings folder, under the
            same names without dashes: "ad-latency", "ad-fill", "ad-show-fails", "no-ads";
            the command line wins):
            """,
        _ => "Maintainers' options, for benchmarks:",
    };

    // Built from the table once; two options with one name make this throw before anything is read.
    private static readonly Dictionary<string, CommandLineOption> ByName = IndexByName(Options);

    /// <summary>
    /// Static initialisers run in the order they are written, so this has to stay below Options:
    /// placed above it, WriteHelp would be handed null and the class would fail to initialise.
    /// </summary>
    public static string HelpText { get; } = WriteHelp(Options);

    /// <summary>What --version prints: "Knotwise 1.0.0".</summary>
    public static string VersionText => Application.productName + " " + Application.version;

    /// <summary>Parses the arguments; on failure <paramref name="error"/> says what was wrong.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        // An empty argument list skips the loop and returns the default options with a null error.
        error = null;
        var options = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inlineValue = null;
            // The first '=' splits name from value, so a value may hold more of them:
            // "--data-dir=/a=b" gives "/a=b". The position must be above 2 to leave at least one
            // character after the dashes; "--=x" has it at 2, stays whole and is refused as an
            // unknown option. Single-dash forms such as "-h=1" are not split either.
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                // "--grid=" gives an empty string here, not null, so it still counts as a value
                // that was given and the setter gets to refuse it.
                inlineValue = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            // Names must match exactly, including case, and are not completed from a prefix:
            // "--Grid" and "--gri" are both unknown. By now any "=value" has been cut off, so the
            // message for "--foo=1" names only '--foo'.
            if (!ByName.TryGetValue(arg, out var option))
            {
                error = arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'";
                return null;
            }
            string text;
            if (!option.TakesValue)
            {
                // Tests for null rather than for empty, so "--verbose=" is refused just like
                // "--verbose=yes".
                if (inlineValue is not null)
                {
                    error = $"{arg} takes no value";
                    return null;
                }
                // A switch's setter ignores its text; this only gives Apply something to receive.
                text = "";
            }
            else if (inlineValue is not null)
            {
                text = inlineValue;
            }
            else if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                // A following argument that starts with two dashes is taken for the next option,
                // so "--data-dir --verbose" ends here instead of naming a folder "--verbose"; such
                // a value can still be given after '='. A single dash passes: "--seed -1" reaches
                // the setter, which refuses it for its range.
                error = $"{arg} needs a value";
                return null;
            }
            else
            {
                // Steps onto the value and consumes it, so the loop's own increment moves on to
                // the next option.
                text = args[++i];
            }
            // The setter replaces options through the ref only once the value has passed its
            // check. Arguments apply from left to right, so with "--grid 2 --grid 3" the later one
            // stands.
            error = option.Apply(ref options, text);
            if (error is not null)
            {
                // The first bad argument ends the parse, and the options gathered so far are
                // dropped: a null result comes with a message, a non-null one with a null error.
                return null;
            }
        }
        // Reached only when every argument was good, so "--help --bogus" fails instead of showing
        // help.
        return options;
    }

    // The three words --help names, as typed: nothing else quietly means one of them.
    private static NetworkReachability? ReadNetwork(string text) => text switch
    {
        "offline" => NetworkReachability.NotReachable,
        "lan" => NetworkReachability.ReachableViaLocalAreaNetwork,
        "carrier" => NetworkReachability.ReachableViaCarrierDataNetwork,
        _ => null,
    };

    /// <summary>
    /// Null makes the option's setter refuse the word and list the allowed ones. That list is
    /// separate text in the table entry, so a new word has to be added in both places.
    /// </summary>
    private static Presentation? ReadPresentation(string text) => text switch
    {
        "region" => Presentation.Region,
        "offscreen" => Presentation.Offscreen,
        "whole" => Presentation.Whole,
        _ => null,
    };

    private static Dictionary<string, CommandLineOption> IndexByName(IReadOnlyList<CommandLineOption> options)
    {
        var byName = new Dictionary<string, CommandLineOption>(StringComparer.Ordinal);
        foreach (var option in options)
        {
            // Add throws on a key already present, where assigning through the indexer would
            // quietly let the later option replace the earlier one.
            byName.Add(option.Name, option);
            if (option.Alias is not null)
            {
                // Aliases share the keys with full names, so "-h" finds the very same option as
                // "--help" and may not clash with any name.
                byName.Add(option.Alias, option);
            }
        }
        return byName;
    }

    /// <summary>
    /// The usage line, then each section's heading and its options: the name and value in a
    /// column of their own, the help beside it (under it, for a name too long for the column).
    /// </summary>
    private static string WriteHelp(IReadOnlyList<CommandLineOption> options)
    {
        const int column = 24;
        var help = new StringBuilder("Usage: knotwise [options]\n");
        // Null equals no section, so the first option always gets its heading.
        HelpSection? section = null;
        foreach (var option in options)
        {
            // A heading is written whenever the section differs from the previous option's, so a
            // section's options must stand together in the table or its heading would appear
            // twice.
            if (option.Section != section)
            {
                section = option.Section;
                help.Append('\n').Append(Heading(option.Section)).Append('\n');
            }
            var names = "  " + option.Name + (option.Argument is null ? "" : " " + option.Argument);
            var lines = option.Help.Split('\n');
            // At least two blanks must separate name and help. "  --quit-after SECONDS" is 22
            // characters and just fits the 24; "  --opened-from-reminder" is 24, so its help
            // starts on the next line, indented to the same column.
            help.Append(names.Length + 2 <= column ? names.PadRight(column) : names + "\n" + new string(' ', column)).Append(lines[0]).Append('\n');
            // Starts at 1 because the first help line already stands beside or under the name.
            for (var i = 1; i < lines.Length; i++)
            {
                help.Append(' ', column).Append(lines[i]).Append('\n');
            }
        }
        return help.ToString();
    }
}
