using Knotwise.Desktop;
using Xunit;

namespace Knotwise.Tests.Desktop;

public class PictureWarmupTests
{
    [Fact]
    public void TheBackgroundIsPreparedAtTheSizeTheWindowShowsIt()
    {
        var store = TestHost.PastLaunch();
        store.SetInt("ThemeNo", 3);
        using var host = new TestHost(store, scene: 0);
        var warmup = PictureWarmup.Start(host.Engine.Roots, 540, 960);
        warmup.Wait();
        var prepared = warmup.TakeAll().Single(p => p.Key.Name == "bg_3").Value;
        // Drawn at 540 x 960, it is the 1080 x 1920 picture halved once: no smaller, or it would blur.
        Assert.Equal((1, 540, 960), (prepared.Halvings, prepared.Width, prepared.Height));
    }
}
