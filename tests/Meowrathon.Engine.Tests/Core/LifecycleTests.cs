/*
 * Pins down when the runtime calls components and how it treats time, destruction and parenting.
 * Most tests attach Probe components that write "label.callback" lines to one shared journal, step
 * the runtime by hand and compare the journal with the expected order. Clearing the journal
 * between phases leaves only the callbacks of the phase under test. A step of 0.02 s is one fixed
 * step, so each such frame holds exactly one FixedUpdate.
 */
using Meowrathon.Engine;

namespace Meowrathon.Engine.Tests.Core;

public class LifecycleTests
{
    private static (Runtime rt, List<string> journal) World() => (new Runtime(), new List<string>());

    [Fact]
    public void Callbacks_follow_the_frame_order_and_every_awake_of_a_batch_comes_first()
    {
        var (rt, journal) = World();
        var root = new SceneObject("root");
        root.AddComponent(new Probe { Journal = journal, Label = "a" });
        var child = new SceneObject("child");
        child.AddComponent(new Probe { Journal = journal, Label = "b" });
        child.Transform.SetParent(root.Transform);

        // Awake and OnEnable run inside Add, before any step, while Start waits for the first
        // frame. The child is attached beforehand so that both objects wake in one batch.
        rt.Add(root);
        Assert.Equal(["a.Awake", "b.Awake", "a.OnEnable", "b.OnEnable"], journal);

        journal.Clear();
        rt.Step(0.02);
        Assert.Equal(
            ["a.Start", "b.Start", "a.FixedUpdate", "b.FixedUpdate", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"],
            journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_its_children_and_reactivating_enables_them_without_a_second_awake()
    {
        var (rt, journal) = World();
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.AddComponent(new Probe { Journal = journal, Label = "c" });
        child.Transform.SetParent(root.Transform);
        rt.Add(root);
        rt.Step(0.02);
        journal.Clear();

        // OnDisable reaches the child although only its parent was switched off. The step that
        // follows adds nothing, as inactive objects get no frame callbacks.
        root.SetActive(false);
        rt.Step(0.02);
        Assert.Equal(["c.OnDisable"], journal);
        Assert.False(child.ActiveInHierarchy);

        journal.Clear();
        root.SetActive(true);
        rt.Step(0.02);
        // Neither Awake nor Start appears: both belong to the first activation and are not
        // repeated.
        Assert.Equal(["c.OnEnable", "c.FixedUpdate", "c.Update", "c.LateUpdate"], journal);
    }

    [Fact]
    public void An_object_that_starts_inactive_is_awoken_only_when_first_activated()
    {
        var (rt, journal) = World();
        var obj = new SceneObject("sleeper");
        obj.AddComponent(new Probe { Journal = journal, Label = "s" });
        // The object is switched off before it joins the runtime; otherwise Add would wake it at
        // once.
        obj.SetActive(false);
        rt.Add(obj);
        rt.Step(0.02);
        Assert.Empty(journal);

        obj.SetActive(true);
        Assert.Equal(["s.Awake", "s.OnEnable"], journal);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_immediate_destroy_does_not()
    {
        var (rt, journal) = World();
        var a = rt.Add(new SceneObject("a"));
        a.AddComponent(new Probe { Journal = journal, Label = "a" });
        var killer = rt.Add(new SceneObject("killer"));
        // Destroy is called in the middle of a frame, from another object's Update, which is what
        // shows that removal is put off.
        killer.AddComponent(new Hook { OnUpdate = () => SceneObject.Destroy(a) });
        rt.Step(0.02);

        // Destroyed at the end of the first frame: it still got that frame's callbacks.
        Assert.Contains("a.LateUpdate", journal);
        Assert.Equal(["a.OnDisable", "a.OnDestroy"], journal[^2..]);
        Assert.True(a.IsDestroyed);
        Assert.DoesNotContain(a, rt.Roots);

        var b = rt.Add(new SceneObject("b"));
        var probe = b.AddComponent(new Probe { Journal = journal, Label = "b" });
        // No step follows, so the flag and the OnDestroy entry can only come from the call itself.
        SceneObject.DestroyImmediate(b);
        Assert.True(probe.IsDestroyed);
        Assert.Equal("b.OnDestroy", journal[^1]);
    }

    [Fact]
    public void A_component_destroyed_on_its_own_leaves_the_object_and_its_siblings_alone()
    {
        var (rt, journal) = World();
        var obj = rt.Add(new SceneObject("o"));
        var first = obj.AddComponent(new Probe { Journal = journal, Label = "x" });
        obj.AddComponent(new Probe { Journal = journal, Label = "y" });
        Component.DestroyComponent(first);

        Assert.True(first.IsDestroyed);
        Assert.Single(obj.Components);
        Assert.False(obj.IsDestroyed);
    }

    [Fact]
    public void Disabling_a_component_stops_its_updates_until_it_is_enabled_again()
    {
        var (rt, journal) = World();
        var obj = rt.Add(new SceneObject("o"));
        var p = obj.AddComponent(new Probe { Journal = journal, Label = "p" });
        rt.Step(0.02);
        journal.Clear();

        p.Enabled = false;
        rt.Step(0.02);
        Assert.Equal(["p.OnDisable"], journal);

        journal.Clear();
        p.Enabled = true;
        rt.Step(0.02);
        Assert.Equal(["p.OnEnable", "p.FixedUpdate", "p.Update", "p.LateUpdate"], journal);
    }

    /// <summary>
    /// Each frame adds its time to a store, and a fixed step runs for every 0.02 s in it. Four
    /// frames of 0.03 give 1, 2, 1 and 2 steps, with 0.01 carried over after the first and third.
    /// In the last row 0.005 gives none, 0.1 gives five and the 0.005 left over plus 0.015 gives
    /// one. Capping frame time below 0.1 s would lose a step there.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.02, 0.02, 0.02 }, 3)]
    [InlineData(new[] { 0.03, 0.03, 0.03, 0.03 }, 6)]
    [InlineData(new[] { 0.01, 0.01, 0.01, 0.01 }, 2)]
    [InlineData(new[] { 0.005, 0.1, 0.015 }, 6)]
    public void Fixed_steps_run_by_accumulator_over_uneven_frames(double[] frames, int expectedSteps)
    {
        var rt = new Runtime();
        var counter = rt.Add(new SceneObject("c")).AddComponent(new FixedCounter());
        foreach (var f in frames)
        {
            rt.Step(f);
        }

        Assert.Equal(expectedSteps, counter.Steps);
    }

    [Fact]
    public void Time_scale_zero_freezes_fixed_steps_and_game_time_but_not_real_time()
    {
        var rt = new Runtime();
        var counter = rt.Add(new SceneObject("c")).AddComponent(new FixedCounter());
        rt.Time.TimeScale = 0;
        for (int i = 0; i < 10; i++)
        {
            rt.Step(0.05);
        }

        Assert.Equal(0, counter.Steps);
        Assert.Equal(0, rt.Time.GameTime);
        // Ten frames of 0.05 s add up to 0.5 s of real time; the comparison is rounded because
        // such sums are not exact in binary.
        Assert.Equal(0.5, rt.Time.UnscaledTime, 6);
    }

    [Fact]
    public void Posted_work_from_another_thread_runs_at_the_start_of_the_next_frame()
    {
        var (rt, journal) = World();
        rt.Add(new SceneObject("o")).AddComponent(new Probe { Journal = journal, Label = "p" });
        rt.Step(0.02);
        journal.Clear();

        var t = new Thread(() => rt.MainThread.Post(() => journal.Add("posted")));
        t.Start();
        // Join makes sure the post has happened before the journal is checked, so an empty journal
        // proves the work was queued and not run on the posting thread. It runs inside Step, so
        // the list is only changed on the stepping thread.
        t.Join();
        Assert.Empty(journal);

        rt.Step(0.02);
        Assert.Equal("posted", journal[0]);
    }

    [Fact]
    public void Reparenting_keeps_the_world_position_unless_told_not_to()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new(10, 5, 0);
        var child = new SceneObject("child");
        child.Transform.Position = new(1, 1, 0);

        // Keeping the world position means recomputing the local one: (1, 1) minus the parent's
        // (10, 5) is (-9, -4). In the second case the local (1, 1) is kept instead, and the world
        // position becomes (11, 6).
        child.Transform.SetParent(parent.Transform, worldPositionStays: true);
        Assert.Equal(new System.Numerics.Vector3(1, 1, 0), child.Transform.Position);
        Assert.Equal(new System.Numerics.Vector3(-9, -4, 0), child.Transform.LocalPosition);

        var other = new SceneObject("other");
        other.Transform.LocalPosition = new(1, 1, 0);
        other.Transform.SetParent(parent.Transform, worldPositionStays: false);
        Assert.Equal(new System.Numerics.Vector3(11, 6, 0), other.Transform.Position);
    }

    private sealed class FixedCounter : Component
    {
        public int Steps { get; private set; }

        protected override void FixedUpdate() => Steps++;
    }
}

/// <summary>Runs a given action in its Update.</summary>
internal sealed class Hook : Component
{
    /// <summary>
    /// Read afresh on each Update, so it can be set or replaced after the component is added; null
    /// does nothing.
    /// </summary>
    public Action? OnUpdate { get; set; }

    protected override void Update() => OnUpdate?.Invoke();
}
