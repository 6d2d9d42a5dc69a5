/*
 * Exercises the sound manager of a running game against a recording audio host: the stored mute
 * and music switches, the music states, the limit on simultaneous plays and the sounds of the game
 * screen. The manager is reached through its static instance, so a host has to be started first.
 * Preferences put into a store beforehand show how saved values are read at startup. Recorded
 * calls and raised events are compared as whole lists, so an extra call fails a test just as a
 * missing one does.
 */
using Knotwise.Game;
using Knotwise.Platform;
using Xunit;

namespace Knotwise.Tests.Game;

public class SoundManagerTests
{
    /// <summary>
    /// Looked up on every use, so it follows the current instance; without a started host it throws
    /// instead of returning null.
    /// </summary>
    private static SoundManager Sound => SoundManager.Instance ?? throw new InvalidOperationException("no sound manager");

    [Fact]
    public void AFreshInstallIsUnmutedWithMusicOn()
    {
        using var host = TestHost.Game(1);
        Assert.False(Sound.IsMuted());
        Assert.False(Sound.IsMusicOff());
        Assert.False(host.Audio.Muted);
    }

    [Fact]
    public void ToggleMuteStoresRaisesAndApplies()
    {
        using var host = TestHost.Game(1);
        var events = new List<bool>();
        // The event carries the new muted state, so muting and unmuting give true, then false, in
        // step with the stored 1 and 0.
        SoundManager.MuteStatusChanged += events.Add;
        Sound.ToggleMute();
        Assert.Equal((1, true), (host.Store.GetInt("MutePreference"), host.Audio.Muted));
        Sound.ToggleMute();
        Assert.Equal((0, false), (host.Store.GetInt("MutePreference"), host.Audio.Muted));
        Assert.Equal([true, false], events);
    }

    /// <summary>
    /// Only a stored 1 counts as muted here. A 2 reads as unmuted, so the toggle mutes and stores 1
    /// instead of going back to 0.
    /// </summary>
    [Theory]
    // stored "MutePreference", muted on the first frame, stored after one toggle
    [InlineData(1, true, 0)]
    [InlineData(2, false, 1)]
    [InlineData(0, false, 1)]
    public void TheStoredMuteIsReadAndAppliedOnTheFirstFrame(int stored, bool muted, int afterToggle)
    {
        var store = new KeyValueStore();
        store.SetInt("MutePreference", stored);
        using var host = TestHost.Game(1, store);
        Assert.Equal(muted, Sound.IsMuted());
        Assert.Equal(muted, host.Audio.Muted);
        Sound.ToggleMute();
        Assert.Equal(afterToggle, host.Store.GetInt("MutePreference"));
    }

    [Fact]
    public void MusicFollowsItsStatesAndTheSwitch()
    {
        var store = new KeyValueStore();
        // A value other than 0 or 1 reads as music on; switching off later stores 0.
        store.SetInt("MusicPreference", 5);
        using var host = TestHost.Game(1, store);
        Assert.False(Sound.IsMusicOff());
        var events = new List<bool>();
        SoundManager.MusicStatusChanged += events.Add;

        // Pause and resume do nothing outside their states.
        Sound.PauseMusic();
        Sound.ResumeMusic();
        Assert.Empty(host.Audio.MusicCalls);

        var tune = new SoundManager.Sound { clip = new AudioClip("tune", null) };
        Sound.PlayMusic(tune);
        Sound.ResumeMusic();
        Assert.Equal(SoundManager.PlayingState.Playing, Sound.MusicState);
        // Switching off pauses the tune, so the explicit pause that follows finds it paused
        // already and adds no call; switching on again resumes it.
        Sound.ToggleMusic();
        Assert.Equal((SoundManager.PlayingState.Paused, 0), (Sound.MusicState, host.Store.GetInt("MusicPreference")));
        Sound.PauseMusic();
        // Music off: playing changes nothing, not even the state.
        Sound.PlayMusic(tune);
        Assert.Equal(SoundManager.PlayingState.Paused, Sound.MusicState);
        Sound.ToggleMusic();
        Assert.Equal(SoundManager.PlayingState.Playing, Sound.MusicState);
        Sound.StopMusic();
        Assert.Equal(SoundManager.PlayingState.Stopped, Sound.MusicState);
        // Switching on while stopped starts nothing.
        Sound.ToggleMusic();
        Sound.ToggleMusic();
        Assert.Equal(SoundManager.PlayingState.Stopped, Sound.MusicState);

        // The other requests came in a state where they do nothing and left no call. The events
        // carry whether music is now on, the opposite sense to the mute event.
        Assert.Equal(["play tune loop=True", "pause", "resume", "stop"], host.Audio.MusicCalls);
        Assert.Equal([false, true, false, true], events);
    }

