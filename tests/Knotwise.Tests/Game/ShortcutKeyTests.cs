/*
 * Presses key combinations on a simulated host and compares the game afterwards with what the
 * matching button or key would have left. Boards are turned into short strings, so a whole
 * position is checked in one comparison; for restarts the modes, sounds and log lines are compared
 * as well. The same shortcuts are tried while the leave question, an ad or the win display is up,
 * where some must do nothing. The last test closes the game with Ctrl+Q and reads the kept game
 * and the settings back from disk.
 */
using System.Text.Json.Nodes;
using Knotwise.Game;
using Knotwise.Platform;
using Knotwise.Tests.Platform;
using Xunit;
using static Knotwise.Game.GridCellScript;

namespace Knotwise.Tests.Game;

/// <summary>The desktop's shortcuts on the game screen: Ctrl+N as the mode's button, Ctrl+Z as O, and no plain letter for either.</summary>
public class ShortcutKeyTests
{
    internal const Keys CtrlN = Keys.Control | Keys.N;
    internal const Keys CtrlZ = Keys.Control | Keys.Z;
    internal const Keys CtrlQ = Keys.Control | Keys.Q;

    /// <summary>
    /// Gives one character per cell in index order, so X on 0, 1, 2 and O on 3, 4 of a 3 x 3 board
    /// reads "XXXOO....".
    /// </summary>
    private static string Board(TestHost host) =>
        new(host.Board.Cells.Select(c => c.State switch { CellStates.X => 'X', CellStates.O => 'O', _ => '.' }).ToArray());

    // What the player sees of a game, and what the game wrote and played while it came about.
    private static string Seen(TestHost host, int logFrom, int effectsFrom)
    {
        var info = host.Screen.Round.Info;
        return string.Join('\n',
            $"board {Board(host)}, {info.State}, two players: {host.Screen.TwoPlayersTitle.ActiveSelf}, vs computer: {host.Screen.VsComputerTitle.ActiveSelf}",
            $"player 1 {info.Player1.PlayerIs} {info.Player1.PlayingAs}, player 2 {info.Player2.PlayerIs} {info.Player2.PlayingAs}",
            "effects: " + string.Join(' ', host.Audio.EffectNames.Skip(effectsFrom)),
            string.Join('\n', host.Log.Lines.Skip(logFrom)));
    }

    /// <summary>
    /// The third row switches mode by button before playing, which shows that Ctrl+N follows the
    /// mode now in play and not the one the grid opened with.
    /// </summary>
    public static TheoryData<string, int, string?, string> ModesInPlay => new()
    {
        // what, the grid, the mode button pressed first (none: the mode the screen starts in), the button Ctrl+N stands for
        { "against the computer on 3 x 3", 1, null, "Twoplayers" },
        { "against the computer on 4 x 4", 2, null, "Twoplayers" },
        { "two players on 3 x 3", 1, "btn_PLAY", "btn_PLAY" },
        { "two players on 6 x 6, where the computer never plays", 4, null, "btn_PLAY" },
    };

    [Theory]
    [MemberData(nameof(ModesInPlay))]
    public void CtrlNStartsANewGameInTheModeInPlayAsThatModesButtonDoes(string what, int grid, string? modeFirst, string button)
    {
        // Plays one game on a host of its own and returns plain text, so the first host is
        // disposed before the second run starts and the two results can still be compared.
        string Restart(Action<TestHost> restart)
        {
            using var host = TestHost.Game(grid);
            if (modeFirst is not null)
            {
                host.TapTag(modeFirst);
            }
            host.TapCell(0);
            host.Advance(1.0);
            // The last cell may already hold the computer's reply, in which case this tap adds
            // nothing; the tap on 0 and that reply still make the two marks required below.
            host.TapCell(host.Board.CellCount - 1);
            host.Advance(1.0);
            Assert.True(Board(host).Count(c => c != '.') >= 2, what);
            // Taken after the opening moves and just before the restart, so that only what the
            // restart itself logs and plays is compared.
            var (logFrom, effectsFrom) = (host.Log.Lines.Count, host.Audio.Effects.Count);
            restart(host);
            host.Advance(1.0);
            Assert.True(Board(host).All(c => c == '.'), $"{what}: the board is {Board(host)} after the restart");
            return Seen(host, logFrom, effectsFrom);
        }

        var byButton = Restart(host => host.TapTag(button));
        var byKeys = Restart(host => host.Press(CtrlN));
        Assert.Equal(byButton, byKeys);
    }

    [Theory]
    [InlineData(Keys.O)]
    [InlineData(CtrlZ)]
    public void CtrlZTakesBackAsOTakesBack(Keys keys)
    {
        using var host = TestHost.Game(1);
        host.TapCell(0);
        host.Advance(1.0);
        // The computer's reply may be on any other cell, so the next free one is looked up rather
        // than fixed.
        host.TapCell(Enumerable.Range(0, 9).First(i => host.Cell(i) == CellStates.Empty));
        host.Advance(1.0);
        Assert.Equal(4, Board(host).Count(c => c != '.'));
        // One press removes a full exchange, the computer's mark and the player's: 4 marks become
        // 2, then none, and it is player 1's move each time the computer has been undone.
        host.Press(keys);
        Assert.Equal(2, Board(host).Count(c => c != '.'));
        Assert.Equal(CellStates.X, host.Cell(0));
        host.Press(keys);
        Assert.Equal(".........", Board(host));
        Assert.Equal(GameInfo.GameStates.Player1ToMove, host.Screen.Round.Info.State);
    }

