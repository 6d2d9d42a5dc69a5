namespace Knotwise.Platform;

/// <summary>A video shipped with the game: its file, and a still of its first frame beside it.</summary>
public sealed class VideoClip
{
    public VideoClip(string name, string path, string? posterPath)
    {
        Name = name;
        Path = path;
        PosterPath = posterPath;
    }

    public string Name { get; }
    public string Path { get; }
    /// <summary>The first frame as a PNG, shown where videos cannot be decoded; null when there is none.</summary>
    public string? PosterPath { get; }

    public override string ToString() => Name;
}

public enum VideoSource
{
    VideoClip,
    Url,
}

public enum VideoAspectRatio
{
    /// <summary>The whole video inside the surface, the rest left transparent.</summary>
    FitInside,
}

public enum VideoAudioOutputMode
{
    /// <summary>No sound at all; the only mode, since the game's videos always play muted.</summary>
    None,
}

/// <summary>
/// Plays a video from a file or a shipped clip into a texture, muted, on game time: at a time
/// scale of 0 it stands still. Decoding runs ahead on another thread; each frame the player picks
/// up the latest frame that is due and rewrites one reused texture with it. Where videos cannot
/// be decoded, it shows the clip's poster still and plays nothing.
/// </summary>
public sealed class VideoPlayer : Component
{
    /// <summary>Frame size when neither a size nor a target raw image gives one.</summary>
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    private static IVideoBackend? _reportedUnavailable;

    private string _url = "";
    private VideoClip? _clip;
    private bool _looping;
    private IVideoDecoder? _decoder;
    private Sprite? _frame;
    private bool _playWanted;
    private double _clock;
    private long _shown = -1;
    private int _shownInClip = -1;
    /// <summary>The pixels shown last, to tell a repeated frame from a new one.</summary>
    private byte[]? _shownPixels;

    public VideoSource Source { get; set; } = VideoSource.VideoClip;

    /// <summary>A video file's location; setting it plays from it.</summary>
    public string Url
    {
        get => _url;
        set { _url = value ?? ""; Source = VideoSource.Url; }
    }

    /// <summary>A shipped clip; setting it plays it.</summary>
    public VideoClip? Clip
    {
        get => _clip;
        set { _clip = value; Source = VideoSource.VideoClip; }
    }

    public bool IsLooping
    {
        get => _looping;
        set
        {
            _looping = value;
            if (_decoder is not null)
            {
                _decoder.Loop = value;
            }
        }
    }

    /// <summary>Plays on its first frame by itself.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public VideoAspectRatio AspectRatio { get; set; } = VideoAspectRatio.FitInside;

    public VideoAudioOutputMode AudioOutputMode { get; set; } = VideoAudioOutputMode.None;

    /// <summary>Shows the frames; its texture is set to <see cref="Texture"/> when prepared.</summary>
    public RawImage? TargetRawImage { get; set; }

    /// <summary>Frame size in pixels; 0 takes the target raw image's size.</summary>
    public int Width { get; set; }
    public int Height { get; set; }

    /// <summary>The current frame, or the poster; null until prepared.</summary>
    public Sprite? Texture { get; private set; }

    public bool IsPrepared { get; private set; }
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    /// <summary>Prepared with the still poster in place of the video.</summary>
    public bool ShowsPoster { get; private set; }
    /// <summary>The last preparation or playback failed; cleared by the next <see cref="Prepare"/> or <see cref="Stop"/>.</summary>
    public bool HasFailed { get; private set; }

    /// <summary>The file the player plays, or the shipped clip's, or null when it has none.</summary>
    public string? SourcePath => Source == VideoSource.Url ? (_url.Length > 0 ? _url : null) : _clip?.Path;

    /// <summary>Seconds of game time played since the start, across loops.</summary>
    public double Time => _clock;
    /// <summary>
    /// Seconds of one pass through the clip, known once playing has reached its end; 0 before.
    /// Until then less than a pass has been played.
    /// </summary>
    public double Length { get; private set; }
    /// <summary>The shown frame's number within the clip.</summary>
    public int Frame => _shownInClip;
    public float FrameRate => _decoder?.FrameRate ?? 0f;

