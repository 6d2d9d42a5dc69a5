using System.Collections;
using Knotwise.Ads;
using Knotwise.Platform;

namespace Knotwise.Game;

/// <summary>
/// The end of a game on the game screen: the count of finished games and of wins per mode, the
/// strike line and its sound over 2.5 s of the finished board, the rate-us request, and the
/// hand-over of the result to the game-over screen; and leaving a game before its end.
/// </summary>
public sealed class EndOfGamePresenter
{
    private readonly WaitForSecondsRealtime _beforeSceneChange = new(0.1f);
    private readonly WaitForSecondsRealtime _finishedBoardShown = new(2.5f);
    private readonly GameScreen _screen;
    private readonly GameRound _round;

    public EndOfGamePresenter(GameScreen screen, GameRound round)
    {
        _screen = screen;
        _round = round;
    }

    /// <summary>The board found a complete line: the side that placed the last mark wins.</summary>
    public void GameWon()
    {
        AdConventions.LogEvent("gamewon");
        _screen.CancelComputerTurn();
        KeptGame.Remove();
        CountFinishedGame();
        var xPlacedLast = _screen.Board is { } board && board.WasWinnerX();
        var player1Won = _round.WinnerFor(xPlacedLast) == GameInfo.Player1Number;
        // On 3 x 3 the board placed its line of the winning piece over the winning cells.
        FinishWithWinner(player1Won, xPlacedLast ? _screen.XLine : _screen.OLine);
    }

    /// <summary>
    /// RESIGN gives the game to the other side (see <see cref="GameRound.Resigner"/>): a lost game
    /// for the one who resigned, counted and handed to the game-over screen like any other, with
    /// the resignation shown over the board meanwhile.
    /// </summary>
    public void Resign()
    {
        var resigner = _round.Resigner();
        Log.Write("player" + (resigner + 1) + " resigns");
        AdConventions.LogEvent("gameresigned");
        _screen.CancelComputerTurn();
        KeptGame.Remove();
        CountFinishedGame();
        if (_screen.ResignedLabel is { } label)
        {
            label.Content = resigner == GameInfo.Player1Number ? "PLAYER 1 RESIGNS" : "PLAYER 2 RESIGNS";
        }
        _screen.ResignedNote?.SetActive(true);
        FinishWithWinner(player1Won: resigner == GameInfo.Player2Number, line: null);
    }

    private void FinishWithWinner(bool player1Won, GameObject? line)
    {
        CountWin(player1Won, _screen.VsComputerTitle.ActiveSelf, _screen.TwoPlayersTitle.ActiveSelf);
        // The result is fixed the moment the game ends; there is nothing left to leave.
        _round.Win(player1Won ? GameInfo.Player1Number : GameInfo.Player2Number);
        _screen.LeaveConfirmPanel.SetActive(false);
        _screen.ShowTurn(player1Won);
        _screen.StartSequence(DoWinAnim(player1Won, line));
    }

    /// <summary>The board is full without a line.</summary>
    public void GameDrawn()
    {
        AdConventions.LogEvent("gamedrawn");
        _screen.CancelComputerTurn();
        KeptGame.Remove();
        CountFinishedGame();
        Prefs.Save();
        _round.Draw();
        _screen.LeaveConfirmPanel.SetActive(false);
        Log.Write("GAME DRAWN!");
        _screen.StartSequence(DoItsADrawAnim());
    }

    /// <summary>LEAVE: gives the game up and goes to the game-over screen, or to the menu when nothing was played.</summary>
    public void Leave()
    {
        AdConventions.LogEvent("gameplay_screen_view_back_button_click");
        Log.Write("entered back");
        GameScreen.PlayEffect(SoundManager.Instance?.Button);
        _round.Leave();
        KeptGame.Remove();
        if (_round.Result is null && NoMarkOnBoard())
        {
            // Nothing was played: no result, no game-over screen, no ad on the way out.
            GoToMenu();
            return;
        }
        if (_round.Result is { } result)
        {
            // A game already won or drawn is counted; the game-over screen gets its result.
            HandOver(result);
        }
        else if (Persistent<AdmobAds>.Current is { } holder)
        {
            holder.GameOverStatusString = "failed!";
            holder.isGameOver = true;
        }
        GoToGameOver();
    }

