using Knotwise.Platform;

namespace Knotwise.Ads;

/// <summary>
/// The ads' empty holder (once called GameAdds): it lives for the whole run and does nothing else;
/// copies remove themselves at the end of the frame.
/// </summary>
public sealed class AdsRunHolder : Component
{
    protected internal override void Awake()
    {
        // Not at once, as other controllers' copies go: a copy stays until the end of the frame.
        if (Persistent<AdsRunHolder>.Current is { } kept && kept != this)
        {
            GameObject.Destroy();
            return;
        }
        Persistent<AdsRunHolder>.Claim(this);
    }

    protected internal override void OnDestroy() => Persistent<AdsRunHolder>.Release(this);
}
