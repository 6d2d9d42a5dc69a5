using System.Text.Json;
using Knotwise.Platform.Analytics;
using Knotwise.Tests.Platform;
using Xunit;

namespace Knotwise.Tests.EndToEnd;

/// <summary>The desktop program's analytics: the file in the data folder, --print-events and the upload to "analytics-url".</summary>
[Collection(nameof(AnalyticsEndToEndTests))]
public class AnalyticsEndToEndTests
{
    private static readonly (double x, double y) ConsentPlay = (0, -620);

    [SkippableFact]
    public async Task EveryEventOfARunIsPrintedRecordedAndPosted()
    {
        var missing = DesktopSession.MissingTools();
        Skip.If(missing is not null, missing);
        await using var server = await EventServer.StartAsync();
        using var data = new TempFolder();
        await File.WriteAllTextAsync(data.File("settings.json"), $$"""{ "analytics-url": "{{server.Address}}" }""");
        // No banner behind the consent screen: its paid impression would make the first batch on its own.
        await File.WriteAllTextAsync(data.File("prefs.json"), """{"ints":{"BannerAdStatusInRemoteConfig":0},"floats":{}}""");

        string output;
        using (var session = DesktopSession.WithData(data.Path, "--print-events"))
        {
            session.WaitForSettled("the consent screen coming up");
            session.Click(ConsentPlay.x, ConsentPlay.y);
            Assert.True(server.WaitForDelivered(1, TimeSpan.FromSeconds(15)), "nothing was posted\n" + session.Output);
            Assert.Equal(0, session.Quit(TimeSpan.FromSeconds(15)));
            output = session.Output;
        }

        var printed = output.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("analytics: ", StringComparison.Ordinal)).ToArray();
        Assert.Equal("analytics: consent_screen_play_button_click", printed[0]);
        var recorded = (await File.ReadAllLinesAsync(data.File(JsonLinesAnalytics.FileName)))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()).ToArray();
        // Everything printed was recorded, up to the last event before the quit.
        Assert.Equal(printed.Select(l => l["analytics: ".Length..].Split(' ')[0]), recorded);
        Assert.Equal("consent_screen_play_button_click", server.DeliveredNames.First());
        Assert.Contains(server.DeliveredNames, n => n == "consent_screen_play_button_click");
    }
}
