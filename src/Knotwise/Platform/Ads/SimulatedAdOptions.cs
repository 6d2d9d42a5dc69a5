using System.Text.Json;

namespace Knotwise.Platform.Ads;

/// <summary>
/// The ad settings a player wrote down, each one optional: from the command line or from the
/// settings file, under the same names ("ad-latency", "ad-fill", "ad-show-fails", "no-ads").
/// </summary>
public sealed record SimulatedAdOptions
{
    public const string LatencyKey = "ad-latency";
    public const string FillKey = "ad-fill";
    public const string ShowFailsKey = "ad-show-fails";
    public const string NoAdsKey = "no-ads";

    public double? LoadLatencySeconds { get; init; }
    public double? FillRate { get; init; }
    public bool? ShowFails { get; init; }
    public bool? AdsOff { get; init; }

    /// <summary>These options, with the other's filling the ones not set here.</summary>
    public SimulatedAdOptions Over(SimulatedAdOptions lower) => new()
    {
        LoadLatencySeconds = LoadLatencySeconds ?? lower.LoadLatencySeconds,
        FillRate = FillRate ?? lower.FillRate,
        ShowFails = ShowFails ?? lower.ShowFails,
        AdsOff = AdsOff ?? lower.AdsOff,
    };

    public SimulatedAdSettings ToSettings() => new()
    {
        LoadLatencySeconds = LoadLatencySeconds ?? SimulatedAdSettings.DefaultLoadLatencySeconds,
        FillRate = FillRate ?? SimulatedAdSettings.DefaultFillRate,
        ShowFails = ShowFails ?? false,
        AdsOff = AdsOff ?? false,
    };

    /// <summary>Null when the text is a valid latency (seconds, 0 or more), else what is wrong.</summary>
    public static string? ParseLatency(string text, out double seconds) =>
        SettingNumber.TryParse(text, out seconds) && CheckLatency(seconds)
            ? null
            : $"{LatencyKey} needs a number of seconds, 0 or more, not '{text}'";

    /// <summary>Null when the text is a valid fill rate (0 to 1), else what is wrong.</summary>
    public static string? ParseFill(string text, out double rate) =>
        SettingNumber.TryParse(text, out rate) && CheckFill(rate)
            ? null
            : $"{FillKey} needs a rate from 0 to 1, not '{text}'";

    /// <summary>The ad keys of a settings text; see <see cref="FromDocument"/>.</summary>
    public static SimulatedAdOptions FromJson(string json, List<string> problems) =>
        FromDocument(SettingsDocument.Parse(json, problems), problems);

    /// <summary>
    /// The ad keys of a settings document; other keys belong to other settings and are left alone.
    /// A bad value is reported in <paramref name="problems"/> and skipped, so one typo keeps the rest.
    /// Numbers take the same form as on the command line.
    /// </summary>
    public static SimulatedAdOptions FromDocument(SettingsDocument document, List<string> problems) => new()
    {
        LoadLatencySeconds = Number(document, LatencyKey, CheckLatency, "a number of seconds, 0 or more", problems),
        FillRate = Number(document, FillKey, CheckFill, "a rate from 0 to 1", problems),
        ShowFails = Flag(document, ShowFailsKey, problems),
        AdsOff = Flag(document, NoAdsKey, problems),
    };

    private static bool CheckLatency(double s) => double.IsFinite(s) && s >= 0;

    private static bool CheckFill(double r) => r is >= 0 and <= 1;

    private static double? Number(SettingsDocument document, string key, Func<double, bool> valid, string wanted, List<string> problems)
    {
        if (!document.TryGet(key, out var value))
        {
            return null;
        }
        if (SettingNumber.TryRead(value, out var n) && valid(n))
        {
            return n;
        }
        problems.Add($"{key} needs {wanted}, not {SettingsDocument.Show(value)}");
        return null;
    }

    private static bool? Flag(SettingsDocument document, string key, List<string> problems)
    {
        if (!document.TryGet(key, out var value))
        {
            return null;
        }
        if (value.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            return value.GetBoolean();
        }
        problems.Add($"{key} needs true or false, not {SettingsDocument.Show(value)}");
        return null;
    }
}
