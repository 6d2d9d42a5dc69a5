using System.Numerics;
using RlColor = Raylib_cs.Color;

namespace Knotwise.Desktop;

/// <summary>A rectangle of whole window pixels, x0 and y0 inside, x1 and y1 just outside.</summary>
public readonly record struct PixelBox(int X0, int Y0, int X1, int Y1)
{
    public static readonly PixelBox Empty = new(0, 0, 0, 0);

    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    public int Width => X1 - X0;
    public int Height => Y1 - Y0;

    /// <summary>The pixels a shape with these float corners can touch, grown by a margin for filtering.</summary>
    public static PixelBox Around(float minX, float minY, float maxX, float maxY, int margin) => new(
        (int)MathF.Floor(minX) - margin,
        (int)MathF.Floor(minY) - margin,
        (int)MathF.Ceiling(maxX) + margin,
        (int)MathF.Ceiling(maxY) + margin);

    public PixelBox Union(in PixelBox other) =>
        IsEmpty ? other
        : other.IsEmpty ? this
        : new(Math.Min(X0, other.X0), Math.Min(Y0, other.Y0), Math.Max(X1, other.X1), Math.Max(Y1, other.Y1));

    public PixelBox Intersect(in PixelBox other)
    {
        var box = new PixelBox(Math.Max(X0, other.X0), Math.Max(Y0, other.Y0), Math.Min(X1, other.X1), Math.Min(Y1, other.Y1));
        return box.IsEmpty ? Empty : box;
    }

    public bool Intersects(in PixelBox other) =>
        !IsEmpty && !other.IsEmpty && X0 < other.X1 && other.X0 < X1 && Y0 < other.Y1 && other.Y0 < Y1;

    public bool Contains(in PixelBox other) =>
        other.IsEmpty || (!IsEmpty && X0 <= other.X0 && Y0 <= other.Y0 && X1 >= other.X1 && Y1 >= other.Y1);
}

/// <summary>
/// The pixels a frame must draw again, as a few boxes: two marks changing in far-apart cells
/// cost their own two boxes, not the whole board between them. Boxes that touch are merged;
/// past the limit, the box that grows least takes the new one in.
/// </summary>
public sealed class DamageRegion
{
    public const int MaxBoxes = 4;

    private readonly PixelBox[] _boxes = new PixelBox[MaxBoxes];

    public int Count { get; private set; }

    public PixelBox this[int index] => _boxes[index];

    public bool IsEmpty => Count == 0;

    /// <summary>The one box around all of them.</summary>
    public PixelBox Bounds
    {
        get
        {
            var bounds = PixelBox.Empty;
            for (var i = 0; i < Count; i++)
            {
                bounds = bounds.Union(_boxes[i]);
            }
            return bounds;
        }
    }

    public long Area
    {
        get
        {
            long area = 0;
            for (var i = 0; i < Count; i++)
            {
                area += (long)_boxes[i].Width * _boxes[i].Height;
            }
            return area;
        }
    }

    public void Clear() => Count = 0;

    public void Add(PixelBox box)
    {
        if (box.IsEmpty)
        {
            return;
        }
        // Absorb every box the new one touches; the grown box may touch others in turn.
        for (var i = 0; i < Count; i++)
        {
            if (Touches(_boxes[i], box))
            {
                box = box.Union(_boxes[i]);
                _boxes[i] = _boxes[--Count];
                i = -1;
            }
        }
        if (Count < MaxBoxes)
        {
            _boxes[Count++] = box;
            return;
        }
        var best = 0;
        var bestGrowth = long.MaxValue;
        for (var i = 0; i < Count; i++)
        {
            var union = _boxes[i].Union(box);
            var growth = (long)union.Width * union.Height - (long)_boxes[i].Width * _boxes[i].Height;
            if (growth < bestGrowth)
            {
                best = i;
                bestGrowth = growth;
            }
        }
        var merged = _boxes[best].Union(box);
        _boxes[best] = _boxes[--Count];
        Add(merged);
    }

    /// <summary>Keeps only what lies inside <paramref name="limit"/>.</summary>
    public void ClipTo(in PixelBox limit)
    {
        for (var i = 0; i < Count; i++)
        {
            var clipped = _boxes[i].Intersect(limit);
            if (clipped.IsEmpty)
            {
                _boxes[i--] = _boxes[--Count];
            }
            else
            {
                _boxes[i] = clipped;
            }
        }
    }

    /// <summary>Overlapping or sharing an edge: drawing them as one costs nothing extra.</summary>
    private static bool Touches(in PixelBox a, in PixelBox b) =>
        a.X0 <= b.X1 && b.X0 <= a.X1 && a.Y0 <= b.Y1 && b.Y0 <= a.Y1;
}

