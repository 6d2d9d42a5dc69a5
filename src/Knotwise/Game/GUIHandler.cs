using System.Collections;
using Knotwise.Ads;
using Knotwise.Platform;

namespace Knotwise.Game;

/// <summary>
/// The game screen: shows the board of the stored grid, sets up the players, reads touches,
/// passes turns, lets the computer move, keeps the score labels, handles the back key, and
/// presents the end of a game before moving on to the game-over scene.
/// </summary>
public sealed class GUIHandler : Component
{
    public static GUIHandler? instance;
    public GameObject? StngBtn;
    public GameObject XTurn = null!;
    public GameObject OTurn = null!;
    public GameObject XLine = null!;
    public GameObject OLine = null!;
    public GameObject OnePlayer = null!;
    public GameObject TwoPlayers = null!;
    public GameObject? txt_Draw;
    public GameObject? txt_Plr1Wins;
    public GameObject? txt_Plr2Wins;
    /// <summary>Over the board while a resigned game is on its way to the game-over screen, with its text.</summary>
    public GameObject? ResignedNote;
    public Text? txt_Resigned;
    public GameObject popup = null!;
    public GameObject ThreeGrid = null!;
    public GameObject FourGrid = null!;
    public GameObject FiveGrid = null!;
    public GameObject SixGrid = null!;
    public Camera? mainCamera;
    public GameInfo gInfo = null!;
    public BoardManager? board;
    public AIPlayer? aiPlayer;
    public Text SingleXWins = null!;
    public Text SingleOWins = null!;
    public Text TwoPXWins = null!;
    public Text TwoPOWins = null!;
    public GridCellScript? gcScript;
    public GameObject GamePlayBackConfirmPanel = null!;
    public GameObject? LoadingScenePanel;
    public readonly WaitForSecondsRealtime shortWait = new(0.1f);
    public readonly WaitForSecondsRealtime mediumWait = new(0.3f);
    public readonly WaitForSecondsRealtime longWait = new(2.5f);
    public readonly WaitForSecondsRealtime twoSecondsWait = new(2.0f);

    private const string ScorePrefix = "Score : ";

    private SequenceHandle? _pendingComputerTurn;
    private readonly ScoreText[] _scoreTexts = new ScoreText[4];

    // The marks of the game in progress, oldest first: what the key O may take back.
    private readonly List<PlacedMark> _marks = new(36);

    // Set when a game is won or drawn, until the scene changes: the result the game-over screen
    // gets, whatever the player does during the win display.
    private string? _result;
    private string? _resultSequence;
    private bool _resultHandedOver;

    // The unfinished game of an earlier run, put back once the board has started; until then its
    // file is left as it is.
    private KeptGame? _toRestore;
    // Set once the player leaves for the game-over screen: the game is given up, nothing is kept.
    private bool _left;

    // The keyboard's cell cursor: the cell it is on, and whether a key has shown it since the last press of the pointer.
    private int _cursorCell;
    private bool _cursorShown;

    private const Keys CursorKeys = Keys.Up | Keys.Down | Keys.Left | Keys.Right | Keys.Enter | Keys.Space;
    private const Keys DigitKeys = Keys.Digit1 | Keys.Digit2 | Keys.Digit3 | Keys.Digit4 | Keys.Digit5
        | Keys.Digit6 | Keys.Digit7 | Keys.Digit8 | Keys.Digit9;
    private const Keys KeypadKeys = Keys.Keypad1 | Keys.Keypad2 | Keys.Keypad3 | Keys.Keypad4 | Keys.Keypad5
        | Keys.Keypad6 | Keys.Keypad7 | Keys.Keypad8 | Keys.Keypad9;

    private readonly record struct PlacedMark(GridCellScript Cell, int Player, bool ByHuman);

