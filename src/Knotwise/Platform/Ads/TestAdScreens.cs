/*
 * Turns a format, unit id, size and position into scene objects, keeping no state beyond shared
 * colours and one sprite. FullScreen hands back the root, countdown and close control, while
 * Banner hands back just its strip; the caller owns these, and updates and destroys them. Both are
 * put together from Node, AddImage and Label, with y growing upwards. Presses go to the callbacks
 * passed in, so whether an ad is loaded, showing or paid is decided by the callers.
 */
using System.Globalization;
using System.Numerics;

namespace Knotwise.Platform.Ads;

/// <summary>A full-screen test ad as built: its overlay root and, for a rewarded ad, its countdown.</summary>
internal sealed record TestAdScreen(GameObject Root, Text? Countdown, GameObject Close);

/// <summary>Builds the test ads the simulated network draws; main thread only.</summary>
internal static class TestAdScreens
{
    public const string OverlayName = "TestAdOverlay";
    public const string CloseName = "TestAdClose";
    public const string CountdownName = "TestAdCountdown";
    public const string BannerName = "TestBanner";
    public const string RewardEarnedText = "Reward earned";

    private static readonly Sprite Rounded = Sprite.FromShape("test-ad-rounded", SpriteShape.RoundedRectangle, roundness: 0.3f);
    private static readonly Color Backdrop = new(0.03f, 0.03f, 0.06f, 0.97f);
    private static readonly Color Creative = Color.FromBytes(44, 52, 92);
    private static readonly Color Badge = Color.FromBytes(255, 196, 64);
    private static readonly Color BadgeInk = Color.FromBytes(20, 20, 30);
    private static readonly Color Ink = Color.FromBytes(240, 242, 255);
    private static readonly Color Muted = Color.FromBytes(160, 168, 200);
    // Deep enough for the light caption at 4.5 : 1.
    private static readonly Color CloseColor = Color.FromBytes(190, 30, 50);
    private static readonly Color BannerColor = Color.FromBytes(24, 28, 48);

    public static string FormatName(AdFormat format) => format switch
    {
        AdFormat.Interstitial => "Interstitial",
        AdFormat.Rewarded => "Rewarded video",
        AdFormat.AppOpen => "App open",
        AdFormat.Banner => "Banner",
        AdFormat.Native => "Native",
        _ => format.ToString(),
    };

    /// <summary>
    /// Rounds up, so 4.2 reads "5 s". The small subtraction absorbs float error from repeated
    /// steps: 4.0000000001 still reads "4 s", not "5 s".
    /// </summary>
    public static string CountdownText(double seconds) =>
        "Reward in " + Math.Ceiling(seconds - 1e-9).ToString(CultureInfo.InvariantCulture) + " s";

    /// <summary>
    /// A null countdownSeconds draws a plain body text and leaves Countdown null; any number, even
    /// 0, gives a Countdown, which the rewarded ad's ticks rely on.
    /// </summary>
    public static TestAdScreen FullScreen(AdFormat format, string unitId, double? countdownSeconds, Action onClose)
    {
        var root = Node(OverlayName, null, 0, 0, 1080, 1920);
        // Over the whole window, whatever its shape; the ad's parts stay at its centre.
        root.Transform.AnchorMin = Vector2.Zero;
        root.Transform.AnchorMax = Vector2.One;
        // Between anchors at opposite corners the size is added to the stretched span, so zero
        // fits the window exactly and the 1080 by 1920 above must not remain.
        root.Transform.Size = Vector2.Zero;
        root.MakeOverlay();
        // Takes every press, so nothing of the game under the ad reacts.
        AddImage(root, Backdrop, null, raycast: true);

        var badge = Node("TestAdBadge", root, 0, 640, 560, 160);
        AddImage(badge, Badge, Rounded, raycast: false);
        Label(badge, "TestAdLabel", "TEST AD", 0, 0, 540, 150, 96, BadgeInk);
        Label(root, "TestAdFormat", FormatName(format), 0, 460, 1000, 100, 68, Ink);
        Label(root, "TestAdUnit", unitId, 0, 370, 1040, 60, 34, Muted);

        var creative = Node("TestAdCreative", root, 0, -40, 900, 600);
        AddImage(creative, Creative, Rounded, raycast: false);
        Text? countdown = null;
        if (countdownSeconds is double seconds)
        {
            countdown = Label(creative, CountdownName, CountdownText(seconds), 0, 0, 860, 140, 80, Ink);
            // With nothing to wait for, the reward text stands from the start; the rewarded ad's
            // first tick then has a step of 0 and raises the reward.
            if (seconds <= 0)
            {
                countdown.Content = RewardEarnedText;
            }
        }
        else
        {
            Label(creative, "TestAdBody", "Simulated ad", 0, 0, 860, 120, 64, Muted);
        }

        var close = Node(CloseName, root, 0, -700, 440, 150);
        AddImage(close, CloseColor, Rounded, raycast: true);
        // The caller's callback carries its show's token, so a second press after closing does
        // nothing.
        close.AddComponent<Button>().OnClick = onClose;
        Label(close, "Caption", "CLOSE", 0, 0, 420, 140, 64, Ink);
        return new TestAdScreen(root, countdown, close);
    }

    /// <summary>
    /// The strip, along the bottom or top edge of the window and across its whole width; under the
    /// layer when the scene gives one (an object over the whole window), else an overlay over everything.
    /// </summary>
    public static GameObject Banner(string unitId, AdSize size, AdPosition position, GameObject? layer, Action onPress)
    {
        var top = position == AdPosition.Top;
        var across = size.IsFullWidth;
        // The labels need a real width even when the strip itself is stretched by its anchors.
        var width = across ? RectTransform.CanvasSize.X : size.Width;
        // Half the height moves the strip inside its edge: at height 150, y is 75 at the bottom
        // and -75 at the top. A full-width strip adds 0 to its anchored span.
        var root = Node(BannerName, layer, 0, (top ? -0.5f : 0.5f) * size.Height, across ? 0 : width, size.Height);
        root.Transform.AnchorMin = new Vector2(across ? 0 : 0.5f, top ? 1 : 0);
        root.Transform.AnchorMax = new Vector2(across ? 1 : 0.5f, top ? 1 : 0);
        if (layer is null)
        {
            root.MakeOverlay();
        }
        AddImage(root, BannerColor, null, raycast: true);
        root.AddComponent<Button>().OnClick = onPress;
        // Text is laid out for a height of 150 and scaled with it: at 75 the scale is 0.5, so the
        // 52 font becomes 26 and the two lines still don't overlap.
        var scale = size.Height / 150f;
        Label(root, "TestBannerLabel", "TEST BANNER", 0, 25 * scale, width - 40, 70 * scale, 52 * scale, Badge);
        Label(root, "TestBannerUnit", unitId, 0, -40 * scale, width - 40, 44 * scale, 28 * scale, Muted);
        return root;
    }

    private static GameObject Node(string name, GameObject? parent, float x, float y, float width, float height)
    {
        var o = new GameObject(name, parent);
        o.Transform.LocalPosition = new Vector2(x, y);
        o.Transform.Size = new Vector2(width, height);
        return o;
    }

    private static void AddImage(GameObject o, Color color, Sprite? sprite, bool raycast)
    {
        var image = o.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        // Decorations pass false, leaving presses to the backdrop, close control or strip.
        image.RaycastTarget = raycast;
    }

    private static Text Label(GameObject parent, string name, string content, float x, float y, float width, float height, float size, Color color)
    {
        var text = Node(name, parent, x, y, width, height).AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        return text;
    }
}
