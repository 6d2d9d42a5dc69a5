using Knotwise.Platform;

namespace Knotwise.Game;

/// <summary>
/// Restyles the game screen for the stored theme when the scene opens: background, marks,
/// lines, border, the marks inside every cell of the active board, outlines and label colours.
/// </summary>
public sealed class Themes : Component
{
    public const int ThemeCount = 6;

    // Loaded from "bg_1" … "bg_6", "X1" … "X6", "O1" … "O6", "XL1" … "XL6", "OL1" … "OL6",
    // "PB1" … "PB6"; index 0 is theme 1.
    private readonly Sprite?[] _bg = new Sprite?[ThemeCount];
    private readonly Sprite?[] _x = new Sprite?[ThemeCount];
    private readonly Sprite?[] _o = new Sprite?[ThemeCount];
    private readonly Sprite?[] _xl = new Sprite?[ThemeCount];
    private readonly Sprite?[] _ol = new Sprite?[ThemeCount];
    private readonly Sprite?[] _pb = new Sprite?[ThemeCount];

    public Image Background = null!;
    /// <summary>The marks on the players' panels; the player toggles show each in the look of the piece it plays.</summary>
    public Image Player1Mark = null!;
    public Image Player2Mark = null!;
    /// <summary>The short lines under the players' panels.</summary>
    public Image XLineAccent = null!;
    public Image OLineAccent = null!;
    public Image BoardFrame = null!;
    public Image XLine1 = null!;
    public Image OLine1 = null!;
    public Image OLine2 = null!;
    public Image XLine2 = null!;
    public Image OLine3 = null!;
    public Image XLine3 = null!;
    public Image OLine4 = null!;
    public Image XLine4 = null!;
    public Text VsComputerTitle = null!;
    public Text TwoPlayersTitle = null!;
    public Text Player1Name = null!;
    public Text Player2Name = null!;
    /// <summary>The turn glows round the players' panels, in the players' colours.</summary>
    public Image? XGlow;
    public Image? OGlow;
    /// <summary>The pointers at the name of the player to move, in the players' colours.</summary>
    public Image? XPointer;
    public Image? OPointer;
    public RectTransform Board3 = null!;
    public RectTransform Board4 = null!;
    public RectTransform Board5 = null!;
    public RectTransform Board6 = null!;

    private static readonly Color Pink = Color.FromBytes(255, 0, 108);
    private static readonly Color Cyan = Color.FromBytes(0, 252, 255);
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>
    /// The colours of one theme: mode labels, X's and O's names (and their turn glows), the mode
    /// labels' outline, and the title of the menu and the game-over screen. Each reads at 4.5 : 1
    /// or better on its own background, and X's and O's stay apart for colour-blind eyes too.
    /// </summary>
    /// <param name="Tile">The tint of the board's see-through tiles, so their edges stand out at 3 : 1 from the background; null keeps the scene's.</param>
    private readonly record struct Style(bool ImageOutlines, bool LabelOutlines, Color Label, Color? LabelOutline, Color XWin, Color OWin, Color Title, Color? Tile = null);

    private static readonly Color Gold = Color.FromBytes(255, 196, 64);

    private static readonly Style[] Styles =
    [
        // Neon: a lighter pink than the tubes, which sits on the pink haze of the top left.
        new(true, true, Color.White, Pink, Color.FromBytes(255, 110, 170), Cyan, Gold),
        new(false, true, Color.FromBytes(255, 0, 0), Color.White, Color.Red, Color.FromBytes(24, 138, 255), Color.FromBytes(255, 220, 0)),
        // Paper: the ballpoint inks, deep enough for white paper.
        new(false, false, Color.FromBytes(184, 22, 38), null, Color.FromBytes(184, 22, 38), Color.FromBytes(28, 60, 176), Color.FromBytes(28, 60, 176)),
        // Chalk: white and yellow chalk.
        new(false, false, Color.White, null, Color.White, Color.FromBytes(255, 192, 64), Color.FromBytes(255, 232, 140)),
        // Pastel: the marks' rose and teal, deepened.
        // Lavender tiles: white ones vanish on the pale wash.
        new(false, false, Color.Black, null, Color.FromBytes(176, 36, 60), Color.FromBytes(18, 88, 128), Color.FromBytes(104, 56, 150), Color.FromBytes(110, 96, 150)),
        // Wood: a maple white like the X and an orange like the O, apart for every eye.
        new(false, false, Color.White, null, Color.FromBytes(255, 250, 240), Color.FromBytes(255, 158, 84), Color.FromBytes(255, 232, 190), new Color(1, 0.93f, 0.8f, 0.7f)),
    ];

