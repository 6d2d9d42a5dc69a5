using System.Numerics;
using Knotwise.Platform;

namespace Knotwise.Scenes;

/// <summary>Small helpers that keep the scene files reading like a scene editor's hierarchy.</summary>
internal static class SceneKit
{
    public static readonly Sprite Rounded = Sprite.FromShape("rounded", SpriteShape.RoundedRectangle, roundness: 0.22f);
    public static readonly Sprite Pill = Sprite.FromShape("pill", SpriteShape.RoundedRectangle, roundness: 0.5f);
    public static readonly Sprite Ring = Sprite.FromShape("ring", SpriteShape.Ring, thickness: 0.16f);
    public static readonly Sprite ThinRing = Sprite.FromShape("thin-ring", SpriteShape.Ring, thickness: 0.05f);
    public static readonly Sprite Cross = Sprite.FromShape("cross", SpriteShape.Cross, thickness: 0.17f);
    public static readonly Sprite Bar = Sprite.FromShape("bar", SpriteShape.Bar);

    // Nine-slice art: the corners keep their size, the middle stretches.
    private static readonly (int, int, int, int) SliceBorder = (64, 64, 64, 64);

    public static Sprite? PanelArt => Resources.LoadSprite("panel", SliceBorder);
    public static Sprite? ButtonArt => Resources.LoadSprite("button", SliceBorder);
    public static Sprite? GlowArt => Resources.LoadSprite("glow", SliceBorder);
    public static Sprite? PopupArt => Resources.LoadSprite("popup", SliceBorder);
    public static Sprite? CellArt => Resources.LoadSprite("cell");
    public static Sprite? BurstArt => Resources.LoadSprite("burst");

    /// <summary>Plates under text: dark and see-through, so white text reads on every theme's background.</summary>
    public static readonly Color Plate = new(0.06f, 0.07f, 0.13f, 0.82f);

    /// <summary>The see-through black under a dialog, dimming the screen behind it.</summary>
    public static readonly Color Dim = new(0, 0, 0, 0.65f);

    public static readonly Color Ink = Color.FromBytes(235, 240, 255);
    public static readonly Color Muted = Color.FromBytes(150, 160, 190);
    public static readonly Color Night = Color.FromBytes(16, 20, 34);
    public static readonly Color Panel = Color.FromBytes(31, 37, 60);
    public static readonly Color Tile = Color.FromBytes(40, 48, 78);
    public static readonly Color XColor = Color.FromBytes(255, 0, 108);
    public static readonly Color OColor = Color.FromBytes(0, 252, 255);
    public static readonly Color Accent = Color.FromBytes(255, 196, 64);
    /// <summary>The plate of a control that leaves (QUIT, LEAVE): a pink light enough for dark words at 4.5 : 1 over the plate's shading.</summary>
    public static readonly Color Leaving = Color.FromBytes(255, 96, 140);

    /// <summary>The room a control's label leaves on either side, clear of the plate's rounded ends.</summary>
    public const float LabelMargin = 32;

    /// <summary>The least room between a panel and the edge of the portrait canvas.</summary>
    public const float ScreenMargin = 40;

    /// <summary>
    /// Where an object sits and how big it is, in canvas units: its centre's offset from its
    /// parent's centre (x right, y up) and its size. Written <c>At(x, y).Sized(width, height)</c>,
    /// so a scene line says which number is which.
    /// </summary>
    public readonly record struct Box(float X, float Y, float Width, float Height)
    {
        /// <summary>The same place with another size.</summary>
        public Box Sized(float width, float height) => this with { Width = width, Height = height };

        /// <summary>The same size, moved to another place.</summary>
        public Box Moved(float x, float y) => this with { X = x, Y = y };

        /// <summary>The same box with its centre moved across to x, say into a player's column.</summary>
        public Box AtX(float x) => this with { X = x };
    }

    /// <summary>A box centred at that offset; give it a size with <see cref="Box.Sized"/>.</summary>
    public static Box At(float x, float y) => new(x, y, 0, 0);

