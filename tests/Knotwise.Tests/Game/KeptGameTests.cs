/*
 * Plays games, ends the run, starts another one on the same data and checks what is left of the
 * game. Machine holds the data folder and the store that outlive a run, and starts and quits the
 * hosts one after another. Most tests play or write a kept game file, start the menu (scene 0) or
 * the game (scene 1), and compare the board string, the turn and the log. A file the game refuses
 * is moved to a name that carries the reason, which SetAside looks up. Writes may still be under
 * way when a call returns, so Kept waits for them before it looks.
 */
using System.Text.Json.Nodes;
using Knotwise.Game;
using Knotwise.Platform;
using Knotwise.Screens;
using Knotwise.Tests.Ads;
using Knotwise.Tests.Platform;
using Xunit;
using static Knotwise.Game.GridCellScript;

namespace Knotwise.Tests.Game;

/// <summary>An unfinished game kept over a quit: when it is written, what comes back, when it goes, and files the game cannot use.</summary>
public class KeptGameTests
{
    /// <summary>One data folder and one store over several runs of the game, as a player's machine keeps them.</summary>
    private sealed class Machine : IDisposable
    {
        /// <summary>
        /// Shared by the runs of one test, so a file or setting left by one host is there for the
        /// next. It must outlive them and is removed in Dispose.
        /// </summary>
        private readonly TempFolder _data = new();
        public KeyValueStore Store { get; } = TestHost.PastLaunch();
        /// <summary>
        /// Null before the first start and between Quit and the next Start.
        /// </summary>
        public TestHost? Host { get; private set; }

        public string KeptPath => _data.File(KeptGame.FileName);

        /// <summary>
        /// Call Quit before starting again: a host still in Host would be replaced without being
        /// disposed. Later runs leave grid out and come up on the board chosen in an earlier run,
        /// as the store is the same.
        /// </summary>
        public TestHost Start(int scene = 1, int? grid = null)
        {
            // Rewarded picks are granted at once, so a grid pick goes straight to the game.
            Host = new TestHostBuilder(Store).Set("GridNo", grid).Set("rewarded_video_grid", 0)
                .Scene(scene).Ads(new ScriptedAdClient()).DataFolder(_data.Path).Frames(2).Start();
            return Host;
        }

        /// <summary>Closes the window: the engine quits (saving) and the process ends.</summary>
        public void Quit()
        {
            // The engine has to quit before the host is disposed, since quitting is what saves the
            // game. Clearing Host keeps Dispose from closing it a second time.
            Host!.Engine.Quit();
            Host.Dispose();
            Host = null;
        }

        public bool Kept
        {
            get
            {
                // Without this wait the answer would depend on whether a write or a removal had
                // finished yet.
                KeptGame.WaitForWrites();
                return File.Exists(KeptPath);
            }
        }

        /// <summary>
        /// Does not wait for writes itself and throws when the file is missing or is not JSON.
        /// </summary>
        public JsonNode Read() => JsonNode.Parse(File.ReadAllText(KeptPath))!;

        /// <summary>
        /// The reason is part of the file name, as in "damaged-" or "other-grid-" after the usual
        /// name; "*" finds files set aside for whatever reason.
        /// </summary>
        public string[] SetAside(string why) => Directory.GetFiles(_data.Path, KeptGame.FileName + "." + why + "-*");

        public string PlayCaption => Host!.Find("Play").GetComponentInChildren<Text>(includeInactive: true)!.Content;

        public void Dispose()
        {
            // The host goes first because closing it may still touch the file; the folder can be
            // deleted only after the last write has ended.
            Host?.Dispose();
            KeptGame.WaitForWrites();
            _data.Dispose();
        }
    }

    /// <summary>
    /// One character per cell in index order, so "..X.OX..." on the small board is X on 2 and 5 and
    /// O on 4.
    /// </summary>
    private static string Board(TestHost host) =>
        new(host.Board.Cells.Select(c => c.State switch { CellStates.X => 'X', CellStates.O => 'O', _ => '.' }).ToArray());

