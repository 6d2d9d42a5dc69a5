/*
 * Counts the managed bytes the game allocates, first while the game scene sits idle and then while
 * whole games are played. Run takes the two measurements one after the other, each on a Host of
 * its own that steps the engine by hand, so game time moves only with a step. The counts come from
 * the calling thread's allocation counter, so the engine must be stepped on the thread that reads
 * it, and other threads' allocations are left out. In the play measurement PlayOneGame and
 * ReturnToGame alternate: one needs a running round and leaves it finished, the other waits for
 * the game-over screen and leads back to a new round.
 */
using System.Numerics;
using Knotwise.Game;
using Knotwise.Platform;
using Knotwise.Scenes;

namespace Knotwise.Bench;

/// <summary>Managed allocation of the real scenes, headless on a manual clock.</summary>
internal static class AllocBench
{
    private const double Frame = 1.0 / 60.0;
    /// <summary>
    /// Two seconds of game time at 60 frames a second, stepped before anything is counted.
    /// </summary>
    private const int SettleFrames = 120;
    private const int MeasuredFrames = 600;
    private const int GamesToPlay = 20;

    /// <summary>
    /// The byte fields are totals, not averages: SteadyBytes covers all of SteadyFrames. CycleBytes
    /// spans the same games as PlayBytes and includes it, so the two must not be added.
    /// </summary>
    public sealed record Result(long SteadyBytes, int SteadyFrames, long PlayBytes, int MarksPlaced, int GamesFinished, long CycleBytes);

    private sealed class NullLog : ILogSink
    {
        /// <summary>
        /// Errors are counted rather than printed, so that a measurement can be rejected after its
        /// frames have run.
        /// </summary>
        public int Errors;
        public void Line(string line) { }
        public void Error(string line) => Errors++;
    }

    private sealed class Host : IDisposable
    {
        public readonly ManualClock Clock = new();
        public readonly NullLog Log = new();
        public readonly Engine Engine;

        public Host(int seed)
        {
            var store = new KeyValueStore();
            // The board size has to be in the store before the game scene starts; 1 is the 3 x 3
            // board.
            store.SetInt(StoredKeys.Grid, 1);
            Engine = new Engine(new EngineServices
            {
                Clock = Clock,
                Store = store,
                Scenes = SceneList.All,
                Log = Log,
                Random = new SystemRandomSource(new Random(seed)),
            });
            Engine.Start(GameScene.BuildIndex);
        }

        /// <summary>
        /// The clock moves first, so the engine sees a full 1/60 s gone by in the frame it is about
        /// to run.
        /// </summary>
        public void Step(in FrameInput input)
        {
            Clock.Advance(Frame);
            Engine.Step(input);
        }

        public void Frames(int n)
        {
            var none = default(FrameInput);
            for (var i = 0; i < n; i++)
            {
                Step(none);
            }
        }

        public void Dispose() => Engine.Shutdown();
    }

    public static Result Run()
    {
        var (steadyBytes, steadyFrames) = MeasureSteady();
        var (playBytes, marks, games, cycleBytes) = MeasurePlay();
        return new Result(steadyBytes, steadyFrames, playBytes, marks, games, cycleBytes);
    }

    private static (long Bytes, int Frames) MeasureSteady()
    {
        using var host = new Host(seed: 1);
        host.Frames(SettleFrames);
        // Without this check a scene that failed to load would pass for one that allocates very
        // little.
        if (host.Engine.ActiveSceneIndex != GameScene.BuildIndex || host.Engine.FindObjectOfType<BoardManager>() is null)
        {
            throw new InvalidOperationException("the game screen did not come up");
        }
        // Both readings sit directly around the frames, so the error check and its message stay
        // out of the difference.
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Frames(MeasuredFrames);
        var after = GC.GetAllocatedBytesForCurrentThread();
        // The log lives as long as the host, so an error during start-up or settling also rejects
        // the result.
        if (host.Log.Errors > 0)
        {
            throw new InvalidOperationException($"the game logged {host.Log.Errors} errors while idle");
        }
        return (after - before, MeasuredFrames);
    }

    /// <summary>
    /// Plays 3 x 3 games against the computer by tapping the first empty cell whenever it is the
    /// human's turn. PlayBytes counts only frames inside a game (taps, the computer's moves, the
    /// evaluation); CycleBytes also counts the game-over screen and the scene reloads.
    /// </summary>
    private static (long PlayBytes, int Marks, int Games, long CycleBytes) MeasurePlay()
    {
        using var host = new Host(seed: 7);
        host.Frames(SettleFrames);
        // One unmeasured game first, so first-call costs (JIT, static set-up) are not counted.
        PlayOneGame(host, out _);
        // The counted cycles must start on a fresh round, as each later one does.
        ReturnToGame(host);

        long playBytes = 0;
        var marks = 0;
        var cycleStart = GC.GetAllocatedBytesForCurrentThread();
        for (var g = 0; g < GamesToPlay; g++)
        {
            playBytes += PlayOneGame(host, out var placed);
            marks += placed;
            // Inside the cycle count but outside playBytes: this is the part by which the two
            // totals differ.
            ReturnToGame(host);
        }
        var cycleBytes = GC.GetAllocatedBytesForCurrentThread() - cycleStart;
        return (playBytes, marks, GamesToPlay, cycleBytes);
    }

