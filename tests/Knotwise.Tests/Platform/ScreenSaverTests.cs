/*
 * Drives a headless engine through changes of wish, focus and minimising, and checks when it asks
 * the screen saver to inhibit or release. RecordingInhibitor notes the requests as "I" and "R" and
 * counts those that repeat the present hold; ScreenSaverHost plugs it into an engine on a manual
 * clock and feeds the window flags in with the frames. The wish is set through the static
 * Screen.NeverSleep, which acts on the running engine, so a host has to exist before the wish can
 * stick. The hold belongs on exactly when the wish is on and the window is both focused and not
 * minimised.
 */
using Knotwise.Platform;
using Xunit;

namespace Knotwise.Tests.Platform;

/// <summary>Writes down what the engine asked of the screen saver; catches a repeated call.</summary>
internal sealed class RecordingInhibitor : IScreenSaverInhibitor
{
    public List<string> Calls { get; } = new();
    public bool Held { get; private set; }
    public int Repeats { get; private set; }
    public bool Throws { get; set; }

    public void Inhibit() => Note("I", held: true);

    public void Release() => Note("R", held: false);

    /// <summary>
    /// The call is written down and Held is changed before the optional throw, so a failing saver
    /// still leaves a full record to compare.
    /// </summary>
    private void Note(string call, bool held)
    {
        Calls.Add(call);
        // Held starts as false, so a release before any inhibit counts as a repeat, just as two
        // inhibits in a row do.
        if (Held == held)
        {
            Repeats++;
        }
        Held = held;
        if (Throws)
        {
            throw new InvalidOperationException("the bus fell over");
        }
    }
}

/// <summary>A headless engine with a recording screen saver, whose window the test moves in front and away.</summary>
internal sealed class ScreenSaverHost : IDisposable
{
    public ManualClock Clock { get; } = new();
    public ListLogSink Log { get; } = new();
    public RecordingInhibitor Saver { get; } = new();
    public Engine Engine { get; }
    public bool Unfocused { get; private set; }
    public bool Minimized { get; private set; }

    public ScreenSaverHost()
    {
        Engine = new Engine(new EngineServices
        {
            Clock = Clock,
            Store = new KeyValueStore(),
            Scenes = new Dictionary<int, Action> { [0] = () => _ = new GameObject("Empty") },
            Log = Log,
            Audio = new RecordingAudio(),
            ScreenSaver = Saver,
        });
        Engine.Start(0);
    }

    /// <summary>
    /// A null argument keeps the last value: after "blur", a "min" sends both flags as true. The
    /// flags go in with each frame as a state, not as a one-off event, so a plain Step() must not
    /// look like a return to the front.
    /// </summary>
    public void Step(bool? unfocused = null, bool? minimized = null)
    {
        Unfocused = unfocused ?? Unfocused;
        Minimized = minimized ?? Minimized;
        Clock.Advance(TestHost.FrameSeconds);
        Engine.Step(new FrameInput { Unfocused = Unfocused, Minimized = Minimized });
    }

    /// <summary>
    /// The "shutdown" scripts have already shut the engine down when this runs, so Shutdown has to
    /// stand a second call.
    /// </summary>
    public void Dispose() => Engine.Shutdown();
}

public class ScreenSaverTests
{
    [Theory]
    // Nothing is asked before the game wants it, whatever the window does.
    [InlineData("frame blur focus min restore away back quit", "")]
    [InlineData("on", "I")]
    [InlineData("on on frame frame", "I")]
    [InlineData("on blur blur focus", "I R I")]
    [InlineData("on min min restore", "I R I")]
    [InlineData("on away back", "I R I")]
    // Wanted while away from the front: held only once the window is back.
    [InlineData("blur on frame focus", "I")]
    [InlineData("min on frame restore", "I")]
    // Both must be back: focus while minimised holds nothing, nor a restore while unfocused.
    [InlineData("on blur min focus restore", "I R I")]
    [InlineData("on min blur restore focus", "I R I")]
    [InlineData("on off on off", "I R I R")]
    [InlineData("on blur off focus", "I R")]
    [InlineData("off on", "I")]
    // Released at the quit, and never taken again after it.
    [InlineData("on quit", "I R")]
    [InlineData("on quit blur focus on", "I R")]
    [InlineData("on blur quit focus", "I R")]
    [InlineData("on shutdown", "I R")]
    [InlineData("blur on shutdown", "")]
    public void TheHoldFollowsTheWishFocusAndMinimise(string script, string expected)
    {
        using var host = new ScreenSaverHost();
        // One frame runs before the script. The script "on" has no frame after it and still
        // expects "I", so setting the wish has to ask at once, without waiting for the next step.
        host.Step();
        foreach (var move in script.Split(' '))
        {
            switch (move)
            {
                // The wish is read back even after a quit: in "on quit blur focus on" it still
                // reads true, though the hold is not taken again.
                case "on": Screen.NeverSleep = true; Assert.True(Screen.NeverSleep); break;
                case "off": Screen.NeverSleep = false; Assert.False(Screen.NeverSleep); break;
                case "frame": host.Step(); break;
                case "blur": host.Step(unfocused: true); break;
                case "focus": host.Step(unfocused: false); break;
                case "min": host.Step(minimized: true); break;
                case "restore": host.Step(minimized: false); break;
                case "away": host.Step(unfocused: true, minimized: true); break;
                case "back": host.Step(unfocused: false, minimized: false); break;
                case "quit": host.Engine.Quit(); break;
                case "shutdown": host.Engine.Shutdown(); break;
                default: throw new ArgumentException("no such move: " + move);
            }
        }
        Assert.Equal(expected, string.Join(' ', host.Saver.Calls));
        Assert.Equal(0, host.Saver.Repeats);
    }

