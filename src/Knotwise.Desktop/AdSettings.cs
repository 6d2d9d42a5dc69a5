using Knotwise.Platform;
using Knotwise.Platform.Ads;

namespace Knotwise.Desktop;

/// <summary>The simulated ad network's settings: the settings file's ad keys, with the command line over them.</summary>
public static class AdSettings
{
    public const string FileName = "settings.json";

    public static SimulatedAdSettings Resolve(SimulatedAdOptions commandLine, string settingsFolder, ILogSink log) =>
        commandLine.Over(ReadFile(Path.Combine(settingsFolder, FileName), log)).ToSettings();

    /// <summary>The release ad units of the build, from the settings file's "release-units".</summary>
    public static Knotwise.Ads.AdUnits ReleaseUnits(string settingsFolder, ILogSink log)
    {
        var path = Path.Combine(settingsFolder, FileName);
        try
        {
            if (!File.Exists(path))
            {
                return new Knotwise.Ads.AdUnits();
            }
            var problems = new List<string>();
            var units = Knotwise.Ads.AdUnits.FromSettings(File.ReadAllText(path), problems);
            foreach (var problem in problems)
            {
                log.Error($"{path}: {problem}");
            }
            return units;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"The settings file {path} cannot be read ({e.Message}); the ad units keep their defaults.");
            return new Knotwise.Ads.AdUnits();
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
