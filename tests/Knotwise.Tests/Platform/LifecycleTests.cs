using Knotwise.Platform;
using Xunit;
using static Knotwise.Tests.Platform.EngineKit;

namespace Knotwise.Tests.Platform;

public class LifecycleTests
{
    [Fact]
    public void MomentsRunInOrderAcrossFrames()
    {
        var journal = new List<string>();
        GameObject a = null!, b = null!, d = null!;
        Probe pa = null!, pc = null!;
        using var host = Host(() =>
        {
            a = Node("A");
            pa = AddProbe(a, "a", journal);
            // b sits under an inactive parent, so it is created only when the parent first shows.
            b = Node("B");
            b.SetActive(false);
            AddProbe(Node("B1", b), "b", journal);
            pc = AddProbe(Node("C"), "c", journal);
            pc.Enabled = false;
            d = Node("D");
            d.SetActive(false);
            AddProbe(d, "d", journal);
        });

        // The builder's Label and Journal were in place before Awake, or these lines would be missing.
        Drained(journal, "a.Awake", "a.OnEnable", "c.Awake");

        host.Step();
        // The first frame tells of the focus the app opens with, before the first-frame calls.
        Drained(journal, "a.Focus(True)", "a.Start", "a.Update", "a.LateUpdate");

        b.SetActive(true);
        b.SetActive(false);
        Drained(journal, "b.Awake", "b.OnEnable", "b.OnDisable");

        host.Step();
        Drained(journal, "a.Update", "a.LateUpdate");

        b.SetActive(true);
        Drained(journal, "b.OnEnable");

        host.Step();
        Drained(journal, "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate");

        pc.Enabled = true;
        pa.Enabled = false;
        Drained(journal, "c.OnEnable", "a.OnDisable");

        // c was created before b woke, so it still updates after b.
        host.Step();
        Drained(journal, "c.Start", "b.Update", "c.Update", "b.LateUpdate", "c.LateUpdate");

        host.Step();
        Drained(journal, "b.Update", "c.Update", "b.LateUpdate", "c.LateUpdate");

        // Coming back after Start: enabled again, never created or started again.
        b.SetActive(false);
        b.SetActive(true);
        pa.Enabled = true;
        Drained(journal, "b.OnDisable", "b.OnEnable", "a.OnEnable");

        host.Step();
        Drained(journal, "a.Update", "b.Update", "c.Update", "a.LateUpdate", "b.LateUpdate", "c.LateUpdate");

        pa.Enabled = false;
        b.DestroyImmediate();
        a.DestroyImmediate();
        d.DestroyImmediate();
        Drained(journal, "a.OnDisable", "b.OnDisable", "b.OnDestroy", "a.OnDestroy");

        host.Step();
        Drained(journal, "c.Update", "c.LateUpdate");
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void ComponentsAddedDuringAFrameStartOnTheNextFrame()
    {
        var journal = new List<string>();
        GameObject o = null!;
        using var host = Host(() => o = Node("Spawner"));
        var spawner = o.AddComponent<Probe>();
        spawner.OnStart = () => AddProbe(o, "fromStart", journal);
        spawner.OnUpdate = () =>
        {
            if (Time.FrameCount == 1)
            {
                AddProbe(o, "fromUpdate", journal);
            }
        };

        // Awake and OnEnable ran inside AddComponent, before Journal was set; nothing else runs this frame.
        host.Step();
        Drained(journal);
        host.Step();
        Drained(journal,
            "fromStart.Start", "fromUpdate.Start",
            "fromStart.Update", "fromUpdate.Update",
            "fromStart.LateUpdate", "fromUpdate.LateUpdate");
    }
}