    /// <summary>A box the size of the portrait canvas, at its centre.</summary>
    public static readonly Box WholeCanvas = new(0, 0, 1080, 1920);

    public static GameObject Node(string name, GameObject? parent, Box box, bool active = true) =>
        Node(name, parent, box.X, box.Y, box.Width, box.Height, active);

    public static Text Label(GameObject parent, string name, string content, Box box, float textSize, Color color, bool active = true) =>
        Label(parent, name, content, box.X, box.Y, box.Width, box.Height, textSize, color, active);

    public static GameObject Button(GameObject parent, string name, string caption, Box box, Color plate, Color ink, Action onClick, float textSize = 52) =>
        Button(parent, name, caption, box.X, box.Y, box.Width, box.Height, plate, ink, onClick, textSize);

    /// <summary>A picture that a texture fills: an ad's image, icon or mark.</summary>
    public static RawImage Picture(GameObject parent, string name, Box box)
    {
        var raw = Node(name, parent, box).AddComponent<RawImage>();
        raw.Color = Color.White;
        return raw;
    }

    public static GameObject Node(string name, GameObject? parent, float x, float y, float width, float height, bool active = true)
    {
        var o = new GameObject(name, parent);
        o.Transform.LocalPosition = new Vector2(x, y);
        o.Transform.Size = new Vector2(width, height);
        if (!active)
        {
            o.SetActive(false);
        }
        return o;
    }

    /// <summary>
    /// Makes an object span its parent whatever the parent's size: a scene's canvas, its
    /// background and its dimming layers fill a window of any shape, not only the portrait canvas.
    /// </summary>
    public static GameObject Stretch(GameObject o)
    {
        o.Transform.AnchorMin = Vector2.Zero;
        o.Transform.AnchorMax = Vector2.One;
        o.Transform.LocalPosition = Vector2.Zero;
        o.Transform.Size = Vector2.Zero;
        return o;
    }

    /// <summary>Makes an object span its parent's width, keeping its height and its place up or down.</summary>
    public static GameObject StretchAcross(GameObject o)
    {
        o.Transform.AnchorMin = new Vector2(0, 0.5f);
        o.Transform.AnchorMax = new Vector2(1, 0.5f);
        o.Transform.Size = new Vector2(0, o.Transform.Size.Y);
        return o;
    }

    /// <summary>A scene's root: the whole window, with the portrait layout at its centre.</summary>
    public static GameObject SceneCanvas() => Stretch(Node("Canvas", null, 0, 0, 1080, 1920));

    /// <summary>The theme's background over the whole window, keeping the picture's proportions.</summary>
    public static Image Backdrop(GameObject canvas, Sprite? art)
    {
        var image = AddImage(Stretch(Node("Background", canvas, 0, 0, 1080, 1920)), art is null ? Night : Color.White, art);
        image.Cover = true;
        return image;
    }

    public static Image AddImage(GameObject o, Color color, Sprite? sprite = null, bool blocksTouches = false)
    {
        var image = o.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        image.RaycastTarget = blocksTouches;
        return image;
    }

    public static Outline AddOutline(Component target, Color color, float distance)
    {
        var outline = target.GameObject.AddComponent<Outline>();
        outline.EffectColor = color;
        outline.EffectDistance = new Vector2(distance, -distance);
        return outline;
    }

    public static Text AddText(GameObject o, string content, float size, Color color, TextAlignment alignment = TextAlignment.Center)
    {
        var text = o.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        return text;
    }

    public static Text Label(GameObject parent, string name, string content, float x, float y, float width, float height, float size, Color color, bool active = true)
    {
        var o = Node(name, parent, x, y, width, height, active);
        return AddText(o, content, size, color);
    }

