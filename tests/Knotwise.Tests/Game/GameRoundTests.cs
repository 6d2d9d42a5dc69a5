/*
 * Drives GameRound directly and checks its answers, its marks and its snapshot. A test gets a
 * round from NewRound, with player one to move, and then calls Record and PassTurn in turn,
 * because Record notes a mark for the player to move without passing the turn. The round does not
 * hold the board: Judge is static and reads a cell array, and Snapshot is given the cells by its
 * caller. Win, Draw and Leave end a round, after which turns no longer pass.
 */
using Knotwise.Game;
using Xunit;
using static Knotwise.Game.GameInfo;
using static Knotwise.Game.GridCellScript;

namespace Knotwise.Tests.Game;

/// <summary>The game's rules without the engine: judging boards, whose turn it is, the key O, the result and the kept game.</summary>
public class GameRoundTests
{
    /// <summary>
    /// Collects what the rounds log. xUnit creates the class anew for each test, so the list starts
    /// empty every time.
    /// </summary>
    private readonly List<string> _log = new();

    private GameRound NewRound(bool twoPlayers)
    {
        var round = new GameRound(_log.Add);
        round.SetPlayers(twoPlayers);
        // The turn is given explicitly, since Record needs a player to credit the mark to.
        round.GiveTurnTo(Player1Number);
        return round;
    }

    /// <summary>A board written row by row: X, O and '.' for an empty cell.</summary>
    private static int[] Board(string rows)
    {
        // Spaces only separate the rows for the reader. "XXX OO. ..." becomes nine cells with X at
        // 0 to 2 and O at 3 and 4, so the indexes match those of the grid.
        var text = rows.Replace(" ", "", StringComparison.Ordinal);
        return text.Select(c => c switch
        {
            'X' => BoardManager.XCell,
            'O' => BoardManager.OCell,
            _ => BoardManager.EmptyCell,
        }).ToArray();
    }