    /// <summary>
    /// The state number holds three bits: 1 is the wish, 2 is unfocused and 4 is minimised. Of the
    /// eight states, state 1 alone should hold.
    /// </summary>
    [Fact]
    public void EveryChangeBetweenAnyTwoStatesLeavesTheHoldExactlyWhereItBelongs()
    {
        using var host = new ScreenSaverHost();
        host.Step();
        void GoTo(int state)
        {
            // The wish changes before the window does. Going from 0 to 3 therefore takes the hold
            // in the setter and gives it up in the frame; what is asserted is the state after
            // both.
            Screen.NeverSleep = (state & 1) != 0;
            host.Step(unfocused: (state & 2) != 0, minimized: (state & 4) != 0);
            var belongs = Screen.NeverSleep && !host.Unfocused && !host.Minimized;
            Assert.True(belongs == host.Saver.Held, $"state {state}: held {host.Saver.Held}");
        }
        for (var from = 0; from < 8; from++)
        {
            for (var to = 0; to < 8; to++)
            {
                // Going to the first state again before each second one gives all 64 ordered
                // pairs, a state followed by itself included.
                GoTo(from);
                GoTo(to);
            }
        }
        Assert.Equal(0, host.Saver.Repeats);
        // Every state was visited, the held ones too.
        Assert.Contains("I", host.Saver.Calls);
        Assert.Contains("R", host.Saver.Calls);
    }

    [Fact]
    public void AScreenSaverThatThrowsIsReportedAndTheGameGoesOn()
    {
        using var host = new ScreenSaverHost();
        host.Saver.Throws = true;
        host.Step();

        // The inhibit call throws inside this assignment, so the test would end here if the engine
        // let the exception out.
        Screen.NeverSleep = true;
        host.Step(unfocused: true);
        host.Step(unfocused: false);

        // A failed call still counts as made. Were the engine to try again on later frames, more
        // letters would appear here.
        Assert.Equal("I R I", string.Join(' ', host.Saver.Calls));
        Assert.Equal(3, host.Log.Errors.Count(l => l.Contains("screen saver")));
        Assert.Equal(3, host.Engine.FrameCount);
    }

    [Fact]
    public void TheWishIsOffByDefaultAndHarmlessWithoutAnEngineOrAScreenSaver()
    {
        // With no engine running the wish reads false, and setting it is dropped without an
        // exception.
        Assert.False(Screen.NeverSleep);
        Screen.NeverSleep = true;
        Assert.False(Screen.NeverSleep);

        using (var host = new ScreenSaverHost())
        {
            // The wish set before this host existed must not carry over into its engine.
            Assert.False(Screen.NeverSleep);
            host.Step(unfocused: true);
            host.Step(unfocused: false);
            Assert.Empty(host.Saver.Calls);
        }

        // The headless host has no screen saver at all: the wish is kept, nothing is asked.
        using var bare = new TestHost(scenes: new Dictionary<int, Action> { [0] = () => _ = new GameObject("Empty") }, scene: 0);
        Screen.NeverSleep = true;
        // Losing and regaining the front with the wish on is what would call a screen saver, so a
        // missing one would show up here as an error.
        bare.Step(new FrameInput { Unfocused = true });
        bare.Step();
        Assert.True(Screen.NeverSleep);
        Assert.Empty(bare.Log.Errors);
    }
}
