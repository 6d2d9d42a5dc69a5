/*
 * Checks the hard computer's turn on the game screen in steps a test can hold apart. HardGame
 * stores the difficulty, starts a game and puts HeldSearches in the place of runSearch, so a
 * search job waits in a list until the test calls Run on it. The tests then move game time with
 * Advance past two waits: about 0.3 seconds until the search is handed over and about 0.5 more
 * until its mark may land. One test keeps the default runSearch and lets a worker do the search.
 */
using Knotwise.Game;
using Knotwise.Platform;
using Xunit;
using static Knotwise.Game.GridCellScript;

namespace Knotwise.Tests.Game;

/// <summary>The hard computer on the game screen: when its search starts, when its move lands, and what drops it.</summary>
public class HardComputerTurnTests
{
    /// <summary>Searches handed over by the computer, run only when the test says.</summary>
    private sealed class HeldSearches
    {
        public List<SearchJob> Jobs { get; } = new();

        public void Start(SearchJob job) => Jobs.Add(job);
    }

    /// <summary>
    /// A null difficulty writes no key at all, which is a different case from storing a value.
    /// Replacing runSearch after the start is early enough, because the tests ask for a move only
    /// once this has returned.
    /// </summary>
    private static TestHost HardGame(int grid, out HeldSearches held, int? difficulty = AIPlayer.Hard)
    {
        var store = new KeyValueStore();
        if (difficulty is int d)
        {
            store.SetInt(StoredKeys.Difficulty, d);
        }
        var host = TestHost.Game(grid, store);
        held = new HeldSearches();
        host.Screen.aiPlayer!.runSearch = held.Start;
        return host;
    }

    private static int Count(TestHost host, CellStates state) => host.Board.gridCells.Count(c => c.state == state);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void TheSearchStartsAtThreeTenthsOfASecondAndItsMoveLandsHalfASecondOfGameTimeLater(int grid)
    {
        using var host = HardGame(grid, out var held);
        host.TapCell(0);
        host.Advance(0.25);
        Assert.Empty(held.Jobs);
        host.Advance(0.1);
        var job = Assert.Single(held.Jobs);
        Assert.Equal(BoardManager.O_CELL, job.Side);
        Assert.Equal(grid, job.Grid);
        job.Run();
        // Above 0 rules out two results at once: -1, which a job without a move holds, and cell 0,
        // which X has taken.
        Assert.True(job.Move > 0);

        // Game time stands still: the found move waits with it.
        host.Engine.TimeScale = 0;
        host.Advance(3.0);
        Assert.Equal(0, Count(host, CellStates.O));
        host.Engine.TimeScale = 1;
        // Game time stood at 0.35 when it was stopped, so this makes 0.75, just short of 0.3 +
        // 0.5. The next 0.15 makes 0.9, and the mark is down.
        host.Advance(0.4);
        Assert.Equal(0, Count(host, CellStates.O));
        host.Advance(0.15);
        Assert.Equal(CellStates.O, host.Cell(job.Move));
        Assert.Equal(1, Count(host, CellStates.O));
        Assert.Equal(GameInfo.GameStates.playing_plr1, host.Screen.gInfo.state);
        Assert.True(host.Screen.XTurn.ActiveSelf);
        Assert.Null(host.Screen.aiPlayer!.PendingSearch);
    }

    [Fact]
    public void AMoveStillSearchedForAtTheEndOfTheDelayLandsInTheFrameAfterItIsFound()
    {
        using var host = HardGame(1, out var held);
        host.TapCell(4);
        // Well past the 0.8 seconds of a whole turn, but the job has not run: the turn must stay
        // with player 2, with no other move put in its place.
        host.Advance(1.5);
        Assert.Equal(0, Count(host, CellStates.O));
        Assert.Equal(GameInfo.GameStates.playing_plr2, host.Screen.gInfo.state);
        var job = Assert.Single(held.Jobs);
        job.Run();
        host.Step();
        Assert.Equal(CellStates.O, host.Cell(job.Move));
        // Against the centre, only a corner holds the draw.
        Assert.Contains(job.Move, (int[])[0, 2, 6, 8]);
    }

    [Fact]
    public void TheHardComputerTakesItsWinThroughTheScreen()
    {
        using var host = HardGame(1, out var held);
        // O holds 0 and 1; X gave it the row's last cell.
        host.Board.gridCells[0].state = CellStates.O;
        host.Board.gridCells[1].state = CellStates.O;
        host.TapCell(4);
        host.Advance(0.35);
        var job = Assert.Single(held.Jobs);
        job.Run();
        Assert.Equal(2, job.Move);
        // 0.35 + 0.5 passes the 0.8 seconds. O then fills cells 0, 1 and 2, and the state must go
        // to inGUI instead of back to player 1.
        host.Advance(0.5);
        Assert.Equal(CellStates.O, host.Cell(2));
        Assert.Equal(GameInfo.GameStates.inGUI, host.Screen.gInfo.state);
    }

    [Fact]
    public void OnFourByFourTheHardComputerBlocksTheDiagonalThroughTheScreen()
    {
        using var host = HardGame(2, out var held);
        // X on (1,1), O on (0,0), then X on (2,2): the diagonal needs (3,3), cell 15.
        host.Board.gridCells[5]._state = CellStates.X;
        host.Board.gridCells[0]._state = CellStates.O;
        host.TapCell(10);
        host.Advance(0.35);
        var job = Assert.Single(held.Jobs);
        job.Run();
        host.Advance(0.5);
        Assert.Equal(CellStates.O, host.Cell(15));
        Assert.Equal(GameInfo.GameStates.playing_plr1, host.Screen.gInfo.state);
    }

