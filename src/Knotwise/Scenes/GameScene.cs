using System.Numerics;
using Knotwise.Ads;
using Knotwise.Game;
using Knotwise.Platform;
using static Knotwise.Scenes.SceneKit;

namespace Knotwise.Scenes;

/// <summary>Build index 1: the game screen with its four boards, the computer player, themes, sound and the controls.</summary>
public static class GameScene
{
    public const int BuildIndex = SceneId.Game;
    public const float BoardCenterY = -20;

    /// <summary>A square board of cells, one gap between every two, centred on the board.</summary>
    private sealed record BoardLayout(string Name, int Width, float CellSize, float Gap, float LineLength)
    {
        /// <summary>The centre of column (or, counted from the top, row) i.</summary>
        public float Column(int i) => (i - (Width - 1) / 2f) * (CellSize + Gap);
    }

    private static readonly BoardLayout Three = new("ThreeGrid", 3, 280, 20, 950);
    private static readonly BoardLayout Four = new("FourGrid", 4, 200, 20, 640);
    private static readonly BoardLayout Five = new("FiveGrid", 5, 162, 13, 700);
    private static readonly BoardLayout Six = new("SixGrid", 6, 142, 14, 640);

    // The line art is 1024 x 64; the line keeps that shape at any length.
    private const float LineAspect = 64f / 1024f;

    // A light halo keeps a mark readable on a tile tinted in the mark's own colour.
    private static readonly Color MarkOutline = new(1, 1, 1, 0.7f);
    private static readonly Color CellTint = new(1, 1, 1, 0.45f);

    // The header along the top edge: back, title and resign, clear of the banner at the bottom.
    private static readonly Box HeaderStrip = new(0, 860, 1080, 150);
    private static readonly Box BackButton = new(-430, 860, 160, 100);
    private static readonly Box BackIcon = new(0, 0, 64, 64);
    private static readonly Box TitleText = new(0, 860, 520, 110);
    private static readonly Box ResignButton = new(400, 860, 220, 100);
    private static readonly Box ModeTitle = new(0, 750, 1000, 80);

    // The two player columns, player 1 on the left; the boxes below are moved into a column with AtX.
    private const float Player1Column = -265;
    private const float Player2Column = 265;
    // Above the turn glow's faint outer edge (y 655), which would lower their contrast.
    private static readonly Box PlayerName = new(0, 680, 470, 60);
    private static readonly Box TurnGlow = new(0, 570, 500, 170);
    // Left of the name above the panel, clear of the name's letters.
    private static readonly Box TurnPointerMark = new(-150, 110, 44, 44);
    private static readonly Box PlayerPlate = new(0, 570, 470, 140);
    private static readonly Box PanelMarkArt = new(-165, 0, 110, 110);
    private static readonly Box PanelMarkShape = new(-165, 0, 96, 96);
    private static readonly Box PanelScore = new(50, 0, 320, 70);
    private static readonly Box PlayerLineAccent = new(0, 482, 420, 420 * LineAspect);

    // Over the board: the board itself, the results and the resignation.
    private static readonly Box BoardArea = new(0, BoardCenterY, 1000, 1000);
    private static readonly Box WholeBoard = new(0, 0, 1000, 1000);
    private static readonly Box ResultText = new(0, BoardCenterY, 900, 140);
    private static readonly Box ResignedPlate = new(0, BoardCenterY, 900, 180);
    private static readonly Box ResignedText = new(0, 0, 860, 140);

    // Under the board: the mode buttons in the player columns, the four toggles in a row below them.
    private static readonly Box ModeButton = new(0, -600, 470, 120);
    private static readonly Box ToggleButton = new(0, -742, 250, 96);
    private const float Player1KindColumn = -405;
    private const float Player1PieceColumn = -135;
    private const float Player2KindColumn = 135;
    private const float Player2PieceColumn = 405;

    private static readonly Box PopupPlate = new(0, BoardCenterY, 880, 320);
    private static readonly Box PopupLine1 = new(0, 50, 820, 80);
    private static readonly Box PopupLine2 = new(0, -40, 820, 80);

