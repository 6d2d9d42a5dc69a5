/*
 * Tests what a scene load, a destroy and the finders do to the object tree, and in which order the
 * components hear of it. Most tests build a small tree through Host, step the engine frame by
 * frame and compare the journal that the probes write with the exact sequence expected. The
 * journal is cleared after the setup so that a check covers just the frames in question. Builders
 * and Update callbacks change the tree from inside the engine's own steps, which is where the
 * order matters most.
 */
using Knotwise.Platform;
using Xunit;
using static Knotwise.Tests.Platform.EngineKit;

namespace Knotwise.Tests.Platform;

public class SceneTests
{
    [Fact]
    public void SceneLoadsAtTheEndOfTheFrameAndKeepsOnlyPersistentRoots()
    {
        var journal = new List<string>();
        GameObject keeper = null!, old = null!;
        // Lets the first frame pass without a load; setting it later makes the load start from
        // inside an Update.
        var leave = false;
        using var host = Host(
            () =>
            {
                keeper = Node("Keeper");
                var inner = Node("Inner", keeper);
                AddProbe(inner, "k", journal);
                // Marking a child keeps its whole root.
                inner.DontDestroyOnLoad();
                old = Node("Old");
                AddProbe(old, "old", journal).OnUpdate = () =>
                {
                    if (leave)
                    {
                        SceneManager.LoadScene(1);
                    }
                };
            },
            next: () => AddProbe(Node("New"), "new", journal));
        host.Step();
        journal.Clear();

        leave = true;
        host.Step();
        // LoadScene only files a request, so both objects still get their LateUpdate. The old
        // scene is then taken down completely before the new one wakes.
        Drained(journal,
            "k.Update", "old.Update", "k.LateUpdate", "old.LateUpdate",
            "old.OnDisable", "old.OnDestroy", "new.Awake", "new.OnEnable");
        Assert.Equal(1, SceneManager.ActiveSceneIndex);
        Assert.True(old.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        // Inner is kept as Keeper's child and so does not appear among the roots.
        Assert.Equal(["Keeper", "New"], host.Engine.Roots.Select(r => r.Name));

        leave = false;
        host.Step();
        // The survivor is not created again.
        Drained(journal, "new.Start", "k.Update", "new.Update", "k.LateUpdate", "new.LateUpdate");
    }

    [Fact]
    public void SceneBuilderShowingAndHidingSurvivorsRunsTheirMoments()
    {
        var journal = new List<string>();
        GameObject panel = null!, badge = null!;
        using var host = Host(
            () =>
            {
                var keeper = Node("Keeper");
                keeper.DontDestroyOnLoad();
                panel = Node("Panel", keeper);
                AddProbe(panel, "panel", journal);
                // Hidden while the scene is still being built, so the panel has not had its Awake
                // yet; that comes when it is first shown.
                panel.SetActive(false);
                badge = Node("Badge", keeper);
                AddProbe(badge, "badge", journal);
            },
            next: () =>
            {
                panel.SetActive(true);
                badge.SetActive(false);
            });
        host.Step();
        journal.Clear();

        host.Engine.LoadScene(1);
        host.Step();
        // The builder shows the panel before it hides the badge, yet OnDisable comes first: hiding
        // is reported at once, while the Awake and OnEnable of shown objects follow later.
        Drained(journal, "badge.Update", "badge.LateUpdate", "badge.OnDisable", "panel.Awake", "panel.OnEnable");

        host.Step();
        // Start waits for the frame after the wake-up, and the hidden badge gets no more calls.
        Drained(journal, "panel.Start", "panel.Update", "panel.LateUpdate");
    }

    [Fact]
    public void UnknownSceneIsReportedAndNothingChanges()
    {
        GameObject stays = null!;
        using var host = Host(() => stays = Node("Stays"));

        host.Engine.LoadScene(7);
        host.Step();

        // An unknown index costs one logged error, and it must be noticed before the running scene
        // is taken down.
        Assert.Single(host.Log.Errors);
        Assert.Equal(0, host.Engine.ActiveSceneIndex);
        Assert.False(stays.IsDestroyed);
    }

    [Fact]
    public void DestroyWaitsForTheEndOfTheFrameAndDestroyImmediateDoesNot()
    {
        var journal = new List<string>();
        GameObject later = null!, now = null!;
        using var host = Host(() =>
        {
            var killer = AddProbe(Node("Killer"), "killer", journal);
            later = Node("Later");
            AddProbe(later, "later", journal);
            AddProbe(Node("Child", later), "child", journal);
            now = Node("Now");
            AddProbe(now, "now", journal);
            // Killer was created first, so its Update runs before those of its two targets in the
            // same frame.
            killer.OnUpdate = () =>
            {
                later.Destroy();
                now.DestroyImmediate();
            };
        });
        journal.Clear();

        host.Step();

        // Now loses its Update, because it is gone at once. Later and its child finish the whole
        // frame, and then each object gets OnDisable and OnDestroy together, the parent before the
        // child.
        Drained(journal,
            "killer.Focus(True)", "later.Focus(True)", "child.Focus(True)", "now.Focus(True)",
            "killer.Start", "later.Start", "child.Start", "now.Start",
            "killer.Update", "now.OnDisable", "now.OnDestroy", "later.Update", "child.Update",
            "killer.LateUpdate", "later.LateUpdate", "child.LateUpdate",
            "later.OnDisable", "later.OnDestroy", "child.OnDisable", "child.OnDestroy");
        Assert.True(later.IsDestroyed);
        Assert.True(now.IsDestroyed);
        Assert.Equal(["Killer"], host.Engine.Roots.Select(r => r.Name));
    }

    [Fact]
    public void FindersSeeOnlyActiveObjects()
    {
        GameObject hidden = null!, shown = null!;
        Runner first = null!, second = null!;
        using var host = Host(() =>
        {
            hidden = Node("Hidden");
            hidden.Tag = "Goal";
            first = hidden.AddComponent<Runner>();
            hidden.SetActive(false);
            shown = Node("Shown");
            second = Node("Inner", shown).AddComponent<Runner>();
            second.GameObject.Tag = "Goal";
        });

        // Hidden comes first in the tree but is inactive, so the search passes over it and goes
        // down into Shown's child.
        Assert.Same(second, Scene.FindObjectOfType<Runner>());
        Assert.Same(second.GameObject, Scene.FindWithTag("Goal"));
        Assert.Null(Scene.FindWithTag("Nothing"));

        // Only the parent is switched off here; its child must vanish from the finders with it.
        shown.SetActive(false);
        Assert.Null(Scene.FindObjectOfType<Runner>());
        Assert.Null(Scene.FindWithTag("Goal"));

        hidden.SetActive(true);
        shown.SetActive(true);
        // Both are active now; the first in creation and hierarchy order wins.
        Assert.Same(first, Scene.FindObjectOfType<Runner>());
        Assert.Same(hidden, Scene.FindWithTag("Goal"));

        hidden.DestroyImmediate();
        // No frame has been stepped since the immediate destroy, so the finders must drop the
        // object right away.
        Assert.Same(second, Scene.FindObjectOfType<Runner>());
    }
}
