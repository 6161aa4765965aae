/*
 * Pins down the order in which behaviours receive their callbacks when they are activated,
 * stepped, disabled and destroyed. Probe writes each callback to the journal of the test, and each
 * test clears or filters that list before comparing it with the exact sequence expected. Add
 * attaches a probe while its object is inactive, so the journal is in place before Awake runs.
 * Host.FrameTime sets the length of the next step, and with it whether a FixedUpdate falls in the
 * frame.
 */
using Orrery.SceneGraph;
using Orrery.Tests.Support;

namespace Orrery.Tests.SceneGraph;

public class LifecycleTests : HostTest
{
    /// <summary>Writes every callback it receives to a shared journal.</summary>
    class Probe : Behaviour
    {
        /// <summary>
        /// Must be set before the object first becomes active, since Awake writes to it at once and
        /// would fail on null.
        /// </summary>
        public List<string> Journal = null!;
        public string Id = "";
        protected override void Awake() => Journal.Add(Id + ".Awake");
        protected override void OnEnable() => Journal.Add(Id + ".OnEnable");
        protected override void Start() => Journal.Add(Id + ".Start");
        protected override void FixedUpdate() => Journal.Add(Id + ".FixedUpdate");
        protected override void Update() => Journal.Add(Id + ".Update");
        protected override void LateUpdate() => Journal.Add(Id + ".LateUpdate");
        protected override void OnDisable() => Journal.Add(Id + ".OnDisable");
        protected override void OnDestroy() => Journal.Add(Id + ".OnDestroy");
    }

    /// <summary>
    /// Lower numbers run earlier, and a plain Probe without the attribute falls between these two.
    /// </summary>
    [ExecutionOrder(-10)] class Early : Probe { }
    [ExecutionOrder(10)] class Late : Probe { }

    readonly List<string> journal = new();

    /// <summary>
    /// The object's earlier active state is put back, so probes already on an active object record
    /// an OnDisable and OnEnable for each later Add. Tests that add several therefore clear the
    /// journal before the part they check.
    /// </summary>
    T Add<T>(GameObject go, string id) where T : Probe, new()
    {
        // Inactive while fields are set, the way a template's fields are set before it wakes.
        bool was = go.ActiveSelf;
        go.SetActive(false);
        var p = go.AddComponent<T>();
        p.Journal = journal;
        p.Id = id;
        go.SetActive(was);
        return p;
    }

