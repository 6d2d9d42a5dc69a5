/*
 * Builds the game screen: Build makes the GUIHandler first, then hangs the header, player panels,
 * boards, controls and dialogs on one canvas and stores in its fields what it has to show, hide or
 * rewrite. Each board comes from a BoardLayout through BuildBoard, which calls BuildCell for every
 * cell and StrikeLine for the two winning lines. Many nodes share a place and differ only in which
 * is active, so the starting states here matter. Later nodes draw over earlier ones, which puts
 * messages above the boards and the loading cover above everything.
 */
using System.Numerics;
using Knotwise.Ads;
using Knotwise.Game;
using Knotwise.Platform;
using static Knotwise.Scenes.SceneKit;

namespace Knotwise.Scenes;

/// <summary>Build index 1: the game screen with its four boards, the computer player and the controls.</summary>
public static class GameScene
{
    public const int BuildIndex = 1;
    /// <summary>
    /// Shared by the boards, the three result labels and the popup, so the messages stay centred on
    /// the board when it is moved.
    /// </summary>
    public const float BoardCenterY = -20;

    /// <summary>
    /// Columns holds the cell centres measured from the middle of the board and serves for the rows
    /// too, so it needs exactly Width entries. CellSize must stay below the smallest step between
    /// neighbours or cells overlap.
    /// </summary>
    private sealed record BoardLayout(string Name, int Width, float[] Columns, float CellSize, float LineLength, float LineThickness);

    private static readonly BoardLayout Three = new("ThreeGrid", 3, [-300, 0, 300], 280, 950, 28);
    private static readonly BoardLayout Four = new("FourGrid", 4, [-320, -110, 110, 320], 200, 640, 24);
    private static readonly BoardLayout Five = new("FiveGrid", 5, [-350, -175, 0, 175, 350], 162, 700, 22);
    /// <summary>
    /// The steps are uneven: 150 in the middle, then 155 and 160 towards the edge. With cells of
    /// 142 the gaps grow from 8 to 18.
    /// </summary>
    private static readonly BoardLayout Six = new("SixGrid", 6, [-390, -230, -75, 75, 230, 390], 142, 640, 20);

