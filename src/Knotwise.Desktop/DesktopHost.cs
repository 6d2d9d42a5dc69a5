using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Knotwise.Platform;
using Knotwise.Platform.Ads;
using Knotwise.Platform.Config;
using Raylib_cs;

namespace Knotwise.Desktop;

/// <summary>
/// The desktop program: a Raylib window showing the 1080 x 1920 canvas, the engine stepped at
/// 60 frames a second, and a clean quit (store saved) on window close, SIGTERM, SIGINT or SIGHUP.
/// </summary>
public static class DesktopHost
{
    public const int FramesPerSecond = 60;
    public const int StartScene = 0;
    public const int WindowWidth = 540;
    public const int WindowHeight = 960;
    private const string GridKey = "GridNo";
    private const string ThemeKey = "ThemeNo";

    private static volatile bool s_quitSignalled;
    private static volatile IdleWait? s_idle;

    /// <summary>Runs the game until it is closed; returns the process exit code.</summary>
    public static int Run(DesktopOptions options, IReadOnlyDictionary<int, Action> scenes)
    {
        var started = Stopwatch.GetTimestamp();
        DisplayEnvironment.SkipComposeTable();
        DisplayEnvironment.SkipTenBitConfigs();
        var clock = new StopwatchClock();
        var folders = DataFolders.Resolve(options.DataDir, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        // Closed last, after every client has said its last line.
        using var log = LogFile.ForConsole(folders.StateFolder, options.Verbose);
        // A crash is when the last lines matter most.
        AppDomain.CurrentDomain.UnhandledException += (_, e) => log.Crashed(e.ExceptionObject);

        // Before any worker calls into Raylib: its file loads would print their info lines.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Finding and rasterising the font needs no window: let it overlap the window's creation.
        var fontPreparing = FontLoader.Prepare();
        var iconLoading = WindowIcon.Load(WindowIcon.DefaultFolder, log);
        // The sound device and the store file each wait on something outside the process; they
        // open on workers while this thread connects to the display.
        var audioOpening = Task.Run(() => RaylibAudio.Open(Resources.DefaultFolder, log));
        var storeOpening = Task.Run(() => OpenStore(folders.Data, log));

        var display = X11WindowEvents.Connect(out var displayProblem);
        if (displayProblem is not null)
        {
            log.Error("The game window cannot be opened: " + displayProblem);
            (audioOpening.GetAwaiter().GetResult() as IDisposable)?.Dispose();
            return 1;
        }

        // Before the window opens, so it opens at its size: the screens and the saved place.
        var keeper = WindowKeeper.Prepare(folders.StateFolder, display, log.Error);
        var store = storeOpening.GetAwaiter().GetResult();
        if (options.Grid is int grid)
        {
            store.SetInt(GridKey, grid);
        }
        if (options.Theme is int theme)
        {
            store.SetInt(ThemeKey, theme);
        }
        var audio = audioOpening.GetAwaiter().GetResult();
        var deferred = new DeferredRenderer();
        var settings = SettingsFile.Read(folders.Settings, log);
        var ads = new SimulatedAdNetwork(options.Ads.Over(settings.Ads).ToSettings());
        Knotwise.Ads.AdUnits.Current = settings.ReleaseUnits;
        Knotwise.Screens.InfoPages.Current = settings.Pages;
        Knotwise.Screens.FeedbackLinks.Current = settings.Feedback;
        Knotwise.Promo.PromoServer.Current = new Knotwise.Promo.PromoServer(settings.PromoHost, Knotwise.Promo.PromoDownloads.DefaultTimeout);
        var hostBridge = new DesktopHostBridge(settings.HostClasses);
        var remoteConfig = new RemoteConfigClient(settings.RemoteConfig.In(folders.Settings), folders.Data, log.Error);
        var analytics = new Knotwise.Platform.Analytics.JsonLinesAnalytics(folders.Data, log.Error,
            mirror: options.PrintEvents ? Console.Error : null,
            uploader: settings.AnalyticsUrl is { } analyticsUrl
#pragma warning disable CA2000 // The analytics client owns the uploader and closes it when it is disposed.
                ? Knotwise.Platform.Analytics.AnalyticsUploader.Create(new Uri(analyticsUrl), folders.Data, log.Error)
#pragma warning restore CA2000
                : null);
        Engine? running = null;
        // Its lines come from a worker: they reach the game's log on the main thread.
        var screenSaver = DBusScreenSaver.ForSession(line => ScreenSaverLine(running, log, line));
        // The reminder's lines, from workers until after the quit, go straight to the log, under the game's switch.
        var reminderLog = new WorkerLog(log);
        var notifications = DBusNotifications.ForSession(reminderLog.Line);
        var systemReminders = settings.SystemReminders
#pragma warning disable CA2000 // Disposed in the finally below, on a worker, while the other clients close.
            ? new SystemdReminders(reminderLog.Line, ReminderMode.GameCommand(options, ReminderMode.ShowFlag), Environment.GetEnvironmentVariable, static () => DateTime.UtcNow)
            : null;
#pragma warning restore CA2000
        var scheduler = new StoreNotificationScheduler(store, clock, notifications, systemReminders, openedFromPending: options.OpenedFromReminder);
        scheduler.Opened += RaiseWindow;
        var engine = new Engine(new EngineServices
        {
            Clock = clock,
            Store = store,
            Scenes = scenes,
            Renderer = deferred,
            Log = log,
            // The game switches its log off at the start-up; the log file keeps every line, and
            // the terminal shows them only with --verbose.
            KeepLogOn = true,
            Audio = audio,
            Ads = ads,
            RemoteConfig = remoteConfig,
            Analytics = analytics,
            Host = hostBridge,
            ScreenSaver = screenSaver,
            Notifications = scheduler,
            DataFolder = folders.Data,
            Network = options.Network is { } fixedNetwork ? new FixedNetworkReachability(fixedNetwork) : null,
            Random = new SystemRandomSource(options.Seed is int seed ? new Random(seed) : null),
        });
        running = engine;
        reminderLog.Engine = engine;

        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnQuitSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnQuitSignal);
        // The terminal the game was started from closed: a quit like any other, not a death without a save.
        using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnQuitSignal);
        WindowEvents? window = null;
        RaylibRenderer? renderer = null;
        try
        {
            // The scene needs no window either: build it first, so its pictures decode while the window opens.
            // The video demo opens the game-over screen's popup, so it starts there unless told otherwise.
            engine.Start(options.StartScene ?? (options.DemoVideo ? SceneId.GameOver : StartScene));
            if (options.DemoMarks)
            {
                new GameObject("Mark demo").AddComponent<MarkDemo>();
            }
            if (options.DemoVideo)
            {
                new GameObject("Video demo").AddComponent<VideoPopupDemo>();
            }
            var pictures = PictureWarmup.Start(engine.Roots, keeper.StartRect.Width, keeper.StartRect.Height);
            clock.Hold();

            // Without AlwaysRunWindow the toolkit stops the loop inside its event poll while the
            // window is minimised: nothing would be saved, released or answered until it is back.
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
            // The first title stays "Knotwise": the toolkit names the window's class after it, and the desktop entry finds the window by that class.
            Raylib.InitWindow(keeper.StartRect.Width, keeper.StartRect.Height, "Knotwise");
            if (!Raylib.IsWindowReady())
            {
                log.Error("The game window could not be opened");
                return 1;
            }
            iconLoading.GetAwaiter().GetResult()?.Apply();
            // Escape is the game's back key, not a way out.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(WindowGeometry.MinWidth, WindowGeometry.MinHeight);
            keeper.Opened();

            var fonts = FontLoader.Finish(fontPreparing, log);
            // Texts fitted to a width (game titles) are measured with the font they are drawn in.
            engine.MeasureText = fonts.Measure;
            window = new WindowEvents();
            renderer = new RaylibRenderer(fonts, options.RedrawEveryFrame, window, options.Presentation);
            pictures.Wait();
            renderer.UsePrepared(pictures);
            // The decoded pixels are garbage now that the GPU has its copies. Collected before the
            // first frame, their memory is given back before the first draw's shader compiles
            // take theirs, which keeps the peak lower by about the size of the art. Aggressive,
            // so the heap also hands back the pages the start's garbage took (1.2 MiB).
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            deferred.Target = renderer;
            clock.Release();
            RunFrames(engine, hostBridge, renderer, window, keeper, display, started, options);
            keeper.Quit(window.IsMinimized);
            engine.Quit();
        }
        finally
        {
            engine.Shutdown();
            // Each waits a moment at most for its bus or program, all at the same time.
            var handingOver = Task.Run(() => systemReminders?.Dispose());
            // After the scenes are gone, so the last events of the run are written too.
            analytics.Dispose();
            screenSaver.Dispose();
            remoteConfig.Dispose();
            notifications.Dispose();
            handingOver.Wait();
            ads.Dispose();
            renderer?.Dispose();
            (audio as IDisposable)?.Dispose();
            window?.Dispose();
            if (Raylib.IsWindowReady())
            {
                Raylib.CloseWindow();
            }
        }
        // The failed save was reported; the exit code tells a script or a launcher too.
        return engine.QuitSaveFailed ? 1 : 0;
    }

    private static void RunFrames(Engine engine, DesktopHostBridge hostBridge, RaylibRenderer renderer, WindowEvents window, WindowKeeper keeper, IntPtr display, long started, DesktopOptions options)
    {
        var pacer = new FramePacer(engine.TargetFrameRate);
        // Real time from the start of the host, holds and all.
        var quitAt = options.QuitAfterSeconds ?? double.PositiveInfinity;
        var firstFrameSeen = false;
        var ads = engine.Services.Ads as SimulatedAdNetwork;
        IdleWait? idle = null;
        var slept = false;
        pacer.Start();
        try
        {
            while (true)
            {
                var frameStart = Stopwatch.GetTimestamp();
                var input = window.TakeFrame();
                if (ads is not null)
                {
                    // The player is away when the window is minimised or another window has the
                    // focus; an ad of our own on screen is not being away.
                    ads.SetAppState(input.Minimized || input.Unfocused ? AppState.Background : AppState.Foreground);
                    // A full-screen ad takes the focus from the game, as its own screen does on a phone.
                    input.Unfocused |= ads.IsShowingFullScreen;
                }
                engine.Step(input, slept);
                slept = false;
                keeper.Frame(window, engine.WindowTitle, Stopwatch.GetElapsedTime(started).TotalSeconds);
                if (options.ReportSlowFrames)
                {
                    ReportSlowFrame(frameStart, started, options.SlowFrameThresholdMs);
                }
                if (engine.TargetFrameRate != pacer.FramesPerSecond)
                {
                    pacer = new FramePacer(engine.TargetFrameRate);
                    pacer.Start();
                }
                if (!firstFrameSeen && renderer.FramesDrawn > 0)
                {
                    firstFrameSeen = true;
                    engine.LogSink.Line(string.Create(CultureInfo.InvariantCulture, $"First frame on screen after {Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms"));
                    if (options.ReportStartup)
                    {
                        var ms = StartupTimer.MillisecondsSinceProcessStart();
                        Console.Out.WriteLine("first-frame-ms " + ms.ToString("0.0", CultureInfo.InvariantCulture));
                        Console.Out.Flush();
                    }
                    // Finding our X window takes a few round trips to the server: not before the first frame.
                    window.Attach(X11WindowEvents.Open(display));
                    keeper.Attach(window.X11);
#pragma warning disable CA2000 // Disposed in the finally below; the analysis loses it in the frame loop.
                    idle = IdleWait.Create(IdleWait.CurrentGlxDisplay(), window.Display);
#pragma warning restore CA2000
                    if (idle is not null)
                    {
                        engine.WorkPosted += idle.Wake;
                        s_idle = idle;
                    }
                }
                // The game's own quit has saved the store already; the quit below does nothing twice.
                if (Raylib.WindowShouldClose() || s_quitSignalled || hostBridge.CloseRequested || Stopwatch.GetElapsedTime(started).TotalSeconds >= quitAt)
                {
                    return;
                }
                var due = Math.Min(engine.SecondsUntilDue(), renderer.SecondsUntilRepaint(engine));
                due = Math.Min(due, quitAt - Stopwatch.GetElapsedTime(started).TotalSeconds);
                due = Math.Min(due, keeper.SecondsUntilSave(Stopwatch.GetElapsedTime(started).TotalSeconds));
                if (idle is null || due <= pacer.PeriodSeconds)
                {
                    // Something moves, or is due within a frame: the fixed frame rate.
                    pacer.WaitForNextFrame();
                    continue;
                }
                // Nothing due for a while: sleep until it is, or until the window or another
                // thread has news. Whatever came while the last frame ran is seen first.
                window.Poll();
                if (window.HasNews || s_quitSignalled)
                {
                    // News that changes nothing on screen (pointer motion) still waits out the frame.
                    pacer.Resume();
                    continue;
                }
                idle.Wait(due);
                slept = true;
                pacer.Resume();
            }
        }
        finally
        {
            if (idle is not null)
            {
                engine.WorkPosted -= idle.Wake;
                s_idle = null;
                idle.Dispose();
            }
        }
    }

    // One line per slow frame, for the soak bench: how long the frame's work took and when.
    private static void ReportSlowFrame(long frameStart, long started, double thresholdMs)
    {
        var ms = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
        if (ms > thresholdMs)
        {
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"slow-frame {ms:0.0} ms at {Stopwatch.GetElapsedTime(started).TotalSeconds:0.0} s"));
        }
    }

    private static KeyValueStore OpenStore(string folder, LogFile log)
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

    // While the engine runs, through its log switch on the main thread; before it starts or once
    // it is gone (the release at the close), straight to the log if logging is on.
    private static void ScreenSaverLine(Engine? engine, LogFile log, string line)
    {
        if (engine is not null && Engine.Current == engine)
        {
            engine.Post(() => Log.Write(line));
        }
        else if (engine?.LogEnabled ?? true)
        {
            log.Line(line);
        }
    }

    // The player activated a reminder shown while the game runs: bring the window to the front.
    private static void RaiseWindow()
    {
        if (!Raylib.IsWindowReady())
        {
            return;
        }
        if (Raylib.IsWindowMinimized())
        {
            Raylib.RestoreWindow();
        }
        Raylib.SetWindowFocused();
    }

    /// <summary>Lines from any thread, written at once while the game's log is on (the log takes lines from any thread).</summary>
    private sealed class WorkerLog(ILogSink log)
    {
        public volatile Engine? Engine;

        public void Line(string line)
        {
            if (Engine?.LogEnabled ?? true)
            {
                log.Line(line);
            }
        }
    }

    private static void OnQuitSignal(PosixSignalContext context)
    {
        // Let the frame loop finish its frame, save and close, rather than dying mid-write.
        context.Cancel = true;
        s_quitSignalled = true;
        s_idle?.Wake();
    }
}
