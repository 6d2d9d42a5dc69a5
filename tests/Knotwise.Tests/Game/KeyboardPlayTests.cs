using Knotwise.Game;
using Knotwise.Platform;
using Xunit;
using static Knotwise.Game.GridCellScript;

namespace Knotwise.Tests.Game;

/// <summary>The keyboard on the game screen: the cell cursor, Enter and Space on it, and the digits on 3 x 3.</summary>
public class KeyboardPlayTests
{
    public enum Situation { EmptyCell, TakenCell, ComputersTurn, PopupShown, ConfirmationShown, FinishedGame }

    public enum Way { Tap, Enter, Space, Digit }

    private static int Count(TestHost host, CellStates state) =>
        host.Board.Cells.Count(c => c.State == state);

    private static GameObject CursorObject(TestHost host) => host.Board.Cursor!;

    private static void AssertCursorOver(TestHost host, int cell)
    {
        Assert.True(host.Screen.CursorShown);
        Assert.Equal(cell, host.Screen.CursorCell);
        var cellTransform = host.Board.Cells[cell].GameObject.Transform;
        Assert.Equal(cellTransform.WorldCenter, CursorObject(host).Transform.WorldCenter);
        Assert.Equal(cellTransform.Size, CursorObject(host).Transform.Size);
    }

    // ---- a key move follows the rules of a tap ----

    /// <summary>Brings a game into the situation; the move then goes to the board's centre cell, which is returned.</summary>
    private static (TestHost host, int cell) Prepare(Situation situation)
    {
        var host = TestHost.Game(situation == Situation.PopupShown ? 3 : 1);
        switch (situation)
        {
            case Situation.TakenCell:
                host.TapTag("btn_PLAY");
                host.TapCell(4);
                break;
            case Situation.ComputersTurn:
                host.TapCell(0);
                break;
            case Situation.PopupShown:
                host.TapTag("Twoplayers");
                Assert.True(host.Screen.ComputerOnlyPopup.ActiveSelf);
                break;
            case Situation.ConfirmationShown:
                host.Press(Keys.Back);
                Assert.True(host.Screen.LeaveConfirmPanel.ActiveSelf);
                break;
            case Situation.FinishedGame:
                host.TapTag("btn_PLAY");
                foreach (var c in new[] { 0, 3, 1, 5, 2 })
                {
                    host.TapCell(c);
                }
                Assert.Equal(GameInfo.GameStates.NotPlaying, host.Screen.Round.Info.State);
                break;
        }
        host.Audio.Effects.Clear();
        return (host, host.Board.CellCount / 2);
    }

    private static void Move(TestHost host, Way way, int cell)
    {
        switch (way)
        {
            case Way.Tap:
                host.TapCell(cell);
                break;
            case Way.Digit:
                host.Press(Keys.Digit5);
                break;
            default:
                var key = way == Way.Enter ? Keys.Enter : Keys.Space;
                // The first press shows the cursor on the centre; the second plays there.
                host.Press(key);
                AssertCursorOver(host, cell);
                host.Press(key);
                break;
        }
    }

    private static string Marks(TestHost host) => string.Concat(host.Board.Cells.Select(c => (int)c.State));

    private sealed record Outcome(string Before, string Board, GameInfo.GameStates State, int TapSounds, bool XTurn, bool OTurn, int LastTouched,
        string BoardAfterTakeBack, string BoardLater);

    private static Outcome Play(Situation situation, Way way)
    {
        var (host, cell) = Prepare(situation);
        using (host)
        {
            var before = Marks(host);
            Move(host, way, cell);
            var board = Marks(host);
            var state = host.Screen.Round.Info.State;
            var sounds = host.Audio.EffectNames.Count(n => n == "gridcell");
            var xTurn = host.Screen.Player1Turn.ActiveSelf;
            var oTurn = host.Screen.Player2Turn.ActiveSelf;
            var touched = host.Screen.LastPlayedCell is { } g ? Array.IndexOf(host.Board.Cells, g) : -1;
            // The key O takes back what was recorded; the computer may then answer.
            host.Press(Keys.O);
            var afterTakeBack = Marks(host);
            host.Advance(1.0);
            var later = Marks(host);
            return new Outcome(before, board, state, sounds, xTurn, oTurn, touched, afterTakeBack, later);
        }
    }

