/*
 * Plays short games on a test host and compares Engine.WindowTitle with the exact text expected
 * after each step. Taps on cells and buttons move the game on, and Advance or Frames then lets
 * time pass for the computer's reply or the change to the game-over scene. The last test looks at
 * the string object itself rather than its text.
 */
using Knotwise.Game;
using Knotwise.Platform;
using Xunit;

namespace Knotwise.Tests.Game;

/// <summary>The window's title through a game: whose turn it is, how it ended, and the plain name elsewhere.</summary>
public class WindowTitleTests
{
    [Fact]
    public void Against_the_computer_the_title_says_whose_turn_it_is()
    {
        using var host = TestHost.Game(1);
        Assert.Equal("Knotwise - Your turn", host.Engine.WindowTitle);
        host.TapCell(4);
        Assert.Equal("Knotwise - Computer's turn", host.Engine.WindowTitle);
        host.Advance(1.0);
        // Exactly one O shows that the computer has replied, so the title below belongs to the
        // next turn.
        Assert.Single(host.Board.Cells, c => c.State == GridCellScript.CellStates.O);
        Assert.Equal("Knotwise - Your turn", host.Engine.WindowTitle);
    }

    [Fact]
    public void Between_two_people_the_title_follows_a_drawn_game_to_its_end_and_back_to_the_menu()
    {
        using var host = TestHost.Game(1);
        // Without this press the same grid starts against the computer, as the test above shows.
        host.TapTag("btn_PLAY");
        Assert.Equal("Knotwise - Player 1's turn", host.Engine.WindowTitle);
        host.TapCell(0);
        Assert.Equal("Knotwise - Player 2's turn", host.Engine.WindowTitle);
        // X 0 2 3 7 8, O 1 4 5 6: a full board without a line.
        foreach (var cell in new[] { 1, 2, 4, 3, 5, 7, 6 })
        {
            host.TapCell(cell);
        }
        // Eight cells are filled, an even number, so player 1 moves again and takes the last cell.
        Assert.Equal("Knotwise - Player 1's turn", host.Engine.WindowTitle);
        host.TapCell(8);
        Assert.Equal("Knotwise - Game drawn", host.Engine.WindowTitle);

        // The game-over screen shows the result, and so does the title.
        host.Advance(3.0);
        Assert.Equal(SceneId.GameOver, host.Engine.ActiveSceneIndex);
        Assert.Equal("Knotwise - Game drawn", host.Engine.WindowTitle);

        SceneManager.LoadScene(SceneId.Startup);
        host.Frames(2);
        Assert.Equal("Knotwise", host.Engine.WindowTitle);
    }

    /// <summary>
    /// The taps decide on whose turn the resignation falls.
    /// </summary>
    [Theory]
    [InlineData(1, new int[0], "Knotwise - Player 2 wins")] // the person resigns against the computer
    [InlineData(3, new[] { 0 }, "Knotwise - Player 1 wins")] // player 2 resigns on their turn
    [InlineData(4, new[] { 0, 1 }, "Knotwise - Player 2 wins")]
    public void A_resigned_game_names_its_winner(int grid, int[] taps, string title)
    {
        using var host = TestHost.Game(grid);
        foreach (var cell in taps)
        {
            host.TapCell(cell);
        }
        host.TapTag("btn_RESIGN");
        host.Frames(1);
        Assert.Equal(title, host.Engine.WindowTitle);
        host.Advance(3.0);
        Assert.Equal(SceneId.GameOver, host.Engine.ActiveSceneIndex);
        Assert.Equal(title, host.Engine.WindowTitle);
    }

    [Fact]
    public void A_game_left_before_its_end_leaves_the_plain_title()
    {
        using var host = TestHost.Game(3);
        host.TapCell(0);
        // One mark is on the board and nobody has won or resigned, so the game-over scene has no
        // result to name.
        host.Screen.EndOfGame.Leave();
        host.Advance(1.0);
        Assert.Equal(SceneId.GameOver, host.Engine.ActiveSceneIndex);
        Assert.Equal("Knotwise", host.Engine.WindowTitle);
    }

    [Fact]
    public void Naming_the_same_title_every_frame_allocates_nothing()
    {
        using var host = TestHost.Game(1);
        // Lets the first frames do their one-time work before the count is taken.
        host.Frames(3);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var title = WindowTitles.For(host.Screen.Round);
        Application.SetTitle(title);
        // The second reading is taken before Assert.Equal runs, so the assertion's own allocations
        // are not counted. A title put together anew would show up here.
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.Same(WindowTitles.YourTurn, host.Engine.WindowTitle);
    }
}
