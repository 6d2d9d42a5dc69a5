using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Knotwise.Ads;
using Knotwise.Platform;
using Knotwise.Screens;

namespace Knotwise.Tests.EndToEnd;

/// <summary>
/// The real desktop program in a window on an Xvfb of the session's own, driven with real
/// pointer events through xdotool and looked at through screenshots. No two sessions share a
/// screen, so window tests run side by side: each window test class is a test collection of its
/// own (TestCollections.cs says why).
/// </summary>
public sealed class DesktopSession : IDisposable
{
    private const double CanvasWidth = 1080;
    private const double CanvasHeight = 1920;

    private readonly Process? _xvfb;
    private readonly Process _game;
    private readonly List<Process> _helpers = new();
    private readonly StringBuilder _output = new();
    private readonly StringBuilder _stdout = new();
    private readonly StringBuilder _stderr = new();
    private readonly string _display;

    public string DataDir { get; }
    public string WindowId { get; }
    public string Output { get { lock (_output) { return _output.ToString(); } } }

    /// <summary>What the game wrote to standard output alone, and to standard error alone.</summary>
    public string Stdout { get { lock (_output) { return _stdout.ToString(); } } }
    public string Stderr { get { lock (_output) { return _stderr.ToString(); } } }

    /// <summary>The game's log file: the state folder is the data folder the session gives it.</summary>
    public string LogPath => Path.Combine(_gameDataDir ?? DataDir, Knotwise.Desktop.LogFile.FileName);

    // A --data-dir of the test's own after the session's wins, as the last one does on the command line.
    private string? _gameDataDir;

    /// <summary>The log file as it is now (the game writes it a few times a second); empty before it exists.</summary>
    public string LogText()
    {
        try
        {
            using var stream = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }
        catch (FileNotFoundException)
        {
            return "";
        }
    }

