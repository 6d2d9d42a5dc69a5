/*
 * Plays 3 x 3 games through the simulated engine and checks what the end of a game leaves behind:
 * the line shown over the cells, the stored counters, the result text and the move to scene 2. A
 * test creates a host, taps or sets cells, then advances simulated time and reads the results. The
 * counters change as soon as a game is decided, but the text reaches the static AdmobAds holder
 * 2.5 seconds later and the scene changes at 2.6, so the place of an assertion among the Advance
 * calls is part of the test. Leaving by hand skips that wait.
 */
using Knotwise.Ads;
using Knotwise.Game;
using Knotwise.Platform;
using Xunit;
using static Knotwise.Game.GridCellScript;

namespace Knotwise.Tests.Game;

public class EndOfGameTests
{
    /// <summary>Two players on 3 x 3: X takes the top row while O plays below it.</summary>
    private static void TwoPlayerTopRowForX(TestHost host)
    {
        // This tap switches the game to two players; without it the computer would answer player
        // one's marks.
        host.TapTag("btn_PLAY");
        // The taps alternate between the players: X gets 0, 1 and 2, O gets 3 and 4, and the fifth
        // tap ends the game. No time is advanced here, so callers start at the beginning of the
        // win display.
        foreach (var cell in new[] { 0, 3, 1, 4, 2 })
        {
            host.TapCell(cell);
        }
    }

    /// <summary>
    /// Steps through the win display in three parts, 2.45, 2.55 and 2.65 seconds after the win, to
    /// pin the hand-over between the first two and the scene change between the last two.
    /// </summary>
    [Fact]
    public void AWinIsCountedAtOnceShowsTheLineHandsOverAtTwoAndAHalfSecondsAndLeavesAtTwoPointSix()
    {
        using var host = TestHost.Game(1);
        TwoPlayerTopRowForX(host);
        var screen = host.Screen;
        Assert.Equal(GameInfo.GameStates.NotPlaying, screen.Round.Info.State);
        Assert.True(screen.XLine.ActiveSelf);
        // The line is moved over the winning row: 300 up for the top row, against 0 for the middle
        // one.
        Assert.Equal(new System.Numerics.Vector2(0, 300), screen.XLine.Transform.LocalPosition);
        Assert.Equal(1, host.Store.GetInt("TotalGames"));
        Assert.Contains("Total Games = 1", host.Log.Lines);
        // Counted before any time is advanced, and only under the mode that was played.
        Assert.Equal(1, host.Store.GetInt("TwoPlayerXWins"));
        Assert.Equal(0, host.Store.GetInt("SingleXWins"));
        Assert.True(screen.Player1Turn.ActiveSelf);
        // A win is worth 10 points.
        Assert.Equal((1, 10), (screen.Round.Info.Player1.Won, screen.Round.Info.Player1.Score));

        host.Advance(2.45);
        Assert.False(Persistent<AdmobAds>.Current!.isGameOver);

        host.Advance(0.1);
        // Still 1 after the hand-over, which must not count the win a second time.
        Assert.Equal(1, host.Store.GetInt("TwoPlayerXWins"));
        Assert.Equal(("player1 wins", true), (Persistent<AdmobAds>.Current.GameOverStatusString, Persistent<AdmobAds>.Current.isGameOver));
        Assert.True(screen.LoadingPanel!.ActiveSelf);
        Assert.True(screen.Player1Turn.ActiveSelf);
        Assert.False(screen.XLine.ActiveSelf);
        // The hand-over also clears the board and hides the line, while the scene is still the
        // game's own.
        Assert.Equal(CellStates.Empty, host.Cell(0));
        Assert.Equal(1, host.Engine.ActiveSceneIndex);

        host.Advance(0.1);
        Assert.Equal(2, host.Engine.ActiveSceneIndex);
        // The result screen needs one frame to take the text from the holder; after it the
        // isGameOver flag is down again, so the result is used once.
        host.Frames(1);
        var result = host.Engine.FindObjectOfType<Knotwise.Screens.GameOverScreen>()!.GameOverText.Content;
        Assert.Equal("player1 wins", result);
        Assert.False(Persistent<AdmobAds>.Current.isGameOver);
    }

    /// <summary>
    /// In the starting mode the person is player one with X and the computer is player two with O.
    /// </summary>
    [Fact]
    public void TheComputerWinningCountsForPlayerTwo()
    {
        using var host = TestHost.Game(1);
        // O already holds 4 and 5, so the computer completes row 3-4-5 after X's first mark.
        host.Board.Cells[4].State = CellStates.O;
        host.Board.Cells[5].State = CellStates.O;
        host.TapCell(0);
        // The computer replies after a delay, so its mark at 3 is only there once time has moved
        // on.
        host.Advance(1.0);
        Assert.Equal(CellStates.O, host.Cell(3));
        Assert.True(host.Screen.OLine.ActiveSelf);
        // The win fell somewhere within the second already advanced, so 2.6 more is past the
        // hand-over wherever it fell.
        host.Advance(2.6);
        Assert.Equal(1, host.Store.GetInt("SingleOWins"));
        Assert.Equal("player2 wins", Persistent<AdmobAds>.Current!.GameOverStatusString);
        Assert.Contains("DoPlayer2WinsAnim +++++++++++ GoToGameOverScene ++++++++ ", host.Log.Lines);
    }

