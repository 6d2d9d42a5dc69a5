using System.Globalization;
using System.Text;
using Knotwise.Ads;
using Knotwise.Platform;
using Knotwise.Platform.Config;
using Knotwise.Screens;

namespace Knotwise.Services;

/// <summary>
/// The one component that talks to the configuration and analytics services: it lives for the
/// whole run, and the rest of the game reaches it through <see cref="Persistent{T}.Current"/>. On its first
/// frame it asks whether the services are there; if so it fetches the remote configuration once
/// and copies it into the stored ad switches, which the ad controllers read at every decision.
/// </summary>
public sealed partial class FirebaseController : Component
{
    /// <summary>Run on the main thread when a fetch has finished.</summary>
    public List<Action> RemoteConfigSuccess = new();

    /// <summary>Run when the services reported themselves available, on whatever thread the check ended on.</summary>
    public List<Action> FirebaseInitialized = new();

    /// <summary>
    /// Set once the services reported themselves available, or only the remote configuration's
    /// source is missing or unusable (analytics does not depend on it); revenue is reported only then.
    /// </summary>
    public volatile bool ServicesAvailable;

    /// <summary>
    /// Raised once the services are available and the fetch has started, on whatever thread the
    /// check ended on: where analytics collection is switched on.
    /// </summary>
    public event Action? CollectionEnabled;

    private static readonly CompositeFormat DependencyError = CompositeFormat.Parse("Could not resolve all Firebase dependencies: {0}");

    // Remote parameter, its log label and the stored switch, in the order they are applied.
    private static readonly (string Parameter, string Label, string Key)[] s_switches =
    [
        ("launchad", "Launch String Value = ", StoredKeys.LaunchAdSwitch),
        ("app_resume_appopenad", "app_resume_appopenad String Value = ", StoredKeys.AppOpenAdSwitch),
        ("interstitial_home_button_click", "InterstitialHomeButtonClickAdStatusInRemoteConfig = ", StoredKeys.HomeButtonAdSwitch),
        ("rewarded_video_theme", "rewarded_video_theme = ", StoredKeys.ThemeVideoSwitch),
        ("rewarded_video_grid", "rewarded_video_grid = ", StoredKeys.GridVideoSwitch),
        ("LaunchAdTimeoutInSeconds", "launchAdTimeout String Value = ", StoredKeys.LaunchAdTimeout),
        ("bannerad", "BannerAd String Value = ", StoredKeys.BannerAdSwitch),
    ];

    private Engine? _engine;
    private IRemoteConfigClient? _client;
    private volatile Task? _fetchCompletion;

    /// <summary>The task of the fetch's completion handler, once a fetch was started.</summary>
    internal Task? FetchCompletion => _fetchCompletion;

    protected internal override void Awake()
    {
        if (!Persistent<FirebaseController>.Claim(this))
        {
            return;
        }
        FirebaseInitialized.Add(ActivateRemoteConfig);
        RemoteConfigSuccess.Add(AssignRemoteConfigValues);
        OnCreated();
    }

    /// <summary>What each side of the controller sets up when the live controller is created.</summary>
    partial void OnCreated();

