/*
 * Drives the settings drawer through a test host: the tests start scene 0 with a chosen stored
 * difficulty, open the drawer, then compare the visible button's caption with the stored value.
 * Two buttons stand for one control and exactly one is active at a time, named for the choice in
 * force, so a press goes to the current choice's button and brings up the other. The last test
 * carries the choice into a game.
 */
using Knotwise.Game;
using Knotwise.Platform;
using Xunit;

namespace Knotwise.Tests.Screens;

/// <summary>The settings drawer's computer control: what it shows for the stored choice, and what a press stores.</summary>
public class ComputerChoiceTests
{
    /// <summary>
    /// A null leaves the key out of the store, which the press test confirms before its first tap.
    /// </summary>
    private static TestHost Menu(int? stored)
    {
        var host = new TestHostBuilder().PastLaunch().Set(StoredKeys.Difficulty, stored).Scene(0).Frames(2).Start();
        host.Tap(host.Find("Settings"));
        host.Advance(0.4);
        return host;
    }

    /// <summary>
    /// Requires exactly one button to be active before reading a caption, so both showing, or
    /// neither, fails here.
    /// </summary>
    private static string Shown(TestHost host)
    {
        var normal = host.Find("ComputerNormal").ActiveInHierarchy;
        var hard = host.Find("ComputerHard").ActiveInHierarchy;
        Assert.NotEqual(normal, hard);
        return Caption(host.Find(normal ? "ComputerNormal" : "ComputerHard"));
    }

    /// <summary>
    /// Relies on the label being the button's first child; a child placed before it would break
    /// this lookup.
    /// </summary>
    private static string Caption(GameObject button) => button.Transform.GetChild(0).GameObject.GetComponent<Text>()!.Content;

    [Theory]
    // the stored value (null: none), and the caption the drawer shows
    [InlineData(null, "COMPUTER: NORMAL")]
    [InlineData(0, "COMPUTER: NORMAL")]
    [InlineData(1, "COMPUTER: HARD")]
    [InlineData(7, "COMPUTER: NORMAL")]
    public void TheControlShowsTheStoredChoice(int? stored, string caption)
    {
        using var host = Menu(stored);
        Assert.Equal(caption, Shown(host));
    }

    [Fact]
    public void EachPressStoresTheOtherChoiceAndShowsIt()
    {
        using var host = Menu(null);
        Assert.False(host.Store.HasKey(StoredKeys.Difficulty));
        host.Frames(1);
        host.Tap(host.Find("ComputerNormal"));
        Assert.Equal(AIPlayer.Hard, host.Store.GetInt(StoredKeys.Difficulty));
        Assert.Equal("COMPUTER: HARD", Shown(host));
        Assert.Contains("Button", host.Audio.EffectNames);
        host.Frames(1);
        host.Tap(host.Find("ComputerHard"));
        Assert.Equal(AIPlayer.Normal, host.Store.GetInt(StoredKeys.Difficulty));
        Assert.Equal("COMPUTER: NORMAL", Shown(host));
    }

    [Fact]
    public void AnUnknownStoredValuePlaysNormalAndOnePressMakesItHard()
    {
        // With 7 stored the Normal button is the one showing, so the press must store Hard, not 7
        // plus or minus something.
        using var host = Menu(7);
        host.Frames(1);
        host.Tap(host.Find("ComputerNormal"));
        Assert.Equal(AIPlayer.Hard, host.Store.GetInt(StoredKeys.Difficulty));
    }

    [Fact]
    public void TheChoiceReachesTheNextGame()
    {
        using var host = Menu(null);
        host.Frames(1);
        host.Tap(host.Find("ComputerNormal"));
        host.Frames(1);
        host.Tap(host.Find("Play"));
        host.Frames(3);
        var ai = host.Engine.FindObjectOfType<AIPlayer>()!;
        var held = new List<SearchJob>();
        // Jobs are collected instead of run, so one held job after the player's move shows that a
        // search was requested.
        ai.RunSearch = held.Add;
        host.TapCell(0);
        host.Advance(0.35);
        Assert.Single(held);
    }
}
