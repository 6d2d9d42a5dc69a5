using Knotwise.Platform;

namespace Knotwise.Game;

/// <summary>
/// Shows, for each player, the toggle that matches how the player is set up: the "Human" toggle
/// while the player is human (a tap makes it the computer), the "X" toggle while it plays X.
/// </summary>
public sealed class PlayerToggleView : Component
{
    public GUIHandler screen = null!;
    public GameObject player1_Human = null!;
    public GameObject player1_Computer = null!;
    public GameObject player1_X = null!;
    public GameObject player1_O = null!;
    public GameObject player2_Human = null!;
    public GameObject player2_Computer = null!;
    public GameObject player2_X = null!;
    public GameObject player2_O = null!;

    protected internal override void LateUpdate()
    {
        var info = screen.gInfo;
        if (info is null)
        {
            return;
        }
        Show(info.player1, player1_Human, player1_Computer, player1_X, player1_O);
        Show(info.player2, player2_Human, player2_Computer, player2_X, player2_O);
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