    [Fact]
    public void AGameQuitMidwayComesBackFromTheMenuAsItWasAndPlaysOn()
    {
        using var m = new Machine();
        var host = m.Start(grid: 1);
        host.TapCell(4);
        host.Advance(1.0);
        var before = Board(host);
        // The player's mark and the computer's reply. The second has to be down before the quit,
        // or player 2 would be the one to move.
        Assert.Equal(2, before.Count(c => c != '.'));
        Assert.Equal(GameInfo.GameStates.Player1ToMove, host.Screen.Round.Info.State);
        m.Quit();
        Assert.True(m.Kept);

        host = m.Start(scene: 0);
        Assert.Equal(MenuScreen.ContinueText, m.PlayCaption);
        host.Tap(host.Find("Play"));
        host.Frames(3);
        Assert.Equal(before, Board(host));
        Assert.Equal(GameInfo.GameStates.Player1ToMove, host.Screen.Round.Info.State);
        Assert.True(host.Find("XTurn").ActiveSelf);
        Assert.False(host.Find("OTurn").ActiveSelf);
        Assert.True(host.Find("OnePlayer").ActiveSelf);
        Assert.Equal((beings.Human, pieces.X, beings.AI, pieces.O),
            (host.Screen.Round.Info.Player1.PlayerIs, host.Screen.Round.Info.Player1.PlayingAs, host.Screen.Round.Info.Player2.PlayerIs, host.Screen.Round.Info.Player2.PlayingAs));
        // The marks are drawn, and the computer's reply still answers a move.
        Assert.Contains(host.Board.Cells[4].Displays, x => x.IsShown);
        // The reply's place is not fixed by the test, so the next free cell is looked up. Two kept
        // marks, this one and a new reply make the four expected below.
        var free = Enumerable.Range(0, 9).First(i => host.Cell(i) == CellStates.Empty);
        host.TapCell(free);
        host.Advance(1.0);
        Assert.Equal(4, Board(host).Count(c => c != '.'));
        Assert.Equal(GameInfo.GameStates.Player1ToMove, host.Screen.Round.Info.State);
    }

    [Fact]
    public void TheTakeBackHistoryComesBackWithTheBoard()
    {
        using var m = new Machine();
        var host = m.Start(grid: 1);
        host.TapCell(0);
        host.Advance(1.0);
        host.TapCell(8);
        host.Advance(1.0);
        // Four marks are down: X on 0, a reply, X on 8, a reply. Each press of O takes back two,
        // so one press leaves two marks and the second an empty board.
        m.Quit();

        host = m.Start();
        // The key O takes back the computer's reply and the move before it, newest first.
        host.Press(Keys.O);
        host.Frames(1);
        Assert.Equal(2, Board(host).Count(c => c != '.'));
        Assert.Equal(CellStates.X, host.Cell(0));
        Assert.Equal(CellStates.Empty, host.Cell(8));
        host.Press(Keys.O);
        host.Frames(1);
        Assert.Equal(".........", Board(host));
    }

    [Fact]
    public void AComputerMoveWaitingAtTheQuitIsChosenAgainWithItsUsualDelays()
    {
        using var m = new Machine();
        var host = m.Start(grid: 1);
        host.TapCell(4);
        // The computer has chosen but not placed its mark.
        host.Advance(0.4);
        m.Quit();
        // The chosen but unplaced move is not in the file: it holds the player's mark alone and
        // says that player 2 is to move.
        Assert.Equal(2, m.Read()["toMove"]!.GetValue<int>());
        Assert.Single(m.Read()["marks"]!.AsArray());

        host = m.Start();
        Assert.Equal(GameInfo.GameStates.Player2ToMove, host.Screen.Round.Info.State);
        Assert.True(host.Find("OTurn").ActiveSelf);
        // The full wait has to start again. It takes at most 1.0 seconds, and 0.4 had passed
        // before the quit, so a wait that merely went on would be over by now and a second mark
        // would be there.
        host.Advance(0.6);
        Assert.Equal(1, Board(host).Count(c => c != '.'));
        host.Advance(0.4);
        Assert.Equal(1, Board(host).Count(c => c == 'O'));
        Assert.Equal(GameInfo.GameStates.Player1ToMove, host.Screen.Round.Info.State);
    }

