using Knotwise.Platform;

namespace Knotwise.Ads;

/// <summary>
/// The persistent game-ad holder. It outlives scenes, so it also carries the result of the last
/// game from the game scene to the game-over scene.
/// </summary>
public sealed class AdmobAds : Component
{
    public static AdmobAds? instance;

    /// <summary>The last game's result: "player1 wins", "player2 wins", "GAME DRAWN!" or "failed!".</summary>
    public string GameOverStatusString = "";
    public bool isGameOver;
    public bool isRateUsShow;

    protected internal override void Awake()
    {
        if (instance is not null && instance != this)
        {
            GameObject.DestroyImmediate();
            return;
        }
        instance = this;
        GameObject.DontDestroyOnLoad();
    }

    protected internal override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