    public event Action<VideoPlayer>? PrepareCompleted;
    /// <summary>The clip reached its end: it starts again when looping, else it stops.</summary>
    public event Action<VideoPlayer>? LoopPointReached;
    public event Action<VideoPlayer, string>? ErrorReceived;

    private static Engine E => Engine.Current ?? throw new InvalidOperationException("no engine is running");

    /// <summary>The game's videos never make a sound; muting is what they do anyway.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "Called on the player like the rest of its controls; there is just nothing to do.")]
    public void SetDirectAudioMute(ushort track, bool mute)
    {
    }

    /// <summary>Starts decoding, so that the first frame is ready when playing starts.</summary>
    public void Prepare()
    {
        if (_decoder is not null || IsPrepared)
        {
            return;
        }
        HasFailed = false;
        Length = 0;
        var path = Source == VideoSource.Url ? _url : _clip?.Path;
        if (string.IsNullOrEmpty(path))
        {
            Fail("there is no video to play");
            return;
        }
        var backend = E.Video;
        if (backend.Unavailable is { } reason)
        {
            ShowPoster(path, backend, reason);
            return;
        }
        var (width, height) = FrameSize();
        _decoder = backend.Open(path, width, height, _looping, out var error);
        if (_decoder is null)
        {
            Fail(error ?? "it could not be opened");
            return;
        }
        if (_frame is null || _frame.Width != width || _frame.Height != height)
        {
            _frame = Sprite.Updatable("video " + System.IO.Path.GetFileNameWithoutExtension(path), width, height);
        }
        _clock = 0;
        _shown = -1;
        _shownInClip = -1;
    }

    /// <summary>Plays, from where it was paused; an unprepared player starts once prepared.</summary>
    public void Play()
    {
        if (ShowsPoster)
        {
            return;
        }
        _playWanted = true;
        IsPaused = false;
        if (IsPrepared)
        {
            IsPlaying = true;
            return;
        }
        Prepare();
    }

    public void Pause()
    {
        if (IsPlaying)
        {
            IsPlaying = false;
            IsPaused = true;
        }
        _playWanted = false;
    }

    /// <summary>Stops and lets go of the decoder; the next play starts from the beginning.</summary>
    public void Stop()
    {
        _playWanted = false;
        IsPlaying = false;
        IsPaused = false;
        IsPrepared = false;
        ShowsPoster = false;
        HasFailed = false;
        CloseDecoder();
        _clock = 0;
        Length = 0;
    }

    protected internal override void Start()
    {
        if (PlayOnAwake && !_playWanted && !IsPrepared && (Source == VideoSource.Url ? _url.Length > 0 : _clip is not null))
        {
            Play();
        }
    }

    protected internal override void Update()
    {
        var decoder = _decoder;
        if (decoder is null || _frame is null)
        {
            return;
        }
        var engine = E;
        if (!IsPrepared)
        {
            if (decoder.TryTakeFrame(0, _frame.Pixels!, out var first, out var firstInClip))
            {
                Show(first, firstInClip);
                IsPrepared = true;
                Texture = _frame;
                if (TargetRawImage is { } target)
                {
                    target.Texture = _frame;
                }
                IsPlaying = _playWanted;
                Notify(PrepareCompleted);
            }
            else if (decoder.Finished)
            {
                Fail(decoder.Error ?? "it has no frames");
                return;
            }
            else
            {
                // Waiting for the first frame: look again next frame.
                engine.WantFrameWithin(0);
            }
            return;
        }
        if (!IsPlaying)
        {
            return;
        }
        _clock += engine.DeltaTime;
        var rate = decoder.FrameRate;
        // Frames fall due half a frame early: a loop paced at the video's own rate then meets
        // each frame in the middle of its time, where a frame time's jitter neither repeats one
        // nor skips one. Due on the dot, every late wake-up would show the same frame twice.
        var due = (long)Math.Floor(_clock * rate + 0.5);
        if (due > _shown && decoder.TryTakeFrame(due, _frame.Pixels!, out var number, out var inClip))
        {
            var restarted = inClip < _shownInClip;
            // A clip slower than the decoding rate repeats its frames: the same picture is not drawn again.
            var repeated = _shownPixels is { } last && _frame.Pixels.AsSpan().SequenceEqual(last);
            if (repeated)
            {
                _shown = number;
                _shownInClip = inClip;
            }
            else
            {
                Show(number, inClip);
            }
            if (restarted)
            {
                // Frames are numbered on across passes: this pass began inClip frames ago.
                if (Length == 0)
                {
                    Length = (number - inClip) / (double)rate;
                }
                Notify(LoopPointReached);
            }
        }
        else if (due > _shown && decoder.Finished)
        {
            if (decoder.Error is { } error)
            {
                Fail(error);
                return;
            }
            IsPlaying = false;
            _playWanted = false;
            if (Length == 0)
            {
                Length = (_shown + 1) / (double)rate;
            }
            Notify(LoopPointReached);
            return;
        }
        if (engine.TimeScale > 0f)
        {
            var next = (Math.Max(due, _shown) + 0.5) / (double)rate - _clock;
            engine.WantFrameWithin(Math.Max(0, next / engine.TimeScale));
        }
    }