    [Fact]
    public void EveryPlayIsAtFullVolumeAndTheBoundCanSilence()
    {
        using var host = TestHost.Game(1);
        // Opening the screen has already played the button click, which would upset the counts
        // below.
        host.Audio.Effects.Clear();
        for (var i = 0; i < 10; i++)
        {
            Sound.PlaySound(Sound.gridcell);
            Assert.Equal(0, Sound.gridcell.SimultaneousPlayCount);
        }
        Assert.Equal(10, host.Audio.Effects.Count);
        Assert.All(host.Audio.Effects, e => Assert.Equal(1f, e.Volume));

        // A count of 7 has reached the bound, so nothing is played and the total stays at 10. With
        // 1 play counted and scaling on, the volume is 0.4, half of the 0.8 allowed.
        Sound.gridcell.SimultaneousPlayCount = 7;
        Sound.PlaySound(Sound.gridcell);
        Assert.Equal(10, host.Audio.Effects.Count);
        Sound.gridcell.SimultaneousPlayCount = 1;
        Sound.PlaySound(Sound.gridcell, autoScaleVolume: true, maxVolumeScale: 0.8f);
        Assert.Equal(0.4f, host.Audio.Effects[^1].Volume);
    }

    [Fact]
    public void ASecondManagerIsRemovedAndTheFirstKeepsItsState()
    {
        using var host = TestHost.Game(1);
        var first = Sound;
        first.ToggleMute();
        // The changed bound and the mute mark this manager, so they show that loading the scene
        // again neither replaced nor reset it.
        first.MaxSimultaneousSounds = 3;
        host.Engine.LoadScene(1);
        host.Frames(3);
        Assert.Same(first, SoundManager.Instance);
        Assert.Equal(3, first.MaxSimultaneousSounds);
        Assert.True(host.Audio.Muted);
        Assert.Single(host.Engine.Roots, r => r.GetComponent<SoundManager>() is not null);
    }

    [Fact]
    public void TheGameScreenMakesItsSounds()
    {
        using var host = TestHost.Game(1);
        // Opening the screen applies the theme once, with the button click.
        Assert.Equal(["Button"], host.Audio.EffectNames);
        host.Audio.Effects.Clear();

        host.TapCell(4);
        host.TapCell(0); // the computer's turn: no sound
        Assert.Equal(["gridcell"], host.Audio.EffectNames);
        host.Advance(1.0);
        host.TapCell(4); // taken: the tap still sounds
        host.TapTag("btn_PLAY");
        Assert.Equal(["gridcell", "gridcell", "Button"], host.Audio.EffectNames);

        host.Audio.Effects.Clear();
        // The button above put two people on an empty board, so all five taps place marks. The
        // fifth completes 0, 1, 2, and its own tap sound comes before the line's.
        foreach (var cell in new[] { 0, 3, 1, 4, 2 })
        {
            host.TapCell(cell);
        }
        Assert.Equal(["gridcell", "gridcell", "gridcell", "gridcell", "gridcell", "lineconnect"], host.Audio.EffectNames);
    }
}