    /// <summary>An interface button: a rounded plate with a caption that runs an action when pressed.</summary>
    public static GameObject Button(GameObject parent, string name, string caption, float x, float y, float width, float height, Color plate, Color ink, Action onClick, float textSize = 52)
    {
        var o = Node(name, parent, x, y, width, height);
        AddImage(o, plate, ButtonArt ?? Pill, blocksTouches: true);
        o.AddComponent<Platform.Button>().OnClick = onClick;
        Label(o, "Caption", caption, 0, 0, width - 2 * LabelMargin, height, textSize, ink);
        return o;
    }

    /// <summary>
    /// A dialog's plate: the popup art over an opaque plate of its own. The art's middle is a
    /// little see-through, which would let the controls of the screen behind show through it.
    /// </summary>
    public static GameObject Dialog(GameObject parent, float width, float height)
    {
        var dialog = Node("Dialog", parent, 0, 0, width, height);
        AddImage(dialog, Panel, Rounded);
        if (PopupArt is { } art)
        {
            AddImage(Node("Art", dialog, 0, 0, width, height), Panel, art);
        }
        return dialog;
    }

    /// <summary>
    /// Keyboard use of the scene's controls, with its ring; on a screen with keys of its own at a
    /// point (the board), they go to the controls only while a panel covers that point.
    /// </summary>
    public static KeyboardFocus AddKeyboardFocus(Vector2? screenKeysAt = null)
    {
        var focus = new GameObject("KeyboardFocus").AddComponent<KeyboardFocus>();
        focus.ScreenKeysAt = screenKeysAt;
        // Gold on the dark plates, night on the gold ones.
        focus.RingColors = [Accent, Night];
        return focus;
    }

    /// <summary>The control of that name under an object, searched depth first; null when there is none.</summary>
    public static Platform.Button? ControlIn(GameObject? under, string name)
    {
        if (under is null)
        {
            return null;
        }
        if (under.Name == name && under.GetComponent<Platform.Button>() is { } found)
        {
            return found;
        }
        for (var i = 0; i < under.Transform.ChildCount; i++)
        {
            if (ControlIn(under.Transform.GetChild(i).GameObject, name) is { } inChild)
            {
                return inChild;
            }
        }
        return null;
    }

    /// <summary>Where the banner draws: after the screen's controls, before its panels and dialogs.</summary>
    public static GameObject BannerLayer(GameObject canvas)
    {
        var o = Stretch(Node("BannerLayer", canvas, 0, 0, 1080, 1920));
        o.AddComponent<Platform.Ads.BannerLayer>();
        return o;
    }

    /// <summary>A layer over the whole window that takes every press, so nothing under it reacts.</summary>
    public static GameObject Blocker(GameObject parent, string name, Color shade, bool active)
    {
        var o = Stretch(Node(name, parent, 0, 0, 1080, 1920, active));
        AddImage(o, shade, blocksTouches: true);
        return o;
    }

    /// <summary>Pins an object to its parent's top edge, its centre that far below it, so it stays there as the parent grows or shrinks.</summary>
    public static GameObject AtTop(GameObject o, float belowTop)
    {
        o.Transform.AnchorMin = o.Transform.AnchorMax = new Vector2(0.5f, 1);
        o.Transform.LocalPosition = new Vector2(o.Transform.LocalPosition.X, -belowTop);
        return o;
    }

    /// <summary>Pins an object to its parent's bottom edge, its centre that far above it.</summary>
    public static GameObject AtBottom(GameObject o, float aboveBottom)
    {
        o.Transform.AnchorMin = o.Transform.AnchorMax = new Vector2(0.5f, 0);
        o.Transform.LocalPosition = new Vector2(o.Transform.LocalPosition.X, aboveBottom);
        return o;
    }

