namespace Knotwise.Platform.Ads;

/// <summary>A test native ad: generated pictures and texts, and a tap count over its registered views.</summary>
internal sealed class SimulatedNativeAd : INativeAd
{
    public const string HeadlineText = "Test native ad";
    public const string CallToActionText = "Install";

    private readonly HashSet<GameObject> _registered = new();
    private int _clicks;
    private volatile bool _destroyed;

    public SimulatedNativeAd(string unitId)
    {
        UnitId = unitId;
        ImageTextures = [TestAdArt.Gradient("native-image", 600, 314, (40, 90, 200), (230, 70, 140))];
        IconTexture = TestAdArt.Gradient("native-icon", 128, 128, (255, 196, 64), (240, 90, 40));
        AdChoicesLogoTexture = TestAdArt.Gradient("native-ad-choices", 40, 40, (230, 235, 245), (90, 150, 230));
    }

    public string UnitId { get; }

    public IReadOnlyList<Sprite> ImageTextures { get; }
    public Sprite? IconTexture { get; }
    public Sprite? AdChoicesLogoTexture { get; }
    public string Headline => HeadlineText;
    public string CallToAction => CallToActionText;

    public int Clicks => Volatile.Read(ref _clicks);

    public bool RegisterIconImageGameObject(GameObject view) => Register(view);
    public bool RegisterAdChoicesLogoGameObject(GameObject view) => Register(view);
    public bool RegisterHeadlineTextGameObject(GameObject view) => Register(view);
    public bool RegisterCallToActionGameObject(GameObject view) => Register(view);

    /// <summary>Stops counting taps; the views belong to the game and stay.</summary>
    public void Destroy() => _destroyed = true;

    // Main thread, like every scene change: the view gets a button (or its own is chained) and a
    // press target, so a press on it reaches the interface's pointer path.
    private bool Register(GameObject view)
    {
        if (view.IsDestroyed || _destroyed)
        {
            return false;
        }
        if (!_registered.Add(view))
        {
            return true;
        }
        if (view.GetComponent<Graphic>() is { } graphic)
        {
            graphic.RaycastTarget = true;
        }
        else
        {
            var target = view.AddComponent<Image>();
            target.HideWithoutSprite = true;
            target.RaycastTarget = true;
        }
        var button = view.GetComponent<Button>() ?? view.AddComponent<Button>();
        var own = button.OnClick;
        button.OnClick = () =>
        {
            own?.Invoke();
            if (!_destroyed)
            {
                Interlocked.Increment(ref _clicks);
            }
        };
        return true;
    }
}
