/*
 * Checks a drawer that the boolean parameter "Scroll" slides between two resting places in 0.3
 * seconds of real time. Drawer builds the host, sets the positions and runs one frame, so a test
 * begins with the drawer at rest at In. The tests then set the parameter, advance the manual clock
 * and compare the local position, along with the content that is shown or hidden with the slide.
 */
using System.Numerics;
using Knotwise.Platform;
using Xunit;
using static Knotwise.Tests.Platform.EngineKit;

namespace Knotwise.Tests.Platform;

public class SlideAnimatorTests
{
    /// <summary>
    /// The two places are 500 apart along X, which puts the middle at -450.
    /// </summary>
    private static readonly Vector2 In = new(-700, 0);
    private static readonly Vector2 Out = new(-200, 0);

    private static (TestHost Host, SlideAnimator Drawer) Drawer()
    {
        SlideAnimator drawer = null!;
        var host = Host(() =>
        {
            // Built somewhere else; the animator puts it where its parameter says.
            drawer = Node("Drawer", x: 123, y: 45).AddComponent<SlideAnimator>();
            drawer.InPosition = In;
            drawer.OutPosition = Out;
            drawer.SlideSeconds = 0.3f;
        });
        // This frame moves the node from (123, 45) to its place; without it a test would start
        // from the position it was built at.
        host.Step();
        return (host, drawer);
    }

    /// <summary>
    /// A scale of 0 stops game time, so that row passes only if the slide runs on real time.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void ScrollSlidesTheDrawerOutOnRealTimeAndBackAgain(float timeScale)
    {
        var (host, drawer) = Drawer();
        using var _ = host;
        Assert.Equal(In, drawer.Transform.LocalPosition);
        host.Engine.TimeScale = timeScale;

        drawer.SetBool(SlideAnimator.ScrollParameter, !drawer.GetBool("Scroll"));
        Assert.True(drawer.GetBool("Scroll"));
        host.Advance(0.15);
        var x = drawer.Transform.LocalPosition.X;
        Assert.InRange(x, In.X + 1, Out.X - 1);
        // Easing out: past the middle at half time.
        Assert.True(x > (In.X + Out.X) / 2, $"at {x}");
        Assert.True(drawer.IsSliding);
        // This makes 0.4 seconds in all, past the 0.3 of the slide. The end is compared exactly,
        // so the slide has to land on Out and not merely near it.
        host.Advance(0.25);
        Assert.Equal(Out, drawer.Transform.LocalPosition);
        Assert.False(drawer.IsSliding);

        // Setting twice returns the drawer to where it was.
        drawer.SetBool("Scroll", !drawer.GetBool("Scroll"));
        host.Advance(0.4);
        Assert.Equal(In, drawer.Transform.LocalPosition);
        Assert.False(drawer.GetBool("Scroll"));
    }

    [Fact]
    public void WhatRestsOffTheCanvasIsShownOnlyFromTheSlideOutUntilTheSlideInEnds()
    {
        var (host, drawer) = Drawer();
        using var _ = host;
        var content = new GameObject("Content", drawer.GameObject);
        drawer.HiddenWhileIn = content;
        content.SetActive(false);
        drawer.SetBool("Scroll", true);
        // No frame has run since the parameter was set, so the content has to be shown by SetBool
        // itself.
        Assert.True(content.ActiveSelf);
        host.Advance(0.4);
        drawer.SetBool("Scroll", false);
        // The way in is at 0.2 of 0.3 seconds here and the content still shows; the next advance
        // takes it past the end.
        host.Advance(0.2);
        Assert.True(content.ActiveSelf);
        host.Advance(0.2);
        Assert.False(content.ActiveSelf);
        // Out again before an in-slide ends: it stays shown.
        drawer.SetBool("Scroll", true);
        host.Advance(0.1);
        drawer.SetBool("Scroll", false);
        host.Advance(0.05);
        // The way in is dropped after 0.05 seconds. The half second that follows is long enough
        // for its end to have come, and that end must not hide the content.
        drawer.SetBool("Scroll", true);
        host.Advance(0.5);
        Assert.True(content.ActiveSelf);
    }

    [Fact]
    public void ATurnMidSlideGoesBackFromWhereTheDrawerIs()
    {
        var (host, drawer) = Drawer();
        using var _ = host;
        drawer.SetBool("Scroll", true);
        host.Advance(0.1);
        var midway = drawer.Transform.LocalPosition.X;
        drawer.SetBool("Scroll", false);
        host.Step();
        // The outward slide is gone: the drawer only heads back in from where it was.
        Assert.True(drawer.Transform.LocalPosition.X <= midway, $"{drawer.Transform.LocalPosition.X} after {midway}");
        // Long enough for either slide to finish, so a leftover outward one would be seen to pull
        // the drawer away from In.
        host.Advance(0.4);
        Assert.Equal(In, drawer.Transform.LocalPosition);
    }

    [Fact]
    public void TheSameValueOrAnUnknownParameterStartsNothing()
    {
        var (host, drawer) = Drawer();
        using var _ = host;
        // The parameter is already false, so this changes nothing. An unknown name is logged
        // instead of thrown, and reads as false afterwards.
        drawer.SetBool("Scroll", false);
        drawer.SetBool("Open", true);
        Assert.False(drawer.IsSliding);
        Assert.False(drawer.GetBool("Open"));
        Assert.Contains(host.Log.Lines, l => l.Contains("no parameter named Open"));
        host.Advance(0.5);
        Assert.Equal(In, drawer.Transform.LocalPosition);
    }
}
