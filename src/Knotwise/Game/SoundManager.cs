/*
 * Keeps the mute and music choices in Prefs and applies them to one AudioSource that effects and
 * music share. Awake claims the static Instance, and Start then copies the stored mute choice onto
 * the source. Effects go through PlaySound, which hands an iterator to StartSequence, while the
 * music methods drive the source directly and record their progress in MusicState. Both toggles
 * write the store before raising their static event, so a subscriber that asks again gets the new
 * answer.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Knotwise.Platform;

namespace Knotwise.Game;

/// <summary>
/// The one way the game makes sound: three effects on one audio player, the stored mute
/// choice, and a small background-music control. One instance lives for the whole run.
/// </summary>
public sealed class SoundManager : Component
{
    /// <summary>
    /// These four values are written to the store, so renumbering them would change what saved
    /// choices mean. The two pairs run opposite ways: 1 silences effects and music under the mute
    /// key, but allows music under the music key.
    /// </summary>
    public const int Muted = 1;
    public const int Unmuted = 0;
    public const int MusicOff = 0;
    public const int MusicOn = 1;

    /// <summary>One effect and how many of its plays are counted as running.</summary>
    public sealed class Sound
    {
        public AudioClip? clip;
        public int SimultaneousPlayCount;
    }

    public enum PlayingState
    {
        Playing = 0,
        Paused = 1,
        Stopped = 2,
    }

    public delegate void OnMuteStatusChanged(bool isMuted);
    public delegate void OnMusicStatusChanged(bool isOn);

    public static SoundManager? Instance { get; private set; }
    public static event OnMuteStatusChanged? MuteStatusChanged;
    public static event OnMusicStatusChanged? MusicStatusChanged;

    public int MaxSimultaneousSounds = 7;
    public Sound gridcell = new();
    public Sound lineconnect = new();
    public Sound Button = new();
    /// <summary>
    /// Tracked by the music methods rather than asked of the audio source. Pausing acts only from
    /// Playing and resuming only from Paused.
    /// </summary>
    public PlayingState MusicState = PlayingState.Stopped;

    private AudioSource? _audioSource;

    protected internal override void Awake()
    {
        // A second manager destroys its own object and returns before it can replace Instance or
        // mark itself to persist.
        if (Instance is not null && Instance != this)
        {
            GameObject.DestroyImmediate();
            return;
        }
        Instance = this;
        GameObject.DontDestroyOnLoad();
    }

    protected internal override void Start() => SetMute(IsMuted());

    protected internal override void OnDestroy()
    {
        // A destroyed duplicate is not Instance, so it leaves the running manager and its
        // subscribers in place.
        if (Instance == this)
        {
            Instance = null;
            // Nothing outlives the run that subscribed.
            MuteStatusChanged = null;
            MusicStatusChanged = null;
        }
    }

    private AudioSource? Player
    {
        get
        {
            // Looks the component up again when none is cached or the cached one was destroyed.
            // The result can still be null, so callers check it.
            if (_audioSource is null || _audioSource.Destroyed)
            {
                _audioSource = GetComponent<AudioSource>();
            }
            return _audioSource;
        }
    }

    /// <summary>
    /// Mute is not tested here, because it is set on the audio source that plays the effect.
    /// </summary>
    public void PlaySound(Sound sound, bool autoScaleVolume = true, float maxVolumeScale = 1f) =>
        StartSequence(CRPlaySound(sound, autoScaleVolume, maxVolumeScale));

    private IEnumerator CRPlaySound(Sound sound, bool autoScaleVolume, float maxVolumeScale)
    {
        if (sound.SimultaneousPlayCount >= MaxSimultaneousSounds)
        {
            yield break;
        }
        sound.SimultaneousPlayCount++;
        var volumeScale = maxVolumeScale;
        if (autoScaleVolume && sound.SimultaneousPlayCount > 0)
        {
            // The count already includes this play, so the first one divides by 1 and keeps the
            // full maxVolumeScale.
            volumeScale /= sound.SimultaneousPlayCount;
        }
        Player?.PlayOneShot(sound.clip, volumeScale);
        sound.SimultaneousPlayCount--;
    }

    // Asked of the one sound manager, like its toggles, though the answer is in the store.
    [SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "part of the sound manager's instance API")]
    public bool IsMuted() => Prefs.GetInt(StoredKeys.Mute, Unmuted) == Muted;

    public void ToggleMute()
    {
        var wasMuted = IsMuted();
        if (wasMuted)
        {
            Prefs.SetInt(StoredKeys.Mute, Unmuted);
            MuteStatusChanged?.Invoke(false);
        }
        else
        {
            Prefs.SetInt(StoredKeys.Mute, Muted);
            MuteStatusChanged?.Invoke(true);
        }
        // Subscribers have already run by now, so during the event the source still has its former
        // mute setting.
        SetMute(!wasMuted);
        if (wasMuted)
        {
            // A muted game kept the audio paused when the window came back; unmuting must be heard.
            AudioListener.Pause = false;
        }
    }

    private void SetMute(bool isMuted)
    {
        if (Player is { } player)
        {
            player.Mute = isMuted;
        }
    }

    /// <summary>
    /// A missing choice counts as music on, and only a stored 0 turns it off.
    /// </summary>
    [SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "part of the sound manager's instance API")]
    public bool IsMusicOff() => Prefs.GetInt(StoredKeys.Music, MusicOn) == MusicOff;

    public void ToggleMusic()
    {
        if (IsMusicOff())
        {
            Prefs.SetInt(StoredKeys.Music, MusicOn);
            // Only paused music comes back. Stopped music stays stopped until PlayMusic is called.
            if (MusicState == PlayingState.Paused)
            {
                ResumeMusic();
            }
            MusicStatusChanged?.Invoke(true);
        }
        else
        {
            Prefs.SetInt(StoredKeys.Music, MusicOff);
            if (MusicState == PlayingState.Playing)
            {
                PauseMusic();
            }
            MusicStatusChanged?.Invoke(false);
        }
    }

    public void PlayMusic(Sound music, bool loop = true)
    {
        // With music off the request is dropped, not remembered: clip and state stay as they were,
        // so switching music on later does not start it.
        if (IsMusicOff() || Player is not { } player)
        {
            return;
        }
        player.Clip = music.clip;
        player.Loop = loop;
        player.Play();
        MusicState = PlayingState.Playing;
    }

    public void PauseMusic()
    {
        if (MusicState != PlayingState.Playing)
        {
            return;
        }
        Player?.Pause();
        MusicState = PlayingState.Paused;
    }

    public void ResumeMusic()
    {
        if (MusicState != PlayingState.Paused)
        {
            return;
        }
        Player?.UnPause();
        MusicState = PlayingState.Playing;
    }

    public void StopMusic()
    {
        if (Player is { } player)
        {
            player.Stop();
            player.Loop = false;
        }
        // Set even without an audio source, and from any state, so a later ResumeMusic does
        // nothing.
        MusicState = PlayingState.Stopped;
    }
}