    protected internal override void Start()
    {
        // Nothing is asked of the services before the player has pressed PLAY on the consent screen.
        if (!ConsentHandler.Given)
        {
            ConsentHandler.Accepted += OnAccepted;
            return;
        }
        _engine = Engine.Current;
        _client = _engine?.Services.RemoteConfig;
        if (_client is not { } client)
        {
            // A host without the services: nothing to resolve, and nothing wrong with that.
            Log.Write(string.Format(CultureInfo.InvariantCulture, DependencyError, DependencyStatus.NoClient));
            return;
        }
        Task<DependencyStatus> check;
        try
        {
            check = client.CheckDependenciesAsync();
        }
        catch (Exception e)
        {
            check = Task.FromException<DependencyStatus>(e);
        }
        check.ContinueWith(OnDependencyCheck, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private void OnAccepted()
    {
        ConsentHandler.Accepted -= OnAccepted;
        RecordHeldEvents();
        Start();
    }

    protected internal override void OnDestroy()
    {
        ConsentHandler.Accepted -= OnAccepted;
        Persistent<FirebaseController>.Release(this);
    }

    // Runs wherever the check ended: it only sets the flag, starts the fetch and switches collection on.
    private void OnDependencyCheck(Task<DependencyStatus> check)
    {
        if (check.IsCompletedSuccessfully && check.Result == DependencyStatus.Available)
        {
            Say("FirebaseInitialized !!!!!!!!!!!!!");
            ServicesAvailable = true;
            RunAll(FirebaseInitialized, "FirebaseInitialized");
            SwitchCollectionOn();
            return;
        }
        if (check.IsCompletedSuccessfully && check.Result is DependencyStatus.MissingSource or DependencyStatus.InvalidAddress)
        {
            // Only the remote configuration has no source: analytics and the revenue reports do
            // not depend on where it would come from, so they stay on; nothing is fetched.
            var line = $"Remote configuration is off ({check.Result}): nothing is fetched; analytics and revenue reports go on.";
            if (check.Result == DependencyStatus.MissingSource)
            {
                Say(line);
            }
            else
            {
                SayError(line);
            }
            ServicesAvailable = true;
            SwitchCollectionOn();
            return;
        }
        var status = check.IsCompletedSuccessfully ? check.Result.ToString() : "CheckFailed";
        SayError(string.Format(CultureInfo.InvariantCulture, DependencyError, status));
    }

    private void SwitchCollectionOn()
    {
        try
        {
            EnableAnalyticsCollection();
            CollectionEnabled?.Invoke();
        }
        catch (Exception e)
        {
            SayError("Switching analytics collection on failed: " + e.Message);
        }
    }

    /// <summary>Starts a fetch.</summary>
    public void ActivateRemoteConfig() => FetchDataAsync();

    /// <summary>Starts the fetch; the task ends when <see cref="FetchComplete"/> has run on the main thread.</summary>
    public Task FetchDataAsync()
    {
        Say("Fetching data...");
        if (_client is not { } client || _engine is not { } engine)
        {
            return Task.CompletedTask;
        }
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _fetchCompletion = done.Task;
        Task fetch;
        try
        {
            // No cache: every start asks the source afresh.
            fetch = client.FetchAsync(TimeSpan.Zero);
        }
        catch (Exception e)
        {
            fetch = Task.FromException(e);
        }
        fetch.ContinueWith(ended => engine.Post(() =>
        {
            try
            {
                FetchComplete(ended);
                done.TrySetResult();
            }
            catch (Exception e)
            {
                Log.Error("The remote configuration could not be applied: " + e.Message);
                done.TrySetException(e);
            }
        }), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        return done.Task;
    }

    /// <summary>The fetch's completion handler, on the main thread.</summary>
    public void FetchComplete(Task fetchTask)
    {
        if (_client is not { } client)
        {
            return;
        }
        if (fetchTask.IsCanceled)
        {
            client.ActivateAsync();
            RunAll(RemoteConfigSuccess, "RemoteConfigSuccess");
            Log.Write("Fetch canceled.");
        }
        else if (fetchTask.IsFaulted)
        {
            client.ActivateAsync();
            RunAll(RemoteConfigSuccess, "RemoteConfigSuccess");
            Log.Write("Fetch encountered an error.");
            // Why, in a line of its own after the usual one.
            Log.Write("Fetch error: " + Shown(fetchTask.Exception?.GetBaseException().Message ?? ""));
        }
        else if (fetchTask.IsCompleted)
        {
            Log.Write("Fetch completed successfully!");
        }

        var info = client.Info;
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Success:
                client.ActivateAsync();
                RunAll(RemoteConfigSuccess, "RemoteConfigSuccess");
                Log.Write(string.Format(CultureInfo.InvariantCulture, "Remote data loaded and ready (last fetch time {0}).", TimeText(info.FetchTime)));
                break;
            case LastFetchStatus.Failure:
                switch (info.LastFetchFailureReason)
                {
                    case FetchFailureReason.Error:
                        Log.Write("Fetch failed for unknown reason");
                        break;
                    case FetchFailureReason.Throttled:
                        Log.Write("Fetch throttled until " + TimeText(info.ThrottledEndTime));
                        break;
                }
                break;
            case LastFetchStatus.Pending:
                Log.Write("Latest Fetch call still pending.");
                break;
        }
    }

    /// <summary>Copies the remote parameters into the stored switches, in their order; a value that is no whole number is skipped.</summary>
    public void AssignRemoteConfigValues()
    {
        Log.Write("AssignRemoteConfigValues");
        foreach (var (parameter, label, key) in s_switches)
        {
            var text = Value(parameter);
            Log.Write(label + Shown(text));
            // One bad or missing value costs only its own switch, not the ones after it.
            if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
            {
                Prefs.SetInt(key, value);
            }
            else
            {
                Log.Write($"Remote parameter {parameter} = \"{Shown(text)}\" is not a whole number; {key} keeps its stored value");
            }
        }
        // Logged, never parsed: the native placements stay off whatever the service says.
        Log.Write("NativeAd String Value = " + Shown(Value("nativead")));
        Prefs.SetInt(StoredKeys.NativeAdSwitch, 0);
    }

    /// <summary>Writes every parameter name the client knows, then those of the test prefix.</summary>
    public void DisplayAllKeys()
    {
        Log.Write("Current Keys:");
        foreach (var key in _client?.Keys ?? [])
        {
            Log.Write(" key:   " + Shown(key));
        }
        Log.Write("GetKeysByPrefix(\"config_test_s\"):");
        foreach (var key in _client?.GetKeysByPrefix("config_test_s") ?? [])
        {
            Log.Write("    " + Shown(key));
        }
    }

    private string Value(string parameter) => _client?.GetValue(parameter) ?? "";

    private void RunAll(List<Action> callbacks, string name)
    {
        // A copy: a callback may add or remove callbacks.
        foreach (var callback in callbacks.ToArray())
        {
            try
            {
                callback();
            }
            catch (Exception e)
            {
                SayError($"A {name} callback failed: {e.Message}");
            }
        }
    }

    // A line from any thread: from a worker it goes through the main thread, as every log line does.
    private void Say(string line)
    {
        if (_engine is not { } engine || Engine.Current != engine)
        {
            return;
        }
        if (engine.IsMainThread)
        {
            Log.Write(line);
        }
        else
        {
            engine.Post(() => Log.Write(line));
        }
    }

    private void SayError(string line)
    {
        if (_engine is not { } engine || Engine.Current != engine)
        {
            return;
        }
        if (engine.IsMainThread)
        {
            Log.Error(line);
        }
        else
        {
            engine.Post(() => Log.Error(line));
        }
    }

    private static string TimeText(DateTime utc) =>
        DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    // The source's text on one line and not too long: it comes from outside.
    private static string Shown(string text)
    {
        const int Longest = 120;
        StringBuilder? shown = null;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (i >= Longest || char.IsControl(c) || char.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            {
                shown ??= new StringBuilder(text, 0, i, Longest + 8);
                if (i >= Longest)
                {
                    shown.Append('…');
                    break;
                }
                shown.Append($"\\u{(int)c:x4}");
                continue;
            }
            shown?.Append(c);
        }
        return shown?.ToString() ?? text;
    }
}