    public static void Build()
    {
        // Persistent.Build is not called for this scene; this is the one ad controller made here,
        // and its LoadingCanvas is not set in this method.
        new GameObject("GameAds").AddComponent<AdmobAds>();

        var screenObject = new GameObject("GameScreen");
        var gui = screenObject.AddComponent<GUIHandler>();
        new GameObject("Computer").AddComponent<AIPlayer>();

        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();

        var canvas = Node("Canvas", null, 0, 0, 1080, 1920);
        AddImage(Node("Background", canvas, 0, 0, 1080, 1920), Night);

        // Header.
        Button(canvas, "Back", "< BACK", -400, 860, 220, 96, Panel, Ink, gui.EndGameConfirmation, 40);
        Label(canvas, "Title", "KNOTWISE", 0, 860, 520, 110, 78, Accent);
        gui.OnePlayer = Label(canvas, "OnePlayer", "YOU  vs  COMPUTER", 0, 740, 1000, 80, 50, Muted).GameObject;
        // Lies exactly over the OnePlayer label, so only one of the two may be active; the scene
        // starts with the computer game's caption.
        gui.TwoPlayers = Label(canvas, "TwoPlayers", "PLAYER 1  vs  PLAYER 2", 0, 740, 1000, 80, 50, Muted, active: false).GameObject;

        // Player panels with their turn glow and score labels.
        gui.XTurn = Node("XTurn", canvas, -265, 590, 500, 190);
        // The glow is 500 by 190 behind a panel of 470 by 160 built after it, so only a rim of 15
        // shows on each side. Building it after the panel would cover the name and score.
        AddImage(gui.XTurn, XColor, Rounded);
        gui.OTurn = Node("OTurn", canvas, 265, 590, 500, 190, active: false);
        AddImage(gui.OTurn, OColor, Rounded);
        (gui.SingleXWins, gui.TwoPXWins) = PlayerPanel(canvas, "Player1Panel", -265, "PLAYER 1", Cross, XColor);
        (gui.SingleOWins, gui.TwoPOWins) = PlayerPanel(canvas, "Player2Panel", 265, "PLAYER 2", Ring, OColor);

        // The four boards; the screen shows the one of the stored grid.
        var boards = Node("Boards", canvas, 0, BoardCenterY, 1000, 1000);
        var three = BuildBoard(boards, Three);
        gui.ThreeGrid = three.GameObject;
        gui.FourGrid = BuildBoard(boards, Four).GameObject;
        gui.FiveGrid = BuildBoard(boards, Five).GameObject;
        gui.SixGrid = BuildBoard(boards, Six).GameObject;
        // On 3 x 3 the screen's strike lines are the board's own, so the placed line is the one shown.
        gui.XLine = three.XLine!;
        gui.OLine = three.OLine!;

        gui.txt_Draw = Label(canvas, "txt_Draw", "GAME DRAWN!", 0, BoardCenterY, 900, 140, 90, Ink, active: false).GameObject;
        gui.txt_Plr1Wins = Label(canvas, "txt_Plr1Wins", "PLAYER 1 WINS", 0, BoardCenterY, 900, 140, 90, XColor, active: false).GameObject;
        gui.txt_Plr2Wins = Label(canvas, "txt_Plr2Wins", "PLAYER 2 WINS", 0, BoardCenterY, 900, 140, 90, OColor, active: false).GameObject;

        // Mode controls and resign, read by the screen's ray cast through their tags.
        TaggedControl(canvas, "btn_PLAY", "2 PLAYERS", -265, -600, 470, 120, Panel, Ink);
        // The tag is what the screen reads and the caption is only what the player sees. Here the
        // tag Twoplayers carries the caption VS COMPUTER, so follow the tag when tracing a press.
        TaggedControl(canvas, "Twoplayers", "VS COMPUTER", 265, -600, 470, 120, Panel, Ink);
        var toggles = new GameObject("PlayerToggles").AddComponent<PlayerToggleView>();
        toggles.screen = gui;
        // The eight toggles form four pairs, the two of a pair in the same place, so one must hide
        // the other. The pairs stand 270 apart and are 250 wide, which leaves gaps of 20.
        toggles.player1_Human = Toggle(canvas, "player1_Human", "P1 HUMAN", -405);
        toggles.player1_Computer = Toggle(canvas, "player1_Computer", "P1 CPU", -405);
        toggles.player1_X = Toggle(canvas, "player1_X", "P1 PLAYS X", -135);
        toggles.player1_O = Toggle(canvas, "player1_O", "P1 PLAYS O", -135);
        toggles.player2_Human = Toggle(canvas, "player2_Human", "P2 HUMAN", 135);
        toggles.player2_Computer = Toggle(canvas, "player2_Computer", "P2 CPU", 135);
        toggles.player2_X = Toggle(canvas, "player2_X", "P2 PLAYS X", 405);
        toggles.player2_O = Toggle(canvas, "player2_O", "P2 PLAYS O", 405);
        TaggedControl(canvas, "btn_RESIGN", "RESIGN", 0, -868, 340, 100, Tile, Ink, 46);

        // The message when the computer is asked for on a board it does not play.
        gui.popup = Node("popup", canvas, 0, BoardCenterY, 880, 320, active: false);
        AddImage(gui.popup, Panel, Rounded);
        Label(gui.popup, "Line1", "The computer plays", 0, 50, 820, 80, 56, Ink);
        Label(gui.popup, "Line2", "on 3 x 3 and 4 x 4 only", 0, -40, 820, 80, 56, Accent);

        // Leaving the game asks first.
        var confirm = Blocker(canvas, "GamePlayBackConfirmPanel", new Color(0, 0, 0, 0.65f), active: false);
        gui.GamePlayBackConfirmPanel = confirm;
        var dialog = Node("Dialog", confirm, 0, 0, 880, 540);
        AddImage(dialog, Panel, Rounded);
        Label(dialog, "Question", "Leave this game?", 0, 140, 820, 100, 68, Ink);
        Label(dialog, "Note", "It will not be counted.", 0, 40, 820, 80, 46, Muted);
        Button(dialog, "Leave", "LEAVE", -200, -150, 340, 120, XColor, Night, gui.Back);
        // Staying only hides the panel and calls nothing on the screen, unlike the Leave button.
        Button(dialog, "Stay", "STAY", 200, -150, 340, 120, OColor, Night, () => confirm.SetActive(false));

        var loading = Blocker(canvas, "LoadingScenePanel", Night, active: false);
        Label(loading, "Loading", "Loading...", 0, 0, 800, 120, 70, Ink);
        gui.LoadingScenePanel = loading;
    }