    private bool NoMarkOnBoard()
    {
        if (_screen.Board is null)
        {
            return true;
        }
        foreach (var cell in _screen.Board.Cells)
        {
            if (cell.State != GridCellScript.CellStates.Empty)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Every finished game counts once towards the rate-us request, won, drawn or resigned.</summary>
    private static void CountFinishedGame()
    {
        var total = Prefs.GetInt(StoredKeys.TotalGames) + 1;
        Prefs.SetInt(StoredKeys.TotalGames, total);
        Log.Write("Total Games = " + total);
    }

    /// <summary>
    /// The win is counted now, in the mode it was played in, and saved with the game count: a
    /// mode switch, a quit or a crash during the win display changes nothing of it.
    /// </summary>
    private static void CountWin(bool player1Won, bool vsComputer, bool twoPlayers)
    {
        if (vsComputer)
        {
            Increment(player1Won ? StoredKeys.SingleXWins : StoredKeys.SingleOWins);
        }
        if (twoPlayers)
        {
            Increment(player1Won ? StoredKeys.TwoPlayerXWins : StoredKeys.TwoPlayerOWins);
        }
        Prefs.Save();
    }

    private static void Increment(string key) => Prefs.SetInt(key, Prefs.GetInt(key) + 1);

    /// <summary>The name the log gives the display of a result.</summary>
    public static string DisplayName(string result) => result switch
    {
        GameRound.Player1WinsResult => "DoPlayer1WinsAnim",
        GameRound.Player2WinsResult => "DoPlayer2WinsAnim",
        _ => "DoItsADrawAnim",
    };

    private void GoToGameOver() => _screen.StartSequence(GoToGameOverScene(SceneId.GameOver));

    private void GoToMenu() => _screen.StartSequence(GoToMenuScene());

    // The winner's line (a resigned game has none) and 2.5 s of the finished board, then the game-over screen.
    private IEnumerator DoWinAnim(bool player1, GameObject? line)
    {
        if (line is not null)
        {
            line.SetActive(true);
            GameScreen.PlayEffect(SoundManager.Instance?.lineconnect);
        }
        yield return _finishedBoardShown;
        ShowLoadingAndClear();
        var result = player1 ? GameRound.Player1WinsResult : GameRound.Player2WinsResult;
        Log.Write(result);
        HandOver(result);
        GoToGameOver();
    }

    private IEnumerator DoItsADrawAnim()
    {
        Log.Write("DoItsADrawAnim +++++++++++++++++++ ");
        GameScreen.PlayEffect(SoundManager.Instance?.lineconnect);
        yield return _finishedBoardShown;
        Log.Write("DoItsADrawAnim +++++++++++ wait completed++++++++ ");
        ShowLoadingAndClear();
        Log.Write("draw wins");
        HandOver(GameRound.DrawnResult);
        Log.Write("DoItsADrawAnim +++++++++++ GoToGameOverScene ++++++++ ");
        GoToGameOver();
    }

    private void ShowLoadingAndClear()
    {
        _screen.LoadingPanel?.SetActive(true);
        _screen.ShowTurn(player1: true);
        _screen.ClearBoard();
    }

    /// <summary>
    /// Gives the game-over screen its result and asks for the rate-us panel, once, by the win
    /// display or by leaving early. A failure here is logged and the move to the game-over scene
    /// still happens.
    /// </summary>
    public void HandOver(string result)
    {
        if (!_round.ClaimHandOver())
        {
            return;
        }
        var display = DisplayName(result);
        try
        {
            Log.Write(display + " +++++++++++ GoToGameOverScene ++++++++ ");
            if (Persistent<AdmobAds>.Current is { } holder)
            {
                holder.GameOverStatusString = result;
                holder.isGameOver = true;
            }
            else
            {
                Log.Write(display + " AdmobAds instance NULL");
            }
            RateUs();
        }
        catch (Exception e)
        {
            Log.Write(e.Message);
        }
    }

    private IEnumerator GoToGameOverScene(int sceneNo)
    {
        Log.Write("GoToGameOverScene +++++++++++ GoToGameOverScene ++++++++ IN ");
        yield return _beforeSceneChange;
        _screen.LoadingPanel?.SetActive(true);
        Log.Write("LoadingScenePanel started!");
        Log.Write("GoToGameOverScene +++++++++++ GoToGameOverScene ++++++++ IN loading gameover");
        SceneManager.LoadScene(sceneNo);
        Log.Write("GoToGameOverScene +++++++++++ GoToGameOverScene ++++++++ completed ");
    }

    private IEnumerator GoToMenuScene()
    {
        yield return _beforeSceneChange;
        _screen.LoadingPanel?.SetActive(true);
        Log.Write("Left a game with no mark: back to the menu");
        SceneManager.LoadScene(SceneId.Startup);
    }

    /// <summary>Asks for the rate-us panel after every seventh finished game until the player has rated.</summary>
    public static void RateUs()
    {
        Log.Write("entered rate us");
        Log.Write("rate player prfs bfore:" + Prefs.GetInt(StoredKeys.RateUs));
        if (Prefs.GetInt(StoredKeys.RateUs) == 1)
        {
            Holder().isRateUsShow = false;
        }
        else
        {
            Log.Write("rate player prfs:" + "RateUs");
            var total = Prefs.GetInt(StoredKeys.TotalGames);
            if (total % 7 == 0)
            {
                Log.Write("total games prfs:" + total);
                Holder().isRateUsShow = true;
                Log.Write("Showing Rate Us Panel");
            }
        }
        Log.Write("completed rate us");
    }

    private static AdmobAds Holder() =>
        Persistent<AdmobAds>.Current ?? throw new InvalidOperationException("the game-ad holder AdmobAds does not exist");
}