    [Fact]
    public void AComputerToMoveInAKeptGameChoosesFromTheBoardAsItIs()
    {
        using var m = new Machine();
        // The file is written before any run has started, so its folder may not exist yet.
        Directory.CreateDirectory(Path.GetDirectoryName(m.KeptPath)!);
        // X threatens the right column; the only good reply is the block at the foot of it.
        File.WriteAllText(m.KeptPath, """
            {"version":1,"grid":1,"mode":"computer","toMove":2,
             "players":[{"name":"Player 1","kind":"human","piece":"X","score":0,"won":0,"lost":0,"drawn":0,"totalGames":0},
                        {"name":"Player 2","kind":"computer","piece":"O","score":0,"won":0,"lost":0,"drawn":0,"totalGames":0}],
             "marks":[{"cell":2,"mark":"X","player":1,"byHuman":true},{"cell":4,"mark":"O","player":2,"byHuman":false},
                      {"cell":5,"mark":"X","player":1,"byHuman":true}]}
            """);
        var host = m.Start(grid: 1);
        Assert.Equal("..X.OX...", Board(host));
        // Enough for the whole wait. O must land on 8, under the X marks on 2 and 5, which shows
        // that the choice was made from the marks read from the file.
        host.Advance(1.0);
        Assert.Equal("..X.OX..O", Board(host));
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void ATwoPlayerGameOnTheComputersBoardKeepsItsModeAndSwappedPieces()
    {
        using var m = new Machine();
        var host = m.Start(grid: 2);
        // This board starts against the computer, so the mode is switched first; then the pieces
        // are swapped and player 1 marks cell 5 with O. Neither choice is the default, so both
        // must come from the file.
        host.TapTag("btn_PLAY");
        host.TapTag("player1_X");
        host.TapCell(5);
        host.Frames(1);
        m.Quit();

        host = m.Start();
        Assert.True(host.Find("TwoPlayers").ActiveSelf);
        Assert.False(host.Find("OnePlayer").ActiveSelf);
        Assert.True(host.Screen.Player1ScoreTwoPlayers.GameObject.ActiveSelf);
        Assert.False(host.Screen.Player1ScoreVsComputer.GameObject.ActiveSelf);
        var info = host.Screen.Round.Info;
        Assert.Equal((beings.Human, pieces.O, beings.Human, pieces.X), (info.Player1.PlayerIs, info.Player1.PlayingAs, info.Player2.PlayerIs, info.Player2.PlayingAs));
        Assert.Equal(CellStates.O, host.Cell(5));
        Assert.Equal(GameInfo.GameStates.Player2ToMove, info.State);
        // Reading the right pieces is not enough: the next tap must also mark for player 2, with
        // X.
        host.TapCell(6);
        Assert.Equal(CellStates.X, host.Cell(6));
    }

    [Fact]
    public void PiecesSwappedBetweenMarksAreKeptAndComeBack()
    {
        using var m = new Machine();
        var host = m.Start(grid: 1);
        host.TapTag("btn_PLAY");
        host.TapCell(4);
        // Player 2 now plays X too: two X and no O, with player 1 (now O) to move.
        host.TapTag("player1_X");
        host.TapCell(0);
        host.Frames(1);
        m.Quit();

        host = m.Start();
        // Two X and no O would look impossible if marks were counted by piece. The file names the
        // player of each mark, and by player the turns are in order, so it must not be set aside.
        Assert.Equal("X...X....", Board(host));
        var info = host.Screen.Round.Info;
        Assert.Equal((pieces.O, pieces.X, GameInfo.GameStates.Player1ToMove), (info.Player1.PlayingAs, info.Player2.PlayingAs, info.State));
        Assert.Empty(m.SetAside("damaged"));
    }

    public static TheoryData<string> Moments => new() { "focus lost", "minimised", "quit" };

    [Theory]
    [MemberData(nameof(Moments))]
    public void TheGameIsWrittenWhenThePlayerMayBeLeaving(string moment)
    {
        using var m = new Machine();
        var host = m.Start(grid: 3);
        host.TapCell(12);
        host.Frames(1);
        // A move alone writes nothing; the file appears at the moments tried below.
        Assert.False(m.Kept);
        switch (moment)
        {
            case "focus lost": host.Step(new FrameInput { Unfocused = true }); break;
            case "minimised": host.Step(new FrameInput { Minimized = true }); break;
            // The engine is quit directly, not through Machine.Quit, so the host is still there
            // and is closed when the test ends.
            default: host.Engine.Quit(); break;
        }
        Assert.True(m.Kept);
        var file = m.Read();
        // One mark by player 1 on board 3, so player 2 is to move. That board has no computer,
        // hence the two-player mode.
        Assert.Equal((1, 3, "two-players", 2), (file["version"]!.GetValue<int>(), file["grid"]!.GetValue<int>(), file["mode"]!.GetValue<string>(), file["toMove"]!.GetValue<int>()));
        Assert.Equal(12, file["marks"]![0]!["cell"]!.GetValue<int>());
        // No half-written file may stay beside the finished one.
        Assert.False(File.Exists(m.KeptPath + ".tmp"));
    }

    [Theory]
    [InlineData("won")]
    [InlineData("resigned")]
    [InlineData("left")]
    [InlineData("restarted")]
    public void AGameThatIsOverOrRestartedIsNoLongerKept(string end)
    {
        using var m = new Machine();
        var host = m.Start(grid: 1);
        host.TapTag("btn_PLAY");
        // X on 0, O on 3, X on 1: no line yet, and player 2 is to move.
        foreach (var cell in new[] { 0, 3, 1 })
        {
            host.TapCell(cell);
        }
        // Writes the game first, so that there is a file for the ending to remove. The plain Step
        // after it gives the window its focus back before the next taps.
        host.Step(new FrameInput { Unfocused = true });
        Assert.True(m.Kept);
        host.Step();
        switch (end)
        {
            // O takes 4, then X takes 2 and completes the top row 0, 1, 2.
            case "won": host.TapCell(4); host.TapCell(2); break;
            case "resigned": host.TapTag("btn_RESIGN"); break;
            case "left": host.Screen.EndOfGame.Leave(); break;
            // A mode switch clears the board: nothing is left to continue.
            default: host.TapTag("btn_PLAY"); break;
        }
        // An ended game goes at once, so even a crash cannot bring it back.
        Assert.False(m.Kept);
        // Losing the focus is a moment at which a game is written; an ended or cleared one must
        // not come back that way, nor at the quit below.
        host.Step(new FrameInput { Unfocused = true });
        Assert.False(m.Kept);
        m.Quit();
        Assert.False(m.Kept);
        m.Start(scene: 0);
        Assert.Equal(MenuScreen.PlayText, m.PlayCaption);
    }

    /// <summary>
    /// Pairs a file's content with words the log line must contain. Many cases change Valid by
    /// replacing text, so a change to the wording or spacing of Valid can leave a replacement
    /// without a match: the file then stays usable and the case fails.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles() => new()
    {
        { "{ not json", "" },
        { "[]", "not a JSON object" },
        { "null", "not a JSON object" },
        { """{"version":2,"grid":1}""", "version 2" },
        { """{"version":1,"grid":1,"grid":1}""", "" },
        { Valid.Replace("\"cell\":0", "\"cell\":4"), "marked twice" },
        { """{"version":1,"grid":3,"mode":"computer","toMove":1,"players":[],"marks":[]}""", "mode" },
        { """{"version":1,"grid":1,"mode":"computer","toMove":1,"players":[{"name":"a","kind":"human","piece":"X","score":0,"won":0,"lost":0,"drawn":0,"totalGames":0},{"name":"b","kind":"computer","piece":"X","score":0,"won":0,"lost":0,"drawn":0,"totalGames":0}],"marks":[]}""", "same piece" },
        { Valid + "9", "" },
        // Broken text anywhere: a lone surrogate in a name, in the mode, in a key.
        { Valid.Replace("\"Player 1\"", "\"\\ud800\""), "broken text" },
        { Valid.Replace("\"mode\":\"computer\"", "\"mode\":\"\\udc00\""), "broken text" },
        { Valid.Replace("\"version\":1,", "\"version\":1,\"\\ud800\":0,"), "" },
        { Valid.Replace("\"kind\":\"human\"", "\"kind\":\"hu\\ud800man\""), "broken text" },
        // Boards no game reaches: players take turns, player 1 first.
        { Valid.Replace("\"toMove\":1", "\"toMove\":2"), "player 2 to move" },
        { Valid.Replace("\"player\":2", "\"player\":1"), "not in turn" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileIsSetAsideWithOneLineAndANewGameStarts(string content, string reason)
    {
        using var m = new Machine();
        Directory.CreateDirectory(Path.GetDirectoryName(m.KeptPath)!);
        File.WriteAllText(m.KeptPath, content);
        var host = m.Start(scene: 0, grid: 1);
        // The damaged file must not keep the menu from coming up, and with no game to continue the
        // button says PLAY.
        Assert.Contains("main_screen_view", host.Analytics.Names);
        Assert.Equal(MenuScreen.PlayText, m.PlayCaption);
        var line = Assert.Single(host.Log.Errors, l => l.Contains(KeptGame.FileName, StringComparison.Ordinal));
        Assert.Contains(reason, line, StringComparison.Ordinal);
        // The message may quote details of the broken content, but it has to stay one line of the
        // log.
        Assert.DoesNotContain('\n', line);
        var aside = Assert.Single(m.SetAside("damaged"));
        // The log line names the new place of the file, so it can still be found.
        Assert.Contains(aside, line, StringComparison.Ordinal);
        Assert.False(File.Exists(m.KeptPath));

        host.Tap(host.Find("Play"));
        host.Frames(3);
        Assert.Equal(".........", Board(host));
        Assert.Contains("gameplay_screen_view", host.Analytics.Names);
        // Still the one line after the game has started as well: the file was moved away at the
        // menu, so it is not reported twice.
        Assert.Single(host.Log.Errors, l => l.Contains(KeptGame.FileName, StringComparison.Ordinal));
    }

    // Grid 1 with X in the centre, the computer's O in the corner and player 1 to move; the damaged cases change one thing of it.
    private const string Valid = """
        {"version":1,"grid":1,"mode":"computer","toMove":1,
         "players":[{"name":"Player 1","kind":"human","piece":"X","score":0,"won":0,"lost":0,"drawn":0,"totalGames":0},
                    {"name":"Player 2","kind":"computer","piece":"O","score":0,"won":0,"lost":0,"drawn":0,"totalGames":0}],
         "marks":[{"cell":4,"mark":"X","player":1,"byHuman":true},{"cell":0,"mark":"O","player":2,"byHuman":false}]}
        """;

    // A kept game in short: each mark as cell, mark, player and h(uman) or c(omputer), e.g. "4X1h 0O2c".
    private static string Game(int grid, string mode, int toMove, string kinds, string pieces, string marks)
    {
        // The index counts from 0 while names count from 1: with kinds "hc" and pieces "XO",
        // Side(0) is P1, human, X and Side(1) is P2, computer, O.
        string Side(int i) => $$"""{"name":"P{{i + 1}}","kind":"{{(kinds[i] == 'h' ? "human" : "computer")}}","piece":"{{pieces[i]}}","score":0,"won":0,"lost":0,"drawn":0,"totalGames":0}""";
        // Each token is read from its end, so the cell may have more than one digit: "12X1h" gives
        // h, player 1, X and cell 12. An empty string gives an empty list of marks.
        var items = marks.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(t =>
            $$"""{"cell":{{t[..^3]}},"mark":"{{t[^3]}}","player":{{t[^2]}},"byHuman":{{(t[^1] == 'h' ? "true" : "false")}}}""");
        return $$"""{"version":1,"grid":{{grid}},"mode":"{{mode}}","toMove":{{toMove}},"players":[{{Side(0)}},{{Side(1)}}],"marks":[{{string.Join(",", items)}}]}""";
    }

    [Theory]
    // What the game itself can leave: pieces swapped before or between marks, either side made the computer.
    [InlineData(1, "computer", 2, "hc", "XO", "4X1h", true)]
    [InlineData(1, "two-players", 2, "hh", "OX", "4O1h", true)]
    [InlineData(1, "computer", 1, "hc", "OX", "0X1h 1X2c 5X1h 6X2c", true)]
    [InlineData(1, "computer", 2, "cc", "XO", "4X1c 0O2c 8X1c", true)]
    [InlineData(3, "two-players", 1, "hh", "XO", "", true)]
    // What no game reaches: the turn out of step with the marks, a player marking twice in a row,
    // player 2 moving first, the computer marking on a board it does not play.
    [InlineData(1, "computer", 1, "hc", "XO", "4X1h", false)]
    [InlineData(1, "computer", 2, "hc", "XO", "", false)]
    [InlineData(1, "computer", 1, "hc", "XO", "4X1h 0O1h", false)]
    [InlineData(1, "computer", 1, "hc", "XO", "4O2c", false)]
    [InlineData(1, "computer", 1, "hc", "XO", "4X2c 0O1h", false)]
    [InlineData(3, "two-players", 1, "hh", "XO", "4X1c 0O2h", false)]
    public void OnlyAGameThatPlayCanReachIsRead(int grid, string mode, int toMove, string kinds, string pieces, string marks, bool read)
    {
        // The bytes go straight to Parse, with no file or game behind them. In the cases it
        // accepts, an even number of marks leaves player 1 to move and an odd number player 2,
        // whatever the pieces are.
        var json = System.Text.Encoding.UTF8.GetBytes(Game(grid, mode, toMove, kinds, pieces, marks));
        if (read)
        {
            Assert.Equal(marks.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length, KeptGame.Parse(json).Marks.Count);
        }
        else
        {
            // This exception type is how Parse refuses a game that is sound JSON but breaks the
            // rules of play.
            Assert.Throws<InvalidDataException>(() => KeptGame.Parse(json));
        }
    }

    [Fact]
    public void AFinishedBoardInTheFileIsSetAsideRatherThanPlayedOn()
    {
        using var m = new Machine();
        Directory.CreateDirectory(Path.GetDirectoryName(m.KeptPath)!);
        // The turns are in order, with five marks and player 2 to move, so only the line can be at
        // fault: X holds 2, 4 and 6, a diagonal.
        var won = Game(1, "computer", 2, "hc", "XO", "4X1h 0O2c 2X1h 1O2c 6X1h");
        File.WriteAllText(m.KeptPath, won);
        var host = m.Start(grid: 1);
        Assert.Contains(host.Log.Errors, l => l.Contains("complete line", StringComparison.Ordinal));
        Assert.Single(m.SetAside("damaged"));
        Assert.Equal(".........", Board(host));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void AGameFromAnotherGridThanTheChosenOneIsSetAsideAndTheChosenBoardStartsEmpty(int scene)
    {
        using var m = new Machine();
        var host = m.Start(grid: 1);
        host.TapCell(4);
        host.Advance(1.0);
        m.Quit();
        Assert.True(m.Kept);

        // Another board chosen outside the game since (the command line's --grid does this).
        host = m.Start(scene, grid: 2);
        // The menu and the game scene are both tried as the first to meet the file, and either way
        // it must be reported once.
        var line = Assert.Single(host.Log.Errors, l => l.Contains(KeptGame.FileName, StringComparison.Ordinal));
        Assert.Contains("grid 1, not on the chosen grid 2", line, StringComparison.Ordinal);
        Assert.Single(m.SetAside("other-grid"));
        // The other board's game is moved, not copied, so a later start cannot find it again.
        Assert.False(m.Kept);
        if (scene == 0)
        {
            Assert.Equal(MenuScreen.PlayText, m.PlayCaption);
            host.Tap(host.Find("Play"));
            host.Frames(3);
        }
        Assert.Equal(16, host.Board.CellCount);
        Assert.Equal(new string('.', 16), Board(host));
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(1, true)]
    public void PickingAGridInTheMenuDropsTheKeptGameUnlessItIsTheSameBoard(int picked, bool continues)
    {
        using var m = new Machine();
        var host = m.Start(grid: 1);
        host.TapCell(4);
        host.Advance(1.0);
        var before = Board(host);
        m.Quit();

        host = m.Start(scene: 0);
        host.Tap(host.Find("Grids"));
        host.Frames(1);
        host.Tap(host.Find("Grid" + picked));
        host.Advance(0.6);
        host.Frames(3);
        if (continues)
        {
            // The board in use picked again only closes the list; PLAY then goes on with the game.
            Assert.Equal(0, host.Engine.ActiveSceneIndex);
            Assert.True(m.Kept);
            host.Tap(host.Find("Play"));
            host.Frames(3);
        }
        Assert.Equal(1, host.Engine.ActiveSceneIndex);
        Assert.Equal(continues ? before : new string('.', picked == 1 ? 9 : 16), Board(host));
        // A continued game keeps its file while it is played on; picking the other board removes
        // it.
        Assert.Equal(continues, m.Kept);
        // Dropping the game for another board is the player's choice, not a fault.
        Assert.Empty(m.SetAside("*"));
        Assert.DoesNotContain(host.Log.Errors, l => l.Contains(KeptGame.FileName, StringComparison.Ordinal));
    }

    [Fact]
    public void AFileThatCannotBeReadIsLeftAsItIsAndNeverWrittenOver()
    {
        using var m = new Machine();
        // A folder where the file should be: it cannot be read, moved aside or replaced by accident.
        Directory.CreateDirectory(m.KeptPath);
        var host = m.Start(grid: 3);
        Assert.Single(host.Log.Errors, l => l.Contains("left as it is", StringComparison.Ordinal));
        // Gives the quit a game worth saving, so that an attempt to write would be made if the
        // unreadable path did not prevent it.
        host.TapCell(0);
        m.Quit();
        // Checked as a folder, since Kept looks for a file and would say false here whether or not
        // the folder had survived.
        Assert.True(Directory.Exists(m.KeptPath));
        Assert.Empty(m.SetAside("*"));
    }
}
