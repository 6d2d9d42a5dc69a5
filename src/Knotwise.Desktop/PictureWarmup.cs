using System.Numerics;
using Knotwise.Platform;

namespace Knotwise.Desktop;

/// <summary>A picture decoded and sized for the GPU, waiting to be uploaded.</summary>
public sealed record PreparedPicture(ReadOnlyMemory<byte> Pixels, int Width, int Height, int Halvings);

/// <summary>
/// Decodes the pictures the first frame will show, on worker threads, while the window is being
/// created, each already halved to the size it will be drawn at. Sprites decode on first use, and
/// one after another on the window's thread a screen's art would hold its first frame back by a
/// good fifth of a second.
/// </summary>
public sealed class PictureWarmup
{
    // Two workers: the art decodes in about the time the window takes to open.
    private const int Workers = 2;

    // Filled by the workers, emptied by the window's thread. A plain dictionary under a lock: a
    // handful of entries, and no library loaded for a concurrent one.
    private readonly Dictionary<Sprite, PreparedPicture> _prepared = new(ReferenceEqualityComparer.Instance);
    private readonly Wanted[] _wanted;
    private readonly Task _work;
    private int _next = -1;

    // A class and an array rather than a dictionary of Vector2 and Parallel.ForEach: their generic
    // code over value types is not precompiled, and the JIT would compile it on the window's
    // thread before the window opens.
    private sealed class Wanted(Sprite sprite, Vector2 drawn)
    {
        public Sprite Sprite { get; } = sprite;
        public Vector2 Drawn { get; set; } = drawn;
    }

    private PictureWarmup(Dictionary<Sprite, Wanted> wanted)
    {
        _wanted = new Wanted[wanted.Count];
        wanted.Values.CopyTo(_wanted, 0);
        if (_wanted.Length == 0)
        {
            _work = Task.CompletedTask;
            return;
        }
        var workers = new Task[Math.Min(Workers, _wanted.Length)];
        for (var i = 0; i < workers.Length; i++)
        {
            workers[i] = Task.Run(PrepareAll);
        }
        _work = Task.WhenAll(workers);
    }

    /// <summary>Starts preparing the visible pictures for a window of the given size.</summary>
    public static PictureWarmup Start(IReadOnlyList<GameObject> roots, int windowWidth, int windowHeight)
    {
        var wanted = new Dictionary<Sprite, Wanted>(ReferenceEqualityComparer.Instance);
        var view = new CanvasView(windowWidth, windowHeight);
        for (var i = 0; i < roots.Count; i++)
        {
            Collect(roots[i], view.CanvasToPixel, view.Scale, wanted);
        }
        return new PictureWarmup(wanted);
    }

    /// <summary>Waits until every picture is prepared (or given up on).</summary>
    public void Wait() => _work.GetAwaiter().GetResult();

    /// <summary>Every prepared picture, each handed out once.</summary>
    public KeyValuePair<Sprite, PreparedPicture>[] TakeAll()
    {
        lock (_prepared)
        {
            var all = new KeyValuePair<Sprite, PreparedPicture>[_prepared.Count];
            var i = 0;
            foreach (var pair in _prepared)
            {
                all[i++] = pair;
            }
            _prepared.Clear();
            return all;
        }
    }

    /// <summary>The prepared picture for a sprite, once; null when there is none.</summary>
    public PreparedPicture? Take(Sprite sprite)
    {
        lock (_prepared)
        {
            return _prepared.Remove(sprite, out var picture) ? picture : null;
        }
    }

    private static void Collect(GameObject o, Matrix3x2 parentToPixel, float canvasScale, Dictionary<Sprite, Wanted> wanted)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }
        var toPixel = o.Transform.LocalMatrix * parentToPixel;
        foreach (var component in o.Components)
        {
            if (component is Image { IsActiveAndEnabled: true, Sprite: { IsPicture: true } sprite })
            {
                var drawn = TextureCache.DrawnPixels(o.Transform.RectSize, toPixel, canvasScale);
                if (wanted.TryGetValue(sprite, out var before))
                {
                    before.Drawn = Vector2.Max(before.Drawn, drawn);
                }
                else
                {
                    wanted[sprite] = new Wanted(sprite, drawn);
                }
            }
        }
        foreach (var child in o.Children)
        {
            Collect(child, toPixel, canvasScale, wanted);
        }
    }

    private void PrepareAll()
    {
        for (var i = Interlocked.Increment(ref _next); i < _wanted.Length; i = Interlocked.Increment(ref _next))
        {
            Prepare(_wanted[i].Sprite, _wanted[i].Drawn);
        }
    }

    private void Prepare(Sprite sprite, Vector2 drawn)
    {
        try
        {
            var halvings = sprite.Border == default ? PictureSizes.Halvings(sprite.Width, sprite.Height, drawn.X, drawn.Y) : 0;
            // Decoded straight to the size drawn: the full-size pixels of a large picture are never all held.
            var sized = sprite.HalvedPixels(halvings, out var width, out var height);
            if (sized is null || sized.Length != width * height * 4)
            {
                return;
            }
            lock (_prepared)
            {
                _prepared[sprite] = new PreparedPicture(sized, width, height, halvings);
            }
            if (halvings > 0)
            {
                // Only the halved copy goes to the GPU; the full one, if it was decoded, can be decoded again for a bigger window.
                sprite.ReleasePixels();
            }
        }
        catch (Exception)
        {
            // The renderer decodes it again when it draws it, and reports what goes wrong then.
        }
    }
}