    /// <summary>The last text made for a label, so an unchanged count makes no new string each frame.</summary>
    private struct ScoreText
    {
        public int Count;
        public string? Text;
    }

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
        Log.Write("GUIHandler Start called!");
        Time.TimeScale = 1;
        ChangeGrid();
        gInfo = new GameInfo();
        var grid = Prefs.GetInt(StoredKeys.Grid);
        if (grid == 1 || grid == 2)
        {
            Log.Write("GUIHandler Start called! GridNo 1 || 2 ");
            gInfo.state = GameInfo.GameStates.playing_plr1;
            OTurn.SetActive(false);
            _pendingComputerTurn = StartSequence(CheckAndPlayAI());
            mainCamera = Camera.Main;
            if (mainCamera is null)
            {
                Log.Write("Error: Unable to find MainCamera");
            }
            board = Scene.FindObjectOfType<BoardManager>();
            ClearBoard();
            aiPlayer = Scene.FindObjectOfType<AIPlayer>();
            gInfo.SetPlayer(GameInfo._PLAYER1, beings.Human, "Player 1", pieces.X);
            gInfo.SetPlayer(GameInfo._PLAYER2, beings.AI, "Player 2", pieces.O);
        }
        else
        {
            Log.Write("GUIHandler Start called! GridNo 5 || 6 ");
            board = Scene.FindObjectOfType<BoardManager>();
            ClearBoard();
            gInfo.SetPlayer(GameInfo._PLAYER1, beings.Human, "Player 1", pieces.X);
            gInfo.SetPlayer(GameInfo._PLAYER2, beings.Human, "Player 2", pieces.O);
            gInfo.state = GameInfo.GameStates.playing_plr1;
        }
        PlaceCursor(CentreCell());
        _toRestore = KeptGame.Load(Prefs.GetInt(StoredKeys.Grid));
        if (Persistent<AdmobAds>.Current is { } ads)
        {
            ads.RequestInterstitial();
            ads.RequestNativeAd();
        }
        Persistent<BannerAd>.Current?.RequestBanner();
        AdConventions.LogEvent("gameplay_screen_view");
    }

    public void ChangeGrid()
    {
        Log.Write("checking GridNo:---- " + Prefs.GetInt(StoredKeys.Grid));
        // A grid number the game does not know (none stored, or a bad value) becomes 3 x 3.
        if (!IsKnownGrid(Prefs.GetInt(StoredKeys.Grid)))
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
        if (grid == 3 || grid == 4)
        {
            OnePlayer.SetActive(false);
            TwoPlayers.SetActive(true);
            SingleOWins.GameObject.SetActive(false);
            SingleXWins.GameObject.SetActive(false);
            TwoPOWins.GameObject.SetActive(true);
            TwoPXWins.GameObject.SetActive(true);
        }
    }

    public static bool IsKnownGrid(int grid) => grid is >= 1 and <= 4;

    private static bool ComputerPlays(int grid) => grid is 1 or 2;

    protected internal override void Update()
    {
        UpdateScoreLabel(0, SingleXWins, StoredKeys.SingleXWins);
        UpdateScoreLabel(1, SingleOWins, StoredKeys.SingleOWins);
        UpdateScoreLabel(2, TwoPXWins, StoredKeys.TwoPlayerXWins);
        UpdateScoreLabel(3, TwoPOWins, StoredKeys.TwoPlayerOWins);

        if (Input.GetKeyDown(Keys.Back))
        {
            if (LoadingScenePanel is { ActiveInHierarchy: true })
            {
                return;
            }
            if (!IsShown(txt_Plr1Wins) && !IsShown(txt_Plr2Wins) && !IsShown(txt_Draw) && _result is null)
            {
                GamePlayBackConfirmPanel.SetActive(!GamePlayBackConfirmPanel.ActiveSelf);
            }
        }
        if (Input.GetKeyDown(Keys.O))
        {
            TakeBack();
        }
    }

    /// <summary>
    /// The key O: takes marks back, newest first, down to and including the last one a human
    /// made, and gives the turn back to that player. Against the computer that is the computer's
    /// reply and the human's mark before it; between two players, the last mark. Nothing is
    /// evaluated again. A finished or stopped game keeps its board.
    /// </summary>
    private void TakeBack()
    {
        if (gInfo.state == GameInfo.GameStates.inGUI || !_marks.Exists(static m => m.ByHuman))
        {
            return;
        }
        CancelComputerTurn();
        PlacedMark mark;
        do
        {
            mark = _marks[^1];
            _marks.RemoveAt(_marks.Count - 1);
            mark.Cell.state = GridCellScript.CellStates.empty;
        }
        while (!mark.ByHuman);
        var player1 = mark.Player == GameInfo._PLAYER1;
        gInfo.state = player1 ? GameInfo.GameStates.playing_plr1 : GameInfo.GameStates.playing_plr2;
        XTurn.SetActive(player1);
        OTurn.SetActive(!player1);
        // The player may have been made the computer since.
        _pendingComputerTurn = StartSequence(CheckAndPlayAI());
    }

    /// <summary>Notes a mark about to be placed by the player to move, for the key O.</summary>
    public void RecordMark(GridCellScript cell)
    {
        var player = gInfo.state == GameInfo.GameStates.playing_plr2 ? GameInfo._PLAYER2 : GameInfo._PLAYER1;
        _marks.Add(new PlacedMark(cell, player, gInfo.GetCurrentPlayer() is { PlayerIs: beings.Human }));
    }

    private void ClearBoard()
    {
        board?.ClearBoard();
        _marks.Clear();
    }

    private static void PlayEffect(SoundManager.Sound? effect)
    {
        if (effect is not null)
        {
            SoundManager.Instance!.PlaySound(effect);
        }
    }

    private static bool IsShown(GameObject? o) => o is { ActiveInHierarchy: true };

    // A label that reads as a number different from its stored count shows "Score : " and the count.
    // "Score : 3" is not a number, so it is rewritten every frame, always with the same text.
    private void UpdateScoreLabel(int slot, Text label, string key)
    {
        if (!int.TryParse(label.Content, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var shown))
        {
            shown = 0;
        }
        var stored = Prefs.GetInt(key);
        if (shown == stored)
        {
            return;
        }
        ref var cache = ref _scoreTexts[slot];
        if (cache.Text is null || cache.Count != stored)
        {
            cache.Count = stored;
            cache.Text = ScorePrefix + stored.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        label.Content = cache.Text;
    }

    protected internal override void LateUpdate()
    {
        if (board is null || !board.isBoardInitialised)
        {
            return;
        }
        if (_toRestore is { } kept)
        {
            Restore(kept);
        }
        ReadBoardKeys();
        if (PointerWentDown())
        {
            // The player went back to the pointer.
            ShowCursor(false);
        }
        if (!Input.GetPointerDown())
        {
            return;
        }
        var camera = Camera.Main;
        if (camera is null)
        {
            return;
        }
        var hit = Physics2D.Raycast(camera.ScreenToWorldPoint(Input.PointerPosition));
        if (hit is null)
        {
            return;
        }
        if (popup.ActiveInHierarchy || GamePlayBackConfirmPanel.ActiveInHierarchy)
        {
            return;
        }
        var tag = hit.GameObject.Tag;
        if (gInfo.state != GameInfo.GameStates.inGUI)
        {
            Log.Write("t ============= " + tag);
            if (tag == "btn_RESIGN")
            {
                Resign();
            }
            else if (tag == "gridCell")
            {
                Log.Write("GRID CELL");
                if (hit.GetComponent<GridCellScript>() is { } cell)
                {
                    PlayCell(cell);
                }
            }
        }
        HandleControlTag(tag);
    }

    /// <summary>
    /// A move on a cell, by a tap or by a key: only while the board is ready, nothing covers it,
    /// the game is on and the player to move is a person. A taken cell still clicks.
    /// </summary>
    private void PlayCell(GridCellScript cell)
    {
        if (board is null || !board.isBoardInitialised
            || popup.ActiveInHierarchy || GamePlayBackConfirmPanel.ActiveInHierarchy
            || gInfo.state == GameInfo.GameStates.inGUI)
        {
            return;
        }
        var current = gInfo.GetCurrentPlayer();
        if (current is null || current.PlayerIs != beings.Human)
        {
            return;
        }
        gcScript = cell;
        PlayEffect(SoundManager.Instance?.gridcell);
        if (cell.state == GridCellScript.CellStates.empty)
        {
            RecordMark(cell);
            cell.state = current.PlayingAs == pieces.X ? GridCellScript.CellStates.X : GridCellScript.CellStates.O;
            NextTurn();
        }
    }

    // ---- the keyboard ----

    // Any press of the pointer, a control's too, hides the cursor.
    private static bool PointerWentDown() => Engine.Current is { Input.PointerDown: true };

    /// <summary>
    /// The arrows move the cursor and stop at the board's edges; Enter and Space play its cell.
    /// A key given while the cursor is hidden only shows it where it is, so no key acts on a cell
    /// the player cannot see. On 3 x 3 the digits play the cells: the top row's as on a phone
    /// (1 at the top left), the numeric keypad's as the keypad lies (7 at the top left).
    /// </summary>
    private void ReadBoardKeys()
    {
        if (board!.Cursor is null || board.gridCells.Length == 0)
        {
            return;
        }
        if (board.BOARDWIDTH == 3 && DigitCell() is var cell and >= 0)
        {
            PlaceCursor(cell);
            ShowCursor(true);
            PlayCell(board.gridCells[cell]);
            return;
        }
        // While a control has the keyboard focus, Enter and Space press it, not the cell.
        var keys = KeyboardFocus.IsShown ? CursorKeys & ~(Keys.Enter | Keys.Space) : CursorKeys;
        if (!Input.GetKeyDown(keys))
        {
            return;
        }
        if (!_cursorShown)
        {
            ShowCursor(true);
            return;
        }
        var width = board.BOARDWIDTH;
        var row = _cursorCell / width;
        var column = _cursorCell % width;
        row += (Input.GetKeyDown(Keys.Down) ? 1 : 0) - (Input.GetKeyDown(Keys.Up) ? 1 : 0);
        column += (Input.GetKeyDown(Keys.Right) ? 1 : 0) - (Input.GetKeyDown(Keys.Left) ? 1 : 0);
        PlaceCursor(Math.Clamp(row, 0, width - 1) * width + Math.Clamp(column, 0, width - 1));
        if (Input.GetKeyDown(keys & (Keys.Enter | Keys.Space)))
        {
            PlayCell(board.gridCells[_cursorCell]);
        }
    }

    // The 3 x 3 cell of the lowest digit given this frame, the top row's first; -1 for none.
    private static int DigitCell()
    {
        if (LowestDigit(Keys.Digit1, DigitKeys) is var digit and > 0)
        {
            // 1 2 3 are the top row, as on a phone.
            return digit - 1;
        }
        if (LowestDigit(Keys.Keypad1, KeypadKeys) is var key and > 0)
        {
            // 7 8 9 are the top row, 1 2 3 the bottom one, as the keypad lies.
            return (3 - (key + 2) / 3) * 3 + (key - 1) % 3;
        }
        return -1;
    }

    private static int LowestDigit(Keys one, Keys all)
    {
        if (!Input.GetKeyDown(all))
        {
            return 0;
        }
        for (var digit = 1; digit <= 9; digit++)
        {
            if (Input.GetKeyDown((Keys)((int)one << (digit - 1))))
            {
                return digit;
            }
        }
        return 0;
    }

    // The middle cell, or on an even board the upper left of the middle four.
    private int CentreCell()
    {
        var width = board?.BOARDWIDTH ?? 0;
        var middle = (width - 1) / 2;
        return middle * width + middle;
    }

    private void PlaceCursor(int cell)
    {
        if (board?.Cursor is not { } cursor || cell < 0 || cell >= board.gridCells.Length)
        {
            return;
        }
        _cursorCell = cell;
        cursor.Transform.LocalPosition = board.gridCells[cell].GameObject.Transform.LocalPosition;
    }

    private void ShowCursor(bool shown)
    {
        _cursorShown = shown;
        board?.Cursor?.SetActive(shown);
    }

    /// <summary>The cell the keyboard's cursor is on.</summary>
    public int CursorCell => _cursorCell;

    /// <summary>Whether the keyboard's cursor is on screen.</summary>
    public bool CursorShown => _cursorShown && board?.Cursor is { ActiveInHierarchy: true };

    private void HandleControlTag(string tag)
    {
        switch (tag)
        {
            case "player1_Computer":
                Log.Write("computer");
                SetKind(gInfo.player1, beings.Human);
                break;
            case "player1_Human":
                Log.Write("human");
                SetKind(gInfo.player1, beings.AI);
                break;
            case "player1_O":
                SetPieces(player1: pieces.X);
                break;
            case "player1_X":
                Log.Write("player1_x");
                SetPieces(player1: pieces.O);
                break;
            case "player2_Computer":
                Log.Write("player_2_comp");
                SetKind(gInfo.player2, beings.Human);
                break;
            case "player2_Human":
                Log.Write("player 2 _human");
                SetKind(gInfo.player2, beings.AI);
                break;
            case "player2_O":
                Log.Write("player 2 _0");
                SetPieces(player1: pieces.O);
                break;
            case "player2_X":
                Log.Write("player 2 _x");
                SetPieces(player1: pieces.X);
                break;
            case "btn_PLAY":
                Log.Write("t =====  btn_PLAY  ==== ");
                Log.Write("t =====  btn_PLAY  ==== 2222");
                SwitchMode(twoPlayers: true);
                RestartGame();
                break;
            case "Twoplayers":
                if (ComputerPlays(Prefs.GetInt(StoredKeys.Grid)))
                {
                    SwitchMode(twoPlayers: false);
                    RestartGame();
                }
                else
                {
                    StartSequence(Displaypopup());
                }
                break;
        }
    }

    private void SetKind(Player player, beings kind)
    {
        // The computer plays only on 3 x 3 and 4 x 4; elsewhere the popup says so and nothing changes.
        if (kind == beings.AI && !ComputerPlays(Prefs.GetInt(StoredKeys.Grid)))
        {
            StartSequence(Displaypopup());
            return;
        }
        player.PlayerIs = kind;
        RestartTurn();
    }

    private void SetPieces(pieces player1)
    {
        gInfo.player1.PlayingAs = player1;
        gInfo.player2.PlayingAs = player1 == pieces.X ? pieces.O : pieces.X;
        RestartTurn();
    }

    // A computer move chosen for the players as they were is dropped; if the player to move is
    // the computer now, it chooses again, as after a turn change.
    internal void RestartTurn()
    {
        CancelComputerTurn();
        _pendingComputerTurn = StartSequence(CheckAndPlayAI());
    }

    // A mode switch restarts the game at once and counts nothing. During the win display the
    // finished game stays on screen: the new mode is for the next game.
    private void RestartGame()
    {
        if (_result is not null)
        {
            return;
        }
        XTurn.SetActive(true);
        OTurn.SetActive(false);
        XLine.SetActive(false);
        OLine.SetActive(false);
        ClearBoard();
        // A new game: the one that was kept is over.
        KeptGame.Remove();
        gInfo.state = GameInfo.GameStates.playing_plr1;
        _pendingComputerTurn = StartSequence(CheckAndPlayAI());
    }

    private void SwitchMode(bool twoPlayers)
    {
        CancelComputerTurn();
        PlayEffect(SoundManager.Instance?.Button);
        ShowMode(twoPlayers);
        gInfo.SetPlayer(GameInfo._PLAYER1, beings.Human, "Player 1", pieces.X);
        gInfo.SetPlayer(GameInfo._PLAYER2, twoPlayers ? beings.Human : beings.AI, "Player 2", pieces.O);
    }

    private void ShowMode(bool twoPlayers)
    {
        SingleOWins.GameObject.SetActive(!twoPlayers);
        SingleXWins.GameObject.SetActive(!twoPlayers);
        OnePlayer.SetActive(!twoPlayers);
        TwoPOWins.GameObject.SetActive(twoPlayers);
        TwoPXWins.GameObject.SetActive(twoPlayers);
        TwoPlayers.SetActive(twoPlayers);
    }

    /// <summary>A computer move waiting for its delay is dropped when the game stops or restarts.</summary>
    private void CancelComputerTurn()
    {
        _pendingComputerTurn?.Stop();
        _pendingComputerTurn = null;
        aiPlayer?.CancelPendingMove();
    }

    public int GetCurrentPlayerPieceAsInt()
    {
        var current = gInfo.GetCurrentPlayer();
        return current is not null && current.PlayingAs == pieces.X ? BoardManager.X_CELL : BoardManager.O_CELL;
    }

    public void NextTurn()
    {
        Log.Write("next turn");
        switch (gInfo.state)
        {
            case GameInfo.GameStates.playing_plr1:
                gInfo.state = GameInfo.GameStates.playing_plr2;
                Log.Write("player2");
                XTurn.SetActive(false);
                OTurn.SetActive(true);
                break;
            case GameInfo.GameStates.playing_plr2:
                gInfo.state = GameInfo.GameStates.playing_plr1;
                Log.Write("player1");
                XTurn.SetActive(true);
                OTurn.SetActive(false);
                break;
            default:
                // The game just ended: the pointer stays on the winner through the win display.
                Log.Write("player2");
                break;
        }
        _pendingComputerTurn = StartSequence(CheckAndPlayAI());
    }

    private IEnumerator CheckAndPlayAI()
    {
        Log.Write("check and play");
        if (gInfo.state == GameInfo.GameStates.inGUI)
        {
            yield break;
        }
        Log.Write("etered gui");
        if (gInfo.GetCurrentPlayer() is not { PlayerIs: beings.AI })
        {
            yield break;
        }
        Log.Write("AI");
        yield return mediumWait;
        var current = gInfo.GetCurrentPlayer();
        if (current is null)
        {
            yield break;
        }
        OTurn.SetActive(true);
        aiPlayer?.PlayAIMove(current.PlayingAs);
    }

    /// <summary>Asks before leaving; a finished game has nothing left to leave, its result is on the way.</summary>
    public void EndGameConfirmation()
    {
        if (_result is null)
        {
            GamePlayBackConfirmPanel?.SetActive(true);
        }
    }

    public void Back()
    {
        AdConventions.LogEvent("gameplay_screen_view_back_button_click");
        Log.Write("entered back");
        PlayEffect(SoundManager.Instance?.Button);
        _left = true;
        KeptGame.Remove();
        if (_result is null && NoMarkOnBoard())
        {
            // Nothing was played: no result, no game-over screen, no ad on the way out.
            StartSequence(GoToMenu());
            return;
        }
        if (_result is not null)
        {
            // A game already won or drawn is counted; the game-over screen gets its result.
            HandOverResult(_resultSequence!, _result);
        }
        else if (Persistent<AdmobAds>.Current is { } holder)
        {
            holder.GameOverStatusString = "failed!";
            holder.isGameOver = true;
        }
        StartSequence(GoToGameOverScene(SceneId.GameOver));
    }

    private bool NoMarkOnBoard()
    {
        if (board is null)
        {
            return true;
        }
        foreach (var cell in board.gridCells)
        {
            if (cell.state != GridCellScript.CellStates.empty)
            {
                return false;
            }
        }
        return true;
    }

    private IEnumerator GoToMenu()
    {
        yield return shortWait;
        LoadingScenePanel?.SetActive(true);
        Log.Write("Left a game with no mark: back to the menu");
        // Scene 0 is the start-up and menu scene.
        SceneManager.LoadScene(SceneId.Startup);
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
        if (gInfo is null || board is not { isBoardInitialised: true } || _toRestore is not null)
        {
            return;
        }
        // An empty board has nothing to continue; a finished, resigned or left game is over.
        if (_left || _result is not null || gInfo.state == GameInfo.GameStates.inGUI || _marks.Count == 0)
        {
            KeptGame.Remove();
            return;
        }
        Snapshot().Save(inBackground);
    }

    private KeptGame Snapshot()
    {
        var marks = new List<KeptGame.Mark>(_marks.Count);
        foreach (var m in _marks)
        {
            var cell = Array.IndexOf(board!.gridCells, m.Cell);
            if (cell >= 0 && m.Cell.state != GridCellScript.CellStates.empty)
            {
                marks.Add(new KeptGame.Mark(cell, m.Cell.state, m.Player, m.ByHuman));
            }
        }
        return new KeptGame
        {
            Grid = Prefs.GetInt(StoredKeys.Grid),
            TwoPlayers = TwoPlayers.ActiveSelf,
            ToMove = gInfo.state == GameInfo.GameStates.playing_plr2 ? GameInfo._PLAYER2 : GameInfo._PLAYER1,
            Player1 = Side(gInfo.player1),
            Player2 = Side(gInfo.player2),
            Marks = marks,
        };
    }

    private static KeptGame.Side Side(Player p) =>
        new(p.PlayerName, p.PlayerIs, p.PlayingAs, p.score, p.won, p.lost, p.drawn, p.totalGames);

    /// <summary>
    /// Puts an earlier run's unfinished game back: mode, players, marks (shown at once, without
    /// an evaluation, as none of them ends the game), the take-back history and the turn. The
    /// board is scored for the side to move, as after a mark, and a computer to move moves.
    /// </summary>
    private void Restore(KeptGame kept)
    {
        _toRestore = null;
        CancelComputerTurn();
        if (ComputerPlays(kept.Grid))
        {
            ShowMode(kept.TwoPlayers);
        }
        Put(GameInfo._PLAYER1, kept.Player1);
        Put(GameInfo._PLAYER2, kept.Player2);
        _marks.Clear();
        foreach (var m in kept.Marks)
        {
            var cell = board!.gridCells[m.Cell];
            // Straight into the field: the setter would evaluate the half-built board.
            cell._state = m.State;
            cell.stateHasChanged = true;
            _marks.Add(new PlacedMark(cell, m.Player, m.ByHuman));
        }
        var player1 = kept.ToMove == GameInfo._PLAYER1;
        gInfo.state = player1 ? GameInfo.GameStates.playing_plr1 : GameInfo.GameStates.playing_plr2;
        XTurn.SetActive(player1);
        OTurn.SetActive(!player1);
        ScoreForSideToMove();
        Log.Write($"Unfinished game back on grid {kept.Grid}: {kept.BoardText()}, player {kept.ToMove + 1} to move");
        _pendingComputerTurn = StartSequence(CheckAndPlayAI());
    }

    private void Put(int playerNum, KeptGame.Side side)
    {
        gInfo.SetPlayer(playerNum, side.Kind, side.Name, side.Piece);
        var p = gInfo.GetPlayer(playerNum)!;
        p.score = side.Score;
        p.won = side.Won;
        p.lost = side.Lost;
        p.drawn = side.Drawn;
        p.totalGames = side.TotalGames;
    }

    // What the evaluation after the last mark left: every cell scored for the piece to play next.
    private void ScoreForSideToMove()
    {
        if (board is not { scoreBoard: { } scores })
        {
            return;
        }
        var cells = new int[board.BOARDDIMENSIONS];
        for (var i = 0; i < cells.Length && i < board.gridCells.Length; i++)
        {
            cells[i] = (int)board.gridCells[i].state;
        }
        board.pieceToPlayNext = GetCurrentPlayerPieceAsInt();
        for (var i = 0; i < cells.Length && i < scores.Length; i++)
        {
            scores[i] = board.GetScoreFor(board.pieceToPlayNext, i, ref cells);
        }
    }

    // ---- the end of a game ----

    public void GameWon()
    {
        AdConventions.LogEvent("gamewon");
        CancelComputerTurn();
        KeptGame.Remove();
        CountFinishedGame();
        var xPlacedLast = board is not null && board.WasWinnerX();
        var player1Piece = gInfo.GetPlayerPiece(GameInfo._PLAYER1);
        var player1Won = (xPlacedLast && player1Piece == pieces.X) || (!xPlacedLast && player1Piece == pieces.O);
        // On 3 x 3 the board placed its line of the winning piece over the winning cells.
        FinishWithWinner(player1Won, xPlacedLast ? XLine : OLine);
    }

    /// <summary>
    /// RESIGN gives the game to the other side: a lost game for the one who resigned, counted and
    /// handed to the game-over screen like any other, with the resignation shown over the board
    /// meanwhile. Against the computer the person resigns, whoever is to move; otherwise the
    /// player to move.
    /// </summary>
    private void Resign()
    {
        var resigner = Resigner();
        Log.Write("player" + (resigner + 1) + " resigns");
        AdConventions.LogEvent("gameresigned");
        CancelComputerTurn();
        KeptGame.Remove();
        CountFinishedGame();
        if (txt_Resigned is { } label)
        {
            label.Content = resigner == GameInfo._PLAYER1 ? "PLAYER 1 RESIGNS" : "PLAYER 2 RESIGNS";
        }
        ResignedNote?.SetActive(true);
        FinishWithWinner(player1Won: resigner == GameInfo._PLAYER2, line: null);
    }

    private int Resigner()
    {
        var toMove = gInfo.state == GameInfo.GameStates.playing_plr2 ? GameInfo._PLAYER2 : GameInfo._PLAYER1;
        var other = toMove == GameInfo._PLAYER1 ? GameInfo._PLAYER2 : GameInfo._PLAYER1;
        return gInfo.GetPlayer(toMove)!.PlayerIs == beings.AI && gInfo.GetPlayer(other)!.PlayerIs == beings.Human
            ? other
            : toMove;
    }

    private void FinishWithWinner(bool player1Won, GameObject? line)
    {
        // The win is counted now, in the mode it was played in, and saved with the game count:
        // a mode switch, a quit or a crash during the win display changes nothing of it.
        if (OnePlayer.ActiveSelf)
        {
            Increment(player1Won ? StoredKeys.SingleXWins : StoredKeys.SingleOWins);
        }
        if (TwoPlayers.ActiveSelf)
        {
            Increment(player1Won ? StoredKeys.TwoPlayerXWins : StoredKeys.TwoPlayerOWins);
        }
        Prefs.Save();
        EndGame(player1Won ? "player1 wins" : "player2 wins", player1Won ? "DoPlayer1WinsAnim" : "DoPlayer2WinsAnim");
        XTurn.SetActive(player1Won);
        OTurn.SetActive(!player1Won);
        StartSequence(DoWinAnim(player1Won, line));
        gInfo.GameWon(player1Won ? GameInfo._PLAYER1 : GameInfo._PLAYER2);
        gInfo.state = GameInfo.GameStates.inGUI;
    }

    public void GameDrawn()
    {
        AdConventions.LogEvent("gamedrawn");
        CancelComputerTurn();
        KeptGame.Remove();
        CountFinishedGame();
        Prefs.Save();
        EndGame("GAME DRAWN!", "DoItsADrawAnim");
        gInfo.GameDrawn();
        Log.Write("GAME DRAWN!");
        StartSequence(DoItsADrawAnim());
        gInfo.state = GameInfo.GameStates.inGUI;
    }

    private static void CountFinishedGame()
    {
        var total = Prefs.GetInt(StoredKeys.TotalGames) + 1;
        Prefs.SetInt(StoredKeys.TotalGames, total);
        Log.Write("Total Games = " + total);
    }

    // The result is fixed the moment the game ends; there is nothing left to leave.
    private void EndGame(string result, string sequence)
    {
        _result = result;
        _resultSequence = sequence;
        GamePlayBackConfirmPanel.SetActive(false);
    }

    public IEnumerator DoPlayer1WinsAnim() => DoWinAnim(player1: true, XLine);

    public IEnumerator DoPlayer2WinsAnim() => DoWinAnim(player1: false, OLine);

    // A resigned game has no line to show or sound.
    private IEnumerator DoWinAnim(bool player1, GameObject? line)
    {
        if (line is not null)
        {
            line.SetActive(true);
            PlayEffect(SoundManager.Instance?.lineconnect);
        }
        yield return longWait;
        ShowLoadingAndClear();
        var result = player1 ? "player1 wins" : "player2 wins";
        Log.Write(result);
        HandOverResult(player1 ? "DoPlayer1WinsAnim" : "DoPlayer2WinsAnim", result);
        StartSequence(GoToGameOverScene(SceneId.GameOver));
    }

    public IEnumerator DoItsADrawAnim()
    {
        Log.Write("DoItsADrawAnim +++++++++++++++++++ ");
        PlayEffect(SoundManager.Instance?.lineconnect);
        yield return longWait;
        Log.Write("DoItsADrawAnim +++++++++++ wait completed++++++++ ");
        ShowLoadingAndClear();
        Log.Write("draw wins");
        HandOverResult("DoItsADrawAnim", "GAME DRAWN!");
        Log.Write("DoItsADrawAnim +++++++++++ GoToGameOverScene ++++++++ ");
        StartSequence(GoToGameOverScene(SceneId.GameOver));
    }

    private void ShowLoadingAndClear()
    {
        LoadingScenePanel?.SetActive(true);
        XTurn.SetActive(true);
        OTurn.SetActive(false);
        ClearBoard();
    }

    // A failure here is logged and the move to the game-over scene still happens. The result
    // goes over once, by the win display or by leaving early.
    private void HandOverResult(string sequence, string result)
    {
        if (_resultHandedOver)
        {
            return;
        }
        _resultHandedOver = true;
        try
        {
            Log.Write(sequence + " +++++++++++ GoToGameOverScene ++++++++ ");
            if (Persistent<AdmobAds>.Current is { } holder)
            {
                holder.GameOverStatusString = result;
                holder.isGameOver = true;
            }
            else
            {
                Log.Write(sequence + " AdmobAds instance NULL");
            }
            RateUs();
        }
        catch (Exception e)
        {
            Log.Write(e.Message);
        }
    }

    private static void Increment(string key) => Prefs.SetInt(key, Prefs.GetInt(key) + 1);

    public IEnumerator GoToGameOverScene(int sceneNo)
    {
        Log.Write("GoToGameOverScene +++++++++++ GoToGameOverScene ++++++++ IN ");
        yield return shortWait;
        LoadingScenePanel?.SetActive(true);
        Log.Write("LoadingScenePanel started!");
        Log.Write("GoToGameOverScene +++++++++++ GoToGameOverScene ++++++++ IN loading gameover");
        SceneManager.LoadScene(sceneNo);
        Log.Write("GoToGameOverScene +++++++++++ GoToGameOverScene ++++++++ completed ");
    }

    /// <summary>Asks for the rate-us panel after every seventh finished game until the player has rated.</summary>
    public void RateUs()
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

    public IEnumerator Displaypopup()
    {
        popup.SetActive(true);
        yield return twoSecondsWait;
        popup.SetActive(false);
    }

    public IEnumerator DelayPopup()
    {
        yield return shortWait;
        switch (Prefs.GetInt(StoredKeys.Grid))
        {
            case 1: ThreeGrid.SetActive(true); break;
            case 2: FourGrid.SetActive(true); break;
            case 3: FiveGrid.SetActive(true); break;
            case 4: SixGrid.SetActive(true); break;
        }
    }
}
