using System.Collections;
using Knotwise.Ads;
using Knotwise.Platform;

namespace Knotwise.Game;

/// <summary>
/// The game screen (once called GUIHandler): shows the board of the stored grid, sets up the
/// players, passes turns, lets the computer move, keeps the score labels, handles the back key
/// and the controls, and keeps an unfinished game between runs. The rules are
/// <see cref="GameRound"/>'s, the board's input <see cref="BoardInput"/>'s and the end of a game
/// <see cref="EndOfGamePresenter"/>'s.
/// </summary>
public sealed class GameScreen : Component
{
    public GameObject Player1Turn = null!;
    public GameObject Player2Turn = null!;
    public GameObject XLine = null!;
    public GameObject OLine = null!;
    public GameObject VsComputerTitle = null!;
    public GameObject TwoPlayersTitle = null!;
    public GameObject? DrawnLabel;
    public GameObject? Player1WinsLabel;
    public GameObject? Player2WinsLabel;
    /// <summary>Over the board while a resigned game is on its way to the game-over screen, with its text.</summary>
    public GameObject? ResignedNote;
    public Text? ResignedLabel;
    /// <summary>The message that the computer plays on 3 x 3 and 4 x 4 only.</summary>
    public GameObject ComputerOnlyPopup = null!;
    public GameObject ThreeGrid = null!;
    public GameObject FourGrid = null!;
    public GameObject FiveGrid = null!;
    public GameObject SixGrid = null!;
    public BoardManager? Board;
    public AIPlayer? Computer;
    public Text Player1ScoreVsComputer = null!;
    public Text Player2ScoreVsComputer = null!;
    public Text Player1ScoreTwoPlayers = null!;
    public Text Player2ScoreTwoPlayers = null!;
    /// <summary>The cell of the last move a person tried, taken or not.</summary>
    public GridCellScript? LastPlayedCell;
    public GameObject LeaveConfirmPanel = null!;
    public GameObject? LoadingPanel;

    private readonly WaitForSecondsRealtime _beforeComputerTurn = new(0.3f);
    private SequenceHandle? _pendingComputerTurn;
    private ScoreLabels? _scores;

    // The unfinished game of an earlier run, put back once the board has started; until then its
    // file is left as it is.
    private KeptGame? _toRestore;

    public GameScreen()
    {
        Round = new GameRound(Log.Write);
        BoardInput = new BoardInput(this);
        Controls = new GameControls(this);
        EndOfGame = new EndOfGamePresenter(this, Round);
    }

    /// <summary>The game in progress: players, turn, marks and result.</summary>
    public GameRound Round { get; }

    public BoardInput BoardInput { get; }

    /// <summary>What the screen's buttons do; the scene wires them to it.</summary>
    public GameControls Controls { get; }

    public EndOfGamePresenter EndOfGame { get; }

    /// <summary>Whether a message or the question before leaving covers the board.</summary>
    public bool IsBoardCovered => ComputerOnlyPopup.ActiveInHierarchy || LeaveConfirmPanel.ActiveInHierarchy;

    protected internal override void Awake()
    {
        if (!Prefs.HasKey(StoredKeys.RateUs))
        {
            Prefs.SetInt(StoredKeys.RateUs, 0);
        }
        if (!Prefs.HasKey(StoredKeys.TotalGames))
        {
            Prefs.SetInt(StoredKeys.TotalGames, 0);
        }
    }

    protected internal override void Start()
    {
        _scores = new ScoreLabels(Player1ScoreVsComputer, Player2ScoreVsComputer, Player1ScoreTwoPlayers, Player2ScoreTwoPlayers);
        Log.Write("GUIHandler Start called!");
        Time.TimeScale = 1;
        ChangeGrid();
        if (GameRound.ComputerPlays(Prefs.GetInt(StoredKeys.Grid)))
        {
            Log.Write("GUIHandler Start called! GridNo 1 || 2 ");
            Round.GiveTurnTo(GameInfo.Player1Number);
            Player2Turn.SetActive(false);
            _pendingComputerTurn = StartSequence(CheckAndPlayAI());
            if (Camera.Main is null)
            {
                Log.Write("Error: Unable to find MainCamera");
            }
            // The board of the stored grid, the one ChangeGrid showed.
            Board ??= Scene.FindObjectOfType<BoardManager>();
            ClearBoard();
            Computer ??= Scene.FindObjectOfType<AIPlayer>();
            Round.SetPlayers(twoPlayers: false);
        }
        else
        {
            Log.Write("GUIHandler Start called! GridNo 5 || 6 ");
            Board ??= Scene.FindObjectOfType<BoardManager>();
            ClearBoard();
            Round.SetPlayers(twoPlayers: true);
            Round.GiveTurnTo(GameInfo.Player1Number);
        }
        BoardInput.PlaceCursorInMiddle();
        _toRestore = KeptGame.Load(Prefs.GetInt(StoredKeys.Grid));
        if (Persistent<AdmobAds>.Current is { } ads)
        {
            ads.RequestInterstitial();
            ads.RequestNativeAd();
        }
        Persistent<BannerAd>.Current?.RequestBanner();
        AdConventions.LogEvent("gameplay_screen_view");
    }

