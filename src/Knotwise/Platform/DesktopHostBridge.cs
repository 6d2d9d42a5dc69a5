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
        plate.Transform.LocalPosition = new Vector2(0, ToastPlace.Find(root.Engine, new Vector2(width, height), root));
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

/// <summary>Where a toast goes: low in the window as on a phone, but over no control the player can press.</summary>
internal static class ToastPlace
{
    public static readonly float DefaultY = -RectTransform.CanvasSize.Y * 0.5f + 220f;
    // Clear space kept between the plate and a control, so the two never read as one.
    private const float Gap = 12f;
    private const float Step = 8f;

    /// <summary>The centre height nearest the usual one at which a plate of this size covers no control; the usual one when there is none.</summary>
    public static float Find(Engine engine, Vector2 size, GameObject? skip)
    {
        // The vertical spans of the controls across the plate's width; under an input owner only its own count.
        var spans = new List<(float Bottom, float Top)>();
        if (engine.InputOwner is { } owner)
        {
            Collect(owner, size.X * 0.5f, spans, skip);
        }
        else
        {
            foreach (var root in engine.Roots)
            {
                Collect(root, size.X * 0.5f, spans, skip);
            }
        }
        var half = size.Y * 0.5f;
        var lowest = -RectTransform.CanvasSize.Y * 0.5f + half + Gap;
        var highest = RectTransform.CanvasSize.Y * 0.5f - half - Gap;
        for (var offset = 0f; offset <= RectTransform.CanvasSize.Y; offset += Step)
        {
            foreach (var y in (ReadOnlySpan<float>)[DefaultY - offset, DefaultY + offset])
            {
                if (y >= lowest && y <= highest && IsClear(spans, y - half - Gap, y + half + Gap))
                {
                    return y;
                }
            }
        }
        return DefaultY;
    }

    private static bool IsClear(List<(float Bottom, float Top)> spans, float bottom, float top)
    {
        foreach (var (b, t) in spans)
        {
            if (b < top && t > bottom)
            {
                return false;
            }
        }
        return true;
    }

    private static void Collect(GameObject o, float halfWidth, List<(float, float)> spans, GameObject? skip)
    {
        if (!o.ActiveInHierarchy || o == skip)
        {
            return;
        }
        for (var i = 0; i < o.Components.Count; i++)
        {
            if (o.Components[i] is Button { Interactable: true } button && button.IsActiveAndEnabled)
            {
                var (min, max) = Bounds(o.Transform);
                if (min.X < halfWidth && max.X > -halfWidth)
                {
                    spans.Add((min.Y, max.Y));
                }
            }
        }
        for (var i = 0; i < o.Children.Count; i++)
        {
            Collect(o.Children[i], halfWidth, spans, skip);
        }
    }

    /// <summary>The rectangle's bounds on the canvas, whatever its rotation and scale.</summary>
    public static (Vector2 Min, Vector2 Max) Bounds(RectTransform t)
    {
        var m = t.WorldMatrix;
        var h = t.RectSize * 0.5f;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in (ReadOnlySpan<Vector2>)[new(-h.X, -h.Y), new(h.X, -h.Y), new(-h.X, h.Y), new(h.X, h.Y)])
        {
            var p = Vector2.Transform(corner, m);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return (min, max);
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