    protected internal override void Start()
    {
        Load(_bg, "bg_");
        Load(_x, "X");
        Load(_o, "O");
        Load(_xl, "XL");
        Load(_ol, "OL");
        Load(_pb, "PB");
        ChangeTheme();
    }

    private static void Load(Sprite?[] into, string prefix)
    {
        for (var t = 0; t < ThemeCount; t++)
        {
            into[t] = Resources.LoadSprite(prefix + (t + 1));
        }
    }

    /// <summary>The theme applied: 1 to 6, anything else styled as theme 1.</summary>
    public static int ThemeFor(int stored) => stored is >= 1 and <= ThemeCount ? stored : 1;

    /// <summary>The background of every screen in the stored theme.</summary>
    public static string BackgroundFor(int stored) => "bg_" + ThemeFor(stored);

    /// <summary>The colour of a screen's title on <see cref="BackgroundFor"/> of the stored theme.</summary>
    public static Color TitleColorFor(int stored) => Styles[ThemeFor(stored) - 1].Title;

    /// <summary>The colour of a label straight on <see cref="BackgroundFor"/> of the stored theme.</summary>
    public static Color LabelColorFor(int stored) => Styles[ThemeFor(stored) - 1].Label;

    public void ChangeTheme()
    {
        if (SoundManager.Instance is { } sound)
        {
            sound.PlaySound(sound.Button);
        }
        var theme = ThemeFor(Prefs.GetInt(StoredKeys.Theme));
        var t = theme - 1;
        var (board, cells) = Prefs.GetInt(StoredKeys.Grid) switch
        {
            1 => (Board3, 9),
            2 => (Board4, 16),
            3 => (Board5, 25),
            4 => (Board6, 36),
            _ => ((RectTransform?)null, 0),
        };
        for (var i = 0; i < cells && board is not null; i++)
        {
            var cell = board.GetChild(i);
            if (theme == 3 && cell.GameObject.GetComponent<Image>() is { } tile)
            {
                tile.Color = board == Board6 ? Grey : Color.Blue;
            }
            else if (Styles[t].Tile is { } tint && cell.GameObject.GetComponent<Image>() is { } tinted)
            {
                tinted.Color = tint;
            }
            StyleMark(cell.GetChild(0), _o[t], outlined: board == Board3);
            StyleMark(cell.GetChild(1), _x[t], outlined: board == Board3);
        }

        Background.Sprite = _bg[t];
        Player1Mark.Sprite = _x[t];
        Player2Mark.Sprite = _o[t];
        XLineAccent.Sprite = _xl[t];
        OLineAccent.Sprite = _ol[t];
        BoardFrame.Sprite = _pb[t];
        XLine4.Sprite = XLine3.Sprite = XLine2.Sprite = XLine1.Sprite = _xl[t];
        OLine4.Sprite = OLine3.Sprite = OLine2.Sprite = OLine1.Sprite = _ol[t];

        var style = Styles[t];
        SetOutline(Player1Mark, style.ImageOutlines);
        SetOutline(Player2Mark, style.ImageOutlines);
        SetOutline(XLineAccent, style.ImageOutlines);
        SetOutline(OLineAccent, style.ImageOutlines);
        SetOutline(BoardFrame, style.ImageOutlines);
        SetOutline(VsComputerTitle, style.LabelOutlines);
        SetOutline(TwoPlayersTitle, style.LabelOutlines);
        TwoPlayersTitle.Color = style.Label;
        VsComputerTitle.Color = style.Label;
        if (style.LabelOutline is { } outline)
        {
            SetOutlineColor(TwoPlayersTitle, outline);
            SetOutlineColor(VsComputerTitle, outline);
        }
        Player1Name.Color = style.XWin;
        Player2Name.Color = style.OWin;
        if (XGlow is not null)
        {
            XGlow.Color = style.XWin;
        }
        if (OGlow is not null)
        {
            OGlow.Color = style.OWin;
        }
        if (XPointer is not null)
        {
            XPointer.Color = style.XWin;
        }
        if (OPointer is not null)
        {
            OPointer.Color = style.OWin;
        }
    }

    private static void StyleMark(RectTransform mark, Sprite? sprite, bool outlined)
    {
        if (mark.GameObject.GetComponent<Image>() is { } image)
        {
            image.Sprite = sprite;
        }
        if (mark.GameObject.GetComponent<Outline>() is { } outline)
        {
            outline.Enabled = outlined;
        }
    }

    private static void SetOutline(Component target, bool on)
    {
        if (target.GetComponent<Outline>() is { } outline)
        {
            outline.Enabled = on;
        }
    }

    private static void SetOutlineColor(Component target, Color color)
    {
        if (target.GetComponent<Outline>() is { } outline)
        {
            outline.EffectColor = color;
        }
    }
}
