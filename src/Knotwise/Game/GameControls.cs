using System.Collections;
using Knotwise.Platform;

namespace Knotwise.Game;

/// <summary>
/// What the game screen's controls do: RESIGN, the two mode buttons and the player toggles, and
/// the keys for a new game and for taking back. The scene wires each button to one of these. A
/// control acts like a tap on the board: once the board is up and while nothing covers it; during
/// a game each press is logged with its tag.
/// </summary>
public sealed class GameControls
{
    private readonly WaitForSecondsRealtime _popupShown = new(2.0f);
    private readonly List<int> _emptied = new(36);
    private readonly GameScreen _screen;

    public GameControls(GameScreen screen)
    {
        _screen = screen;
    }

    private GameRound Round => _screen.Round;

    private bool Pressed(string tag)
    {
        if (_screen.Board is not { IsInitialised: true })
        {
            return false;
        }
        _screen.RestorePending();
        if (Camera.Main is null || _screen.IsBoardCovered)
        {
            return false;
        }
        if (Round.IsOn)
        {
            Log.Write("t ============= " + tag);
        }
        return true;
    }

    /// <summary>RESIGN, during a game: see <see cref="EndOfGamePresenter.Resign"/>.</summary>
    public void Resign()
    {
        if (Pressed("btn_RESIGN") && Round.IsOn)
        {
            _screen.EndOfGame.Resign();
        }
    }

    /// <summary>2 PLAYERS: a new game between two people.</summary>
    public void TwoPlayers()
    {
        if (Pressed("btn_PLAY"))
        {
            Log.Write("t =====  btn_PLAY  ==== ");
            Log.Write("t =====  btn_PLAY  ==== 2222");
            SwitchMode(twoPlayers: true);
            RestartGame();
        }
    }

    /// <summary>VS COMPUTER: a new game against the computer, on the boards it plays.</summary>
    public void VsComputer()
    {
        if (!Pressed("Twoplayers"))
        {
            return;
        }
        if (GameRound.ComputerPlays(Prefs.GetInt(StoredKeys.Grid)))
        {
            SwitchMode(twoPlayers: false);
            RestartGame();
        }
        else
        {
            _screen.StartSequence(DisplayPopup());
        }
    }

    /// <summary>
    /// The screen's own keys: O or Ctrl+Z takes back; Ctrl+N is the button of the mode in play,
    /// but not while the screen is on its way to another, when no button can be pressed either.
    /// </summary>
    public void ReadKeys()
    {
        if (Input.GetKeyDown(Keys.O) || Input.GetShortcut(Keys.Z))
        {
            TakeBack();
        }
        if (!Input.GetShortcut(Keys.N) || _screen.LoadingPanel is { ActiveInHierarchy: true })
        {
            return;
        }
        if (_screen.TwoPlayersTitle.ActiveSelf)
        {
            TwoPlayers();
        }
        else
        {
            VsComputer();
        }
    }

    /// <summary>
    /// Takes marks back to the last one a person made and gives the turn back to that player (see
    /// <see cref="GameRound.TakeBack"/>). Nothing is evaluated again. A finished or stopped game
    /// keeps its board.
    /// </summary>
    public void TakeBack()
    {
        if (!Round.CanTakeBack)
        {
            return;
        }
        _screen.CancelComputerTurn();
        Round.TakeBack(_emptied);
        foreach (var cell in _emptied)
        {
            _screen.Board!.Cells[cell].State = GridCellScript.CellStates.Empty;
        }
        _screen.ShowTurn(Round.ToMove == GameInfo.Player1Number);
        Log.Write($"Taken back to {Round.Marks.Count} marks, player {Round.ToMove + 1} to move");
        // The player may have been made the computer since.
        _screen.RestartTurn();
    }

    // The player toggles: each shows what a player is and, pressed, makes it the other.

    public void Player1Computer() => SetKind("player1_Computer", "computer", Round.Info.Player1, beings.Human);

    public void Player1Human() => SetKind("player1_Human", "human", Round.Info.Player1, beings.AI);

    public void Player1O() => SetPieces("player1_O", null, player1: pieces.X);

    public void Player1X() => SetPieces("player1_X", "player1_x", player1: pieces.O);

    public void Player2Computer() => SetKind("player2_Computer", "player_2_comp", Round.Info.Player2, beings.Human);

    public void Player2Human() => SetKind("player2_Human", "player 2 _human", Round.Info.Player2, beings.AI);

    public void Player2O() => SetPieces("player2_O", "player 2 _0", player1: pieces.O);

    public void Player2X() => SetPieces("player2_X", "player 2 _x", player1: pieces.X);

    private void SetKind(string tag, string line, Player player, beings kind)
    {
        if (!Pressed(tag))
        {
            return;
        }
        Log.Write(line);
        // The computer plays only on 3 x 3 and 4 x 4; elsewhere the popup says so and nothing changes.
        if (kind == beings.AI && !GameRound.ComputerPlays(Prefs.GetInt(StoredKeys.Grid)))
        {
            _screen.StartSequence(DisplayPopup());
            return;
        }
        player.PlayerIs = kind;
        _screen.RestartTurn();
    }

    private void SetPieces(string tag, string? line, pieces player1)
    {
        if (!Pressed(tag))
        {
            return;
        }
        if (line is not null)
        {
            Log.Write(line);
        }
        Round.SetPieces(player1);
        _screen.RestartTurn();
    }

    private IEnumerator DisplayPopup()
    {
        _screen.ComputerOnlyPopup.SetActive(true);
        yield return _popupShown;
        _screen.ComputerOnlyPopup.SetActive(false);
    }

    // A mode switch restarts the game at once and counts nothing. During the win display the
    // finished game stays on screen: the new mode is for the next game.
    private void RestartGame()
    {
        if (Round.Result is not null)
        {
            return;
        }
        _screen.ShowTurn(player1: true);
        _screen.XLine.SetActive(false);
        _screen.OLine.SetActive(false);
        _screen.ClearBoard();
        // A new game: the one that was kept is over.
        KeptGame.Remove();
        Round.Restart();
        _screen.RestartTurn();
    }

    private void SwitchMode(bool twoPlayers)
    {
        _screen.CancelComputerTurn();
        GameScreen.PlayEffect(SoundManager.Instance?.Button);
        _screen.ShowMode(twoPlayers);
        Round.SetPlayers(twoPlayers);
    }
}
