using Knotwise.Platform;
using Knotwise.Platform.Ads;
using Knotwise.Tests.EndToEnd;
using Xunit;
using static Knotwise.Tests.Platform.EngineKit;

namespace Knotwise.Tests.Ads.Network;

/// <summary>The simulated network's own test ads: every word reads at 4.5 : 1 on the flat plate under it.</summary>
public class TestAdReadingTests
{
    private static double Luminance(Color c) => Screenshot.RelativeLuminance(Byte(c.R), Byte(c.G), Byte(c.B));

    private static byte Byte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0, 1) * 255);

    [Theory]
    [InlineData(AdFormat.Interstitial, null)]
    [InlineData(AdFormat.Rewarded, 5.0)]
    [InlineData(AdFormat.AppOpen, null)]
    public void EveryWordOfAFullScreenTestAdReadsOnItsPlate(AdFormat format, double? countdown)
    {
        GameObject root = null!;
        using var host = Host(() => root = TestAdScreens.FullScreen(format, "ca-app-pub-3940256099942544/1033173712", countdown, static () => { }).Root);
        var texts = new List<Text>();
        root.GetComponentsInChildren(texts);
        Assert.Contains(texts, t => t.Content == "CLOSE");
        var faults = new List<string>();
        foreach (var text in texts)
        {
            // The plate a word sits on is the nearest picture above it: a button, the creative or the backdrop.
            var plate = text.GameObject.Parent;
            while (plate is not null && plate.GetComponent<Image>() is null)
            {
                plate = plate.Parent;
            }
            var under = plate!.GetComponent<Image>()!.Color;
            var ratio = Screenshot.Contrast(Luminance(text.Color), Luminance(under));
            if (ratio < 4.5)
            {
                faults.Add($"\"{text.Content}\" reads at {ratio:0.00} : 1 on {plate.Name}");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
