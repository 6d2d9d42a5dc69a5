using System.Numerics;
using Knotwise.Platform;
using Xunit;

namespace Knotwise.Tests.Platform;

/// <summary>Writes down every moment the engine calls on it, as "label.Moment".</summary>
internal sealed class Probe : Component
{
    // Set by builders after AddComponent, the way a scene file fills fields.
    public string Label = "?";
    public List<string> Journal = new();
    public Action? OnStart;
    public Action? OnUpdate;

    private void Note(string moment) => Journal.Add(Label + "." + moment);

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void OnDisable() => Note("OnDisable");

    protected internal override void Start()
    {
        Note("Start");
        OnStart?.Invoke();
    }

    protected internal override void Update()
    {
        Note("Update");
        OnUpdate?.Invoke();
    }

    protected internal override void LateUpdate() => Note("LateUpdate");

    protected internal override void OnApplicationFocus(bool hasFocus) => Note($"Focus({hasFocus})");
    protected internal override void OnApplicationPause(bool paused) => Note($"Pause({paused})");
    protected internal override void OnApplicationQuit() => Note("Quit");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

/// <summary>Owns sequences and does nothing else, so journals stay about the sequence.</summary>
internal sealed class Runner : Component
{
}

internal static class EngineKit
{
    /// <summary>A host whose scene 0 is built by <paramref name="build"/> (and scene 1 by <paramref name="next"/>).</summary>
    public static TestHost Host(Action build, Action? next = null, KeyValueStore? store = null)
    {
        var scenes = new Dictionary<int, Action> { [0] = build };
        if (next is not null)
        {
            scenes[1] = next;
        }
        return new TestHost(store: store, scenes: scenes, scene: 0);
    }

    public static GameObject Node(string name, GameObject? parent = null, float x = 0, float y = 0, float width = 100, float height = 100)
    {
        var o = new GameObject(name, parent);
        o.Transform.LocalPosition = new Vector2(x, y);
        o.Transform.Size = new Vector2(width, height);
        return o;
    }

    public static Probe AddProbe(GameObject o, string label, List<string> journal)
    {
        var p = o.AddComponent<Probe>();
        p.Label = label;
        p.Journal = journal;
        return p;
    }

    /// <summary>Asserts what was written since the last check, then forgets it.</summary>
    public static void Drained(List<string> journal, params string[] expected)
    {
        Assert.Equal(expected, journal.ToArray());
        journal.Clear();
    }
}

/// <summary>A fresh folder under the temp folder, removed again afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "knotwise-tests-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        if (Directory.Exists(Path))
        {
            Directory.Delete(Path, recursive: true);
        }
    }
}