    private const float LeaveDialogWidth = 880;
    private const float LeaveDialogHeight = 540;
    private static readonly Box LeaveQuestion = new(0, 140, 820, 100);
    private static readonly Box LeaveNote = new(0, 40, 820, 80);
    private static readonly Box LeaveButton = new(-200, -150, 340, 120);
    private static readonly Box StayButton = new(200, -150, 340, 120);
    private static readonly Box LoadingText = new(0, 0, 800, 120);

    public static void Build()
    {
        RunLongControllers.Build();

        var screenObject = new GameObject("GameScreen");
        var gui = screenObject.AddComponent<GameScreen>();
        gui.Computer = new GameObject("Computer").AddComponent<AIPlayer>();
        var themes = new GameObject("Themes").AddComponent<Themes>();

        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();

        var canvas = SceneCanvas();
        var backdrop = Resources.LoadSprite("bg_1");
        themes.Background = Backdrop(canvas, backdrop);

        // Header.
        AddImage(StretchAcross(Node("Header", canvas, HeaderStrip)), Plate);
        var back = Button(canvas, "Back", "", BackButton, Plate, Ink, gui.EndGameConfirmation);
        AddImage(Node("Icon", back, BackIcon), Ink, Resources.LoadSprite("icon_back") ?? Cross);
        Label(canvas, "Title", "KNOTWISE", TitleText, textSize: 78, Accent);

        var oneP = Label(canvas, "OnePlayer", "YOU  vs  COMPUTER", ModeTitle, textSize: 54, Ink);
        AddOutline(oneP, XColor, 3);
        var twoP = Label(canvas, "TwoPlayers", "PLAYER 1  vs  PLAYER 2", ModeTitle, textSize: 54, Ink, active: false);
        AddOutline(twoP, XColor, 3);
        gui.VsComputerTitle = oneP.GameObject;
        gui.TwoPlayersTitle = twoP.GameObject;
        themes.VsComputerTitle = oneP;
        themes.TwoPlayersTitle = twoP;

        // Player panels with their turn glow, win labels and score labels.
        themes.Player1Name = Label(canvas, "Player1Name", "PLAYER 1", PlayerName.AtX(Player1Column), textSize: 44, XColor);
        themes.Player2Name = Label(canvas, "Player2Name", "PLAYER 2", PlayerName.AtX(Player2Column), textSize: 44, OColor);
        gui.Player1Turn = Node("XTurn", canvas, TurnGlow.AtX(Player1Column));
        themes.XGlow = AddImage(gui.Player1Turn, XColor, GlowArt ?? Rounded);
        themes.XPointer = TurnPointer(gui.Player1Turn, XColor);
        gui.Player2Turn = Node("OTurn", canvas, TurnGlow.AtX(Player2Column), active: false);
        themes.OGlow = AddImage(gui.Player2Turn, OColor, GlowArt ?? Rounded);
        themes.OPointer = TurnPointer(gui.Player2Turn, OColor);
        (gui.Player1ScoreVsComputer, gui.Player1ScoreTwoPlayers, themes.Player1Mark) = PlayerPanel(canvas, "Player1Panel", Player1Column, Resources.LoadSprite("X1"), Cross, XColor);
        (gui.Player2ScoreVsComputer, gui.Player2ScoreTwoPlayers, themes.Player2Mark) = PlayerPanel(canvas, "Player2Panel", Player2Column, Resources.LoadSprite("O1"), Ring, OColor);
        themes.XLineAccent = LineAccent(canvas, "XAccent", Player1Column, Resources.LoadSprite("XL1"), XColor);
        themes.OLineAccent = LineAccent(canvas, "OAccent", Player2Column, Resources.LoadSprite("OL1"), OColor);

        // The four boards inside their frame; the screen shows the one of the stored grid.
        var frame = AddImage(Node("BoardFrame", canvas, BoardArea), Color.White, Resources.LoadSprite("PB1"));
        frame.HideWithoutSprite = true;
        AddOutline(frame, new Color(0, 0, 0, 0.45f), 4);
        themes.BoardFrame = frame;
        var boards = Node("Boards", canvas, BoardArea);
        var three = BuildBoard(boards, Three, gui);
        var four = BuildBoard(boards, Four, gui);
        var five = BuildBoard(boards, Five, gui);
        var six = BuildBoard(boards, Six, gui);
        gui.ThreeGrid = three.GameObject;
        gui.FourGrid = four.GameObject;
        gui.FiveGrid = five.GameObject;
        gui.SixGrid = six.GameObject;
        // On 3 x 3 the screen's strike lines are the board's own, so the placed line is the one shown.
        gui.XLine = three.XLine!;
        gui.OLine = three.OLine!;
        (themes.Board3, themes.XLine1, themes.OLine1) = Themed(three);
        (themes.Board4, themes.XLine2, themes.OLine2) = Themed(four);
        (themes.Board5, themes.XLine3, themes.OLine3) = Themed(five);
        (themes.Board6, themes.XLine4, themes.OLine4) = Themed(six);

        gui.DrawnLabel = Label(canvas, "txt_Draw", "GAME DRAWN!", ResultText, textSize: 90, Ink, active: false).GameObject;
        gui.Player1WinsLabel = Label(canvas, "txt_Plr1Wins", "PLAYER 1 WINS", ResultText, textSize: 90, XColor, active: false).GameObject;
        gui.Player2WinsLabel = Label(canvas, "txt_Plr2Wins", "PLAYER 2 WINS", ResultText, textSize: 90, OColor, active: false).GameObject;
        // On a plate of its own, so it reads over the marks.
        gui.ResignedNote = Node("ResignedNote", canvas, ResignedPlate, active: false);
        AddImage(gui.ResignedNote, Panel, PopupArt ?? Rounded);
        gui.ResignedLabel = Label(gui.ResignedNote, "txt_Resigned", "PLAYER 1 RESIGNS", ResignedText, textSize: 80, Ink);

        // Mode controls, player toggles and resign; each keeps its tag, which the screen's log names.
        var controls = gui.Controls;
        TaggedButton(canvas, "btn_PLAY", "2 PLAYERS", ModeButton.AtX(Player1Column), controls.TwoPlayers);
        TaggedButton(canvas, "Twoplayers", "VS COMPUTER", ModeButton.AtX(Player2Column), controls.VsComputer);
        var toggles = new GameObject("PlayerToggles").AddComponent<PlayerToggleView>();
        toggles.Screen = gui;
        toggles.Player1Badge = themes.Player1Mark;
        toggles.Player2Badge = themes.Player2Mark;
        toggles.Player1Human = Toggle(canvas, "player1_Human", "P1 HUMAN", Player1KindColumn, controls.Player1Human);
        toggles.Player1Computer = Toggle(canvas, "player1_Computer", "P1 CPU", Player1KindColumn, controls.Player1Computer);
        toggles.Player1X = Toggle(canvas, "player1_X", "P1 PLAYS X", Player1PieceColumn, controls.Player1X);
        toggles.Player1O = Toggle(canvas, "player1_O", "P1 PLAYS O", Player1PieceColumn, controls.Player1O);
        toggles.Player2Human = Toggle(canvas, "player2_Human", "P2 HUMAN", Player2KindColumn, controls.Player2Human);
        toggles.Player2Computer = Toggle(canvas, "player2_Computer", "P2 CPU", Player2KindColumn, controls.Player2Computer);
        toggles.Player2X = Toggle(canvas, "player2_X", "P2 PLAYS X", Player2PieceColumn, controls.Player2X);
        toggles.Player2O = Toggle(canvas, "player2_O", "P2 PLAYS O", Player2PieceColumn, controls.Player2O);
        TaggedButton(canvas, "btn_RESIGN", "RESIGN", ResignButton, controls.Resign, textSize: 38);
        BannerLayer(canvas);

        // The message when the computer is asked for on a board it does not play.
        gui.ComputerOnlyPopup = Node("popup", canvas, PopupPlate, active: false);
        AddImage(gui.ComputerOnlyPopup, Panel, PopupArt ?? Rounded);
        Label(gui.ComputerOnlyPopup, "Line1", "The computer plays", PopupLine1, textSize: 56, Ink);
        Label(gui.ComputerOnlyPopup, "Line2", "on 3 x 3 and 4 x 4 only", PopupLine2, textSize: 56, Accent);

        // Leaving the game asks first.
        var confirm = Blocker(canvas, "GamePlayBackConfirmPanel", new Color(0, 0, 0, 0.65f), active: false);
        gui.LeaveConfirmPanel = confirm;
        var dialog = Dialog(confirm, LeaveDialogWidth, LeaveDialogHeight);
        Label(dialog, "Question", "Leave this game?", LeaveQuestion, textSize: 68, Ink);
        Label(dialog, "Note", "It will not be counted.", LeaveNote, textSize: 46, Muted);
        Button(dialog, "Leave", "LEAVE", LeaveButton, Leaving, Night, gui.EndOfGame.Leave);
        Button(dialog, "Stay", "STAY", StayButton, OColor, Night, () => confirm.SetActive(false));

        AddKeyboardFocus(new Vector2(0, BoardCenterY));
        var loading = Blocker(canvas, "LoadingScenePanel", Night, active: false);
        Label(loading, "Loading", "Loading...", LoadingText, textSize: 70, Ink);
        gui.LoadingPanel = loading;
    }

