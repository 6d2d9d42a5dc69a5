using System.Globalization;
using Knotwise.Platform;

namespace Knotwise.Desktop;

/// <summary>The kinds of value an option takes, each read and refused its own way.</summary>
public enum OptionValueKind
{
    /// <summary>No value: the option is there or not.</summary>
    Switch,
    /// <summary>A whole number in a range, digits only.</summary>
    WholeNumber,
    /// <summary>A number as the settings file writes it (see <see cref="SettingNumber"/>), within a bound.</summary>
    Number,
    /// <summary>One of a few words.</summary>
    Word,
    /// <summary>A folder, made absolute against the working folder.</summary>
    Folder,
}

/// <summary>Where an option's help stands in --help.</summary>
public enum HelpSection
{
    General,
    Reminders,
    SimulatedAds,
    Maintainers,
}

/// <summary>
/// One command-line option: its name, the value it takes, its help and what it sets. The
/// option table in <see cref="CommandLine"/> is made of these, and --help is written from it.
/// </summary>
public sealed class CommandLineOption
{
    /// <summary>Sets what the value asks for, or says what is wrong with it.</summary>
    private delegate string? Setter(ref DesktopOptions options, string text);

    private readonly Setter _set;

    private CommandLineOption(string name, string? argument, OptionValueKind kind, HelpSection section, string help, Setter set, string? alias = null)
    {
        Name = name;
        Argument = argument;
        Kind = kind;
        Section = section;
        Help = help;
        Alias = alias;
        _set = set;
    }

    /// <summary>The option as it is typed, "--grid".</summary>
    public string Name { get; }

    /// <summary>A short name that does the same ("-h"), left out of the help; null for most.</summary>
    public string? Alias { get; }

    /// <summary>What the help calls the value ("N", "SECONDS"); null for a switch.</summary>
    public string? Argument { get; }

    public OptionValueKind Kind { get; }

    public HelpSection Section { get; }

    /// <summary>What the help says the option does. The line breaks are where --help breaks its lines; a man page joins them.</summary>
    public string Help { get; }

    public bool TakesValue => Kind != OptionValueKind.Switch;

    /// <summary>Applies the option to <paramref name="options"/>; on a bad value, says what is wrong.</summary>
    internal string? Apply(ref DesktopOptions options, string text) => _set(ref options, text);

    public static CommandLineOption Switch(string name, HelpSection section, string help, Func<DesktopOptions, DesktopOptions> set, string? alias = null) =>
        new(name, null, OptionValueKind.Switch, section, help, (ref DesktopOptions o, string _) =>
        {
            o = set(o);
            return null;
        }, alias);

    /// <summary>
    /// A whole number from <paramref name="min"/> to <paramref name="max"/>, digits only.
    /// <paramref name="needs"/> says what it must be where "a whole number from min to max" says it less well.
    /// </summary>
    public static CommandLineOption WholeNumber(string name, string argument, int min, int max, HelpSection section, string help,
        Func<DesktopOptions, int, DesktopOptions> set, string? needs = null)
    {
        needs ??= $"a whole number from {min} to {max}";
        return new(name, argument, OptionValueKind.WholeNumber, section, help, (ref DesktopOptions o, string text) =>
        {
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
            {
                return $"{name} needs {needs}, not '{text}'";
            }
            o = set(o, n);
            return null;
        });
    }

    /// <summary>A number as the settings file writes it, one that <paramref name="accepts"/>; <paramref name="needs"/> says which.</summary>
    public static CommandLineOption Number(string name, string argument, Func<double, bool> accepts, string needs, HelpSection section, string help,
        Func<DesktopOptions, double, DesktopOptions> set) =>
        new(name, argument, OptionValueKind.Number, section, help, (ref DesktopOptions o, string text) =>
        {
            if (!SettingNumber.TryParse(text, out var value) || !accepts(value))
            {
                return $"{name} needs {needs}, not '{text}'";
            }
            o = set(o, value);
            return null;
        });

    /// <summary>
    /// A number the settings file takes under the same key, read by the file's own parser, which
    /// words the problem itself, starting with the key; the dashes go in front of it.
    /// </summary>
    public static CommandLineOption SettingsNumber(string name, string argument, SettingParser parse, HelpSection section, string help,
        Func<DesktopOptions, double, DesktopOptions> set) =>
        new(name, argument, OptionValueKind.Number, section, help, (ref DesktopOptions o, string text) =>
        {
            var problem = parse(text, out var value);
            if (problem is not null)
            {
                return "--" + problem;
            }
            o = set(o, value);
            return null;
        });

    /// <summary>One of a few words, read by <paramref name="parse"/> (null for none of them); <paramref name="needs"/> lists them.</summary>
    public static CommandLineOption Word<T>(string name, string argument, Func<string, T?> parse, string needs, HelpSection section, string help,
        Func<DesktopOptions, T, DesktopOptions> set) where T : struct =>
        new(name, argument, OptionValueKind.Word, section, help, (ref DesktopOptions o, string text) =>
        {
            if (parse(text) is not { } value)
            {
                return $"{name} needs {needs}, not '{text}'";
            }
            o = set(o, value);
            return null;
        });

    public static CommandLineOption Folder(string name, string argument, HelpSection section, string help, Func<DesktopOptions, string, DesktopOptions> set) =>
        new(name, argument, OptionValueKind.Folder, section, help, (ref DesktopOptions o, string text) =>
        {
            if (text.Length == 0)
            {
                return $"{name} needs a folder";
            }
            o = set(o, Path.GetFullPath(text));
            return null;
        });

    /// <summary>A settings value's parser: null when the text is good, else what is wrong with it.</summary>
    public delegate string? SettingParser(string text, out double value);
}
