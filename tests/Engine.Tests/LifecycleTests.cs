/*
 * Pins down the order in which the runtime calls components, and when creation, activation,
 * destruction and scene loads take effect. Most tests build a few objects whose components append
 * to one shared journal, step the host, and compare the journal with an exact list. Objects made
 * in a build wake when it ends, and their Start waits for the next frame. The journal is often
 * cleared between steps, so that a list shows only the calls of the part under test.
 */
using System.Collections;

namespace MergeRing.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Frame_runs_update_then_routines_timers_tweens_and_late_update_in_that_order()
    {
        using var t = new TestRuntime();
        var journal = new List<string>();
        var probe = t.Build(rt =>
        {
            var go = new GameObject(rt, "probe");
            return go.AddComponent(new OrderProbe { Journal = journal });
        });
        t.Host.Step(); // Start, and the routine's first step
        // The set-up frame must leave no entries, since the next frame's list is compared from its
        // first item.
        journal.Clear();
        probe.Arm();
        t.Host.Step();
        Assert.Equal(["dispatcher", "Update", "routine", "timer", "tween", "LateUpdate"], journal);
    }

    /// <summary>
    /// Logs one entry from each stage of a frame. The armed flag limits that to the frame after
    /// Arm: Update logs while it is set, and the tween stage, which comes later, clears it.
    /// </summary>
    private sealed class OrderProbe : Component
    {
        public List<string> Journal { get; set; } = new();
        private bool armed;
        private float value;

        public void Arm()
        {
            // The stages are set up in the order dispatcher, timer, tween, routine, yet the test
            // expects the routine ahead of the timer. The result therefore shows the frame's own
            // order and not the order of these calls.
            Runtime.Dispatcher.Enqueue(() => Journal.Add("dispatcher"));
            Runtime.Timers.After(0, () => Journal.Add("timer"));
            // The tween lasts 10 s and would log in each frame; clearing armed keeps it to one
            // entry.
            Runtime.Tweens.To(() => value, v => value = v, 1, 10).OnUpdate(() => { if (armed) { Journal.Add("tween"); armed = false; } });
            armed = true;
            StartRoutine(Body());
        }

        private IEnumerator Body()
        {
            // The yield puts the entry into the next frame's routine stage, not into the call to
            // StartRoutine.
            yield return null;
            Journal.Add("routine");
        }

        protected internal override void Update() { if (armed) Journal.Add("Update"); }
        /// <summary>
        /// Logs only straight after the tween entry. A LateUpdate that ran earlier in the frame
        /// would write nothing, and the test would fail for want of the last item.
        /// </summary>
        protected internal override void LateUpdate() { if (Journal.Count > 0 && Journal[^1] == "tween") Journal.Add("LateUpdate"); }
    }

    [Fact]
    public void Scene_objects_wake_together_after_the_build_then_start_before_their_first_update()
    {
        using var t = new TestRuntime();
        var journal = new List<string>();
        t.Build(rt =>
        {
            new GameObject(rt, "a").AddComponent(new Recorder { Journal = journal, Label = "a" });
            journal.Add("built a");
            new GameObject(rt, "b").AddComponent(new Recorder { Journal = journal, Label = "b" });
            return 0;
        });
        // "built a" comes first, so adding a component during a build does not wake it. Afterwards
        // each component gets Awake and OnEnable as a pair before the next one's turn.
        Assert.Equal(["built a", "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable"], journal);
        journal.Clear();
        t.Host.Step();
        // Start is called within the update pass, just before that component's first Update, so b
        // starts only after a has updated. LateUpdate is a separate pass once all updates are
        // done.
        Assert.Equal(["a.Start", "a.Update", "b.Start", "b.Update", "a.LateUpdate", "b.LateUpdate"], journal);
    }

    [Fact]
    public void Inactive_object_sleeps_until_first_activation_and_wakes_once()
    {
        using var t = new TestRuntime();
        var journal = new List<string>();
        var go = t.Build(rt =>
        {
            var parent = new GameObject(rt, "parent");
            // The parent is off before the child exists, so the child is never active in the
            // hierarchy during the build, although it was not switched off itself.
            parent.SetActive(false);
            var child = new GameObject(rt, "child", parent.Transform);
            child.AddComponent(new Recorder { Journal = journal, Label = "c" });
            return parent;
        });
        t.Host.RunFrames(2);
        Assert.Empty(journal);

        go.SetActive(true);
        // Waking happens inside SetActive, before any frame runs.
        Assert.Equal(["c.Awake", "c.OnEnable"], journal);
        t.Host.Step();
        go.SetActive(false);
        go.SetActive(true);
        // The second activation brings only OnEnable: Awake and Start are not repeated.
        Assert.Equal(["c.Awake", "c.OnEnable", "c.Start", "c.Update", "c.LateUpdate", "c.OnDisable", "c.OnEnable"], journal);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_for_the_whole_subtree()
    {
        using var t = new TestRuntime();
        var journal = new List<string>();
        var (parent, child) = t.Build(rt =>
        {
            var p = new GameObject(rt, "p");
            var c = new GameObject(rt, "c", p.Transform);
            c.AddComponent(new Recorder { Journal = journal, Label = "c" });
            return (p, c);
        });
        t.Host.Step();
        journal.Clear();

        // Destroy only marks the object. IsDestroying turns true at once, while IsDestroyed waits
        // for the end of the next frame.
        Component.Destroy(parent);
        Assert.False(parent.IsDestroyed);
        Assert.True(parent.IsDestroying);
        t.Host.Step();

        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        // The child has no Update or LateUpdate entry, so a marked subtree gets no more frame
        // steps even in the frame that removes it.
        Assert.Equal(["c.OnDisable", "c.OnDestroy"], journal);
        Assert.DoesNotContain(parent.Transform, t.Runtime.Roots);
        // A destroyed object must also be gone from the roots and from searches by type.
        Assert.Null(t.Runtime.FindObjectOfType<Recorder>());
    }

    [Fact]
    public void A_component_destroyed_alone_gets_no_more_steps_and_leaves_its_object_alive()
    {
        using var t = new TestRuntime();
        var journal = new List<string>();
        var recorder = t.Build(rt => new GameObject(rt, "o").AddComponent(new Recorder { Journal = journal, Label = "r" }));
        t.Host.Step();
        journal.Clear();

        // The component is passed, not its object, so only the component is removed and
        // GetComponent no longer finds it.
        Component.Destroy(recorder);
        t.Host.Step();

        Assert.Equal(["r.OnDisable", "r.OnDestroy"], journal);
        Assert.True(recorder.IsDestroyed);
        Assert.False(recorder.GameObject.IsDestroying);
        Assert.Null(recorder.GameObject.GetComponent<Recorder>());
    }

    [Fact]
    public void Component_added_during_update_joins_on_the_next_frame()
    {
        using var t = new TestRuntime();
        var journal = new List<string>();
        t.Build(rt => new GameObject(rt, "spawner").AddComponent(new Spawner { Journal = journal }));
        t.Host.Step();
        // The new component wakes at once, as no build is open, but takes no part in the current
        // frame: even the LateUpdate pass that follows leaves it out.
        Assert.Equal(["late.Awake", "late.OnEnable"], journal);
        t.Host.Step();
        Assert.Equal(["late.Awake", "late.OnEnable", "late.Start", "late.Update", "late.LateUpdate"], journal);
    }

    private sealed class Spawner : Component
    {
        public List<string> Journal { get; set; } = new();
        private bool done;

        protected internal override void Update()
        {
            // Spawns once only; a second "late" object in the next frame would add its own entries
            // to the journal.
            if (done) return;
            done = true;
            new GameObject(Runtime, "late").AddComponent(new Recorder { Journal = Journal, Label = "late" });
        }
    }

    /// <summary>
    /// Creation order decides the outcome: early, switcher, later, doomed. The switcher changes the
    /// others from inside its own Update, when early's turn has passed and those of later and
    /// doomed are still to come.
    /// </summary>
    [Fact]
    public void Objects_switched_on_and_off_during_a_pass_get_the_steps_a_walk_in_creation_order_gives_them()
    {
        using var t = new TestRuntime();
        var journal = new List<string>();
        Switcher switcher = null!;
        t.Build(rt =>
        {
            var early = new GameObject(rt, "early");
            early.AddComponent(new Recorder { Journal = journal, Label = "early" });
            // Switched off before the build ends, so it neither wakes nor starts until the
            // switcher turns it on.
            early.SetActive(false);
            switcher = new GameObject(rt, "switcher").AddComponent(new Switcher { Journal = journal });
            var later = new GameObject(rt, "later");
            later.AddComponent(new Recorder { Journal = journal, Label = "later" });
            later.SetActive(false);
            var doomed = new GameObject(rt, "doomed");
            doomed.AddComponent(new Recorder { Journal = journal, Label = "doomed" });
            switcher.Early = early;
            switcher.Later = later;
            switcher.Doomed = doomed;
            return switcher;
        });
        // Runs one frame and returns just its Start, Update and LateUpdate entries, leaving out
        // those that SetActive and Destroy cause. ".LateUpdate" needs its own test because it does
        // not end with ".Update". ToList copies the result before the next call clears the
        // journal.
        List<string> frame()
        {
            journal.Clear();
            t.Host.Step();
            return journal.Where(e => e.EndsWith(".Start") || e.EndsWith(".Update") || e.EndsWith(".LateUpdate")).ToList();
        }

        Assert.Equal(["switcher.Update", "doomed.Start", "doomed.Update", "doomed.LateUpdate"], frame());
        for (int i = 0; i < 3; i++) Assert.Equal(["switcher.Update", "doomed.Update", "doomed.LateUpdate"], frame());

        // Switched on before its turn: updated in this pass; after it: from the next one; off before its turn: skipped.
        switcher.Armed = true;
        // Early was switched on after its turn, so it gets nothing in this frame, not even
        // LateUpdate. Later is reached afterwards and gets all its steps, while doomed is off
        // before its turn and drops out.
        Assert.Equal(["switcher.Update", "later.Start", "later.Update", "later.LateUpdate"], frame());
        // Early now starts, and takes its place ahead of the switcher because it was created
        // first, not at the end as the latest to be switched on.
        Assert.Equal(["early.Start", "early.Update", "switcher.Update", "later.Update", "early.LateUpdate", "later.LateUpdate"], frame());

        // Destroyed by an earlier update of the same pass: no update; its destruction lands at the frame's end.
        switcher.Destroys = true;
        Assert.Equal(["early.Update", "switcher.Update", "early.LateUpdate"], frame());
        // The same list once later is really gone, so its removal did not shift or skip the
        // others.
        Assert.Equal(["early.Update", "switcher.Update", "early.LateUpdate"], frame());
    }

    private sealed class Switcher : Component
    {
        public List<string> Journal { get; set; } = new();
        public GameObject Early = null!, Later = null!, Doomed = null!;
        public bool Armed, Destroys;

        protected internal override void Update()
        {
            Journal.Add("switcher.Update");
            if (Armed)
            {
                // Each flag is cleared as it is acted on, so the change happens in a single pass
                // and the following frames show only its effects.
                Armed = false;
                Early.SetActive(true);
                Later.SetActive(true);
                Doomed.SetActive(false);
            }
            if (Destroys)
            {
                Destroys = false;
                Destroy(Later);
            }
        }
    }

    /// <summary>
    /// Four components on one object, of which the collider logs nothing. The journal shows which
    /// steps are called, and PassLengths shows how many entries the runtime still walks for them.
    /// </summary>
    [Fact]
    public void Only_the_steps_a_component_overrides_are_called_and_components_without_frame_work_leave_the_passes()
    {
        using var t = new TestRuntime();
        var journal = new List<string>();
        t.Build(rt =>
        {
            var go = new GameObject(rt, "mixed");
            go.AddComponent(new UpdateOnly { Journal = journal });
            go.AddComponent(new StartOnly { Journal = journal });
            go.AddComponent(new LateOnly { Journal = journal });
            go.AddComponent<SphereCollider>();
            return go;
        });
        // Read before the first frame, because running frames shortens the passes.
        var before = t.Runtime.Lifecycle.PassLengths;

        t.Host.RunFrames(3);

        // Start keeps its place among the updates of components made before and after it.
        Assert.Equal(["U.Update", "S.Start", "L.LateUpdate", "U.Update", "L.LateUpdate", "U.Update", "L.LateUpdate"], journal);
        Assert.Equal((3, 1, 0), before);
        // The first pass falls from 3 entries to 1. StartOnly needs its place there only until its
        // Start has run, while UpdateOnly stays. LateOnly keeps the second at 1.
        Assert.Equal((1, 1, 0), t.Runtime.Lifecycle.PassLengths);
    }

    [Fact]
    public void A_step_overridden_in_a_base_class_is_called_on_the_derived_component()
    {
        using var t = new TestRuntime();
        var journal = new List<string>();
        t.Build(rt => new GameObject(rt, "derived").AddComponent(new DerivedUpdater { Journal = journal }));
        t.Host.RunFrames(2);
        Assert.Equal(["B.Update", "B.Update"], journal);
    }

    private class BaseUpdater : Component
    {
        public List<string> Journal { get; set; } = new();
        protected internal override void Update() => Journal.Add("B.Update");
    }

    /// <summary>
    /// Declares nothing of its own. If the runtime looked for Update only among the methods
    /// declared on the concrete type, this component would never be updated.
    /// </summary>
    private sealed class DerivedUpdater : BaseUpdater;

    private sealed class UpdateOnly : Component
    {
        public List<string> Journal { get; set; } = new();
        protected internal override void Update() => Journal.Add("U.Update");
    }

    private sealed class StartOnly : Component
    {
        public List<string> Journal { get; set; } = new();
        protected internal override void Start() => Journal.Add("S.Start");
    }

    private sealed class LateOnly : Component
    {
        public List<string> Journal { get; set; } = new();
        protected internal override void LateUpdate() => Journal.Add("L.LateUpdate");
    }

    [Fact]
    public void Scene_load_recreates_scene_objects_and_keeps_objects_marked_to_survive()
    {
        using var t = new TestRuntime();
        int builds = 0;
        GameObject? kept = null;
        t.Runtime.Scenes.Register("Level", rt =>
        {
            // The counter goes into the object's name, so the objects of the first and second load
            // can be told apart.
            builds++;
            new GameObject(rt, $"scene object {builds}");
            // Only the first build makes the keeper. It outlives the load, so making it again
            // would leave two objects with the same name.
            if (kept == null)
            {
                kept = new GameObject(rt, "keeper");
                rt.KeepAcrossLoads(kept);
            }
        });
        // This form builds the scene before it returns, which is why the object can be looked up
        // on the next line; LoadScene below only asks for a load.
        t.Runtime.Scenes.LoadSceneNow("Level");
        var first = t.Runtime.Find("scene object 1");
        t.Runtime.Scenes.LoadScene("Level");
        Assert.Equal(1, builds); // deferred to the end of the frame
        t.Host.Step();

        Assert.Equal(2, builds);
        Assert.True(first!.IsDestroyed);
        Assert.NotNull(t.Runtime.Find("scene object 2"));
        Assert.False(kept!.IsDestroyed);
        // Finding the same instance shows that the keeper was carried over and not rebuilt.
        Assert.Same(kept, t.Runtime.Find("keeper"));
    }

    [Fact]
    public void Errors_in_a_component_are_logged_and_do_not_stop_the_frame()
    {
        // Rethrowing is off, or the error would leave Step and fail the test before the journal
        // could be read.
        using var t = new TestHost(rethrowErrors: false);
        var journal = new List<string>();
        using (t.Runtime.Build())
        {
            // The failing object is created first, so its Update comes before the good one's.
            // "good.Update" in the journal then shows that the pass went on after the error.
            new GameObject(t.Runtime, "bad").AddComponent<Thrower>();
            new GameObject(t.Runtime, "good").AddComponent(new Recorder { Journal = journal, Label = "good" });
        }
        t.Host.Step();
        Assert.Contains("good.Update", journal);
        Assert.Equal(1, t.Runtime.ErrorCount);
        Assert.Contains(t.Lines, l => l.Line.Contains("boom"));
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