    [Fact]
    public void First_frame_runs_start_before_fixed_update_update_and_late_update()
    {
        var go = new GameObject("a");
        Add<Probe>(go, "a");
        // Both callbacks run inside SetActive, before any frame; Start waits for the first step.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, journal);
        journal.Clear();

        // Long enough for exactly one fixed step, which is why FixedUpdate appears once below.
        Host.FrameTime = 0.02f;
        Host.Step();

        Assert.Equal(new[] { "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, journal);
    }

    [Fact]
    public void Execution_order_sorts_start_and_update_and_ties_keep_creation_order()
    {
        var go = new GameObject("x");
        // Added in an order unlike the expected one, so creation order alone cannot pass; it
        // decides just between first and second, which have equal rank.
        Add<Late>(go, "late");
        Add<Probe>(go, "first");
        Add<Early>(go, "early");
        Add<Probe>(go, "second");
        journal.Clear();

        Host.FrameTime = 0.01f; // no fixed step in this frame
        Host.Step();

        Assert.Equal(new[]
        {
            "early.Start", "first.Start", "second.Start", "late.Start",
            "early.Update", "first.Update", "second.Update", "late.Update",
            "early.LateUpdate", "first.LateUpdate", "second.LateUpdate", "late.LateUpdate",
        }, journal);
    }

    [Fact]
    public void Activation_cascades_and_sends_each_change_once()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        var grandchild = new GameObject("grandchild");
        grandchild.transform.SetParent(child.transform);
        Add<Probe>(child, "c");
        Add<Probe>(grandchild, "g");
        journal.Clear();

        root.SetActive(false);
        // The parent's probe hears of the change before the one below it.
        Assert.Equal(new[] { "c.OnDisable", "g.OnDisable" }, journal);
        // ActiveSelf is the object's own switch and stays on; ActiveInHierarchy also needs each
        // ancestor to be on.
        Assert.False(grandchild.ActiveInHierarchy);
        Assert.True(grandchild.ActiveSelf);

        journal.Clear();
        child.SetActive(false); // already inactive in the hierarchy: nothing changes below
        root.SetActive(true);   // child stays off, so its subtree stays off
        Assert.Empty(journal);

        child.SetActive(true);
        Assert.Equal(new[] { "c.OnEnable", "g.OnEnable" }, journal);
    }

    [Fact]
    public void Awake_waits_for_the_first_activation_and_runs_once()
    {
        var go = new GameObject("sleeper");
        go.SetActive(false);
        // Add is not used here, because it would set the fields and restore the active state in
        // one go, and this test has to see that nothing runs while the object sleeps.
        var p = go.AddComponent<Probe>();
        p.Journal = journal;
        p.Id = "p";
        p.Enabled = false;
        Assert.Empty(journal);

        go.SetActive(true);
        Assert.Equal(new[] { "p.Awake" }, journal); // awake even while disabled
        // Enabling an object that is awake sends OnEnable alone, and switching the object off and
        // on repeats OnDisable and OnEnable but not Awake.
        p.Enabled = true;
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.OnDisable", "p.OnEnable" }, journal);
    }

    [Fact]
    public void Destruction_waits_for_the_end_of_the_frame_then_compares_as_none()
    {
        var go = new GameObject("doomed");
        var p = Add<Probe>(go, "d");
        // One frame goes by first so that Start is out of the way before the journal is cleared.
        Host.Step();
        journal.Clear();

        GameObject? seen = null;
        OrreryObject.Destroy(go);
        Assert.True(go != null); // still here until the frame ends
        seen = go;

        Host.Step();
        // Whether a fixed step falls in this frame depends on the frame time, which this test does
        // not set. Remove does nothing when the entry is absent.
        journal.Remove("d.FixedUpdate");

        // The variable still holds a reference; the comparison itself reports a destroyed object
        // as equal to null.
        Assert.True(seen == null);
        Assert.False(p);
        Assert.True(p.IsDestroyed);
        // The frame it was destroyed in still updated it; OnDisable then OnDestroy at its end.
        Assert.Equal(new[] { "d.Update", "d.LateUpdate", "d.OnDisable", "d.OnDestroy" }, journal);
        Assert.DoesNotContain(go, Host.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void Destroying_a_parent_destroys_children_and_disables_them_before_any_destroy_callback()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        Add<Probe>(root, "r");
        Add<Probe>(child, "c");
        journal.Clear();

        OrreryObject.Destroy(root);
        Host.Step();
        // The suffix Update also matches FixedUpdate and LateUpdate, so just the OnDisable and
        // OnDestroy entries are left to compare.
        journal.RemoveAll(s => s.EndsWith("Update") || s.EndsWith("Start"));

        Assert.Equal(new[] { "r.OnDisable", "c.OnDisable", "r.OnDestroy", "c.OnDestroy" }, journal);
        Assert.True(child == null);
    }

    [Fact]
    public void A_behaviour_added_during_update_starts_next_frame_before_its_first_update()
    {
        var go = new GameObject("spawner");
        var spawner = go.AddComponent<Spawner>();
        // Set after the spawner is already awake, which works because the spawner reads it in
        // Update and not before.
        spawner.Journal = journal;
        Host.Step();
        // Awake and OnEnable run inside the spawner's Update, but the new probe gets neither Start
        // nor LateUpdate in that same frame.
        Assert.Equal(new[] { "spawned.Awake", "spawned.OnEnable" }, journal);
        Host.FrameTime = 0.001f; // too short for a fixed step
        Host.Step();
        Assert.Equal(new[] { "spawned.Awake", "spawned.OnEnable", "spawned.Start", "spawned.Update", "spawned.LateUpdate" }, journal);
    }

    class Spawner : Behaviour
    {
        public List<string> Journal = null!;
        /// <summary>
        /// Limits the spawner to one object; without it the second frame would add another set of
        /// entries.
        /// </summary>
        bool done;
        protected override void Update()
        {
            if (done) return;
            done = true;
            var go = new GameObject("spawned");
            go.SetActive(false);
            var p = go.AddComponent<Probe>();
            p.Journal = Journal;
            p.Id = "spawned";
            go.SetActive(true);
        }
    }

    [Fact]
    public void Disabled_behaviours_skip_update_and_resume_in_their_old_place()
    {
        var go = new GameObject("g");
        var a = Add<Probe>(go, "a");
        Add<Probe>(go, "b");
        Host.FrameTime = 0.01f;
        Host.Step();
        a.Enabled = false;
        Host.Step();
        a.Enabled = true;
        journal.Clear();
        Host.Step();
        // Probe a keeps its place ahead of b although it was enabled last, and gets no second
        // Start.
        Assert.Equal(new[] { "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, journal);
    }
}