    /// <summary>Waits until the game's log file has a line containing this; the terminal needs no --verbose for it.</summary>
    public void WaitForLog(string text, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (!LogText().Contains(text, StringComparison.Ordinal))
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"the game never logged '{text}'\n{LogText()}\n{Output}");
            }
            Thread.Sleep(50);
        }
    }

    /// <summary>Where the log file ends now: a wait from here sees only the lines that come after.</summary>
    public int LogMark() => LogText().Length;

    /// <summary>Waits until the log file has a line containing this after character <paramref name="from"/> of it.</summary>
    public void WaitForLog(string text, TimeSpan timeout, int from)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            var log = LogText();
            if (log.Length > from && log.IndexOf(text, from, StringComparison.Ordinal) >= 0)
            {
                return;
            }
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"the game never logged '{text}' after character {from} of its log\n{log}\n{Output}");
            }
            Thread.Sleep(50);
        }
    }

    /// <summary>The analytics events the game has written (analytics.jsonl, flushed as each comes), one JSON line each.</summary>
    public string EventsText()
    {
        try
        {
            using var stream = new FileStream(Path.Combine(_gameDataDir ?? DataDir, Knotwise.Platform.Analytics.JsonLinesAnalytics.FileName), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }
        catch (FileNotFoundException)
        {
            return "";
        }
        catch (DirectoryNotFoundException)
        {
            return "";
        }
    }

    /// <summary>Where the events file ends now, for <see cref="WaitForEvent"/>.</summary>
    public int EventMark() => EventsText().Length;

    /// <summary>Waits until the game records the analytics event of this name after character <paramref name="from"/> of the events file.</summary>
    public void WaitForEvent(string name, TimeSpan timeout, int from = 0)
    {
        var needle = $"\"name\":\"{name}\"";
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            var events = EventsText();
            if (events.Length > from && events.IndexOf(needle, from, StringComparison.Ordinal) >= 0)
            {
                return;
            }
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"the game never recorded the event {name}\n{events}\n{Output}");
            }
            Thread.Sleep(50);
        }
    }

    /// <summary>The window's picture now.</summary>
    internal Screenshot Capture()
    {
        var path = Path.Combine(Path.GetTempPath(), $"knotwise-e2e-{Environment.ProcessId}-{_display.TrimStart(':')}-capture.png");
        return new Screenshot(Screenshot(path));
    }

    /// <summary>
    /// Waits until two pictures of the window in a row are the same: whatever moved on it (a
    /// panel sliding in, a pop) has come to rest. <paramref name="what"/> names it for the failure.
    /// </summary>
    internal Screenshot WaitForSettled(string what, TimeSpan? timeout = null, int pictures = 2)
    {
        var deadline = DateTime.UtcNow + (timeout ?? SettleTimeout);
        var before = Capture();
        var same = 1;
        while (true)
        {
            Thread.Sleep(100);
            var now = Capture();
            same = now.SameAs(before) ? same + 1 : 1;
            // A picture of the size the window has now: one of the old size is a frame still to come.
            if (same >= pictures && (now.Width, now.Height) == ((int)WindowSize().width, (int)WindowSize().height))
            {
                return now;
            }
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"the window never came to rest ({what})\n{Output}");
            }
            before = now;
        }
    }

    /// <summary>Waits until the window shows something other than <paramref name="before"/>, then until it comes to rest.</summary>
    internal Screenshot WaitForChangeAndSettled(Screenshot before, string what, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? SettleTimeout);
        while (Capture().SameAs(before))
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"the window never changed ({what})\n{Output}");
            }
            Thread.Sleep(50);
        }
        return WaitForSettled(what, deadline - DateTime.UtcNow + TimeSpan.FromSeconds(1));
    }

    // Generous: a loaded machine runs a dozen games and their Xvfbs at once.
    private static readonly TimeSpan SettleTimeout = TimeSpan.FromSeconds(20);

    /// <summary>Why the session cannot run here, or null when everything it needs is present.</summary>
    public static string? MissingTools()
    {
        foreach (var tool in new[] { "Xvfb", "xdotool", "import" })
        {
            if (FindOnPath(tool) is null)
            {
                return $"'{tool}' is not installed (bash .ci/run installs what the window test needs)";
            }
        }
        return null;
    }

    public DesktopSession(params string[] gameArgs)
        : this(null, null, gameArgs)
    {
    }

    /// <summary>A session on a data folder of the caller's, which it keeps afterwards (a second start reads it).</summary>
    public static DesktopSession WithData(string dataDir, params string[] gameArgs) => new(null, dataDir, gameArgs);

    /// <summary>
    /// With a window manager (a program on the path) on the session's Xvfb, where it touches no
    /// other test's windows; it starts before the game and ends with the session.
    /// </summary>
    public static DesktopSession UnderWindowManager(string windowManager, params string[] gameArgs) => new(windowManager, null, gameArgs);

    /// <summary>Where and how a session starts; by default on a fresh data folder, as a new player starts.</summary>
    public sealed record Setup
    {
        /// <summary>A window manager to start first, on the session's Xvfb (see <see cref="UnderWindowManager"/>).</summary>
        public string? WindowManager { get; init; }

        /// <summary>A data folder of the caller's, kept afterwards; null makes one that goes with the session.</summary>
        public string? DataDir { get; init; }

        /// <summary>The store starts as <see cref="StorePastStartup"/> leaves it, so the menu comes straight up.</summary>
        public bool PastStartup { get; init; }

        /// <summary>The Xvfb screen, as Xvfb writes it (1366x768x24).</summary>
        public string Screen { get; init; } = DefaultScreen;
    }

    /// <summary>
    /// Tall enough that the first window is the full 540 x 960 (it takes at most 90% of the
    /// screen's height), the size the tests that read the screen count on.
    /// </summary>
    public const string DefaultScreen = "1280x1200x24";

    public static DesktopSession Start(Setup setup, params string[] gameArgs) => new(setup.WindowManager, setup.DataDir, gameArgs, setup.PastStartup, setup.Screen);

    /// <summary>
    /// Writes a store that has the consent given and the launch ad switched off: the game then
    /// opens on its menu, as it did before it had a start-up of its own.
    /// </summary>
    public static void StorePastStartup(string dataDir)
    {
        var ints = new JsonObject { [StoredKeys.Consent] = ConsentHandler.ConsentGiven, [StoredKeys.LaunchAdSwitch] = 0 };
        File.WriteAllText(Path.Combine(dataDir, KeyValueStore.FileName), new JsonObject { ["ints"] = ints, ["floats"] = new JsonObject() }.ToJsonString());
    }

    private readonly bool _ownsDataDir;

    private DesktopSession(string? windowManager, string? dataDir, string[] gameArgs, bool pastStartup = false, string screen = DefaultScreen)
    {
        _ownsDataDir = dataDir is null;
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("knotwise-e2e-").FullName;
        if (pastStartup)
        {
            StorePastStartup(DataDir);
        }
        try
        {
            (_xvfb, _display) = StartXvfb(screen);
            if (windowManager is not null)
            {
                StartHelper(windowManager);
                // A window manager is in charge once it names itself on the root window.
                var deadline = DateTime.UtcNow.AddSeconds(10);
                while (!TryRun("xprop", "-root", "_NET_SUPPORTING_WM_CHECK").stdout.Contains("window id", StringComparison.Ordinal))
                {
                    if (DateTime.UtcNow > deadline)
                    {
                        throw new TimeoutException($"{windowManager} did not start");
                    }
                    Thread.Sleep(100);
                }
            }

            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(DesktopAssembly());
            start.ArgumentList.Add("--data-dir");
            start.ArgumentList.Add(DataDir);
            foreach (var a in gameArgs)
            {
                start.ArgumentList.Add(a);
            }
            var dataDirAt = Array.LastIndexOf(gameArgs, "--data-dir");
            if (dataDirAt >= 0 && dataDirAt + 1 < gameArgs.Length)
            {
                _gameDataDir = gameArgs[dataDirAt + 1];
            }
            start.Environment["DISPLAY"] = _display;
            // A quit hands a pending reminder to the user's systemd; a test's game must not leave
            // a timer behind on the developer's machine, so it sees no user session.
            start.Environment.Remove("XDG_RUNTIME_DIR");
            // A data folder of the caller's may hold the log of a run before this one.
            var logStart = LogMark();
            _game = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
            _game.OutputDataReceived += (_, e) => Collect(e.Data, _stdout);
            _game.ErrorDataReceived += (_, e) => Collect(e.Data, _stderr);
            _game.BeginOutputReadLine();
            _game.BeginErrorReadLine();

            WindowId = WaitForWindow(logStart);
        }
        catch
        {
            // Nothing the session started may outlive a session that never came up.
            Dispose();
            throw;
        }
    }

    // Both of the game's streams are open until it ends; each says so once with a null line.
    private readonly CountdownEvent _streamsOpen = new(2);

    private void Collect(string? line, StringBuilder? stream = null)
    {
        if (line is null)
        {
            _streamsOpen.Signal();
            return;
        }
        lock (_output)
        {
            _output.AppendLine(line);
            stream?.AppendLine(line);
        }
    }

    /// <summary>
    /// The ended game's exit code, once its last lines are in. A program it started and left
    /// running (a browser, say) may hold its output open, so that wait has a limit.
    /// </summary>
    private int EndedGameExitCode()
    {
        if (!_streamsOpen.Wait(TimeSpan.FromSeconds(10)))
        {
            Collect("(the game ended, but something it started still holds its output)");
        }
        return _game.ExitCode;
    }

    /// <summary>Starts another program on the session's display; it ends with the session, if not before.</summary>
    public Process StartHelper(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["DISPLAY"] = _display;
        var helper = Process.Start(start) ?? throw new InvalidOperationException(file + " did not start");
        // Read and dropped, so a chatty helper never blocks on a full pipe.
        helper.OutputDataReceived += static (_, _) => { };
        helper.ErrorDataReceived += static (_, _) => { };
        helper.BeginOutputReadLine();
        helper.BeginErrorReadLine();
        _helpers.Add(helper);
        return helper;
    }

    /// <summary>Presses the window manager's close keys on the game's window and waits for the game to quit.</summary>
    public int CloseWindow(TimeSpan timeout)
    {
        Focus(WindowId);
        Run("xdotool", "key", "--clearmodifiers", "alt+F4");
        if (!_game.WaitForExit(timeout))
        {
            throw new TimeoutException("the game did not quit from its close button\n" + Output);
        }
        return EndedGameExitCode();
    }

    /// <summary>The first window whose name is exactly this, waiting for it to appear.</summary>
    public string WaitForWindowNamed(string name)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < deadline)
        {
            var (code, stdout) = TryRun("xdotool", "search", "--name", "^" + name + "$");
            if (code == 0 && stdout.Trim().Length > 0)
            {
                return stdout.Trim().Split('\n')[0];
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException($"no window named {name} appeared");
    }

    /// <summary>Asks the window manager to give a window the focus, and waits until it has it.</summary>
    public void Focus(string windowId)
    {
        Run("xdotool", "windowactivate", "--sync", windowId);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (FocusedWindow() != windowId)
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"window {windowId} never got the focus");
            }
            Thread.Sleep(50);
        }
    }

    /// <summary>Asks the window manager to minimise the game's window, as its title bar's button would.</summary>
    public void Minimise() => Run("xdotool", "windowminimize", "--sync", WindowId);

    /// <summary>Brings the minimised window back and gives it the focus, as a click on its task would.</summary>
    public void Restore() => Focus(WindowId);

    /// <summary>
    /// Waits until the game writes a line containing this on its terminal (its log lines need
    /// --verbose there; <see cref="WaitForLog"/> reads the log file), looking from character <paramref name="from"/> of <see cref="Output"/> on.
    /// </summary>
    public void WaitForOutput(string text, TimeSpan timeout, int from = 0)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (Output.IndexOf(text, from, StringComparison.Ordinal) < 0)
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"the game never wrote '{text}'\n{Output}");
            }
            Thread.Sleep(50);
        }
    }

    /// <summary>The window that has the keyboard focus.</summary>
    public string FocusedWindow() => Run("xdotool", "getwindowfocus").Trim();

    /// <summary>Clicks a point of the 1080 x 1920 canvas (x right, y up, origin at the centre).</summary>
    public void Click(double canvasX, double canvasY)
    {
        var (width, height) = WindowSize();
        var scale = Math.Min(width / CanvasWidth, height / CanvasHeight);
        var x = (width - CanvasWidth * scale) / 2 + (canvasX + CanvasWidth / 2) * scale;
        var y = (height - CanvasHeight * scale) / 2 + (CanvasHeight / 2 - canvasY) * scale;
        Run("xdotool", "mousemove", "--window", WindowId, ((int)Math.Round(x)).ToString(CultureInfo.InvariantCulture), ((int)Math.Round(y)).ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(80);
        Run("xdotool", "click", "1");
        // A few frames so the press is read before the next one.
        Thread.Sleep(150);
    }

    /// <summary>Types keys (xdotool key names) on the keyboard, a few frames apart.</summary>
    public void Keys(params string[] keys)
    {
        foreach (var key in keys)
        {
            Run("xdotool", "key", "--clearmodifiers", key);
            Thread.Sleep(150);
        }
    }

    /// <summary>Resizes the window as a window manager would, and waits for the game to draw itself at rest at the new size.</summary>
    public void Resize(int width, int height)
    {
        var before = WindowSize();
        Run("xdotool", "windowsize", WindowId, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));
        // The size asked for, or another one when the game's smallest size or a window manager has the last word.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        for (var now = WindowSize(); now == before && now != (width, height); now = WindowSize())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"the window stayed {before.width} x {before.height} when resized to {width} x {height}\n{Output}");
            }
            Thread.Sleep(20);
        }
        WaitForSettled($"the window resized to {width} x {height}");
    }

    /// <summary>Moves the window's top-left corner, so a window as wide as the screen fits on it whole.</summary>
    public void Move(int x, int y) =>
        Run("xdotool", "windowmove", "--sync", WindowId, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));

    public string Screenshot(string path)
    {
        Run("import", "-window", WindowId, path);
        return path;
    }

    /// <summary>Waits for the game to end by itself (its own quit control); its exit code.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!_game.WaitForExit(timeout))
        {
            throw new TimeoutException("the game did not end\n" + Output);
        }
        return EndedGameExitCode();
    }

    /// <summary>Asks the game to quit as the system would, and waits for it to save and close.</summary>
    public int Quit(TimeSpan timeout) => Signal("TERM", timeout);

    /// <summary>The game's process id (the dotnet host running it).</summary>
    public int ProcessId => _game.Id;

    /// <summary>Sends the game a signal by name ("TERM", "HUP", "KILL") and waits for it to end; its exit code.</summary>
    public int Signal(string signal, TimeSpan timeout)
    {
        Run("kill", "-" + signal, _game.Id.ToString(CultureInfo.InvariantCulture));
        if (!_game.WaitForExit(timeout))
        {
            throw new TimeoutException($"the game did not end after SIG{signal}\n" + Output);
        }
        return EndedGameExitCode();
    }

    public void Dispose()
    {
        // Null only when the constructor failed before the game started.
        if (_game is { HasExited: false })
        {
            _game.Kill(entireProcessTree: true);
        }
        _game?.Dispose();
        foreach (var helper in _helpers)
        {
            if (!helper.HasExited)
            {
                helper.Kill();
            }
            helper.Dispose();
        }
        if (_xvfb is { HasExited: false })
        {
            _xvfb.Kill();
        }
        _xvfb?.Dispose();
        try
        {
            if (_ownsDataDir)
            {
                Directory.Delete(DataDir, recursive: true);
            }
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }

    /// <summary>What xprop says of the game's window, for the properties named.</summary>
    public string WindowProperties(params string[] xpropArgs) => Run("xprop", ["-id", WindowId, .. xpropArgs]);

    public (double width, double height) WindowSize()
    {
        var lines = Run("xdotool", "getwindowgeometry", "--shell", WindowId).Split('\n');
        double Value(string key) => double.Parse(lines.First(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..], CultureInfo.InvariantCulture);
        return (Value("WIDTH"), Value("HEIGHT"));
    }

    private string WaitForWindow(int logStart)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            if (_game.HasExited)
            {
                throw new InvalidOperationException($"the game exited with {_game.ExitCode} before its window appeared\n{Output}");
            }
            // The title says more once a game is on.
            var (code, stdout) = TryRun("xdotool", "search", "--name", "^Knotwise( - .+)?$");
            if (code == 0 && stdout.Trim().Length > 0)
            {
                // The host logs its first frame once it is on screen; then what comes in (a
                // panel's pop, the menu after a loading frame) is given the time it takes to rest.
                // A screen that never rests (a video) is taken as it is after a few seconds.
                WaitForLog("First frame on screen after", TimeSpan.FromSeconds(30), logStart);
                var id = stdout.Trim().Split('\n')[0];
                var path = Path.Combine(Path.GetTempPath(), $"knotwise-e2e-{Environment.ProcessId}-{_display.TrimStart(':')}-first.png");
                Screenshot? before = null;
                var restDeadline = DateTime.UtcNow.AddSeconds(5);
                while (DateTime.UtcNow < restDeadline)
                {
                    Screenshot? now = null;
                    if (TryRun("import", "-window", id, path).code == 0)
                    {
                        now = new Screenshot(path);
                        if (before is not null && now.SameAs(before))
                        {
                            break;
                        }
                    }
                    before = now;
                    Thread.Sleep(100);
                }
                return id;
            }
            Thread.Sleep(200);
        }
        throw new TimeoutException("no Knotwise window appeared\n" + Output);
    }

    /// <summary>Runs a tool on the session's display; its standard output, or an exception when it fails.</summary>
    public string Run(string file, params string[] args)
    {
        var (code, stdout) = TryRun(file, args);
        if (code != 0)
        {
            throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed with {code}");
        }
        return stdout;
    }

    /// <summary>Runs a tool on the session's display; its exit code and standard output.</summary>
    public (int code, string stdout) TryRun(string file, params string[] args)
    {
        var result = ToolRun.Run(file, args, _display);
        return (result.Code, result.Stdout);
    }

    /// <summary>
    /// An Xvfb on a display it picks itself: it names the display on its output once it takes
    /// connections, so sessions started at once never race for one.
    /// </summary>
    private static (Process, string) StartXvfb(string screen)
    {
        var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(a);
        }
        var xvfb = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        var named = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Read and dropped after the display's number: a server blocked on a full pipe would freeze every window on it.
        xvfb.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null || e.Data.Trim().Length > 0)
            {
                named.TrySetResult(e.Data?.Trim());
            }
        };
        xvfb.ErrorDataReceived += static (_, _) => { };
        xvfb.BeginOutputReadLine();
        xvfb.BeginErrorReadLine();
        var display = named.Task.Wait(TimeSpan.FromSeconds(60)) ? named.Task.Result : null;
        if (display is null || !int.TryParse(display, NumberStyles.None, CultureInfo.InvariantCulture, out _))
        {
            if (!xvfb.HasExited)
            {
                xvfb.Kill();
            }
            xvfb.Dispose();
            throw new InvalidOperationException($"Xvfb named no display (it said '{display}')");
        }
        return (xvfb, ":" + display);
    }

    internal static string DesktopAssembly()
    {
        // The test build sits in tests/Knotwise.Tests/bin/<configuration>/<framework>/.
        var testDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/'));
        var framework = testDir.Name;
        var configuration = testDir.Parent!.Name;
        var root = testDir;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Knotwise.slnx")))
        {
            root = root.Parent;
        }
        if (root is null)
        {
            throw new InvalidOperationException("cannot find the repository root from " + AppContext.BaseDirectory);
        }
        var dll = Path.Combine(root.FullName, "src", "Knotwise.Desktop", "bin", configuration, framework, "Knotwise.Desktop.dll");
        if (!File.Exists(dll))
        {
            throw new FileNotFoundException("the desktop program is not built", dll);
        }
        return dll;
    }

    internal static string? FindOnPath(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var candidate = Path.Combine(dir, tool);
            if (dir.Length > 0 && File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}