    public static TheoryData<Situation, Way, bool, int> KeyMoves()
    {
        var data = new TheoryData<Situation, Way, bool, int>();
        foreach (var way in new[] { Way.Enter, Way.Space, Way.Digit })
        {
            data.Add(Situation.EmptyCell, way, true, 1);
            data.Add(Situation.TakenCell, way, false, 1);
            data.Add(Situation.ComputersTurn, way, false, 0);
            // Under the leave question Enter and Space press its controls (the keyboard focus), so
            // only the digits reach the board there.
            if (way == Way.Digit)
            {
                data.Add(Situation.ConfirmationShown, way, false, 0);
            }
            data.Add(Situation.FinishedGame, way, false, 0);
            // The popup only shows on 5 x 5 and 6 x 6, where the digits play nothing.
            if (way != Way.Digit)
            {
                data.Add(Situation.PopupShown, way, false, 0);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(KeyMoves))]
    public void AKeyOnACellDoesWhatATapOnItDoes(Situation situation, Way way, bool places, int tapSounds)
    {
        var tapped = Play(situation, Way.Tap);
        var keyed = Play(situation, way);
        Assert.Equal(tapped, keyed);

        // And what a tap does there is what the rules say.
        Assert.Equal(tapSounds, keyed.TapSounds);
        var centre = keyed.Board.Length / 2;
        var before = keyed.Before;
        if (places)
        {
            Assert.Equal((char)('0' + (int)CellStates.X), keyed.Board[centre]);
            Assert.Equal(before.Remove(centre, 1).Insert(centre, keyed.Board[centre].ToString()), keyed.Board);
            Assert.Equal(GameInfo.GameStates.Player2ToMove, keyed.State);
            Assert.Equal(centre, keyed.LastTouched);
            // Recorded like a tap: the key O takes it back, before the computer answered.
            Assert.Equal(before, keyed.BoardAfterTakeBack);
        }
        else
        {
            Assert.Equal(before, keyed.Board);
        }
    }

    // ---- the cursor ----

    [Theory]
    [InlineData(1, 4)]
    [InlineData(2, 5)]
    [InlineData(3, 12)]
    [InlineData(4, 14)]
    public void TheCursorStartsOnTheCentreCell(int grid, int centre)
    {
        using var host = TestHost.Game(grid);
        host.Press(Keys.Right);
        AssertCursorOver(host, centre);
        Assert.Equal(0, Count(host, CellStates.X));
    }

    [Theory]
    [InlineData(1, "R", 5)]
    [InlineData(1, "RR", 5)]
    [InlineData(1, "UUU", 1)]
    [InlineData(1, "LLLUUU", 0)]
    [InlineData(1, "DDDRRR", 8)]
    [InlineData(1, "DLDL", 6)]
    [InlineData(1, "URDL", 4)]
    [InlineData(2, "DDDD", 13)]
    [InlineData(2, "RRRRUUUU", 3)]
    [InlineData(4, "UUUUU", 2)]
    [InlineData(4, "DDDDDDD", 32)]
    [InlineData(4, "RRRRRRR", 17)]
    [InlineData(4, "LLLLDDDD", 30)]
    [InlineData(3, "RRDD", 24)]
    public void ArrowsMoveTheCursorAndStopAtTheEdges(int grid, string moves, int expected)
    {
        using var host = TestHost.Game(grid);
        host.Press(Keys.Up);
        foreach (var move in moves)
        {
            host.Press(move switch { 'U' => Keys.Up, 'D' => Keys.Down, 'L' => Keys.Left, _ => Keys.Right });
        }
        AssertCursorOver(host, expected);
        Assert.Equal(0, Count(host, CellStates.X));
        Assert.DoesNotContain("gridcell", host.Audio.EffectNames);
    }

    [Theory]
    // The top row's digits as on a phone: 1 at the top left.
    [InlineData(Keys.Digit1, 0)]
    [InlineData(Keys.Digit2, 1)]
    [InlineData(Keys.Digit3, 2)]
    [InlineData(Keys.Digit4, 3)]
    [InlineData(Keys.Digit5, 4)]
    [InlineData(Keys.Digit6, 5)]
    [InlineData(Keys.Digit7, 6)]
    [InlineData(Keys.Digit8, 7)]
    [InlineData(Keys.Digit9, 8)]
    // The numeric keypad's as it lies: 7 at the top left.
    [InlineData(Keys.Keypad7, 0)]
    [InlineData(Keys.Keypad8, 1)]
    [InlineData(Keys.Keypad9, 2)]
    [InlineData(Keys.Keypad4, 3)]
    [InlineData(Keys.Keypad5, 4)]
    [InlineData(Keys.Keypad6, 5)]
    [InlineData(Keys.Keypad1, 6)]
    [InlineData(Keys.Keypad2, 7)]
    [InlineData(Keys.Keypad3, 8)]
    public void DigitsOnThreeByThreePlayTheCellsOfTheirKeysLayout(Keys digit, int cell)
    {
        using var host = TestHost.Game(1);
        host.Press(digit);
        Assert.Equal(CellStates.X, host.Cell(cell));
        Assert.Equal(1, Count(host, CellStates.X));
        Assert.Equal(GameInfo.GameStates.Player2ToMove, host.Screen.Round.Info.State);
        // The cursor goes where the digit played, so the arrows go on from there.
        AssertCursorOver(host, cell);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void DigitsDoNothingOnTheLargerBoards(int grid)
    {
        using var host = TestHost.Game(grid);
        host.Audio.Effects.Clear();
        for (var digit = 0; digit < 9; digit++)
        {
            host.Press((Keys)((int)Keys.Digit1 << digit));
            host.Press((Keys)((int)Keys.Keypad1 << digit));
        }
        Assert.Equal(0, Count(host, CellStates.X));
        Assert.False(host.Screen.CursorShown);
        Assert.Empty(host.Audio.EffectNames);
    }

    [Fact]
    public void TheCursorIsHiddenUntilAKeyIsUsedAndAgainAfterAPress()
    {
        using var host = TestHost.Game(1);
        host.TapTag("btn_PLAY");
        host.Frames(3);
        Assert.False(host.Screen.CursorShown);
        Assert.False(CursorObject(host).ActiveInHierarchy);

        // A key given to a hidden cursor only shows it where it is.
        host.Press(Keys.Left);
        AssertCursorOver(host, 4);
        Assert.True(CursorObject(host).ActiveInHierarchy);
        host.Press(Keys.Left);
        AssertCursorOver(host, 3);

        host.TapCell(0);
        Assert.Equal(CellStates.X, host.Cell(0));
        Assert.False(host.Screen.CursorShown);
        Assert.False(CursorObject(host).ActiveInHierarchy);

        // Enter on a hidden cursor plays nothing: the player could not see the cell.
        host.Press(Keys.Enter);
        AssertCursorOver(host, 3);
        Assert.Equal(CellStates.Empty, host.Cell(3));
        host.Press(Keys.Enter);
        Assert.Equal(CellStates.O, host.Cell(3));

        // A press on a control hides it too.
        host.Tap(host.Find("Back"));
        Assert.True(host.Screen.LeaveConfirmPanel.ActiveSelf);
        Assert.False(host.Screen.CursorShown);
    }

    [Fact]
    public void KeysDoNothingWhileAnAdOwnsInput()
    {
        using var host = TestHost.Game(1);
        var ad = new GameObject("Ad");
        host.Engine.TakeInput(ad);
        host.Press(Keys.Right);
        host.Press(Keys.Enter);
        host.Press(Keys.Digit5);
        Assert.False(host.Screen.CursorShown);
        Assert.Equal(0, Count(host, CellStates.X));

        host.Engine.ReleaseInput(ad);
        host.Press(Keys.Digit5);
        Assert.Equal(CellStates.X, host.Cell(4));
    }
}
