using Knotwise.Platform;
using Knotwise.Promo;
using Knotwise.Scenes;
using Knotwise.Screens;
using Knotwise.Services;
using Xunit;

namespace Knotwise.Tests.Screens;

/// <summary>
/// The components that exist once for the whole run: every scene that may come first makes a
/// copy, and the copy must go at once, leaving the first one in its place and on the screen.
/// </summary>
public class PersistentComponentsTests
{
    public static TheoryData<string> Kept => new() { "FirebaseController", "CrossPromotionAds", "DailyReminder", "Inspector" };

    private static Component? Holder(string name) => name switch
    {
        "FirebaseController" => Persistent<FirebaseController>.Current,
        "CrossPromotionAds" => Persistent<CrossPromotionAds>.Current,
        "DailyReminder" => Persistent<DailyReminderScript>.Current,
        _ => Persistent<Inspector>.Current,
    };

    [Theory]
    [MemberData(nameof(Kept))]
    public void EachSceneLoadKeepsTheFirstCopyAndRemovesItsOwn(string name)
    {
        Component first;
        using (var host = new TestHost(TestHost.PastLaunch(), scene: StartupScene.BuildIndex))
        {
            host.Frames(2);
            first = Holder(name) ?? throw new InvalidOperationException("nothing holds the place of " + name);
            foreach (var scene in new[] { GameScene.BuildIndex, GameOverScene.BuildIndex, StartupScene.BuildIndex })
            {
                host.Engine.LoadScene(scene);
                host.Frames(2);
                Assert.Same(first, Holder(name));
                Assert.False(first.Destroyed);
                Assert.Single(host.Engine.Roots, r => r.Name == name);
            }
        }
        // Its destruction with the engine frees the place: the next host starts clean.
        Assert.Null(Holder(name));
    }

    [Fact]
    public void TheInspectorStaysAnOverlayAcrossLoads()
    {
        using var host = new TestHost(TestHost.PastLaunch(), scene: StartupScene.BuildIndex);
        host.Frames(2);
        host.Engine.LoadScene(GameScene.BuildIndex);
        host.Frames(2);

        var inspector = Persistent<Inspector>.Current!.GameObject;
        Assert.True(inspector.IsOverlay);
        host.Press(Keys.F2);
        Assert.True(Persistent<Inspector>.Current!.IsOpen);
    }
}