    protected internal override void OnDestroy() => CloseDecoder();

    private void Show(long number, int inClip)
    {
        _shown = number;
        _shownInClip = inClip;
        if (_shownPixels is null || _shownPixels.Length != _frame!.Pixels!.Length)
        {
            _shownPixels = new byte[_frame!.Pixels!.Length];
        }
        _frame.Pixels.AsSpan().CopyTo(_shownPixels);
        _frame.MarkUpdated();
        (TargetRawImage?.GameObject ?? GameObject).MarkVisualChange();
    }

    private (int, int) FrameSize()
    {
        if (Width > 0 && Height > 0)
        {
            return (Width, Height);
        }
        if (TargetRawImage is { } target)
        {
            var size = target.Transform.RectSize;
            var w = (int)MathF.Round(size.X);
            var h = (int)MathF.Round(size.Y);
            if (w > 0 && h > 0)
            {
                return (w, h);
            }
        }
        return (DefaultWidth, DefaultHeight);
    }

    /// <summary>No decoding here: the poster stands in, said once per run.</summary>
    private void ShowPoster(string path, IVideoBackend backend, string reason)
    {
        if (!ReferenceEquals(_reportedUnavailable, backend))
        {
            _reportedUnavailable = backend;
            Log.Error(reason);
        }
        var posterPath = Source == VideoSource.VideoClip ? _clip?.PosterPath : System.IO.Path.ChangeExtension(path, ".png");
        Sprite? poster = null;
        if (posterPath is not null && File.Exists(posterPath))
        {
            try
            {
                var image = Resources.DecodeFile(posterPath);
                poster = Sprite.FromPixels("poster " + System.IO.Path.GetFileNameWithoutExtension(posterPath), image.Width, image.Height, image.Data);
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException)
            {
                Log.Error($"Video poster '{posterPath}' could not be read: {e.Message}");
            }
        }
        ShowsPoster = true;
        IsPrepared = true;
        IsPlaying = false;
        Texture = poster;
        if (TargetRawImage is { } target)
        {
            target.Texture = poster;
        }
        Notify(PrepareCompleted);
    }

    private void Fail(string why)
    {
        var what = Source == VideoSource.Url ? _url : _clip?.Name ?? "";
        var line = $"Video '{what}' cannot be played: {why}";
        Log.Error(line);
        CloseDecoder();
        HasFailed = true;
        IsPrepared = false;
        IsPlaying = false;
        _playWanted = false;
        if (ErrorReceived is { } handler)
        {
            try
            {
                handler(this, line);
            }
            catch (Exception e)
            {
                Log.Error($"VideoPlayer error handler failed: {e.Message}");
            }
        }
    }

    private void Notify(Action<VideoPlayer>? handler)
    {
        if (handler is null)
        {
            return;
        }
        try
        {
            handler(this);
        }
        catch (Exception e)
        {
            Log.Error($"VideoPlayer event handler failed: {e.Message}");
        }
    }

    private void CloseDecoder()
    {
        _decoder?.Dispose();
        _decoder = null;
    }
}