/// <summary>
/// One graphic as a frame draws it: where, in what colour, from what, and the pixels it covers.
/// Two items with the same key and the same look paint the same pixels.
/// </summary>
public record struct DrawItem
{
    /// <summary>The graphic itself; identity is what ties an item to the one of the frame before.</summary>
    public object Key;
    public Matrix3x2 ToPixel;
    public RlColor Color;
    /// <summary>What is drawn: the sprite, the texture or the text's content.</summary>
    public object? Source;
    /// <summary>The source's pixel version, for a texture rewritten in place.</summary>
    public long SourceVersion;
    public Vector2 Size;
    public float FontSize;
    /// <summary>Anything else that changes the look: alignment, hidden without a sprite.</summary>
    public int Style;
    public bool HasOutline;
    public RlColor OutlineColor;
    /// <summary>How far the outline's copies sit from the graphic, in pixels; it scales with its object.</summary>
    public Vector2 OutlineShift;
    public PixelBox Bounds;
    /// <summary>For an outlined graphic: where it would be drawn at its object's own scale of 1, its outline's shift then, and the pixels that covers.</summary>
    public Matrix3x2 RestToPixel;
    public Vector2 RestOutlineShift;
    public PixelBox RestBounds;
    /// <summary>Drawn exactly so in the frame before too (known once the frame's damage is worked out).</summary>
    public bool Stable;
    /// <summary>The whole pixels it paints over with an opaque colour, hiding everything drawn before it there; empty for most.</summary>
    public PixelBox Hides;

    public readonly bool SameLook(in DrawItem other) =>
        ToPixel == other.ToPixel && (!HasOutline || OutlineShift == other.OutlineShift) && SameLookApartFromPlace(other);

    /// <summary>The same look at rest: the same but for the object's own scale.</summary>
    public readonly bool SameRestLook(in DrawItem other) =>
        RestToPixel == other.RestToPixel && RestBounds == other.RestBounds
        && (!HasOutline || RestOutlineShift == other.RestOutlineShift) && SameLookApartFromPlace(other);

    private readonly bool SameLookApartFromPlace(in DrawItem other) =>
        Color.R == other.Color.R && Color.G == other.Color.G && Color.B == other.Color.B && Color.A == other.Color.A
        && ReferenceEquals(Source, other.Source)
        && SourceVersion == other.SourceVersion
        && Size == other.Size
        && FontSize == other.FontSize
        && Style == other.Style
        && HasOutline == other.HasOutline
        && (!HasOutline || (OutlineColor.R == other.OutlineColor.R && OutlineColor.G == other.OutlineColor.G
            && OutlineColor.B == other.OutlineColor.B && OutlineColor.A == other.OutlineColor.A));
}

/// <summary>
/// What a frame draws, in drawing order, kept beside the frame before it, so that only the
/// pixels that changed need drawing again: a moved, recoloured, new or vanished graphic damages
/// where it was and where it is now. A change of drawing order among graphics that were already
/// there damages everything, since any overlap between them may have changed.
/// </summary>
public sealed class DisplayList
{
    private DrawItem[] _items = new DrawItem[256];
    private DrawItem[] _previous = new DrawItem[256];
    private bool[] _previousSeen = new bool[256];
    private int _count;
    private int _previousCount;
    private readonly Dictionary<object, int> _previousIndex = new(ReferenceEqualityComparer.Instance);

    public int Count => _count;

    public ref DrawItem this[int index] => ref _items[index];

    /// <summary>Starts a new frame's list; the one being built so far becomes the frame before.</summary>
    public void Begin()
    {
        (_items, _previous) = (_previous, _items);
        // What the list two frames back held must not keep destroyed objects alive.
        Array.Clear(_items, 0, _previousCount);
        _previousCount = _count;
        _count = 0;
        if (_previousSeen.Length < _previousCount)
        {
            _previousSeen = new bool[_previous.Length];
        }
        _previousIndex.Clear();
        for (var i = 0; i < _previousCount; i++)
        {
            _previousIndex[_previous[i].Key] = i;
        }
    }

    /// <summary>Forgets the frame before, so the next comparison damages everything.</summary>
    public void Forget()
    {
        Array.Clear(_items, 0, _count);
        _count = 0;
    }

    /// <summary>
    /// Where drawing a box of the frame starts: at the last graphic that hides all of the box, since
    /// nothing before it shows there. Under a playing video that skips the whole screen beneath it.
    /// </summary>
    public int FirstShownIn(in PixelBox box)
    {
        for (var i = _count - 1; i > 0; i--)
        {
            if (_items[i].Hides.Contains(box) && !_items[i].Hides.IsEmpty)
            {
                return i;
            }
        }
        return 0;
    }

    /// <summary>A new item at the end of this frame's list, to be filled in.</summary>
    public ref DrawItem Add()
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }
        return ref _items[_count++];
    }

    /// <summary>
    /// The pixels that differ between the frame before and this one, into <paramref name="damage"/>;
    /// false when graphics of both frames changed order, and then everything must be drawn.
    /// </summary>
    public bool Damage(DamageRegion damage)
    {
        damage.Clear();
        var ordered = true;
        var latestPrevious = -1;
        var matched = 0;
        Array.Clear(_previousSeen, 0, _previousCount);
        for (var i = 0; i < _count; i++)
        {
            ref var item = ref _items[i];
            if (!_previousIndex.TryGetValue(item.Key, out var p))
            {
                damage.Add(item.Bounds);
                continue;
            }
            matched++;
            _previousSeen[p] = true;
            if (p < latestPrevious)
            {
                ordered = false;
            }
            latestPrevious = Math.Max(latestPrevious, p);
            ref var before = ref _previous[p];
            if (item.SameLook(before))
            {
                item.Stable = true;
            }
            else
            {
                damage.Add(before.Bounds);
                damage.Add(item.Bounds);
            }
        }
        if (matched < _previousCount)
        {
            // Some graphics are gone: the pixels they covered need what is under them now.
            for (var p = 0; p < _previousCount; p++)
            {
                if (!_previousSeen[p])
                {
                    damage.Add(_previous[p].Bounds);
                }
            }
        }
        return ordered;
    }
}
