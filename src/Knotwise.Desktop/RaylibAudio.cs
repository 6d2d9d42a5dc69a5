/*
 * Plays sound effects and one music stream, or hands back a silent backend when no device opens.
 * LoadClip puts a set of voices in the clip's handle, and PlayOneShot reads that handle back to
 * pick a voice. Music is held apart as one open stream with its path, which Update must keep
 * feeding while it plays. A listener pause covers both, and Dispose unloads what was loaded before
 * it closes the device.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Knotwise.Platform;
using Raylib_cs;

namespace Knotwise.Desktop;

/// <summary>
/// Sound through Raylib's audio device. Each effect has a few aliases of one loaded sound, so
/// quick taps overlap instead of cutting each other off. Music streams from its file.
/// </summary>
public sealed unsafe partial class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>
    /// Counts the source itself, so LoadClip adds three aliases; a fifth overlapping play of one
    /// clip restarts a voice.
    /// </summary>
    private const int VoicesPerClip = 4;
    private const string NoDeviceLine = "No audio device: the game runs silent.";

    private sealed class Voices(Sound source, Sound[] aliases)
    {
        public readonly Sound Source = source;
        public readonly Sound[] Aliases = aliases;
        public int Next;
    }

    private readonly string _soundFolder;
    private readonly List<Voices> _loaded = new();
    /// <summary>
    /// Music is a struct, so a change to its Looping is made on a copy and must be stored back
    /// here.
    /// </summary>
    private Music? _music;
    private string? _musicPath;
    /// <summary>
    /// Stays true through a listener pause, so that lifting the pause resumes music that was
    /// playing but not music paused or stopped by its own call.
    /// </summary>
    private bool _musicPlaying;
    private bool _loop;
    private bool _muted;
    private bool _listenerPaused;

    private RaylibAudio(string resourceFolder) => _soundFolder = Path.Combine(resourceFolder, "Sounds");

    /// <summary>Opens the audio device, or gives the silent backend (and one log line) when there is none.</summary>
    public static IAudioBackend Open(string resourceFolder, ILogSink log)
    {
        if (!AudioOutputProbe.MayHaveOutput())
        {
            log.Notice(NoDeviceLine);
            return new SilentAudio();
        }
        // Without a sound card ALSA prints a page of errors; the one line below says it all.
        QuietAlsa();
        // Holds back Raylib's own warnings while the device opens; from then on warnings show.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Notice(NoDeviceLine);
            return new SilentAudio();
        }
        return new RaylibAudio(resourceFolder);
    }

    private static void QuietAlsa()
    {
        try
        {
            // A pointer to a static method needs no delegate kept alive, so ALSA can go on holding
            // it after this call returns.
            _ = snd_lib_error_set_handler(&IgnoreAlsaError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA on this machine: nothing to quieten.
        }
    }

    // ALSA's handler is variadic; the extra arguments are simply never read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format) { }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    public AudioClip? LoadClip(string name)
    {
        var path = Path.Combine(_soundFolder, name + ".wav");
        if (!File.Exists(path))
        {
            return null;
        }
        var sound = Raylib.LoadSound(path);
        if (!Raylib.IsSoundValid(sound))
        {
            return null;
        }
        var aliases = new Sound[VoicesPerClip];
        aliases[0] = sound;
        for (var i = 1; i < aliases.Length; i++)
        {
            // An alias shares the source's samples but has its own playback state, which lets the
            // voices overlap.
            aliases[i] = Raylib.LoadSoundAlias(sound);
        }
        var voices = new Voices(sound, aliases);
        _loaded.Add(voices);
        return new AudioClip(name, voices);
    }

    public void PlayOneShot(AudioClip clip, float volumeScale)
    {
        // An effect asked for while muted or paused is dropped, not queued, and so is a clip whose
        // handle holds no Voices.
        if (_muted || _listenerPaused || clip.Handle is not Voices voices)
        {
            return;
        }
        // The first free voice, else the one that started longest ago.
        var pick = -1;
        for (var i = 0; i < voices.Aliases.Length; i++)
        {
            if (!Raylib.IsSoundPlaying(voices.Aliases[i]))
            {
                pick = i;
                break;
            }
        }
        if (pick < 0)
        {
            pick = voices.Next;
        }
        // With voices 0 to 3 started in turn and all sounding, Next is (3 + 1) % 4 = 0, so a fifth
        // play restarts voice 0 and moves Next to 1.
        voices.Next = (pick + 1) % voices.Aliases.Length;
        var voice = voices.Aliases[pick];
        Raylib.SetSoundVolume(voice, Math.Clamp(volumeScale, 0f, 1f));
        Raylib.PlaySound(voice);
    }

    public void PlayMusic(AudioClip clip, bool loop)
    {
        var path = Path.Combine(_soundFolder, clip.Name + ".wav");
        // The same clip again reuses the open stream. A missing file leaves neither stream nor
        // path, so a later call looks for it again.
        if (_musicPath != path)
        {
            StopMusic();
            UnloadMusic();
            if (!File.Exists(path))
            {
                return;
            }
            _music = Raylib.LoadMusicStream(path);
            _musicPath = path;
        }
        if (_music is not { } music)
        {
            return;
        }
        _loop = loop;
        music.Looping = loop;
        _music = music;
        // Volume belongs to the stream, so a newly opened one must be given the current mute.
        // Muted music keeps running at volume zero.
        Raylib.SetMusicVolume(music, _muted ? 0f : 1f);
        Raylib.PlayMusicStream(music);
        _musicPlaying = true;
    }

    public void PauseMusic()
    {
        if (_music is { } music)
        {
            Raylib.PauseMusicStream(music);
        }
        _musicPlaying = false;
    }

    public void ResumeMusic()
    {
        if (_music is { } music)
        {
            Raylib.ResumeMusicStream(music);
            _musicPlaying = true;
        }
    }

    public void StopMusic()
    {
        if (_music is { } music)
        {
            // The stream and its path stay loaded, so PlayMusic can start the same clip again
            // without reopening the file.
            Raylib.StopMusicStream(music);
        }
        _musicPlaying = false;
    }

    public void SetLoop(bool loop)
    {
        _loop = loop;
        if (_music is { } music)
        {
            music.Looping = loop;
            _music = music;
        }
    }

    public void SetMuted(bool muted)
    {
        _muted = muted;
        if (_music is { } music)
        {
            Raylib.SetMusicVolume(music, muted ? 0f : 1f);
        }
    }

    public void SetListenerPaused(bool paused)
    {
        if (_listenerPaused == paused)
        {
            return;
        }
        _listenerPaused = paused;
        foreach (var voices in _loaded)
        {
            foreach (var voice in voices.Aliases)
            {
                if (paused)
                {
                    Raylib.PauseSound(voice);
                }
                else
                {
                    Raylib.ResumeSound(voice);
                }
            }
        }
        if (_music is { } music && _musicPlaying)
        {
            if (paused)
            {
                Raylib.PauseMusicStream(music);
            }
            else
            {
                Raylib.ResumeMusicStream(music);
            }
        }
    }

    // A music stream is fed a frame at a time, so it keeps the frames coming while it plays.
    public double SecondsUntilUpdate => _musicPlaying && !_listenerPaused && _music is not null ? 0 : double.PositiveInfinity;

    public void Update()
    {
        // Raylib plays a stream from small buffers that this call refills; without regular calls
        // the sound runs dry.
        if (_musicPlaying && !_listenerPaused && _music is { } music)
        {
            Raylib.UpdateMusicStream(music);
        }
    }

    public void Dispose()
    {
        // The order matters: aliases go before the source whose samples they share, and the device
        // closes last. The alias loop starts at 1 because entry 0 is the source itself.
        UnloadMusic();
        foreach (var voices in _loaded)
        {
            for (var i = 1; i < voices.Aliases.Length; i++)
            {
                Raylib.UnloadSoundAlias(voices.Aliases[i]);
            }
            Raylib.UnloadSound(voices.Source);
        }
        _loaded.Clear();
        Raylib.CloseAudioDevice();
    }

    private void UnloadMusic()
    {
        if (_music is { } music)
        {
            Raylib.UnloadMusicStream(music);
        }
        _music = null;
        _musicPath = null;
    }
}
