namespace Knotwise.Platform;

/// <summary>A sound asset loaded by name; the backend keeps whatever it needs to play it.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, object? handle)
    {
        Name = name;
        Handle = handle;
    }

    public string Name { get; }

    /// <summary>The backend's own data for this clip.</summary>
    public object? Handle { get; }

    public override string ToString() => Name;
}

/// <summary>
/// What the game needs from a sound device: effects played once over whatever plays, one
/// music channel, mute, and the global listener's pause.
/// </summary>
public interface IAudioBackend
{
    /// <summary>The clip stored under this name in the resource folder, or null when there is none.</summary>
    AudioClip? LoadClip(string name);

    void PlayOneShot(AudioClip clip, float volumeScale);
    void PlayMusic(AudioClip clip, bool loop);
    void PauseMusic();
    void ResumeMusic();
    void StopMusic();
    void SetLoop(bool loop);
    void SetMuted(bool muted);
    void SetListenerPaused(bool paused);

    /// <summary>Called once a frame so streamed music keeps playing.</summary>
    void Update();

    /// <summary>Real seconds until <see cref="Update"/> is next needed: 0 while music streams, infinity while nothing does.</summary>
    double SecondsUntilUpdate => double.PositiveInfinity;

    /// <summary>Whether a sound device plays what the game sends; false for the silent stand-in.</summary>
    bool HasDevice => true;
}

/// <summary>The backend when there is no sound device: the game runs silent.</summary>
public sealed class SilentAudio : IAudioBackend
{
    public AudioClip? LoadClip(string name) => new(name, null);
    public void PlayOneShot(AudioClip clip, float volumeScale) { }
    public void PlayMusic(AudioClip clip, bool loop) { }
    public void PauseMusic() { }
    public void ResumeMusic() { }
    public void StopMusic() { }
    public void SetLoop(bool loop) { }
    public void SetMuted(bool muted) { }
    public void SetListenerPaused(bool paused) { }
    public void Update() { }
    public bool HasDevice => false;
}

/// <summary>
/// The audio player component: one clip slot for music with loop, play, pause, un-pause and
/// stop; effects played once over what plays; and mute, which silences both.
/// </summary>
public sealed class AudioSource : Component
{
    private bool _mute;
    private bool _loop;

    public AudioClip? Clip { get; set; }

    public bool Loop
    {
        get => _loop;
        set { _loop = value; Backend.SetLoop(value); }
    }

    public bool Mute
    {
        get => _mute;
        set { _mute = value; Backend.SetMuted(value); }
    }

    public bool IsPlaying { get; private set; }

    private static IAudioBackend Backend => Engine.Current?.Audio ?? NoAudio;

    private static readonly SilentAudio NoAudio = new();

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "Played through the source the game holds, like the rest of its sound; every source shares the one backend.")]
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is not null)
        {
            Backend.PlayOneShot(clip, volumeScale);
        }
    }

    public void Play()
    {
        if (Clip is null)
        {
            return;
        }
        Backend.PlayMusic(Clip, _loop);
        IsPlaying = true;
    }

    public void Pause()
    {
        Backend.PauseMusic();
        IsPlaying = false;
    }

    public void UnPause()
    {
        Backend.ResumeMusic();
        IsPlaying = Clip is not null;
    }

    public void Stop()
    {
        Backend.StopMusic();
        IsPlaying = false;
    }
}

/// <summary>The global listener: pausing it pauses every sound.</summary>
public static class AudioListener
{
    private static bool _pause;

    public static bool Pause
    {
        get => _pause;
        set
        {
            _pause = value;
            Engine.Current?.Audio.SetListenerPaused(value);
        }
    }
}