    /// <summary>Shows the board of the stored grid, and the two-player labels where the computer does not play.</summary>
    public void ChangeGrid()
    {
        Log.Write("checking GridNo:---- " + Prefs.GetInt(StoredKeys.Grid));
        // A grid number the game does not know (none stored, or a bad value) becomes 3 x 3.
        if (!GameRound.IsKnownGrid(Prefs.GetInt(StoredKeys.Grid)))
        {
            Prefs.SetInt(StoredKeys.Grid, 1);
            Prefs.Save();
        }
        if (Prefs.GetInt(StoredKeys.Theme) == 0)
        {
            Prefs.SetInt(StoredKeys.Theme, 1);
            Prefs.Save();
        }
        var grid = Prefs.GetInt(StoredKeys.Grid);
        Log.Write("Final GridNo:---- " + grid);
        switch (grid)
        {
            case 2: FourGrid.SetActive(true); break;
            case 3: FiveGrid.SetActive(true); break;
            case 4: SixGrid.SetActive(true); break;
            default: ThreeGrid.SetActive(true); break;
        }
        if (!GameRound.ComputerPlays(grid))
        {
            ShowMode(twoPlayers: true);
        }
    }

    protected internal override void Update()
    {
        _scores?.Refresh();
        if (Input.GetKeyDown(Keys.Back))
        {
            if (LoadingPanel is { ActiveInHierarchy: true })
            {
                return;
            }
            if (!IsShown(Player1WinsLabel) && !IsShown(Player2WinsLabel) && !IsShown(DrawnLabel) && Round.Result is null)
            {
                LeaveConfirmPanel.SetActive(!LeaveConfirmPanel.ActiveSelf);
            }
        }
        Controls.ReadKeys();
    }

    private static bool IsShown(GameObject? o) => o is { ActiveInHierarchy: true };

    protected internal override void LateUpdate()
    {
        if (Board is { IsInitialised: true })
        {
            RestorePending();
            BoardInput.Read();
        }
        // The window's title says whose turn it is, or how the game ended, after this frame's move.
        Application.SetTitle(WindowTitles.For(Round));
    }

    /// <summary>Notes a mark about to be placed by the player to move, for taking back.</summary>
    public void RecordMark(GridCellScript cell)
    {
        var index = Board is null ? -1 : Array.IndexOf(Board.Cells, cell);
        if (index >= 0)
        {
            Round.Record(index);
        }
    }

    /// <summary>Empties the board and forgets its marks.</summary>
    public void ClearBoard()
    {
        Board?.ClearBoard();
        Round.ClearMarks();
    }

    /// <summary>The glow and pointer of the player to move; player 2's off when player 1's is on.</summary>
    public void ShowTurn(bool player1)
    {
        Player1Turn.SetActive(player1);
        Player2Turn.SetActive(!player1);
    }

    internal static void PlayEffect(SoundManager.Sound? effect)
    {
        if (effect is not null)
        {
            SoundManager.Instance!.PlaySound(effect);
        }
    }

    /// <summary>
    /// A move on a cell, by a tap or by a key: only while the board is ready, nothing covers it,
    /// the game is on and the player to move is a person. A taken cell still clicks.
    /// </summary>
    public void PlayCell(GridCellScript cell)
    {
        if (Board is null || !Board.IsInitialised || IsBoardCovered || !Round.IsOn)
        {
            return;
        }
        var current = Round.Info.GetCurrentPlayer();
        if (current is null || current.PlayerIs != beings.Human)
        {
            return;
        }
        LastPlayedCell = cell;
        PlayEffect(SoundManager.Instance?.gridcell);
        if (cell.State == GridCellScript.CellStates.Empty)
        {
            RecordMark(cell);
            cell.State = current.PlayingAs == pieces.X ? GridCellScript.CellStates.X : GridCellScript.CellStates.O;
            NextTurn();
        }
    }

    /// <summary>The cell the keyboard's cursor is on.</summary>
    public int CursorCell => BoardInput.CursorCell;

    /// <summary>Whether the keyboard's cursor is on screen.</summary>
    public bool CursorShown => BoardInput.CursorShown;

    // ---- turns ----

    /// <summary>A computer move waiting for its delay is dropped when the game stops or restarts.</summary>
    internal void CancelComputerTurn()
    {
        _pendingComputerTurn?.Stop();
        _pendingComputerTurn = null;
        Computer?.CancelPendingMove();
    }

    // A computer move chosen for the players as they were is dropped; if the player to move is
    // the computer now, it chooses again, as after a turn change.
    internal void RestartTurn()
    {
        CancelComputerTurn();
        _pendingComputerTurn = StartSequence(CheckAndPlayAI());
    }

