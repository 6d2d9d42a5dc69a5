using Xunit;

namespace Knotwise.Tests.EndToEnd;

/// <summary>--demo-video in the real window: the game-over screen's own popup, not a bare video.</summary>
[Collection(nameof(DemoVideoTests))]
public class DemoVideoTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);
    // The video's box on the popup, and a point on the popup's frame beside it.
    private static readonly (double x, double y, double w, double h) VideoBox = (0, 30, 540, 960);
    private static readonly (double x, double y) PopupFrame = (-350, 30);
    // GET IT, beside NO THANKS under the video.
    private static readonly (int x, int y) GetIt = (377, 790);

    private static string Shot(string step) => Path.Combine(Path.GetTempPath(), $"knotwise-e2e-{Environment.ProcessId}-demo-video-{step}.png");

    [SkippableFact]
    public void DemoVideoOpensThePromotionPopupOnTheGameOverScreenWithItsFrameAndButtons()
    {
        var missing = DesktopSession.MissingTools();
        Skip.If(missing is not null, missing);

        using var session = DesktopSession.Start(new DesktopSession.Setup { PastStartup = true }, "--no-ads", "--demo-video");
        // The game-over screen lists the other games, and its popup prepares the clip.
        session.WaitForLog("Cross-promotion: showing \"Skillet Rally\"", Wait);
        session.WaitForLog("Done Preparing Video", Wait);

        // Until the clip is on screen and has moved on between two pictures.
        var shots = 0;
        var first = session.Screenshot(Shot($"{shots++}"));
        var second = first;
        var deadline = DateTime.UtcNow + Wait;
        while (!(PromoJourneyTests.IsPicture(first, VideoBox.x, VideoBox.y) && PromoJourneyTests.ChangedPixels(first, second, VideoBox) > 500))
        {
            Assert.True(DateTime.UtcNow < deadline, "the popup's video never played\n" + session.LogText());
            first = second;
            // Two names in turn: the older picture stays to compare with.
            second = session.Screenshot(Shot($"{shots++ % 2}"));
        }
        // The popup's dark frame around the clip, not the game-over screen's art.
        Assert.False(PromoJourneyTests.IsPicture(second, PopupFrame.x, PopupFrame.y, patch: 20), "no popup frame beside the video");
        // GET IT is the gold control (the reader does not make out dark text on gold).
        var (r, g, b) = new Screenshot(second)[GetIt.x, GetIt.y];
        Assert.True(r > 180 && g > 130 && b < 110, $"no gold GET IT under the video: {r},{g},{b}");
        if (DesktopSession.FindOnPath("tesseract") is not null)
        {
            var text = DesktopGameTests.ReadText(second);
            Assert.Contains("skilletrally", text);
            Assert.Contains("nothanks", text);
        }
        Assert.Equal(0, session.Quit(TimeSpan.FromSeconds(15)));
    }
}
