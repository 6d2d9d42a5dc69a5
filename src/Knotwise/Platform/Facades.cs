using System.Numerics;

namespace Knotwise.Platform;

// Static facades over the running engine, so components read time, input, the store, the log
// and the random source the way they would in any engine.

public static class Time
{
    private static Engine E => Engine.Current ?? throw new InvalidOperationException("no engine is running");

    public static float TimeScale { get => E.TimeScale; set => E.TimeScale = value; }
    public static float DeltaTime => E.DeltaTime;
    public static float UnscaledDeltaTime => E.UnscaledDeltaTime;
    public static double GameTime => E.GameTime;
    public static double UnscaledTime => E.UnscaledTime;
    public static double RealtimeSinceStartup => E.RealtimeSinceStartup;
    public static long FrameCount => E.FrameCount;
    /// <summary>The wall clock's local date and time.</summary>
    public static DateTime Now => E.Services.Clock.Now;
}

public static class Input
{
    private static Engine E => Engine.Current ?? throw new InvalidOperationException("no engine is running");

    /// <summary>Whether the first pointer went down this frame outside the interface's controls.</summary>
    public static bool GetPointerDown() => E.Input.PointerDown && !E.PointerConsumed;

    /// <summary>The pointer on the canvas: x to the right, y upwards, origin at the centre.</summary>
    public static Vector2 PointerPosition => E.Input.PointerPosition;

    public static bool GetKeyDown(Keys key) => (E.Input.KeysDown & key) != 0;

    /// <summary>Whether the key went down with Control held this frame (Ctrl+N, Ctrl+Z...).</summary>
    public static bool GetShortcut(Keys key) => IsShortcut(E.Input.KeysDown, key);

    internal static bool IsShortcut(Keys down, Keys key) => (down & Keys.Control) != 0 && (down & key & ~Keys.Control) != 0;

    public static bool MultiTouchEnabled { get => E.MultiTouchEnabled; set => E.MultiTouchEnabled = value; }
}

/// <summary>The persistent key-value store of the running engine.</summary>
public static class Prefs
{
    private static KeyValueStore S => (Engine.Current ?? throw new InvalidOperationException("no engine is running")).Store;

    public static bool HasKey(string key) => S.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    /// <summary>Flushes the store to disk, without holding up the frame.</summary>
    public static void Save() => Engine.Current?.SaveStore(inBackground: true);
}

public static class Log
{
    public static bool Enabled
    {
        get => Engine.Current?.LogEnabled ?? true;
        set { if (Engine.Current is { } e) { e.LogEnabled = value; } }
    }

    public static void Write(string line) => Engine.Current?.Write(line);

    /// <summary>A fault worth hearing about, written even while logging is off.</summary>
    public static void Error(string line) => Engine.Current?.LogSink.Error(line);
}

public static class GameRandom
{
    /// <summary>A uniform random value in [0, 1].</summary>
    public static float Value => (Engine.Current ?? throw new InvalidOperationException("no engine is running")).Random.Value();

    /// <summary>A uniform random whole number from min up to, not including, max.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        var span = maxExclusive - minInclusive;
        if (span <= 0)
        {
            return minInclusive;
        }
        var k = (int)(Value * span);
        return minInclusive + Math.Min(k, span - 1);
    }
}

public static class SceneManager
{
    public static int ActiveSceneIndex => Engine.Current?.ActiveSceneIndex ?? -1;

    /// <summary>Loads a scene by build index at the end of this frame.</summary>
    public static void LoadScene(int buildIndex) => Engine.Current?.LoadScene(buildIndex);
}

public static class Scene
{
    public static T? FindObjectOfType<T>() where T : class => Engine.Current?.FindObjectOfType<T>();

    public static GameObject? FindWithTag(string tag) => Engine.Current?.FindWithTag(tag);
}

public static class App
{
    /// <summary>The folder under the data folder that downloaded files are cached in.</summary>
    public const string DownloadCacheFolderName = "DownloadCache";

    public static void CollectGarbage() => GC.Collect();

    /// <summary>Drops cached sprites that no image shows; returns how many.</summary>
    public static int UnloadUnusedAssets() => Engine.Current?.UnloadUnusedSprites() ?? 0;

    /// <summary>The download cache folder, or null when the game has no data folder.</summary>
    public static string? DownloadCachePath =>
        Engine.Current?.Services.DataFolder is { } data ? Path.Combine(data, DownloadCacheFolderName) : null;

    /// <summary>Removes the download cache folder if there is one; false when it could not be removed.</summary>
    public static bool ClearDownloadCache()
    {
        if (DownloadCachePath is not { } path || !Directory.Exists(path))
        {
            return true;
        }
        try
        {
            Directory.Delete(path, recursive: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The download cache {path} could not be cleared: {e.Message}");
            return false;
        }
    }
}

/// <summary>The way from other threads to the game: work handed over runs on the main thread.</summary>
public static class MainThread
{
    public static void Post(Action work)
    {
        var engine = Engine.Current ?? throw new InvalidOperationException("no engine is running");
        engine.Post(work);
    }

    public static bool IsCurrent => Engine.Current?.IsMainThread ?? false;
}