    private static (Text single, Text twoPlayer, Image mark) PlayerPanel(GameObject canvas, string name, float x, Sprite? art, Sprite shape, Color shapeColor)
    {
        var panel = Node(name, canvas, PlayerPlate.AtX(x));
        AddImage(panel, Plate, PanelArt ?? Rounded);
        var mark = art is null
            ? AddImage(Node("Mark", panel, PanelMarkShape), shapeColor, shape)
            : AddImage(Node("Mark", panel, PanelMarkArt), Color.White, art);
        AddOutline(mark, new Color(1, 1, 1, 0.5f), 3);
        var single = Label(panel, "Score", "Score : 0", PanelScore, textSize: 56, Ink);
        var twoPlayer = Label(panel, "TwoPlayerScore", "Score : 0", PanelScore, textSize: 56, Ink, active: false);
        return (single, twoPlayer, mark);
    }

    /// <summary>
    /// A pointer at the name of the player to move, shown and hidden with the turn glow: the
    /// turn reads by shape, not by the glow's colour alone.
    /// </summary>
    private static Image TurnPointer(GameObject turn, Color color)
    {
        var art = Resources.LoadSprite("turn_pointer");
        return AddImage(Node("TurnPointer", turn, TurnPointerMark), color, art ?? Dot);
    }

