namespace Knotwise.Screens;

/// <summary>What the information panel says besides the rules: the keys, and who made the game with what.</summary>
public static class InfoTexts
{
    public static string Version => "Version " + Knotwise.Platform.Application.version;

    /// <summary>Each key or chord with what it does, as the panel lists them.</summary>
    public static readonly (string Keys, string Does)[] Shortcuts =
    [
        ("Tab, Shift+Tab", "next, previous control"),
        ("Arrows", "move the ring or cursor"),
        ("Enter, Space", "press; play the cell"),
        ("1 to 9", "play a cell on 3 x 3"),
        ("O, Ctrl+Z", "take back"),
        ("Escape", "back"),
        ("Ctrl+N", "new game"),
        ("Ctrl+Q", "save and quit"),
        ("F1", "this page"),
        ("F11", "full screen"),
    ];

    /// <summary>The credits, a line each: the team, the libraries the game runs on, the fonts.</summary>
    public static readonly string[] Credits =
    [
        "Made by the Knotwise team",
        "with .NET and Raylib-cs,",
        "StbImageSharp, StbImageWriteSharp",
        "and Tmds.DBus.Protocol.",
        "DejaVu fonts, found by fontconfig.",
    ];
}
