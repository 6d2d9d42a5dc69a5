using System.Numerics;

namespace Knotwise.Platform;

/// <summary>
/// The host around the game on a desktop: minimising the window is the home button, toasts
/// show inside the window at the bottom, and quitting saves the store and closes the window.
/// </summary>
public sealed class DesktopHostBridge : IHostBridge
{
    /// <summary>How long a toast stays: length 1 is the long one (as on a phone), anything else the short one.</summary>
    public const float ShortToastSeconds = 2f;
    public const float LongToastSeconds = 3.5f;
    public const string ToastName = "Toast";

    private volatile bool _listening;
    private volatile bool _homePressed;
    private int _resumeCalls;
    private GameObject? _toast;

    public DesktopHostBridge(HostSettings? settings = null) => Settings = settings ?? HostSettings.Default;

    public HostSettings Settings { get; }

    /// <summary>Set once <see cref="Quit"/> ran; the desktop host closes the window when it sees it.</summary>
    public bool CloseRequested { get; private set; }

    /// <summary>Raised on <see cref="Quit"/>, after the store is saved.</summary>
    public event Action? CloseRequestedEvent;

    /// <summary>How often the game asked the host to resume; there is nothing to show for it on a desktop.</summary>
    public int ResumeCalls => _resumeCalls;

    public static float ToastSeconds(int length) => length == 1 ? LongToastSeconds : ShortToastSeconds;

    public void StartHomeButtonListner() => _listening = true;

    public bool GetIsHomeButtonPressed() => _homePressed;

    public void ResetIsHomeButtonPressed() => _homePressed = false;

    public void ResumeHost() => Interlocked.Increment(ref _resumeCalls);

    /// <summary>The engine calls this when the window is minimised.</summary>
    internal void NoteMinimized()
    {
        if (_listening)
        {
            _homePressed = true;
        }
    }

    public void MakeToast(string message, int length)
    {
        if (Engine.Current is not { } engine)
        {
            return;
        }
        if (engine.IsMainThread)
        {
            ShowToast(message ?? "", ToastSeconds(length));
        }
        else
        {
            // A helper may be called from any thread; objects are made on the main one.
            engine.Post(() => ShowToast(message ?? "", ToastSeconds(length)));
        }
    }

    public void Quit()
    {
        Engine.Current?.Quit();
        CloseRequested = true;
        CloseRequestedEvent?.Invoke();
    }

    // A new toast replaces the one on screen: a queue of stale messages helps nobody.
    private void ShowToast(string message, float seconds)
    {
        if (_toast is { IsDestroyed: false })
        {
            _toast.DestroyImmediate();
        }
        var root = new GameObject(ToastName);
        root.MakeOverlay();
        root.Transform.Size = RectTransform.CanvasSize;
        var group = root.AddComponent<CanvasGroup>();
        group.Alpha = 0f;

        const float fontSize = 44f;
        const float padding = 48f;
        // The backend measures text only when drawing; a sans-serif glyph is about half its height wide.
        var lines = message.Split('\n');
        var longest = lines.Max(static l => l.Length);
        var width = Math.Clamp(longest * fontSize * 0.55f + 2 * padding, 240f, 1000f);
        var height = fontSize * 1.15f * lines.Length + padding;

        var plate = new GameObject("Plate", root);
        plate.Transform.LocalPosition = new Vector2(0, -RectTransform.CanvasSize.Y * 0.5f + 220f);
        plate.Transform.Size = new Vector2(width, height);
        var image = plate.AddComponent<Image>();
        image.Sprite = Sprite.FromShape("toast-plate", SpriteShape.RoundedRectangle, roundness: 0.5f);
        image.Color = new Color(0.12f, 0.12f, 0.12f, 0.88f);

        var label = new GameObject("Message", plate);
        label.Transform.Size = new Vector2(width - 2 * padding, height);
        var text = label.AddComponent<Text>();
        text.Content = message;
        text.FontSize = fontSize;
        text.Color = Color.White;

        var life = root.AddComponent<ToastLifetime>();
        life.Seconds = seconds;
        Tween.Alpha(group, 1f, ToastLifetime.FadeSeconds, 0f, null, null);
        _toast = root;
    }
}

/// <summary>Fades its toast out at the end of its time and removes it, on real time so a pause does not hold it.</summary>
internal sealed class ToastLifetime : Component
{
    public const float FadeSeconds = 0.2f;

    public float Seconds;

    // A timed sequence rather than a count in Update: a window that sleeps while nothing is due
    // still wakes for it.
    protected internal override void Start() => StartSequence(Run());

    private System.Collections.IEnumerator Run()
    {
        yield return new WaitForSecondsRealtime(MathF.Max(0f, Seconds - FadeSeconds));
        if (GetComponent<CanvasGroup>() is { } group)
        {
            Tween.Kill(group);
            Tween.Alpha(group, 0f, FadeSeconds, 0f, null, null);
        }
        yield return new WaitForSecondsRealtime(MathF.Min(Seconds, FadeSeconds));
        GameObject.Destroy();
    }
}