    // Without its picture the pointer is a dot: a cross would read as the X.
    private static readonly Sprite Dot = Sprite.FromShape("dot", SpriteShape.Circle);

    /// <summary>A short line under a player's panel, in that player's line art.</summary>
    private static Image LineAccent(GameObject canvas, string name, float x, Sprite? art, Color fallback)
    {
        var image = AddImage(Node(name, canvas, PlayerLineAccent.AtX(x)), art is null ? fallback : Color.White, art ?? Bar);
        AddOutline(image, new Color(0, 0, 0, 0.4f), 3);
        return image;
    }

    private static GameObject Toggle(GameObject canvas, string tag, string caption, float x, Action onClick) =>
        TaggedButton(canvas, tag, caption, ToggleButton.AtX(x), onClick, textSize: 32);

    /// <summary>A button named and tagged as the control it is, so the screen's log and the tests know it by its tag.</summary>
    private static GameObject TaggedButton(GameObject canvas, string tag, string caption, Box box, Action onClick, float textSize = 50)
    {
        var o = Button(canvas, tag, caption, box, Plate, Ink, onClick, textSize);
        o.Tag = tag;
        return o;
    }

    private static (RectTransform cells, Image xLine, Image oLine) Themed(BoardManager board) =>
        (board.GameObject.Transform.GetChild(0), board.XLine!.GetComponent<Image>()!, board.OLine!.GetComponent<Image>()!);

