/*
 * Checks how a frame's Unfocused and Minimized flags turn into focus and pause calls on
 * components, and when losing the window or quitting writes the store to disk. Each test builds a
 * host with one scene, runs a plain step, then changes the flags or quits. The store tests read
 * the result through a second store opened on the same folder, so they see what reached the file
 * and not what the first store holds in memory.
 */
using Knotwise.Platform;
using Xunit;
using static Knotwise.Tests.Platform.EngineKit;

namespace Knotwise.Tests.Platform;

public class FocusTests
{
    [Fact]
    public void FocusAndPauseReachActiveComponentsOncePerChange()
    {
        var journal = new List<string>();
        using var host = Host(() =>
        {
            AddProbe(Node("A"), "a", journal);
            AddProbe(Node("Disabled"), "disabled", journal).Enabled = false;
            var asleep = Node("Asleep");
            AddProbe(asleep, "asleep", journal);
            asleep.SetActive(false);
        });
        host.Step();
        var seen = new List<string>();
        void StepAndRead(bool unfocused, bool minimized)
        {
            // Clearing first keeps start-up moments and those of earlier steps from being counted
            // again.
            journal.Clear();
            host.Step(new FrameInput { Unfocused = unfocused, Minimized = minimized });
            seen.AddRange(journal.Where(l => l.Contains("Focus") || l.Contains("Pause")));
        }

        StepAndRead(unfocused: true, minimized: false);
        StepAndRead(unfocused: true, minimized: false);
        StepAndRead(unfocused: false, minimized: false);
        StepAndRead(unfocused: false, minimized: true);
        StepAndRead(unfocused: false, minimized: true);
        StepAndRead(unfocused: false, minimized: false);
        // Both flags change in this one step, and the focus call is expected before the pause
        // call.
        StepAndRead(unfocused: true, minimized: true);

        Assert.Equal(
            ["a.Focus(False)", "a.Focus(True)", "a.Pause(True)", "a.Pause(False)", "a.Focus(False)", "a.Pause(True)"],
            seen);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void LosingTheWindowSavesTheStore(bool unfocused, bool minimized)
    {
        using var folder = new TempFolder();
        var store = KeyValueStore.Open(folder.Path, m => Assert.Fail(m));
        using var host = Host(() => Node("Empty"), store: store);

        Prefs.SetInt("Wins", 3);
        host.Step();
        // An ordinary frame with a changed value writes nothing, so the file found later can only
        // come from the step that lost the window.
        Assert.False(File.Exists(store.FilePath));

        host.Step(new FrameInput { Unfocused = unfocused, Minimized = minimized });
        // The save runs on a worker so the frame does not wait for the disk.
        store.WaitForWrites();

        Assert.Equal(3, KeyValueStore.Open(folder.Path, m => Assert.Fail(m)).GetInt("Wins"));
    }

    [Fact]
    public void QuitTellsComponentsOnceAndSavesTheStore()
    {
        using var folder = new TempFolder();
        var store = KeyValueStore.Open(folder.Path, m => Assert.Fail(m));
        var journal = new List<string>();
        using var host = Host(() => AddProbe(Node("A"), "a", journal), store: store);
        host.Step();
        Prefs.SetFloat("Volume", 0.75f);

        host.Engine.Quit();
        host.Engine.Quit();

        // Counts just the entries equal to "a.Quit"; Awake, Start and the others may stand beside
        // it.
        Assert.Single(journal, "a.Quit");
        Assert.Equal(0.75f, KeyValueStore.Open(folder.Path, m => Assert.Fail(m)).GetFloat("Volume"));
    }
}