    /// <summary>
    /// A panel of the maker's other games: a heading, pages of buttons of icon and title, four in
    /// a row and as many rows as given, and arrows under them to turn the pages. Filled from the
    /// catalogue each time the panel is shown; the tag names the panel. The panel is as tall as
    /// its rows need, centred on the point given; its parts keep to its top and bottom edges, so
    /// a <see cref="Knotwise.Promo.PromoPanelFit"/> may make it shorter.
    /// </summary>
    public static GameObject MoreGamesList(GameObject parent, string tag, string heading, float x, float y, int rows, Color? headingColor = null)
    {
        var cell = GameCell;
        var spacing = GameSpacing;
        var contentHeight = rows * cell.Y + (rows - 1) * spacing.Y;
        // Heading, gap, the rows, gap, the arrows.
        var height = HeadingStrip + contentHeight + ArrowsStrip;
        var games = Node("MoreGames", parent, x, y, 840, height);
        games.Tag = tag;
        AtTop(Label(games, "Heading", heading, 0, 0, 820, 70, 52, headingColor ?? Muted).GameObject, 35);
        var content = AtTop(Node("Content", games, 0, 0, 840, contentHeight), HeadingStrip + contentHeight / 2);
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.CellSize = cell;
        grid.Spacing = spacing;
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = Columns;
        // Where the first row comes.
        var loading = AtTop(Label(games, "Loading", "Loading games...", 0, 0, 820, 80, 44, Muted).GameObject, HeadingStrip + cell.Y / 2);
        // The template stays off: only its copies, tagged "prototype", are shown.
        var template = Node("GameButton", games, 0, 0, cell.X, cell.Y, active: false);
        AddImage(template, Plate, ButtonArt ?? Rounded, blocksTouches: true);
        Node("Icon", template, 0, 30, 170, 170);
        // A tile is small: its title lines up with the icon above it rather than keeping a
        // button's wider margin, so a usual game name shows whole.
        Label(template, "Title", "", 0, -95, 170, 56, 26, Ink);
        var pager = games.AddComponent<Knotwise.Promo.PromoPager>();
        pager.Content = content;
        pager.Columns = Columns;
        pager.PageSize = Columns * rows;
        pager.Previous = AtBottom(Button(games, "PreviousGames", "‹", -330, 0, 120, 70, Plate, Ink, pager.PreviousPage, 56), 35);
        pager.Next = AtBottom(Button(games, "NextGames", "›", 330, 0, 120, 70, Plate, Ink, pager.NextPage, 56), 35);
        pager.PageLabel = Label(games, "GamesPage", "", 0, 0, 300, 70, 40, Muted);
        AtBottom(pager.PageLabel.GameObject, 35);
        pager.Previous.SetActive(false);
        pager.Next.SetActive(false);
        pager.PageLabel.GameObject.SetActive(false);
        var panel = games.AddComponent<Knotwise.Promo.ShowCrossPromoGames>();
        panel.PrototypeButton = template;
        panel.PrototypeContent = content;
        panel.PrototypeLoading = loading;
        return games;
    }

    // A more-games panel's grid, and the strips above and under it.
    private const int Columns = 4;
    public static readonly Vector2 GameCell = new(200, 260);
    public static readonly Vector2 GameSpacing = new(13, 20);
    public const float HeadingStrip = 80;
    public const float ArrowsStrip = 80;

    /// <summary>A spinner's picture: three quarters of a ring, fading towards its tail.</summary>
    public static readonly Sprite SpinnerArt = MakeSpinner(96);

    private static Sprite MakeSpinner(int size)
    {
        var pixels = new byte[size * size * 4];
        var centre = (size - 1) / 2f;
        var outer = size / 2f - 1;
        var inner = outer * 0.72f;
        for (var py = 0; py < size; py++)
        {
            for (var px = 0; px < size; px++)
            {
                var dx = px - centre;
                var dy = py - centre;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                // Turning: 0 at the head (top), 1 at the end of the tail, going anticlockwise.
                var turn = (MathF.Atan2(dx, -dy) / (2 * MathF.PI) + 1f) % 1f;
                var edge = Math.Clamp(Math.Min(r - inner, outer - r) + 0.5f, 0f, 1f);
                var alpha = turn < 0.75f ? edge * (1f - turn / 0.75f * 0.85f) : 0f;
                var i = (py * size + px) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(alpha * 255);
            }
        }
        return Sprite.FromPixels("spinner", size, size, pixels);
    }
}