    [Fact]
    public void ADrawHandsOverGameDrawnAndCountsOnlyTheGame()
    {
        using var host = TestHost.Game(1);
        host.TapTag("btn_PLAY");
        // X O X / X O O / O X X: no line.
        foreach (var cell in new[] { 0, 1, 2, 4, 3, 5, 7, 6, 8 })
        {
            host.TapCell(cell);
        }
        Assert.Equal(GameInfo.GameStates.NotPlaying, host.Screen.Round.Info.State);
        // A taken cell scores -1, so a full board has no other score left.
        Assert.All(host.Board.Scores!, s => Assert.Equal(-1, s));
        Assert.Equal(1, host.Log.Lines.Count(l => l == "GAME DRAWN!"));
        Assert.False(host.Screen.XLine.ActiveSelf || host.Screen.OLine.ActiveSelf);
        host.Advance(2.7);
        Assert.Equal(2, host.Engine.ActiveSceneIndex);
        Assert.Equal("GAME DRAWN!", Persistent<AdmobAds>.Current!.GameOverStatusString);
        Assert.Equal(1, host.Store.GetInt("TotalGames"));
        // A draw raises TotalGames, but none of the four win counters.
        foreach (var key in new[] { "SingleXWins", "SingleOWins", "TwoPlayerXWins", "TwoPlayerOWins" })
        {
            Assert.Equal(0, host.Store.GetInt(key));
        }
    }

    /// <summary>
    /// The board is full and has a line at the same moment, so this fails if the draw is checked
    /// before the win.
    /// </summary>
    [Fact]
    public void TheLastEmptyCellFilledWithALineIsAWin()
    {
        using var host = TestHost.Game(1);
        host.TapTag("btn_PLAY");
        // X O X / O X O / O X X: the last mark, X at 8, completes the falling diagonal.
        foreach (var cell in new[] { 0, 1, 2, 3, 4, 5, 7, 6, 8 })
        {
            host.TapCell(cell);
        }
        Assert.DoesNotContain("GAME DRAWN!", host.Log.Lines);
        host.Advance(2.6);
        Assert.Equal("player1 wins", Persistent<AdmobAds>.Current!.GameOverStatusString);
    }

    [Fact]
    public void PlayerOnePlayingOWinsWithTheirOLine()
    {
        using var host = TestHost.Game(1);
        host.TapTag("btn_PLAY");
        // Tapping player one's piece swaps it, so player one now opens with O and the taps below
        // give O the top row.
        host.TapTag("player1_X");
        Assert.Equal(pieces.O, host.Screen.Round.Info.Player1.PlayingAs);
        foreach (var cell in new[] { 0, 3, 1, 4, 2 })
        {
            host.TapCell(cell);
        }
        Assert.Equal(CellStates.O, host.Cell(0));
        // The line shown is the one the board placed over the winning row: O's.
        Assert.True(host.Screen.OLine.ActiveSelf);
        Assert.False(host.Screen.XLine.ActiveSelf);
        Assert.Equal(new System.Numerics.Vector2(0, 300), host.Screen.OLine.Transform.LocalPosition);
        host.Advance(2.6);
        // The X in the key stands for player one, not for the piece: this win was made with O and
        // still counts here.
        Assert.Equal(1, host.Store.GetInt("TwoPlayerXWins"));
        Assert.Equal("player1 wins", Persistent<AdmobAds>.Current!.GameOverStatusString);
    }

    [Fact]
    public void TheComputerWinningWithXShowsTheXLineOverItsRow()
    {
        using var host = TestHost.Game(1);
        // No tap on btn_PLAY comes first, so the opponent stays the computer, which takes X when
        // player one takes O.
        host.TapTag("player1_X");
        // The computer plays X and holds 3 and 4; it completes the middle row after O's mark.
        host.Board.Cells[3].PlaceWithoutEvaluation(CellStates.X);
        host.Board.Cells[4].PlaceWithoutEvaluation(CellStates.X);
        host.TapCell(0);
        host.Advance(1.0);
        Assert.Equal(CellStates.X, host.Cell(5));
        Assert.True(host.Screen.XLine.ActiveSelf);
        Assert.False(host.Screen.OLine.ActiveSelf);
        Assert.Equal(new System.Numerics.Vector2(0, 0), host.Screen.XLine.Transform.LocalPosition);
        // Player two's wins go under the O key even when, as here, the computer won with X.
        Assert.Equal(1, host.Store.GetInt("SingleOWins"));
    }

