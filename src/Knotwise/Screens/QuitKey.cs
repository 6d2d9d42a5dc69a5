using Knotwise.Platform;

namespace Knotwise.Screens;

/// <summary>
/// Ctrl+Q on every screen: the game quits as the window's close button quits it, the store and
/// an unfinished game saved, with no exit panel asked first. It reads the keys as they came, so
/// a test ad holding the input does not keep the game from closing, as it does not keep the
/// close button from it either.
/// </summary>
public sealed class QuitKey : Component
{
    protected internal override void Awake() => Persistent<QuitKey>.Claim(this);

    protected internal override void OnDestroy() => Persistent<QuitKey>.Release(this);

    protected internal override void Update()
    {
        if (Input.IsShortcut(GameObject.Engine.KeysForFocus, Keys.Q))
        {
            Log.Write("Ctrl+Q: quitting");
            GameObject.Engine.Host.Quit();
        }
    }
}
