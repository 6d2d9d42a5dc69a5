namespace Knotwise.Platform;

/// <summary>What plays videos on this machine: opens a decoder per file, or says why it cannot.</summary>
public interface IVideoBackend
{
    /// <summary>Null when videos can be decoded; else the one line that says why not.</summary>
    string? Unavailable { get; }

    /// <summary>
    /// Starts decoding <paramref name="path"/> into RGBA frames of exactly this size, the video
    /// fitted inside and the rest transparent. Null, with the reason, when the file is refused.
    /// </summary>
    IVideoDecoder? Open(string path, int width, int height, bool loop, out string? error);
}

/// <summary>
/// Frames of one video as they are decoded, numbered from the start of playback on across
/// loops. The decoding may run ahead on another thread; taking frames is for the main thread.
/// </summary>
public interface IVideoDecoder : IDisposable
{
    float FrameRate { get; }

    /// <summary>Read at the end of each pass through the video: whether it starts again.</summary>
    bool Loop { get; set; }

    /// <summary>
    /// Copies the newest decoded frame numbered at most <paramref name="due"/> into
    /// <paramref name="into"/> and drops every older one; false when none has arrived yet.
    /// </summary>
    bool TryTakeFrame(long due, Span<byte> into, out long number, out int frameInClip);

    /// <summary>No frame will come any more: the video ended without a loop, or decoding failed.</summary>
    bool Finished { get; }

    /// <summary>Why decoding failed, or null.</summary>
    string? Error { get; }
}

/// <summary>
/// A few frame buffers shared by a decoding thread and the main thread, reused for the whole
/// video: the decoder fills a free one and publishes it, the main thread copies out the latest
/// due and frees it with every older one. With all of them full the decoder waits, so it never
/// runs more than a few frames ahead.
/// </summary>
public sealed class FrameRing
{
    private readonly byte[][] _buffers;
    private readonly long[] _numbers;
    private readonly int[] _inClip;
    private readonly bool[] _ready;
    private readonly bool[] _filling;
    private readonly object _gate = new();
    private bool _closed;

    public FrameRing(int slots, int frameBytes)
    {
        _buffers = new byte[slots][];
        for (var i = 0; i < slots; i++)
        {
            _buffers[i] = new byte[frameBytes];
        }
        _numbers = new long[slots];
        _inClip = new int[slots];
        _ready = new bool[slots];
        _filling = new bool[slots];
    }

    public int FrameBytes => _buffers[0].Length;

    /// <summary>Frames published and not yet taken or dropped.</summary>
    public int ReadyCount
    {
        get
        {
            lock (_gate)
            {
                var n = 0;
                for (var i = 0; i < _ready.Length; i++)
                {
                    n += _ready[i] ? 1 : 0;
                }
                return n;
            }
        }
    }

    /// <summary>Waits for a free buffer to fill; -1 once the ring is closed.</summary>
    public int AcquireFree(out byte[] buffer)
    {
        lock (_gate)
        {
            while (true)
            {
                if (_closed)
                {
                    buffer = [];
                    return -1;
                }
                for (var i = 0; i < _buffers.Length; i++)
                {
                    if (!_ready[i] && !_filling[i])
                    {
                        _filling[i] = true;
                        buffer = _buffers[i];
                        return i;
                    }
                }
                Monitor.Wait(_gate);
            }
        }
    }

    public void Publish(int slot, long number, int frameInClip)
    {
        lock (_gate)
        {
            _filling[slot] = false;
            _numbers[slot] = number;
            _inClip[slot] = frameInClip;
            _ready[slot] = true;
        }
    }

    /// <summary>Gives back a buffer that was not filled after all.</summary>
    public void Abandon(int slot)
    {
        lock (_gate)
        {
            _filling[slot] = false;
            Monitor.PulseAll(_gate);
        }
    }

    public bool TryTake(long due, Span<byte> into, out long number, out int frameInClip)
    {
        lock (_gate)
        {
            var best = -1;
            for (var i = 0; i < _buffers.Length; i++)
            {
                if (_ready[i] && _numbers[i] <= due && (best < 0 || _numbers[i] > _numbers[best]))
                {
                    best = i;
                }
            }
            if (best < 0)
            {
                number = -1;
                frameInClip = -1;
                return false;
            }
            number = _numbers[best];
            frameInClip = _inClip[best];
            _buffers[best].AsSpan(0, Math.Min(into.Length, _buffers[best].Length)).CopyTo(into);
            for (var i = 0; i < _buffers.Length; i++)
            {
                if (_ready[i] && _numbers[i] <= number)
                {
                    _ready[i] = false;
                }
            }
            Monitor.PulseAll(_gate);
            return true;
        }
    }

    /// <summary>Wakes a waiting decoder for good: it stops.</summary>
    public void Close()
    {
        lock (_gate)
        {
            _closed = true;
            Monitor.PulseAll(_gate);
        }
    }
}