    /// <summary>
    /// Returns two score texts lying on the same spot, with the two-player one hidden at first. The
    /// caller unpacks them by position, so the order of the pair must stay as it is.
    /// </summary>
    private static (Text single, Text twoPlayer) PlayerPanel(GameObject canvas, string name, float x, string title, Sprite mark, Color markColor)
    {
        var panel = Node(name, canvas, x, 590, 470, 160);
        AddImage(panel, Panel, Rounded);
        AddImage(Node("Mark", panel, -165, 0, 100, 100), markColor, mark);
        Label(panel, "Name", title, 50, 36, 300, 60, 40, Muted);
        var single = Label(panel, "Score", "Score : 0", 50, -30, 320, 70, 52, Ink);
        var twoPlayer = Label(panel, "TwoPlayerScore", "Score : 0", 50, -30, 320, 70, 52, Ink, active: false);
        return (single, twoPlayer);
    }

    private static GameObject Toggle(GameObject canvas, string tag, string caption, float x) =>
        TaggedControl(canvas, tag, caption, x, -742, 250, 96, Tile, Ink, 34);

    private static BoardManager BuildBoard(GameObject parent, BoardLayout layout)
    {
        var boardObject = Node(layout.Name, parent, 0, 0, 1000, 1000, active: false);
        var board = boardObject.AddComponent<BoardManager>();
        board.BOARDWIDTH = layout.Width;
        board.BOARDHEIGHT = layout.Width;
        // The number of cells, 9 for a width of 3; it sizes the array and bounds the loop below.
        board.BOARDDIMENSIONS = layout.Width * layout.Width;
        board.LinePosNo = 300;

        // The cells transform holds the cells only, in cell order.
        var cells = Node("Cells", boardObject, 0, 0, 1000, 1000);
        board.gridCells = new GridCellScript[board.BOARDDIMENSIONS];
        for (var i = 0; i < board.BOARDDIMENSIONS; i++)
        {
            // Cells are numbered row by row from the top left. On the 4 x 4 board cell 7 has
            // column 7 % 4 = 3 and row 7 / 4 = 1, which gives x = 320 and y = 110.
            var x = layout.Columns[i % layout.Width];
            // Negated because y grows upwards while row numbers grow downwards.
            var y = -layout.Columns[i / layout.Width];
            board.gridCells[i] = BuildCell(cells, i, x, y, layout.CellSize);
        }
        // A child of the board and not of Cells, and made after them, so the line draws over the
        // marks.
        board.XLine = StrikeLine(boardObject, "XLine", XColor, layout);
        board.OLine = StrikeLine(boardObject, "OLine", OColor, layout);
        return board;
    }

    /// <summary>
    /// Both marks are made in advance and neither is visible yet. The script is not told its index;
    /// that is known only from its place in gridCells and in the Cells transform.
    /// </summary>
    private static GridCellScript BuildCell(GameObject cells, int index, float x, float y, float size)
    {
        var cell = Node("Cell " + index, cells, x, y, size, size);
        cell.Tag = "gridCell";
        AddImage(cell, Tile, Rounded);
        cell.AddComponent<Collider2D>();
        var script = cell.AddComponent<GridCellScript>();

        // On 3 x 3 this makes a mark of about 174 in a cell of 280.
        var mark = size * 0.62f;
        var o = Mark(cell, "O", "cellO", mark, OColor, Ring);
        var xMark = Mark(cell, "X", XOScript.XTag, mark, XColor, Cross);
        o.HitParticle = Burst(cell, "O Hit", size, OColor);
        xMark.HitParticle = Burst(cell, "X Hit", size, XColor);
        return script;
    }

    /// <summary>
    /// The object stays active while its image and animator are disabled, so a mark is shown by
    /// enabling the image, not by activating the object.
    /// </summary>
    private static XOScript Mark(GameObject cell, string name, string tag, float size, Color color, Sprite sprite)
    {
        var o = Node(name, cell, 0, 0, size, size);
        o.Tag = tag;
        AddImage(o, color, sprite).Enabled = false;
        o.AddComponent<PopInAnimator>().Enabled = false;
        return o.AddComponent<XOScript>();
    }

    /// <summary>
    /// Hidden the other way round from a mark: the whole object is inactive, so it has to be
    /// activated to appear.
    /// </summary>
    private static GameObject Burst(GameObject cell, string name, float size, Color color)
    {
        var o = Node(name, cell, 0, 0, size, size, active: false);
        AddImage(o, color.WithAlpha(0.8f), ThinRing);
        o.AddComponent<HitEffect>();
        return o;
    }

    /// <summary>
    /// Starts hidden, level and centred on the board; it has to be moved and turned onto the
    /// winning cells before it is shown.
    /// </summary>
    private static GameObject StrikeLine(GameObject board, string name, Color color, BoardLayout layout)
    {
        var line = Node(name, board, 0, 0, layout.LineLength, layout.LineThickness, active: false);
        AddImage(line, color, Bar);
        line.Transform.LocalScale = Vector2.One;
        return line;
    }
}
