using System.Text;
using Knotwise.Platform;

namespace Knotwise.Desktop;

/// <summary>
/// The manual page (section 6) in roff, written from the option table that writes --help, so
/// the two never tell different stories. The package installs what <c>--man-page</c> prints.
/// </summary>
public static class ManPage
{
    public static string Write(IReadOnlyList<CommandLineOption> options)
    {
        var page = new StringBuilder();
        page.Append(".\\\" Written by the game from its option table, which writes the help too; not edited by hand.\n")
            .Append(".TH KNOTWISE 6 \"\" \"").Append(Application.productName).Append(' ').Append(Application.version).Append("\" \"Games\"\n")
            .Append(".SH NAME\n")
            .Append("knotwise \\- noughts and crosses against the computer or a friend\n")
            .Append(".SH SYNOPSIS\n")
            .Append(".B knotwise\n")
            .Append(".RI [ options ]\n")
            .Append(".SH DESCRIPTION\n")
            .Append(".B knotwise\n")
            .Append("opens the game in a window: 3 x 3 and 4 x 4 against the computer or a friend,\n")
            .Append("5 x 5 and 6 x 6 for two players, in six themes.\n")
            .Append("It plays with the mouse or wholly with the keyboard; Escape goes back.\n")
            .Append(".SH OPTIONS\n");
        HelpSection? section = null;
        foreach (var option in options)
        {
            if (option.Section != section)
            {
                section = option.Section;
                AppendHeading(page, option.Section);
            }
            page.Append(".TP\n");
            var names = (option.Alias is null ? "" : @"\fB" + Escape(option.Alias) + @"\fR, ") + @"\fB" + Escape(option.Name) + @"\fR";
            page.Append(names).Append(option.Argument is null ? "" : @" \fI" + Escape(option.Argument) + @"\fR").Append('\n');
            page.Append(Line(string.Join(' ', option.Help.Split('\n')))).Append('\n');
        }
        page.Append(".SH FILES\n")
            .Append(".TP\n.I $XDG_DATA_HOME/knotwise\n")
            .Append(Line("the data folder (~/.local/share/knotwise when XDG_DATA_HOME is unset): prefs.json with the scores and switches, game-in-progress.json with an unfinished game, and the analytics and cross-promotion files.")).Append('\n')
            .Append(".TP\n.I $XDG_CONFIG_HOME/knotwise/settings.json\n")
            .Append(Line("the settings (in ~/.config/knotwise when XDG_CONFIG_HOME is unset), one JSON object; the command line wins over it.")).Append('\n')
            .Append(".TP\n.I $XDG_STATE_HOME/knotwise/window.json\n")
            .Append(Line("the window's size, place and maximised or full-screen state (in ~/.local/state/knotwise when XDG_STATE_HOME is unset).")).Append('\n')
            .Append(".TP\n.I $XDG_STATE_HOME/knotwise/knotwise.log\n")
            .Append(Line("the game's log, rotated at 1 MiB with one old file kept as knotwise.log.1; --verbose also prints it.")).Append('\n')
            .Append(".TP\n.I /usr/share/knotwise/Resources\n")
            .Append(Line("the game's pictures and sounds.")).Append('\n')
            .Append(".SH ENVIRONMENT\n")
            .Append(".TP\n.B DISPLAY\n")
            .Append(Line("the X display the window opens on.")).Append('\n')
            .Append(".SH EXIT STATUS\n")
            .Append(Line("0 when the game quits normally; 1 when the window cannot be opened or the save at quit failed; 2 for a command line it does not take.")).Append('\n');
        return page.ToString();
    }

    /// <summary>
    /// General options stand straight under OPTIONS; every other section gets a subheading, the
    /// heading's words up to its colon or its note in brackets, and the note as a paragraph.
    /// </summary>
    private static void AppendHeading(StringBuilder page, HelpSection section)
    {
        if (section == HelpSection.General)
        {
            return;
        }
        var heading = string.Join(' ', CommandLine.Heading(section).Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));
        var noteAt = heading.IndexOf(" (", StringComparison.Ordinal);
        var title = (noteAt < 0 ? heading : heading[..noteAt]).TrimEnd(':');
        page.Append(".SS ").Append(Escape(title)).Append('\n');
        if (noteAt >= 0 && heading.LastIndexOf(')') is var close && close > noteAt)
        {
            var note = heading[(noteAt + 2)..close];
            page.Append(".PP\n").Append(Line(char.ToUpperInvariant(note[0]) + note[1..] + ".")).Append('\n');
        }
    }

    /// <summary>A line of running text: escaped, and never taken for a request by its first character.</summary>
    private static string Line(string text)
    {
        var escaped = Escape(text);
        return escaped.StartsWith('.') || escaped.StartsWith('\'') ? @"\&" + escaped : escaped;
    }

    /// <summary>
    /// Backslashes are printed as they are; a dash that starts a word (an option, a negative
    /// number) is a minus to roff, so it is copied and searched as the ASCII dash it is, with the
    /// dashes that follow it; other dashes join words and stay hyphens.
    /// </summary>
    internal static string Escape(string text)
    {
        var escaped = new StringBuilder(text.Length + 8);
        var inDashes = false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\\')
            {
                escaped.Append(@"\e");
            }
            else if (c == '-' && (inDashes || i == 0 || !char.IsLetterOrDigit(text[i - 1])))
            {
                escaped.Append(@"\-");
                inDashes = true;
                continue;
            }
            else
            {
                escaped.Append(c);
            }
            inDashes = inDashes && c != ' ';
        }
        return escaped.ToString();
    }
}
