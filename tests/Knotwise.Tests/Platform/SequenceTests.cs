/*
 * Pins down how a component's sequences, iterators resumed by the engine, start, wait and stop. A
 * test usually builds a host with a Runner, starts a Steps or Forever iterator on it, moves the
 * manual clock by frames or seconds, and reads what the iterator wrote. The waits covered are
 * null, scaled and real seconds, the end of the frame and a condition. The stops covered are the
 * handle, the component, hiding or removing the object, a scene load and an exception.
 */
using System.Collections;
using Knotwise.Platform;
using Xunit;
using static Knotwise.Tests.Platform.EngineKit;

namespace Knotwise.Tests.Platform;

public class SequenceTests
{
    /// <summary>Writes its step number, then yields each wait in turn, writing the next number after each.</summary>
    private static IEnumerator Steps(List<int> log, params object?[] waits)
    {
        // Written before the first yield, so it is there as soon as StartSequence returns. The
        // length of the log is thus one plus the number of waits that have ended.
        log.Add(0);
        for (var i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            log.Add(i + 1);
        }
    }

    /// <summary>
    /// Ticks once when started and once more for each frame it is resumed in, so three frames give
    /// four ticks. It never ends by itself; something has to stop it.
    /// </summary>
    private static IEnumerator Forever(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }

    /// <summary>
    /// The runner is assigned inside the scene builder, which has run by the time Host returns. The
    /// caller owns the host and has to dispose it.
    /// </summary>
    private static (TestHost host, Runner runner) HostWithRunner()
    {
        Runner runner = null!;
        var host = Host(() => runner = Node("Runner").AddComponent<Runner>());
        return (host, runner);
    }

    [Fact]
    public void FirstStepRunsAtOnceAndNullWaitsOneFrame()
    {
        var (host, runner) = HostWithRunner();
        using var _ = host;
        var log = new List<int>();

        var handle = runner.StartSequence(Steps(log, null, null));
        Assert.Equal([0], log);
        Assert.True(handle.IsRunning);

        host.Step();
        Assert.Equal([0, 1], log);
        // The second frame resumes the iterator after its last yield, so it runs to its end and
        // the handle stops running in that same frame.
        host.Step();
        Assert.Equal([0, 1, 2], log);
        Assert.False(handle.IsRunning);
    }

    /// <summary>
    /// Game time is real time multiplied by the scale. At 0.5, 1.05 real seconds give 0.525 game
    /// seconds and the wait goes on, while 2.05 give 1.025 and it ends; at 3, 0.4 give 1.2; at 0 it
    /// never ends. The real-time wait ignores the scale.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 0.9, false)]
    [InlineData(false, 1f, 1.05, true)]
    [InlineData(false, 0.5f, 1.05, false)]
    [InlineData(false, 0.5f, 2.05, true)]
    [InlineData(false, 3f, 0.4, true)]
    [InlineData(false, 0f, 5.0, false)]
    [InlineData(true, 0f, 0.9, false)]
    [InlineData(true, 0f, 1.05, true)]
    [InlineData(true, 3f, 0.9, false)]
    [InlineData(true, 3f, 1.05, true)]
    public void OneSecondWaitHonoursTheRightClock(bool realtime, float timeScale, double realSeconds, bool resumed)
    {
        var (host, runner) = HostWithRunner();
        using var _ = host;
        host.Engine.TimeScale = timeScale;
        var log = new List<int>();
        Wait wait = realtime ? new WaitForSecondsRealtime(1f) : new WaitForSeconds(1f);

        runner.StartSequence(Steps(log, wait));
        host.Advance(realSeconds);

        Assert.Equal(resumed ? 2 : 1, log.Count);
    }

