using Knotwise.Platform;
using Knotwise.Promo;

namespace Knotwise.Desktop;

/// <summary>
/// For benchmarks of the promotion video: opens the screen's video popup as soon as there is one,
/// as the player's MORE GAMES control would, and leaves it playing.
/// </summary>
public sealed class VideoPopupDemo : Component
{
    protected internal override void Update()
    {
        if (GameObject.Engine.FindObjectOfType<StreamVideo>() is { } popup)
        {
            popup.PlayCrossPromotionVideo();
            Enabled = false;
        }
    }
}