    /// <summary>
    /// Each entry holds the grid number, the board, the expected outcome and the cells of the
    /// winning line, or null where nobody has won. Grid 1 is 3 x 3, grid 2 is 4 x 4 and grid 3 is 5
    /// x 5.
    /// </summary>
    public static TheoryData<int, string, GameRound.Outcome, int[]?> Boards => new()
    {
        { 1, "... ... ...", GameRound.Outcome.On, null },
        { 1, "XXX OO. ...", GameRound.Outcome.XWins, [0, 1, 2] },
        { 1, "OX. OX. O.X", GameRound.Outcome.OWins, [0, 3, 6] },
        { 1, "XO. OX. ..X", GameRound.Outcome.XWins, [0, 4, 8] },
        { 1, "XOX XOO OXX", GameRound.Outcome.Drawn, null },
        // The last mark fills the board and makes a line: a win, not a draw.
        { 1, "XOX OXO OXX", GameRound.Outcome.XWins, [0, 4, 8] },
        // Both sides with a line: the later line in the table decides.
        { 1, "XXX OOO ...", GameRound.Outcome.OWins, [3, 4, 5] },
        // 4 x 4 wins with three in a row, anywhere along a row.
        { 2, ".XXX OO.. .... ....", GameRound.Outcome.XWins, [1, 2, 3] },
        { 2, "XX.X OO.. .... ....", GameRound.Outcome.On, null },
        // 5 x 5 needs four.
        { 3, "OOO.. XXX.. ..... ..... .....", GameRound.Outcome.On, null },
        { 3, "OOOO. XXX.. ..... ..... .....", GameRound.Outcome.OWins, [0, 1, 2, 3] },
        // A grid the game does not know has no lines: a full board is drawn.
        { 9, "XXX XXX XXX", GameRound.Outcome.Drawn, null },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void BoardsAreJudgedWithTheWinningLine(int grid, string rows, GameRound.Outcome expected, int[]? line)
    {
        // Judge reports a line for each side, as an index into the line table of the grid.
        var outcome = GameRound.Judge(Board(rows), grid, out var oLine, out var xLine);
        Assert.Equal(expected, outcome);
        // The winner's index is the one to look up, since the other side can have a line too, as
        // in "XXX OOO ...".
        var winning = expected switch
        {
            GameRound.Outcome.XWins => xLine,
            GameRound.Outcome.OWins => oLine,
            _ => -1,
        };
        if (line is null)
        {
            Assert.Equal(-1, winning);
        }
        else
        {
            // The index is turned into cells, so the test data need not know positions in the
            // table.
            Assert.Equal(line, WinLines.For(grid)[winning].Cells);
        }
    }

    [Fact]
    public void TurnsAlternateAndStopWithTheGame()
    {
        var round = NewRound(twoPlayers: true);
        Assert.Equal(Player1Number, round.ToMove);
        // PassTurn returns the player who is now to move, or -1 once the game is over.
        Assert.Equal(Player2Number, round.PassTurn());
        Assert.Equal(Player1Number, round.PassTurn());
        round.Draw();
        Assert.False(round.IsOn);
        Assert.Equal(-1, round.PassTurn());
        Assert.Equal(GameStates.NotPlaying, round.Info.State);
    }

    /// <summary>
    /// The marks are 4 and 8 by the person, 0 and 2 by the computer. Each step back removes a pair,
    /// so the person is to move again.
    /// </summary>
    [Fact]
    public void TakingBackAgainstTheComputerUndoesItsReplyAndThePersonsMark()
    {
        var round = NewRound(twoPlayers: false);
        round.Record(4);
        round.PassTurn();
        round.Record(0);
        round.PassTurn();
        round.Record(8);
        round.PassTurn();
        round.Record(2);
        round.PassTurn();

        var emptied = new List<int>();
        Assert.True(round.TakeBack(emptied));
        // The newest mark comes first: the computer's 2, then the person's 8.
        Assert.Equal([2, 8], emptied);
        Assert.Equal(Player1Number, round.ToMove);
        Assert.Equal([4, 0], round.Marks.Select(m => m.Cell));

        Assert.True(round.TakeBack(emptied));
        // The list is reused and holds only this step's cells, so TakeBack clears it first. The
        // refused call below leaves it empty as well.
        Assert.Equal([0, 4], emptied);
        Assert.Empty(round.Marks);
        Assert.False(round.CanTakeBack);
        Assert.False(round.TakeBack(emptied));
        Assert.Empty(emptied);
    }

    [Fact]
    public void TakingBackBetweenTwoPlayersUndoesTheLastMarkOnly()
    {
        var round = NewRound(twoPlayers: true);
        round.Record(0);
        round.PassTurn();
        round.Record(1);
        round.PassTurn();

        var emptied = new List<int>();
        Assert.True(round.TakeBack(emptied));
        Assert.Equal([1], emptied);
        // The turn returns to the player whose mark was removed.
        Assert.Equal(Player2Number, round.ToMove);
        Assert.Equal(new GameRound.PlacedMark(0, Player1Number, ByHuman: true), Assert.Single(round.Marks));
    }

    [Fact]
    public void NothingIsTakenBackWithoutAPersonsMarkOrOnceTheGameIsOver()
    {
        // The computer playing both sides: its marks are not the player's to take back.
        var round = NewRound(twoPlayers: false);
        // Player two is already the computer, so after this no mark in the round was made by a
        // person.
        round.Info.Player1.PlayerIs = beings.AI;
        round.Record(4);
        round.PassTurn();
        Assert.False(round.TakeBack(new List<int>()));
        Assert.Single(round.Marks);
        // A refused step back changes neither the marks nor the turn.
        Assert.Equal(Player2Number, round.ToMove);

        var won = NewRound(twoPlayers: true);
        won.Record(0);
        won.Win(Player1Number);
        // The mark at 0 is a person's, so only the finished game can be the reason for the
        // refusal.
        Assert.False(won.TakeBack(new List<int>()));
        Assert.Single(won.Marks);
    }

    /// <summary>
    /// Player one's piece, whether X placed last, and the winner. If player one has O and X placed
    /// last, X belongs to player two, who wins.
    /// </summary>
    public static TheoryData<pieces, bool, int> Winners => new()
    {
        { pieces.X, true, Player1Number },
        { pieces.X, false, Player2Number },
        { pieces.O, true, Player2Number },
        { pieces.O, false, Player1Number },
    };

    [Theory]
    [MemberData(nameof(Winners))]
    public void TheWinnerIsThePlayerOfThePieceThatPlacedLast(pieces player1Piece, bool xPlacedLast, int winner)
    {
        var round = NewRound(twoPlayers: true);
        round.SetPieces(player1Piece);
        Assert.Equal(winner, round.WinnerFor(xPlacedLast));
    }

    /// <summary>
    /// Who plays as player one and as player two, who is to move, and who resigns.
    /// </summary>
    public static TheoryData<beings, beings, int, int> Resigners => new()
    {
        // Against the computer the person resigns, whoever is to move.
        { beings.Human, beings.AI, Player2Number, Player1Number },
        { beings.AI, beings.Human, Player1Number, Player2Number },
        // Otherwise the player to move.
        { beings.Human, beings.Human, Player2Number, Player2Number },
        { beings.AI, beings.AI, Player1Number, Player1Number },
    };

    [Theory]
    [MemberData(nameof(Resigners))]
    public void TheResignerIsThePersonAgainstTheComputerElseThePlayerToMove(beings player1, beings player2, int toMove, int resigner)
    {
        var round = NewRound(twoPlayers: true);
        round.Info.Player1.PlayerIs = player1;
        round.Info.Player2.PlayerIs = player2;
        // The turn is set after the kinds of player, and in the first two entries it is the
        // computer's, so the turn alone would name the wrong resigner.
        round.GiveTurnTo(toMove);
        Assert.Equal(resigner, round.Resigner());
    }

    [Fact]
    public void AResultIsFixedOnceAndHandedOverOnce()
    {
        var round = NewRound(twoPlayers: true);
        // Null means that the game is undecided; Win sets the text and the scores of both players
        // together.
        Assert.Null(round.Result);
        round.Win(Player2Number);
        Assert.Equal("player2 wins", round.Result);
        Assert.Equal((1, 10), (round.Info.Player2.Won, round.Info.Player2.Score));
        Assert.Equal(1, round.Info.Player1.Lost);
        Assert.True(round.ClaimHandOver());
        // Only the first claim succeeds, so a second caller learns that the result has already
        // been handed over.
        Assert.False(round.ClaimHandOver());
        Assert.False(round.IsWorthKeeping);
        Assert.Empty(_log);
    }

    [Fact]
    public void OnlyAnUnfinishedGameWithAMarkIsWorthKeeping()
    {
        var round = NewRound(twoPlayers: true);
        // A round without marks has nothing to keep, although it is on.
        Assert.False(round.IsWorthKeeping);
        round.Record(0);
        Assert.True(round.IsWorthKeeping);
        round.Leave();
        Assert.False(round.IsWorthKeeping);
    }

    /// <summary>
    /// The kept game goes through JSON text and back, with nothing written to disk.
    /// </summary>
    [Fact]
    public void AKeptGameComesBackThroughItsFileAsItWas()
    {
        var round = NewRound(twoPlayers: false);
        // These values differ from those of a new round, so a figure that is lost on the way shows
        // up in the comparison below.
        round.Info.Player1.Won = 2;
        round.Info.Player2.Score = 10;
        // Player one now plays O, which is why the cells below hold O at 4 and X at 0.
        round.SetPieces(pieces.O);
        round.Record(4);
        round.PassTurn();
        round.Record(0);
        round.PassTurn();
        var cells = new CellStates[9];
        cells[4] = CellStates.O;
        cells[0] = CellStates.X;

        var kept = KeptGame.Parse(round.Snapshot(grid: 1, twoPlayers: false, cells).ToJson());
        Assert.Equal("X...O....", kept.BoardText());

        var back = new GameRound(_log.Add);
        back.Restore(kept);
        Assert.Equal(round.Marks, back.Marks);
        Assert.Equal(Player1Number, back.ToMove);
        Assert.Equal(GameStates.Player1ToMove, back.Info.State);
        foreach (var (was, now) in new[] { (round.Info.Player1, back.Info.Player1), (round.Info.Player2, back.Info.Player2) })
        {
            Assert.Equal((was.PlayerName, was.PlayerIs, was.PlayingAs), (now.PlayerName, now.PlayerIs, now.PlayingAs));
            Assert.Equal((was.Score, was.Won, was.Lost, was.Drawn, was.TotalGames), (now.Score, now.Won, now.Lost, now.Drawn, now.TotalGames));
        }
        // Taking back needs a person's mark, so who made each mark must survive the trip too.
        Assert.True(back.CanTakeBack);
    }

    [Fact]
    public void AMarkOnACellThatIsEmptyAgainIsNotKept()
    {
        var round = NewRound(twoPlayers: true);
        round.Record(0);
        round.PassTurn();
        round.Record(5);
        // Cell 5 is left empty although its mark was recorded, as if the mark had been removed
        // from the board.
        var cells = new CellStates[9];
        cells[0] = CellStates.X;
        var kept = round.Snapshot(grid: 1, twoPlayers: true, cells);
        Assert.Equal(new KeptGame.Mark(0, CellStates.X, Player1Number, ByHuman: true), Assert.Single(kept.Marks));
        // The turn was not passed after the mark at 5, so player two, whose mark is dropped, is
        // still to move and can place it again.
        Assert.Equal(Player2Number, kept.ToMove);
    }
}