    [Fact]
    public void PausedGameTimeResumesWhereItStopped()
    {
        var (host, runner) = HostWithRunner();
        using var _ = host;
        var log = new List<int>();
        // Game time reaches 0.3, stands still for the three paused seconds, then goes on to 0.45
        // and 0.55. The wait of 0.5 therefore ends in the last advance, neither during the pause
        // nor from the beginning again.
        runner.StartSequence(Steps(log, new WaitForSeconds(0.5f)));

        host.Advance(0.3);
        host.Engine.TimeScale = 0f;
        host.Advance(3.0);
        Assert.Single(log);

        host.Engine.TimeScale = 1f;
        host.Advance(0.15);
        Assert.Single(log);
        host.Advance(0.1);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void AStalledFrameAdvancesTimeByAtMostTheClamp()
    {
        var (host, runner) = HostWithRunner();
        using var _ = host;
        host.Engine.TimeScale = 0.5f;
        var game = new List<int>();
        var real = new List<int>();
        runner.StartSequence(Steps(game, new WaitForSeconds(0.2f)));
        runner.StartSequence(Steps(real, new WaitForSecondsRealtime(0.3f)));

        // The clock is moved directly and one frame follows, so the engine meets the ten seconds
        // as a single gap.
        host.Clock.Advance(10.0);
        host.Engine.Step(default);

        // The clamp comes first and the scale after it, so game time gets half of the clamped
        // step. Both waits are still pending, which shows that they count clamped time and not the
        // ten seconds on the clock.
        Assert.Equal(Engine.MaxFrameDelta, host.Engine.UnscaledDeltaTime);
        Assert.Equal(Engine.MaxFrameDelta * 0.5f, host.Engine.DeltaTime);
        Assert.Single(game);
        Assert.Single(real);
    }

    /// <summary>
    /// Puts the drawing into the same journal as the component callbacks and the sequences, so that
    /// their order can be compared as one list.
    /// </summary>
    private sealed class JournalRenderer(List<string> journal) : IFrameRenderer
    {
        public void Render(Engine engine) => journal.Add("render@" + engine.FrameCount);
    }

    [Fact]
    public void EndOfFrameResumesAfterDrawingAndNextFrameBeforeLateUpdate()
    {
        var journal = new List<string>();
        // Started in the Update of frame 1, it first resumes at the end of that same frame and
        // then at the end of frame 2.
        IEnumerator EndOfFrames()
        {
            yield return WaitForEndOfFrame.Instance;
            journal.Add("eof@" + Time.FrameCount);
            // Yielding it again from the end of a frame waits for the end of the next one.
            yield return WaitForEndOfFrame.Instance;
            journal.Add("eof@" + Time.FrameCount);
        }
        IEnumerator NextFrame()
        {
            yield return null;
            journal.Add("next@" + Time.FrameCount);
        }

        var clock = new ManualClock();
        var log = new ListLogSink();
        var engine = new Engine(new EngineServices
        {
            Clock = clock,
            Store = new KeyValueStore(),
            Log = log,
            Renderer = new JournalRenderer(journal),
            Scenes = new Dictionary<int, Action>
            {
                [0] = () =>
                {
                    var p = AddProbe(Node("P"), "p", journal);
                    p.OnUpdate = () =>
                    {
                        // Update runs in each frame, and without this test each would start
                        // another pair of sequences. The frame count is already 1 in the first
                        // Update.
                        if (Time.FrameCount == 1)
                        {
                            p.StartSequence(EndOfFrames());
                            p.StartSequence(NextFrame());
                        }
                    };
                },
            },
        });
        engine.Start(0);
        try
        {
            for (var i = 0; i < 3; i++)
            {
                clock.Advance(TestHost.FrameSeconds);
                engine.Step(default);
            }
        }
        finally
        {
            // Shutting down before the assertion also puts OnDisable and OnDestroy into the
            // journal, which the expected list ends with.
            engine.Shutdown();
        }

        // A null yielded in the Update of frame 1 resumes in frame 2, between Update and
        // LateUpdate. Both sequences have ended by frame 3, which shows the component callbacks
        // and the drawing alone.
        Assert.Equal(
            [
                "p.Awake", "p.OnEnable",
                "p.Focus(True)", "p.Start", "p.Update", "p.LateUpdate", "render@1", "eof@1",
                "p.Update", "next@2", "p.LateUpdate", "render@2", "eof@2",
                "p.Update", "p.LateUpdate", "render@3",
                "p.OnDisable", "p.OnDestroy",
            ],
            journal);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void WaitUntilChecksOnceAFrameAndResumesWhenTrue()
    {
        var (host, runner) = HostWithRunner();
        using var _ = host;
        var log = new List<int>();
        var open = false;
        var checks = 0;
        // Starting the sequence does not check the condition: three frames give three checks. The
        // frame that finds it true makes the fourth check and resumes the sequence at once.
        runner.StartSequence(Steps(log, new WaitUntil(() => { checks++; return open; })));

        host.Frames(3);
        Assert.Single(log);
        Assert.Equal(3, checks);

        open = true;
        host.Step();
        Assert.Equal(2, log.Count);
        Assert.Equal(4, checks);
    }

    /// <summary>
    /// The number is how many more ticks are allowed after the stop. Three frames are run, so a
    /// sequence that went on would add three.
    /// </summary>
    [Theory]
    [InlineData("handle", 0)]
    [InlineData("stop all", 0)]
    [InlineData("deactivate", 0)]
    [InlineData("deactivate parent", 0)]
    [InlineData("destroy now", 0)]
    // A deferred removal leaves the object active until the end of the frame, so it runs once more.
    [InlineData("destroy", 1)]
    public void SequenceStops(string how, int stepsAfterStop)
    {
        GameObject parent = null!, owner = null!;
        Runner runner = null!;
        using var host = Host(() =>
        {
            parent = Node("Parent");
            owner = Node("Owner", parent);
            runner = owner.AddComponent<Runner>();
        });
        var ticks = 0;
        var handle = runner.StartSequence(Forever(() => ticks++));
        host.Step();
        // One tick came from the start and one from the frame.
        Assert.Equal(2, ticks);

        switch (how)
        {
            case "handle": runner.StopSequence(handle); break;
            case "stop all": runner.StopAllSequences(); break;
            case "deactivate": owner.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy now": owner.DestroyImmediate(); break;
            case "destroy": owner.Destroy(); break;
        }
        // Showing the object again at once does not bring a stopped sequence back.
        parent.SetActive(true);
        // For the rows that remove the owner this call meets an object that is gone or about to
        // go, and it must neither throw nor revive the sequence.
        owner.SetActive(true);
        host.Frames(3);

        Assert.Equal(2 + stepsAfterStop, ticks);
        Assert.False(handle.IsRunning);
    }

    /// <summary>
    /// Both iterators count in fields of this object, so the test can still read the counts after
    /// the scene and the component are gone.
    /// </summary>
    private sealed class Starter : Component
    {
        /// <summary>
        /// Has to be set before Start runs. The scene builder assigns it right after AddComponent,
        /// which is early enough because Start waits for the first frame.
        /// </summary>
        public Runner Keeper = null!;
        public int KeeperTicks;
        public int OwnTicks;

        protected internal override void Start()
        {
            // The iterator belongs to this scene's component, but the persistent keeper runs it.
            Keeper.StartSequence(Forever(() => KeeperTicks++));
            StartSequence(Forever(() => OwnTicks++));
        }
    }

    [Fact]
    public void SequenceOnAPersistentObjectOutlivesASceneLoad()
    {
        Starter starter = null!;
        using var host = Host(
            () =>
            {
                var keeper = Node("Keeper");
                keeper.DontDestroyOnLoad();
                starter = Node("Local").AddComponent<Starter>();
                starter.Keeper = keeper.AddComponent<Runner>();
            },
            next: () => Node("Next"));

        host.Step();
        host.Engine.LoadScene(1);
        host.Step();
        // The counts are taken after the frame that follows LoadScene, so ticks made around the
        // change of scene do not blur the comparison.
        var (keeperBefore, ownBefore) = (starter.KeeperTicks, starter.OwnTicks);
        host.Frames(3);

        Assert.Equal(1, host.Engine.ActiveSceneIndex);
        Assert.True(starter.GameObject.IsDestroyed);
        // What decides is the component that runs the sequence, not the one whose method made the
        // iterator: the keeper's gains one tick a frame, while the one run by the removed
        // component stands still.
        Assert.Equal(keeperBefore + 3, starter.KeeperTicks);
        Assert.Equal(ownBefore, starter.OwnTicks);
    }

    [Fact]
    public void OneWaitObjectServesTwoSequences()
    {
        var (host, runner) = HostWithRunner();
        using var _ = host;
        // The wait object must hold a duration and no progress of its own. If it kept the due
        // time, starting b at 0.3 would move the one a is waiting for.
        var half = new WaitForSeconds(0.5f);
        var a = new List<int>();
        var b = new List<int>();

        runner.StartSequence(Steps(a, half, half));
        host.Advance(0.3);
        runner.StartSequence(Steps(b, half));

        host.Advance(0.25); // 0.55 s: a woke, b (due at 0.8) did not
        Assert.Equal((2, 1), (a.Count, b.Count));
        host.Advance(0.3); // 0.85 s
        Assert.Equal((2, 2), (a.Count, b.Count));
        // The second wait of a began when it woke, shortly after 0.5, so it is due shortly after
        // 1.0.
        host.Advance(0.2); // 1.05 s
        Assert.Equal((3, 2), (a.Count, b.Count));
    }

    [Fact]
    public void AFaultySequenceIsReportedAndStopsAlone()
    {
        var journal = new List<string>();
        Runner runner = null!;
        using var host = Host(() =>
        {
            var o = Node("Runner");
            runner = o.AddComponent<Runner>();
            AddProbe(o, "p", journal);
        });
        IEnumerator FailsAtOnce()
        {
            // Thrown before any yield, so it happens inside StartSequence. The caller still gets a
            // handle back, one that is not running.
            throw new InvalidOperationException("first step broke");
#pragma warning disable CS0162 // makes this an iterator
            yield break;
#pragma warning restore CS0162
        }
        IEnumerator FailsLater()
        {
            yield return null;
            throw new InvalidOperationException("second step broke");
        }
        var ticks = 0;
        var healthy = runner.StartSequence(Forever(() => ticks++));
        var early = runner.StartSequence(FailsAtOnce());
        var late = runner.StartSequence(FailsLater());

        host.Frames(3);

        Assert.Equal(2, host.Log.Errors.Count);
        // The order is fixed: the first failure is logged during the start, the second in the
        // first frame.
        Assert.Contains("first step broke", host.Log.Errors[0]);
        Assert.Contains("second step broke", host.Log.Errors[1]);
        Assert.False(early.IsRunning);
        Assert.False(late.IsRunning);
        Assert.True(healthy.IsRunning);
        // One tick at the start and three from the frames: the healthy sequence missed none.
        Assert.Equal(4, ticks);
        // LateUpdate comes after sequences are resumed, so three of them show that the frame with
        // the failure was also carried through.
        Assert.Equal(3, journal.Count(l => l == "p.LateUpdate"));
    }
}