    /// <summary>
    /// Plays one round to its end and returns the bytes allocated by its engine steps; marks counts
    /// both sides' marks. The screen and board are looked up anew for each game because the scene
    /// is reloaded in between.
    /// </summary>
    private static long PlayOneGame(Host host, out int marks)
    {
        var screen = host.Engine.FindObjectOfType<GameScreen>() ?? throw new InvalidOperationException("no game screen");
        var board = host.Engine.FindObjectOfType<BoardManager>() ?? throw new InvalidOperationException("no active board");
        marks = 0;
        long bytes = 0;
        var none = default(FrameInput);
        // 3600 frames, one minute of game time, so a stuck round ends in an exception and not in
        // an endless loop.
        for (var frame = 0; frame < 60 * 60; frame++)
        {
            // Tested before the step, so the frame that finishes the round has already been
            // counted.
            if (screen.Round.Info.State == GameInfo.GameStates.NotPlaying)
            {
                return bytes;
            }
            var input = none;
            var current = screen.Round.Info.GetCurrentPlayer();
            if (current is { PlayerIs: beings.Human })
            {
                // A full board gives -1, and the frame is then stepped without a tap.
                var cell = FirstEmpty(board);
                if (cell >= 0)
                {
                    input = new FrameInput { PointerDown = true, PointerPosition = board.Cells[cell].Transform.WorldCenter };
                }
            }
            var filledBefore = Filled(board);
            // Only the step lies between the readings; building the input and scanning the cells
            // are the bench's own work.
            var start = GC.GetAllocatedBytesForCurrentThread();
            host.Step(input);
            bytes += GC.GetAllocatedBytesForCurrentThread() - start;
            marks += Filled(board) - filledBefore;
        }
        throw new InvalidOperationException("a game did not end within a minute of game time");
    }

    /// <summary>Steps through the game-over screen and presses PLAY AGAIN.</summary>
    private static void ReturnToGame(Host host)
    {
        var none = default(FrameInput);
        // Waits at most 30 s of game time, but stops at the first frame on which the game-over
        // scene is active.
        for (var frame = 0; frame < 60 * 30 && host.Engine.ActiveSceneIndex != GameOverScene.BuildIndex; frame++)
        {
            host.Step(none);
        }
        if (host.Engine.ActiveSceneIndex != GameOverScene.BuildIndex)
        {
            throw new InvalidOperationException("the game-over screen never came");
        }
        host.Frames(5);
        // Every seventh game asks for a rating first; a player says "later".
        if (FindByName(host.Engine, "RateUsPanel") is { ActiveSelf: true } && FindByName(host.Engine, "Later") is { } later)
        {
            host.Step(new FrameInput { PointerDown = true, PointerPosition = later.Transform.WorldCenter });
            host.Frames(2);
        }
        var again = FindByName(host.Engine, "PlayAgain") ?? throw new InvalidOperationException("no PLAY AGAIN button");
        // The pointer is down for this one frame; the empty inputs that follow release it.
        host.Step(new FrameInput { PointerDown = true, PointerPosition = again.Transform.WorldCenter });
        for (var frame = 0; frame < 60 * 10 && host.Engine.ActiveSceneIndex != GameScene.BuildIndex; frame++)
        {
            host.Step(none);
        }
        if (host.Engine.ActiveSceneIndex != GameScene.BuildIndex)
        {
            throw new InvalidOperationException("PLAY AGAIN did not lead back to the game");
        }
        host.Frames(5);
    }

    /// <summary>
    /// Lowest index first, which makes the human side's play the same for the same board.
    /// </summary>
    private static int FirstEmpty(BoardManager board)
    {
        for (var i = 0; i < board.Cells.Length; i++)
        {
            if (board.Cells[i].State == GridCellScript.CellStates.Empty)
            {
                return i;
            }
        }
        return -1;
    }

    private static int Filled(BoardManager board)
    {
        var n = 0;
        foreach (var c in board.Cells)
        {
            if (c.State != GridCellScript.CellStates.Empty)
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>
    /// Goes through the roots in order and returns the first match, or null when no object has the
    /// name.
    /// </summary>
    private static GameObject? FindByName(Engine engine, string name)
    {
        foreach (var root in engine.Roots)
        {
            if (FindIn(root, name) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Depth first, testing an object before its children, so a parent wins over a descendant of
    /// the same name. Active state is not looked at, which is why the caller tests ActiveSelf on
    /// the panel.
    /// </summary>
    private static GameObject? FindIn(GameObject o, string name)
    {
        if (o.Name == name)
        {
            return o;
        }
        foreach (var child in o.Children)
        {
            if (FindIn(child, name) is { } found)
            {
                return found;
            }
        }
        return null;
    }
}
