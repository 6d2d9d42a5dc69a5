namespace Knotwise.Platform.Ads;

/// <summary>
/// Where a scene wants the test banner in its draw order: a full-canvas object built after the
/// screen's controls and before its panels and dialogs, so the banner shows over the screen but
/// under a dialog's dimming. Without one the banner is drawn over everything.
/// </summary>
public sealed class BannerLayer : Component
{
}

/// <summary>On the strip: tells its banner when the strip went with its scene, so the banner can come back in the next.</summary>
internal sealed class BannerStrip : Component
{
    public Action? Lost;

    protected internal override void OnDestroy()
    {
        if (Lost is { } lost)
        {
            Lost = null;
            // The next scene is built by the next frame.
            GameObject.Engine.Post(lost);
        }
    }
}
