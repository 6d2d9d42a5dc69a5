using System.Collections;
using Knotwise.Platform;

namespace Knotwise.Promo;

/// <summary>
/// On a more-games panel: each time the panel is shown, its game buttons are made again from the
/// catalogue, the ones of the last showing removed first.
/// </summary>
public sealed class ShowCrossPromoGames : Component
{
    public GameObject? PrototypeButton;
    public GameObject? PrototypeContent;
    public GameObject? PrototypeLoading;

    protected internal override void OnEnable() => StartSequence(LoadCrossPromotion());

    private IEnumerator LoadCrossPromotion()
    {
        yield return WaitForEndOfFrame.Instance;
        if (Persistent<CrossPromotionAds>.Current is { } promo && PrototypeButton is not null && PrototypeContent is not null)
        {
            CrossPromotionAds.DestroyAll();
            promo.Show(GameObject, PrototypeButton, PrototypeContent, PrototypeLoading);
        }
    }

    public static void QuitApplication()
    {
        if (Persistent<CrossPromotionAds>.Current is not null)
        {
            CrossPromotionAds.QuitApplication();
        }
    }
}
