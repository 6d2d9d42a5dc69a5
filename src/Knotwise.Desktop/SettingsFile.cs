using Knotwise.Platform;
using Knotwise.Platform.Ads;

namespace Knotwise.Desktop;

/// <summary>The settings file, settings.json in the settings folder: ad settings (the command line over them), ad units and host class names.</summary>
public static class SettingsFile
{
    public const string FileName = "settings.json";

    public static SimulatedAdSettings Resolve(SimulatedAdOptions commandLine, string settingsFolder, ILogSink log) =>
        commandLine.Over(ReadFile(Path.Combine(settingsFolder, FileName), log)).ToSettings();

    /// <summary>The release ad units of the build, from the settings file's "release-units".</summary>
    public static Knotwise.Ads.AdUnits ReleaseUnits(string settingsFolder, ILogSink log) =>
        FromFile(settingsFolder, log, Knotwise.Ads.AdUnits.FromSettings) ?? new Knotwise.Ads.AdUnits();

    /// <summary>The host's class names, from the settings file's "host-classes".</summary>
    public static HostSettings HostClasses(string settingsFolder, ILogSink log) =>
        FromFile(settingsFolder, log, HostSettings.FromSettings) ?? HostSettings.Default;

    // A missing file is the usual case; an unreadable or broken one is reported and changes nothing.
    private static T? FromFile<T>(string settingsFolder, ILogSink log, Func<string, List<string>, T> read) where T : class
    {
        var path = Path.Combine(settingsFolder, FileName);
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }
            var problems = new List<string>();
            var value = read(File.ReadAllText(path), problems);
            foreach (var problem in problems)
            {
                log.Error($"{path}: {problem}");
            }
            return value;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"The settings file {path} cannot be read ({e.Message}); its defaults stay.");
            return null;
        }
    }

    // A missing file is the usual case; a broken one is reported and costs only its bad keys.
    private static SimulatedAdOptions ReadFile(string path, ILogSink log)
    {
        string text;
        try
        {
            if (!File.Exists(path))
            {
                return new SimulatedAdOptions();
            }
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"The settings file {path} cannot be read ({e.Message}); the ad settings keep their defaults.");
            return new SimulatedAdOptions();
        }
        var problems = new List<string>();
        var options = SimulatedAdOptions.FromJson(text, problems);
        foreach (var problem in problems)
        {
            log.Error($"{path}: {problem}");
        }
        return options;
    }
}