    [Theory]
    // Without Control a letter is nobody's key, and Control alone is no shortcut.
    [InlineData(Keys.N)]
    [InlineData(Keys.Z)]
    [InlineData(Keys.Q)]
    [InlineData(Keys.Control)]
    [InlineData(Keys.N | Keys.Z | Keys.Q)]
    // F1 is the menu's: a game has nothing to open.
    [InlineData(Keys.F1)]
    public void PlainLettersAndControlAloneLeaveTheGameAsItIs(Keys keys)
    {
        using var host = TestHost.Game(1);
        host.TapCell(4);
        host.Advance(1.0);
        // Read once the computer has replied, so a later difference can only come from the key.
        var before = Board(host);
        host.Press(keys);
        host.Advance(1.0);
        Assert.Equal(before, Board(host));
        Assert.Equal(GameInfo.GameStates.Player1ToMove, host.Screen.Round.Info.State);
        Assert.False(host.Screen.LeaveConfirmPanel.ActiveSelf);
        Assert.False(((DesktopHostBridge)host.Engine.Host).CloseRequested);
        Assert.Equal(1, host.Engine.ActiveSceneIndex);
    }

    [Theory]
    [InlineData("the leave question", CtrlN)]
    [InlineData("the leave question", CtrlZ)]
    [InlineData("an ad", CtrlN)]
    [InlineData("an ad", CtrlZ)]
    public void UnderTheLeaveQuestionOrAnAdTheShortcutsDoWhatTheirControlsAndOThereDo(string cover, Keys keys)
    {
        using var host = TestHost.Game(1);
        host.TapCell(4);
        host.Advance(1.0);
        var before = Board(host);
        var ad = new GameObject("Ad");
        if (cover == "an ad")
        {
            // While this object holds the input the key must not reach the game. The same object
            // gives the input back before the test ends.
            host.Engine.TakeInput(ad);
            host.Press(keys);
            Assert.Equal(before, Board(host));
            host.Engine.ReleaseInput(ad);
            return;
        }
        host.Press(Keys.Back);
        Assert.True(host.Screen.LeaveConfirmPanel.ActiveSelf);
        host.Press(keys);
        host.Advance(1.0);
        // The mode buttons take no press under the question, and O takes back under it as ever.
        Assert.Equal(keys == CtrlZ ? "........." : before, Board(host));
        Assert.True(host.Screen.LeaveConfirmPanel.ActiveSelf);
    }

    [Fact]
    public void CtrlNDuringTheWinDisplayLeavesTheResultAsTheModeButtonDoes()
    {
        // The button switches to two players, so the taps alternate without waiting: X gets 0, 1,
        // 2 and wins on the fifth tap, O gets 3 and 4.
        using var host = TestHost.Game(1);
        host.TapTag("btn_PLAY");
        foreach (var cell in new[] { 0, 3, 1, 4, 2 })
        {
            host.TapCell(cell);
        }
        host.Press(CtrlN);
        Assert.Equal("XXXOO....", Board(host));
        // Ctrl+N must not have stopped the display either: it runs out into the game-over screen,
        // and the win is counted once.
        host.Advance(2.7);
        Assert.Equal(2, host.Engine.ActiveSceneIndex);
        Assert.Equal(1, host.Store.GetInt("TwoPlayerXWins"));
    }

    [Fact]
    public void CtrlQMidGameKeepsTheGameAndSavesTheStoreWithoutAskingAnything()
    {
        // Declared before the host, so it is disposed after it and the folder outlives the game
        // that writes there.
        using var data = new TempFolder();
        var store = TestHost.PastLaunch(KeyValueStore.Open(data.Path, static _ => { }));
        using var host = new TestHostBuilder(store).Set("GridNo", 1).Scene(1).DataFolder(data.Path).Frames(2).Start();
        host.TapCell(4);
        host.Advance(1.0);
        var board = Board(host);
        host.Press(CtrlQ);
        Assert.True(((DesktopHostBridge)host.Engine.Host).CloseRequested);
        Assert.False(host.Screen.LeaveConfirmPanel.ActiveSelf);

        // The files are read only after pending writes are done; reading sooner could find no kept
        // game or an incomplete one.
        KeptGame.WaitForWrites();
        Assert.Equal(board, KeptGame.Parse(File.ReadAllBytes(data.File(KeptGame.FileName))).BoardText());
        var saved = JsonNode.Parse(File.ReadAllText(data.File(KeyValueStore.FileName)))!["ints"]!;
        Assert.Equal(1, saved["GridNo"]!.GetValue<int>());
    }
}
