using Knotwise.Platform;

namespace Knotwise.Game;

/// <summary>
/// Shows, for each player, the toggle that matches how the player is set up: the "Human" toggle
/// while the player is human (a tap makes it the computer), the "X" toggle while it plays X; and
/// each player's badge in the look of the mark that player plays.
/// </summary>
public sealed class PlayerToggleView : Component
{
    public Image? player1Badge;
    public Image? player2Badge;

    public GameScreen screen = null!;
    public GameObject player1_Human = null!;
    public GameObject player1_Computer = null!;
    public GameObject player1_X = null!;
    public GameObject player1_O = null!;
    public GameObject player2_Human = null!;
    public GameObject player2_Computer = null!;
    public GameObject player2_X = null!;
    public GameObject player2_O = null!;

    // The badges' looks as the theme styled them: player 1's is the X, player 2's the O.
    private (Sprite? Sprite, Color Color) _xLook;
    private (Sprite? Sprite, Color Color) _oLook;

    protected internal override void Start()
    {
        if (player1Badge is not null)
        {
            _xLook = (player1Badge.Sprite, player1Badge.Color);
        }
        if (player2Badge is not null)
        {
            _oLook = (player2Badge.Sprite, player2Badge.Color);
        }
    }

    protected internal override void LateUpdate()
    {
        var info = screen.Round.Info;
        Show(info.Player1, player1_Human, player1_Computer, player1_X, player1_O);
        Show(info.Player2, player2_Human, player2_Computer, player2_X, player2_O);
        ShowBadge(player1Badge, info.Player1.PlayingAs);
        ShowBadge(player2Badge, info.Player2.PlayingAs);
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
