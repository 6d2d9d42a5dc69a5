using Knotwise.Platform.Ads;

namespace Knotwise.Desktop;

/// <summary>What the player (or a maintainer) asked for on the command line.</summary>
public sealed record DesktopOptions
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

    public bool ShowVersion { get; init; }

    /// <summary>Print the manual page, written from the same table as --help (the package installs it).</summary>
    public bool ShowManPage { get; init; }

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
