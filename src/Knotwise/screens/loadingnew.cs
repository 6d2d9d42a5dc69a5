/*
 * Shows the finished game's result once and starts the next game on request. Start launches a
 * sequence that takes the status text from the AdmobAds holder and clears its game-over flag;
 * PlayAgain later switches the loading panel on and loads scene 1 after a short wait.
 */
using System.Collections;
using Knotwise.Ads;
using Knotwise.Platform;

namespace Knotwise.Screens;

/// <summary>The game-over screen: shows the last game's result and leads back to a new game.</summary>
public sealed class loadingnew : Component
{
    public GameObject? LoadingScenePanel;
    public Text GameOverText = null!;

    private readonly WaitForSecondsRealtime _beforeLoad = new(0.01f);

    protected internal override void Start()
    {
        Log.Write("loadingnew Start begin");
        if (AdmobAds.instance is { } holder)
        {
            Log.Write("GameOverStatusString:- " + holder.GameOverStatusString);
            Log.Write("isGameOver:- " + holder.isGameOver);
        }
        else
        {
            LoadingScenePanel?.SetActive(false);
        }
        StartSequence(ReloadLevel());
        Log.Write("loadingnew Start end");
    }

    private IEnumerator ReloadLevel()
    {
        if (AdmobAds.instance is { isGameOver: true } holder)
        {
            // Taking the result uses it up: a later visit to this screen fills the text only if
            // isGameOver was set anew.
            holder.isGameOver = false;
            GameOverText.Content = holder.GameOverStatusString;
        }
        else
        {
            Log.Write("AdmobAds instance is NULL: ");
        }
        yield return WaitForEndOfFrame.Instance;
    }

    public void PlayAgain()
    {
        Log.Write("PlayAgain");
        LoadingScenePanel?.SetActive(true);
        StartSequence(GoToScene(1));
    }

    private IEnumerator GoToScene(int sceneNo)
    {
        App.CollectGarbage();
        // The wait counts real time, so a time scale of 0 does not hold the load back.
        yield return _beforeLoad;
        SceneManager.LoadScene(sceneNo);
    }
}
