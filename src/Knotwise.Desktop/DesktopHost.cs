using System.Globalization;
using System.Runtime.InteropServices;
using Knotwise.Platform;
using Raylib_cs;

namespace Knotwise.Desktop;

/// <summary>
/// The desktop program: a Raylib window showing the 1080 x 1920 canvas, the engine stepped at
/// 60 frames a second, and a clean quit (store saved) on window close, SIGTERM or SIGINT.
/// </summary>
public static class DesktopHost
{
    public const int FramesPerSecond = 60;
    public const int StartScene = 1;
    private const string GridKey = "GridNo";

    private static volatile bool s_quitSignalled;

    /// <summary>Runs the game until it is closed; returns the process exit code.</summary>
    public static int Run(DesktopOptions options, IReadOnlyDictionary<int, Action> scenes)
    {
        var clock = new StopwatchClock();
        var log = new ConsoleLogSink();
        var folders = DataFolders.Resolve(options.DataDir, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

        // Both take a while and need no window: let them overlap its creation.
        var fontPreparing = FontLoader.Prepare();
        var storeOpening = Task.Run(() => OpenStore(folders.Data, log));

        var display = X11WindowEvents.Connect(out var displayProblem);
        if (displayProblem is not null)
        {
            log.Error("The game window cannot be opened: " + displayProblem);
            return 1;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(540, 960, "Knotwise");
        if (!Raylib.IsWindowReady())
        {
            log.Error("The game window could not be opened");
            return 1;
        }
        // Escape is the game's back key, not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(108, 192);

        var store = storeOpening.GetAwaiter().GetResult();
        if (options.Grid is int grid)
        {
            store.SetInt(GridKey, grid);
        }
        var (font, isDefaultFont) = FontLoader.Finish(fontPreparing, log);
        using var window = new WindowEvents();
        var renderer = new RaylibRenderer(font, isDefaultFont, options.RedrawEveryFrame, window);
        var engine = new Engine(new EngineServices
        {
            Clock = clock,
            Store = store,
            Scenes = scenes,
            Renderer = renderer,
            Log = log,
        });

        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnQuitSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnQuitSignal);
        try
        {
            engine.Start(StartScene);
            RunFrames(engine, renderer, window, display, clock, options);
            engine.Quit();
        }
        finally
        {
            engine.Shutdown();
            renderer.Dispose();
            Raylib.CloseWindow();
        }
        return 0;
    }

    private static void RunFrames(Engine engine, RaylibRenderer renderer, WindowEvents window, IntPtr display, StopwatchClock clock, DesktopOptions options)
    {
        var pacer = new FramePacer(FramesPerSecond);
        var quitAt = options.QuitAfterSeconds ?? double.PositiveInfinity;
        var firstFrameSeen = false;
        pacer.Start();
        while (true)
        {
            engine.Step(window.TakeFrame());
            if (!firstFrameSeen && renderer.FramesDrawn > 0)
            {
                firstFrameSeen = true;
                if (options.ReportStartup)
                {
                    var ms = StartupTimer.MillisecondsSinceProcessStart();
                    Console.Out.WriteLine("first-frame-ms " + ms.ToString("0.0", CultureInfo.InvariantCulture));
                    Console.Out.Flush();
                }
                // Finding our X window takes a few round trips to the server: not before the first frame.
                window.Attach(X11WindowEvents.Open(display));
            }
            if (Raylib.WindowShouldClose() || s_quitSignalled || clock.Seconds >= quitAt)
            {
                return;
            }
            pacer.WaitForNextFrame();
        }
    }

    private static KeyValueStore OpenStore(string folder, ILogSink log)
    {
        try
        {
            return KeyValueStore.Open(folder, log.Error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"The data folder {folder} cannot be used ({e.Message}); scores and settings will not be kept this time.");
            return new KeyValueStore();
        }
    }

    private static void OnQuitSignal(PosixSignalContext context)
    {
        // Let the frame loop finish its frame, save and close, rather than dying mid-write.
        context.Cancel = true;
        s_quitSignalled = true;
    }
}