    [Fact]
    public void AModeSwitchDuringTheWinDisplayKeepsTheCountInTheModePlayedAndStartsNoGame()
    {
        using var host = TestHost.Game(1);
        TwoPlayerTopRowForX(host);
        // In a two-player game this tap switches back to the computer, which the title below
        // confirms.
        host.TapTag("Twoplayers");
        Assert.True(host.Screen.VsComputerTitle.ActiveSelf);
        // Cell 5 was not used in the game, so it stays empty only if taps are ignored during the
        // win display.
        host.TapCell(5);
        Assert.Equal(CellStates.Empty, host.Cell(5));
        host.Advance(2.7);
        // The win stays with the two-player mode it was played in, although the mode had changed
        // before the hand-over.
        Assert.Equal((1, 0), (host.Store.GetInt("TwoPlayerXWins"), host.Store.GetInt("SingleXWins")));
        Assert.Equal(1, host.Store.GetInt("TotalGames"));
        Assert.Equal(2, host.Engine.ActiveSceneIndex);
        Assert.Equal("player1 wins", Persistent<AdmobAds>.Current!.GameOverStatusString);
    }

    [Fact]
    public void BackDuringTheWinDisplayAsksNothingAndTheResultStands()
    {
        using var host = TestHost.Game(1);
        TwoPlayerTopRowForX(host);
        // Both ways back are tried, the key and the button, and neither may open the question once
        // the game is decided.
        host.Press(Keys.Back);
        Assert.False(host.Screen.LeaveConfirmPanel.ActiveSelf);
        host.Tap(host.Find("Back"));
        Assert.False(host.Screen.LeaveConfirmPanel.ActiveSelf);
        host.Advance(2.7);
        host.Frames(1);
        Assert.Equal("player1 wins", host.Engine.FindObjectOfType<Knotwise.Screens.GameOverScreen>()!.GameOverText.Content);
        Assert.Equal((1, 1), (host.Store.GetInt("TotalGames"), host.Store.GetInt("TwoPlayerXWins")));
    }

    [Fact]
    public void AGameTheComputerWinsWhileTheLeaveQuestionIsOpenIsNeverReportedAsFailed()
    {
        var store = new KeyValueStore();
        // Six games are already stored, so this one is the seventh, for which the rating is due.
        store.SetInt("TotalGames", 6);
        using var host = TestHost.Game(1, store);
        host.Board.Cells[4].PlaceWithoutEvaluation(CellStates.O);
        host.Board.Cells[5].PlaceWithoutEvaluation(CellStates.O);
        host.TapCell(0);
        // The computer's reply is still pending when the question opens; the clock runs on behind
        // it and the reply completes 3-4-5.
        host.Press(Keys.Back);
        Assert.True(host.Screen.LeaveConfirmPanel.ActiveSelf);
        host.Advance(1.0);
        // The question "Leave this game? It will not be counted." is no longer true: it goes.
        Assert.False(host.Screen.LeaveConfirmPanel.ActiveSelf);
        // The panel is closed, so the test calls Leave itself. The scene changes within 0.2
        // seconds instead of after the whole display, and the text must be the real result, not
        // "failed!".
        host.Screen.EndOfGame.Leave();
        host.Advance(0.2);
        host.Frames(1);
        Assert.Equal(2, host.Engine.ActiveSceneIndex);
        Assert.Equal("player2 wins", host.Engine.FindObjectOfType<Knotwise.Screens.GameOverScreen>()!.GameOverText.Content);
        Assert.Equal((7, 1), (host.Store.GetInt("TotalGames"), host.Store.GetInt("SingleOWins")));
        // Leaving early still asks for the rating the seventh game is due.
        Assert.True(host.Find("RateUsPanel").ActiveSelf);
    }