    private static BoardManager BuildBoard(GameObject parent, BoardLayout layout, GameScreen screen)
    {
        var boardObject = Node(layout.Name, parent, WholeBoard, active: false);
        var board = boardObject.AddComponent<BoardManager>();
        board.Width = layout.Width;
        board.Height = layout.Width;
        board.CellCount = layout.Width * layout.Width;
        board.XLineSpacing = 300;
        board.Screen = screen;

        // The cells transform holds the cells only, in cell order.
        var cells = Node("Cells", boardObject, WholeBoard);
        board.Cells = new GridCellScript[board.CellCount];
        for (var i = 0; i < board.CellCount; i++)
        {
            var x = layout.Column(i % layout.Width);
            var y = -layout.Column(i / layout.Width);
            board.Cells[i] = BuildCell(cells, i, x, y, layout.CellSize);
        }
        board.XLine = StrikeLine(boardObject, "XLine", XColor, layout, Resources.LoadSprite("XL1"));
        board.OLine = StrikeLine(boardObject, "OLine", OColor, layout, Resources.LoadSprite("OL1"));
        board.Cursor = CellCursor(boardObject, layout.CellSize);
        return board;
    }

    // A gold frame with a dark edge either side reads on the dark themes and the light ones alike.
    private static readonly Color CursorInk = Accent;
    private static readonly Color CursorEdge = new(0, 0, 0, 0.85f);
    private const float CursorEdgeWidth = 4;

    /// <summary>The keyboard's frame over one cell, last in its board so it draws over the cells and marks.</summary>
    private static GameObject CellCursor(GameObject board, float cellSize)
    {
        var cursor = Node("CellCursor", board, 0, 0, cellSize, cellSize, active: false);
        var ink = MathF.Max(7, MathF.Round(cellSize * 0.05f));
        // The dark frame first, then the light one inside it, so the corners stay clean.
        CursorFrame(cursor, "Edge", cellSize, ink + 2 * CursorEdgeWidth, CursorEdge);
        CursorFrame(cursor, "Ink", cellSize - 2 * CursorEdgeWidth, ink, CursorInk);
        return cursor;
    }

    private static void CursorFrame(GameObject cursor, string name, float outer, float thick, Color color)
    {
        var frame = Node(name, cursor, 0, 0, outer, outer);
        var along = (outer - thick) / 2;
        AddImage(Node("Top", frame, 0, along, outer, thick), color);
        AddImage(Node("Bottom", frame, 0, -along, outer, thick), color);
        AddImage(Node("Left", frame, -along, 0, thick, outer - 2 * thick), color);
        AddImage(Node("Right", frame, along, 0, thick, outer - 2 * thick), color);
    }

    private static GridCellScript BuildCell(GameObject cells, int index, float x, float y, float size)
    {
        var cell = Node("Cell " + index, cells, x, y, size, size);
        cell.Tag = "gridCell";
        var art = CellArt;
        // A see-through tile lets every theme's background show through the board.
        AddImage(cell, art is null ? Tile : CellTint, art ?? Rounded);
        cell.AddComponent<Collider2D>();
        var script = cell.AddComponent<GridCellScript>();

        // Child 0 is the O mark, child 1 the X mark: themes restyle them by position.
        var mark = size * 0.74f;
        var o = Mark(cell, "O", "cellO", mark, OColor, Ring, Resources.LoadSprite("O1"));
        var xMark = Mark(cell, "X", XOScript.XTag, mark, XColor, Cross, Resources.LoadSprite("X1"));
        o.HitParticle = Burst(cell, "O Hit", size, OColor);
        xMark.HitParticle = Burst(cell, "X Hit", size, XColor);
        return script;
    }

    private static XOScript Mark(GameObject cell, string name, string tag, float size, Color color, Sprite shape, Sprite? art)
    {
        var o = Node(name, cell, 0, 0, size, size);
        o.Tag = tag;
        var image = AddImage(o, art is null ? color : Color.White, art ?? shape);
        image.Enabled = false;
        AddOutline(image, MarkOutline, 3);
        o.AddComponent<PopInAnimator>().Enabled = false;
        return o.AddComponent<XOScript>();
    }

    private static GameObject Burst(GameObject cell, string name, float size, Color color)
    {
        var o = Node(name, cell, 0, 0, size, size, active: false);
        AddImage(o, color.WithAlpha(0.8f), BurstArt ?? ThinRing);
        o.AddComponent<HitEffect>();
        return o;
    }

    private static GameObject StrikeLine(GameObject board, string name, Color color, BoardLayout layout, Sprite? art)
    {
        var line = Node(name, board, 0, 0, layout.LineLength, layout.LineLength * LineAspect, active: false);
        AddImage(line, art is null ? color : Color.White, art ?? Bar);
        return line;
    }
}