    /// <summary>The titles and score labels of a mode.</summary>
    internal void ShowMode(bool twoPlayers)
    {
        Player2ScoreVsComputer.GameObject.SetActive(!twoPlayers);
        Player1ScoreVsComputer.GameObject.SetActive(!twoPlayers);
        VsComputerTitle.SetActive(!twoPlayers);
        Player2ScoreTwoPlayers.GameObject.SetActive(twoPlayers);
        Player1ScoreTwoPlayers.GameObject.SetActive(twoPlayers);
        TwoPlayersTitle.SetActive(twoPlayers);
    }

    public int GetCurrentPlayerPieceAsInt()
    {
        var current = Round.Info.GetCurrentPlayer();
        return current is not null && current.PlayingAs == pieces.X ? BoardManager.XCell : BoardManager.OCell;
    }

    public void NextTurn()
    {
        Log.Write("next turn");
        var next = Round.PassTurn();
        // Once the game has just ended, the pointer stays on the winner through the win display.
        Log.Write(next == GameInfo.Player1Number ? "player1" : "player2");
        if (next >= 0)
        {
            ShowTurn(next == GameInfo.Player1Number);
        }
        _pendingComputerTurn = StartSequence(CheckAndPlayAI());
    }

    private IEnumerator CheckAndPlayAI()
    {
        Log.Write("check and play");
        if (!Round.IsOn)
        {
            yield break;
        }
        Log.Write("etered gui");
        if (Round.Info.GetCurrentPlayer() is not { PlayerIs: beings.AI })
        {
            yield break;
        }
        Log.Write("AI");
        yield return _beforeComputerTurn;
        var current = Round.Info.GetCurrentPlayer();
        if (current is null)
        {
            yield break;
        }
        Player2Turn.SetActive(true);
        Computer?.PlayAIMove(current.PlayingAs);
    }

    // ---- leaving ----

    /// <summary>Asks before leaving; a finished game has nothing left to leave, its result is on the way.</summary>
    public void EndGameConfirmation()
    {
        if (Round.Result is null)
        {
            LeaveConfirmPanel?.SetActive(true);
        }
    }

    // ---- the unfinished game between runs ----

    // The game is kept whenever the player may be about to go: the window loses focus, is
    // minimised or closes. A move the computer was waiting to place is not kept; the computer
    // chooses again, with its usual delays, when the game comes back.
    protected internal override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus)
        {
            KeepGame(inBackground: true);
        }
    }

    protected internal override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            KeepGame(inBackground: true);
        }
    }

    protected internal override void OnApplicationQuit() => KeepGame(inBackground: false);

    // No write of this screen's game outlives it, so a quit soon after finds the file whole.
    protected internal override void OnDestroy() => KeptGame.WaitForWrites();

    private void KeepGame(bool inBackground)
    {
        // Before the board is up (and while an earlier game waits to come back) the file stays as it is.
        if (Board is not { IsInitialised: true } || _toRestore is not null)
        {
            return;
        }
        // An empty board has nothing to continue; a finished, resigned or left game is over.
        if (!Round.IsWorthKeeping)
        {
            KeptGame.Remove();
            return;
        }
        var cells = new GridCellScript.CellStates[Board.Cells.Length];
        for (var i = 0; i < cells.Length; i++)
        {
            cells[i] = Board.Cells[i].State;
        }
        Round.Snapshot(Prefs.GetInt(StoredKeys.Grid), TwoPlayersTitle.ActiveSelf, cells).Save(inBackground);
    }

    internal void RestorePending()
    {
        if (_toRestore is { } kept)
        {
            Restore(kept);
        }
    }

    /// <summary>
    /// Puts an earlier run's unfinished game back: mode, players, marks (shown at once, without
    /// an evaluation, as none of them ends the game), the take-back history and the turn. The
    /// board is scored for the side to move, as after a mark, and a computer to move moves.
    /// </summary>
    private void Restore(KeptGame kept)
    {
        _toRestore = null;
        CancelComputerTurn();
        if (GameRound.ComputerPlays(kept.Grid))
        {
            ShowMode(kept.TwoPlayers);
        }
        Round.Restore(kept);
        foreach (var m in kept.Marks)
        {
            var cell = Board!.Cells[m.Cell];
            // The setter would evaluate the half-built board.
            cell.PlaceWithoutEvaluation(m.State);
        }
        ShowTurn(kept.ToMove == GameInfo.Player1Number);
        ScoreForSideToMove();
        Log.Write($"Unfinished game back on grid {kept.Grid}: {kept.BoardText()}, player {kept.ToMove + 1} to move");
        _pendingComputerTurn = StartSequence(CheckAndPlayAI());
    }

    // What the evaluation after the last mark left: every cell scored for the piece to play next.
    private void ScoreForSideToMove()
    {
        if (Board is not { Scores: { } scores })
        {
            return;
        }
        var cells = new int[Board.CellCount];
        for (var i = 0; i < cells.Length && i < Board.Cells.Length; i++)
        {
            cells[i] = (int)Board.Cells[i].State;
        }
        Board.PieceToPlayNext = GetCurrentPlayerPieceAsInt();
        for (var i = 0; i < cells.Length && i < scores.Length; i++)
        {
            scores[i] = Board.GetScoreFor(Board.PieceToPlayNext, i, ref cells);
        }
    }
}