    [Fact]
    public void EveryFinishedGameReachesTheDiskAtOnce()
    {
        // A new GUID in the name gives each run its own folder, so no earlier counters are read.
        var folder = Path.Combine(Path.GetTempPath(), "knotwise-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var store = KeyValueStore.Open(folder, _ => { });
            using (var host = TestHost.Game(1, store))
            {
                TwoPlayerTopRowForX(host);
                // Writing goes on in the background, so the test waits for it before it reads the
                // folder. No time has been advanced, which shows that saving does not depend on
                // the win display.
                store.WaitForWrites();
                // A second store on the same folder reads what was written; asking the first would
                // only show its values in memory.
                var onDisk = KeyValueStore.Open(folder, _ => { });
                Assert.Equal((1, 1), (onDisk.GetInt("TotalGames"), onDisk.GetInt("TwoPlayerXWins")));
            }
        }
        finally
        {
            // The inner using block has disposed the host by now, so the folder goes after the
            // game that used it.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void NoModeMarkerMeansNoWinCount()
    {
        using var host = TestHost.Game(1);
        host.TapTag("btn_PLAY");
        // The win counter is chosen by the title that is showing. With this one hidden there is no
        // mode to count under, but the game itself still counts.
        host.Screen.TwoPlayersTitle.SetActive(false);
        foreach (var cell in new[] { 0, 3, 1, 4, 2 })
        {
            host.TapCell(cell);
        }
        host.Advance(2.6);
        Assert.Equal(1, host.Store.GetInt("TotalGames"));
        Assert.Equal(0, host.Store.GetInt("TwoPlayerXWins") + host.Store.GetInt("SingleXWins"));
    }

    /// <summary>
    /// The rating is due when the new total divides by seven and RateUs is 0: 6 + 1 = 7, 13 + 1 =
    /// 14 and 20 + 1 = 21 are due, 5 + 1 = 6 and 7 + 1 = 8 are not.
    /// </summary>
    [Theory]
    // games finished before, "RateUs", rate-us due after this game
    [InlineData(5, 0, false)]
    [InlineData(6, 0, true)]
    [InlineData(13, 0, true)]
    [InlineData(20, 0, true)]
    [InlineData(7, 0, false)]
    [InlineData(6, 1, false)]
    public void RateUsIsDueEverySeventhGameUntilRated(int before, int rated, bool due)
    {
        var store = new KeyValueStore();
        store.SetInt("TotalGames", before);
        store.SetInt("RateUs", rated);
        using var host = TestHost.Game(1, store);
        TwoPlayerTopRowForX(host);
        host.Advance(2.6);
        Assert.Equal(before + 1, host.Store.GetInt("TotalGames"));
        Assert.Equal(due, Persistent<AdmobAds>.Current!.isRateUsShow);
    }

    [Fact]
    public void LeavingWithBackCountsNothingAndSaysFailed()
    {
        var store = new KeyValueStore();
        // With six games stored, a wrongly counted seventh would show both in the total and as a
        // due rating.
        store.SetInt("TotalGames", 6);
        using var host = TestHost.Game(1, store);
        host.TapCell(4);
        host.Tap(host.Find("Back"));
        host.Tap(host.Find("Leave"));
        // Leaving an unfinished game hands over at once, with no display to wait for.
        Assert.Equal(("failed!", true), (Persistent<AdmobAds>.Current!.GameOverStatusString, Persistent<AdmobAds>.Current.isGameOver));
        host.Advance(0.15);
        Assert.Equal(2, host.Engine.ActiveSceneIndex);
        Assert.False(Persistent<AdmobAds>.Current.isRateUsShow);
        Assert.Equal(6, host.Store.GetInt("TotalGames"));
        host.Frames(1);
        Assert.Equal("failed!", host.Engine.FindObjectOfType<Knotwise.Screens.GameOverScreen>()!.GameOverText.Content);
    }

    [Fact]
    public void PlayAgainReturnsToANewGameWithOneHolder()
    {
        using var host = TestHost.Game(1);
        // Kept to prove below that the same holder outlives both scene changes and that the game
        // scene does not add a second one.
        var holder = Persistent<AdmobAds>.Current;
        TwoPlayerTopRowForX(host);
        host.Advance(2.7);
        host.Tap(host.Find("PlayAgain"));
        Assert.True(host.Find("LoadingScenePanel").ActiveSelf);
        host.Advance(0.1);
        Assert.Equal(1, host.Engine.ActiveSceneIndex);
        host.Frames(2);
        Assert.Same(holder, Persistent<AdmobAds>.Current);
        Assert.Single(host.Engine.Roots, r => r.GetComponent<AdmobAds>() is not null);
        // A new visit starts against the computer again, and the result is not shown twice.
        Assert.Equal(beings.AI, host.Screen.Round.Info.Player2.PlayerIs);
        // A mark on cell 0 shows that the board was cleared, that taps count again and that player
        // one opens with X.
        host.TapCell(0);
        Assert.Equal(CellStates.X, host.Cell(0));
    }

    [Fact]
    public void AMissingHolderIsLoggedAndTheGameStillMovesOn()
    {
        using var host = TestHost.Game(1);
        // Removed before the game ends, so the hand-over finds no holder: it logs the lack, drops
        // the result text and still changes the scene.
        Persistent<AdmobAds>.Current!.GameObject.DestroyImmediate();
        TwoPlayerTopRowForX(host);
        host.Advance(2.7);
        Assert.Contains("DoPlayer1WinsAnim AdmobAds instance NULL", host.Log.Lines);
        Assert.Equal(2, host.Engine.ActiveSceneIndex);
        Assert.Empty(host.Log.Errors);
    }
}