    public static TheoryData<string> Cancels => new() { "resign", "two players", "versus computer", "take back", "player 2 a person", "leave" };

    /// <summary>
    /// A name in Cancels that has no case here does nothing, and the test then fails because its
    /// job was not cancelled.
    /// </summary>
    private static void Cancel(TestHost host, string how)
    {
        switch (how)
        {
            case "resign": host.TapTag("btn_RESIGN"); break;
            case "two players": host.TapTag("btn_PLAY"); break;
            case "versus computer": host.TapTag("Twoplayers"); break;
            case "take back": host.Press(Keys.O); break;
            case "player 2 a person": host.TapTag("player2_Computer"); break;
            case "leave":
                // The game-over scene comes a tenth of a second later; the computer goes with the game scene.
                host.Screen.Back();
                host.Advance(0.2);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Cancels))]
    public void WhatDropsAPendingMoveDropsItsSearchAndItsResult(string how)
    {
        using var host = HardGame(1, out var held);
        host.TapCell(0);
        host.Advance(0.35);
        var job = Assert.Single(held.Jobs);
        // Held before the cancel, since leaving takes the game scene away and PendingSearch is
        // still read afterwards.
        var ai = host.Screen.aiPlayer!;
        Cancel(host, how);
        Assert.True(job.IsCancelled);
        Assert.Null(ai.PendingSearch);
        // The worker finishes all the same; nobody places what it found.
        job.Run();
        host.Advance(1.5);
        if (how == "leave")
        {
            Assert.Equal(Knotwise.Scenes.GameOverScene.BuildIndex, host.Engine.ActiveSceneIndex);
            return;
        }
        Assert.Equal(0, Count(host, CellStates.O));
        Assert.Single(held.Jobs);
    }

    [Fact]
    public void ASecondMoveAskedForDropsTheFirstAndOnlyOneMarkLands()
    {
        using var host = HardGame(1, out var held);
        host.Board.gridCells[4].state = CellStates.X;
        // A stray fallback move would go to the last empty cell, away from the search's corner.
        host.Random.Fallback = 0.99f;
        var ai = host.Screen.aiPlayer!;
        ai.PlayAIMove(pieces.O);
        host.Advance(0.2);
        ai.PlayAIMove(pieces.O);
        Assert.Equal(2, held.Jobs.Count);
        Assert.True(held.Jobs[0].IsCancelled);
        Assert.Same(held.Jobs[1], ai.PendingSearch);
        held.Jobs.ForEach(j => j.Run());
        // The first move would be due 0.3 seconds from here and the second 0.5, so a mark from the
        // dropped one would show in the count.
        host.Advance(1.0);
        Assert.Equal(1, Count(host, CellStates.O));
        Assert.Equal(CellStates.O, host.Cell(held.Jobs[1].Move));
        Assert.DoesNotContain(host.Log.Lines, l => l.StartsWith("The hard computer found no move", StringComparison.Ordinal));
    }

    [Fact]
    public void ACancelledSearchStopsWithoutAMove()
    {
        var job = new SearchJob(new int[16], BoardManager.X_CELL, 2, 10.0);
        job.Cancel();
        // Running a job that is already cancelled still ends with IsDone set, so whoever waits for
        // it goes on; the move stays at -1.
        job.Run();
        Assert.True(job.IsDone);
        Assert.Equal(-1, job.Move);
    }

    [Fact]
    public void OnAWorkerTheMoveIsFoundOffTheMainThreadAndPlaced()
    {
        // HardGame would replace runSearch, so the game is set up by hand and starts its search in
        // the default way.
        var store = new KeyValueStore();
        store.SetInt(StoredKeys.Difficulty, AIPlayer.Hard);
        using var host = TestHost.Game(2, store);
        host.TapCell(5);
        host.Advance(0.35);
        var job = host.Screen.aiPlayer!.PendingSearch;
        Assert.NotNull(job);
        // Waits in real time without advancing the game, so the job has to finish on another
        // thread. Ten seconds is the limit for a hung search, not a measure of speed.
        Assert.True(SpinWait.SpinUntil(() => job.IsDone, TimeSpan.FromSeconds(10)), "the search never finished");
        Assert.Null(job.Failure);
        host.Advance(0.5);
        Assert.Equal(CellStates.O, host.Cell(job.Move));
        Assert.Equal(GameInfo.GameStates.playing_plr1, host.Screen.gInfo.state);
    }

    [Theory]
    // the stored value (null: none stored), and whether the computer searches
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    [InlineData(1, true)]
    public void OnlyAStoredOneMakesTheComputerHard(int? stored, bool hard)
    {
        using var host = HardGame(2, out var held, stored);
        host.TapCell(0);
        host.Advance(0.35);
        Assert.Equal(hard ? 1 : 0, held.Jobs.Count);
        foreach (var job in held.Jobs)
        {
            job.Run();
        }
        // The cases without a job must place one mark as well: there the computer chooses its move
        // without a search.
        host.Advance(0.5);
        Assert.Equal(1, Count(host, CellStates.O));
    }
}
