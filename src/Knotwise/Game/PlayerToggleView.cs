using Knotwise.Platform;

namespace Knotwise.Game;

/// <summary>
/// Shows, for each player, the toggle that matches how the player is set up: the "Human" toggle
/// while the player is human (a tap makes it the computer), the "X" toggle while it plays X; and
/// each player's badge in the look of the mark that player plays.
/// </summary>
public sealed class PlayerToggleView : Component
{
    public Image? Player1Badge;
    public Image? Player2Badge;

    public GameScreen Screen = null!;
    public GameObject Player1Human = null!;
    public GameObject Player1Computer = null!;
    public GameObject Player1X = null!;
    public GameObject Player1O = null!;
    public GameObject Player2Human = null!;
    public GameObject Player2Computer = null!;
    public GameObject Player2X = null!;
    public GameObject Player2O = null!;

    // The badges' looks as the theme styled them: player 1's is the X, player 2's the O.
    private (Sprite? Sprite, Color Color) _xLook;
    private (Sprite? Sprite, Color Color) _oLook;

    protected internal override void Start()
    {
        if (Player1Badge is not null)
        {
            _xLook = (Player1Badge.Sprite, Player1Badge.Color);
        }
        if (Player2Badge is not null)
        {
            _oLook = (Player2Badge.Sprite, Player2Badge.Color);
        }
    }

    protected internal override void LateUpdate()
    {
        var info = Screen.Round.Info;
        Show(info.Player1, Player1Human, Player1Computer, Player1X, Player1O);
        Show(info.Player2, Player2Human, Player2Computer, Player2X, Player2O);
        ShowBadge(Player1Badge, info.Player1.PlayingAs);
        ShowBadge(Player2Badge, info.Player2.PlayingAs);
    }

    private void ShowBadge(Image? badge, pieces piece)
    {
        if (badge is null)
        {
            return;
        }
        var (sprite, color) = piece == pieces.X ? _xLook : _oLook;
        if (badge.Sprite != sprite || badge.Color != color)
        {
            badge.Sprite = sprite;
            badge.Color = color;
        }
    }

    private static void Show(Player player, GameObject human, GameObject computer, GameObject x, GameObject o)
    {
        var isHuman = player.PlayerIs == beings.Human;
        human.SetActive(isHuman);
        computer.SetActive(!isHuman);
        var isX = player.PlayingAs == pieces.X;
        x.SetActive(isX);
        o.SetActive(!isX);
    }
}
