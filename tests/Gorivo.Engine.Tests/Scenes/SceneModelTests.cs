/*
 * Checks the life the scene model gives its objects and components: the order of waking, starting
 * and updating, activity passed down the hierarchy, routines, physics steps, destruction, scene
 * loads, searches and script exceptions. Small components nested here record what happens to them;
 * the callback given to TestRuntime, or the test itself, places them, and the test then advances
 * with Frames and reads the records. Frame counts stand for time at 60 frames a second, and where
 * a moment matters the tests look just before and just after it.
 */
using System.Collections;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.Tests.Support;

namespace Gorivo.Engine.Tests.Scenes;

public class SceneModelTests
{
    /// <summary>Writes each call it receives into a shared journal.</summary>
    private sealed class Probe : Component
    {
        public readonly List<string> Journal = new();
        public int Updates, Fixed;
        protected internal override void Awake() => Journal.Add("awake");
        protected internal override void OnEnable() => Journal.Add("enable");
        /// <summary>
        /// Notes how many updates came earlier: start@0 says that Start ran ahead of the first
        /// Update, while start@1 would mean it came too late.
        /// </summary>
        protected internal override void Start() => Journal.Add($"start@{Updates}");
        /// <summary>
        /// Only the first update is written down, so the journal stays comparable after any number
        /// of frames; the counter goes on.
        /// </summary>
        protected internal override void Update() { if (Updates++ == 0) Journal.Add("update"); }
        protected internal override void FixedUpdate() => Fixed++;
        protected internal override void OnDisable() => Journal.Add("disable");
        protected internal override void OnDestroy() => Journal.Add("destroy");
    }

    /// <summary>
    /// Done turns true only when the routine is resumed after its wait, so it tells a routine that
    /// ran to its end from one that was stopped or is still waiting.
    /// </summary>
    private sealed class Waiter : Component
    {
        public bool Done;
        public IEnumerator WaitTwo()
        {
            yield return new WaitForSeconds(2f);
            Done = true;
        }
    }

    public enum FaultPlace { Start, Update, Routine, Destroy }

    /// <summary>Throws from the one place it is told to, and counts its updates.</summary>
    private sealed class Thrower : Component
    {
        public FaultPlace Place;
        public int Updates;
        protected internal override void Start()
        {
            if (Place == FaultPlace.Start) throw new InvalidOperationException("boom");
            if (Place == FaultPlace.Routine) StartCoroutine(Fail());
        }
        protected internal override void Update()
        {
            Updates++;
            // Only the second update throws, and it has been counted by then, so a count of 3 or
            // more proves that updates went on afterwards.
            if (Place == FaultPlace.Update && Updates == 2) throw new InvalidOperationException("boom");
        }
        protected internal override void OnDestroy()
        {
            if (Place == FaultPlace.Destroy) throw new InvalidOperationException("boom");
        }
        private IEnumerator Fail()
        {
            // Waiting once moves the throw into a later resumption by the runtime, outside the
            // Start call that began the routine, so the fault is reported for the routine and not
            // for Start.
            yield return null;
            throw new InvalidOperationException("boom");
        }
    }

    [Theory]
    [InlineData(FaultPlace.Start, "Thrower.Start")]
    [InlineData(FaultPlace.Update, "Thrower.Update")]
    [InlineData(FaultPlace.Routine, "routine of Thrower")]
    [InlineData(FaultPlace.Destroy, "Thrower.OnDestroy")]
    public void A_script_exception_is_caught_once_and_kept_where_a_test_can_see_it(FaultPlace place, string where)
    {
        Thrower? thrower = null;
        using var t = new TestRuntime(() => thrower = new GameObject("thrower").AddComponent<Thrower>());
        // This has to happen before the first frame: Place begins as FaultPlace.Start, the enum's
        // zero value, so a Start that ran earlier would throw in all four cases.
        thrower!.Place = place;
        t.Frames(4);
        // The other places have thrown by now; this one must first show four frames without a
        // fault, and then gets a frame in which the destruction is carried out.
        if (place == FaultPlace.Destroy)
        {
            Assert.Empty(t.Runtime.ScriptFaults);
            GameObject.Destroy(thrower.GameObject);
            t.Frames(1);
        }
        // Exactly one fault after four frames also shows that a Start that threw is not tried
        // again in the next frame.
        var fault = Assert.Single(t.Runtime.ScriptFaults);
        Assert.StartsWith($"Exception in {where}", fault, StringComparison.Ordinal);
        Assert.Contains("boom", fault, StringComparison.Ordinal);
        // the game goes on: a script that threw in one frame still runs the next
        if (place != FaultPlace.Destroy) Assert.True(thrower.Updates >= 3, $"{thrower.Updates} updates");
    }

    public enum HierarchyChange { HideGrandparent, HideParent, MoveUnderHidden, MoveOutFromHidden, HideAndShowAgain }

    [Theory]
    [InlineData(HierarchyChange.HideGrandparent, false)]
    [InlineData(HierarchyChange.HideParent, false)]
    [InlineData(HierarchyChange.MoveUnderHidden, false)]
    [InlineData(HierarchyChange.MoveOutFromHidden, true)]
    [InlineData(HierarchyChange.HideAndShowAgain, true)]
    public void Whether_an_object_is_active_follows_every_change_above_it_at_once(HierarchyChange change, bool active)
    {
        Probe? child = null;
        GameObject? grandparent = null, parent = null, hidden = null;
        using var t = new TestRuntime(() =>
        {
            grandparent = new GameObject("grandparent");
            parent = new GameObject("parent", grandparent.Transform);
            child = new GameObject("child", parent.Transform).AddComponent<Probe>();
            hidden = new GameObject("hidden");
            hidden.SetActive(false);
        });
        t.Frames(2);
        Assert.True(child!.GameObject.ActiveInHierarchy);
        // This case needs a child that is already hidden, so it is moved under the hidden object
        // first and spends two frames there before the change under test.
        if (change == HierarchyChange.MoveOutFromHidden)
        {
            child.Transform.SetParent(hidden!.Transform);
            Assert.False(child.GameObject.ActiveInHierarchy);
            t.Frames(2);
        }
        // Taken after the preparation, so only the three frames that follow the change decide
        // whether the child still updates.
        int updates = child.Updates;

        switch (change)
        {
            case HierarchyChange.HideGrandparent: grandparent!.SetActive(false); break;
            case HierarchyChange.HideParent: parent!.SetActive(false); break;
            case HierarchyChange.MoveUnderHidden: child.Transform.SetParent(hidden!.Transform); break;
            case HierarchyChange.MoveOutFromHidden: child.Transform.SetParent(grandparent!.Transform); break;
            // The read in the middle makes the state be asked for while the object is hidden; an
            // answer remembered from then and not renewed by the second change would fail the
            // test.
            case HierarchyChange.HideAndShowAgain: grandparent!.SetActive(false); _ = child.GameObject.ActiveInHierarchy; grandparent.SetActive(true); break;
        }
        // Asked before any frame has run, so the answer cannot depend on a later refresh; it is
        // asked again after three frames to show that it holds.
        Assert.Equal(active, child.GameObject.ActiveInHierarchy);
        t.Frames(3);
        Assert.Equal(active, child.Updates > updates);
        Assert.Equal(active, child.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Start_runs_once_before_the_first_update_also_for_objects_activated_later()
    {
        Probe? early = null, late = null;
        GameObject? panel = null;
        using var t = new TestRuntime(() =>
        {
            early = new GameObject("early").AddComponent<Probe>();
            panel = new GameObject("panel");
            // Switched off before the child is added, so the child's component is not even woken,
            // and its journal is still empty after three frames.
            panel.SetActive(false);
            late = new GameObject("child", panel.Transform).AddComponent<Probe>();
        });
        t.Frames(3);
        Assert.Equal(new[] { "awake", "enable", "start@0", "update" }, early!.Journal);
        Assert.Empty(late!.Journal);

        panel!.SetActive(true);
        // Awake and OnEnable run inside SetActive itself, while Start waits for the next frame.
        Assert.Equal(new[] { "awake", "enable" }, late.Journal);
        t.Frames(2);
        // Going off and on again adds a disable and an enable to the journal, but no second awake
        // or start.
        panel.SetActive(false);
        panel.SetActive(true);
        t.Frames(1);
        Assert.Equal(new[] { "awake", "enable", "start@0", "update", "disable", "enable" }, late.Journal);
        // Two frames before the panel was switched off and on, and one after.
        Assert.Equal(3, late.Updates);
    }

    [Fact]
    public void A_routine_wait_stands_still_at_time_scale_zero()
    {
        Waiter? w = null;
        using var t = new TestRuntime(() => w = new GameObject("w").AddComponent<Waiter>());
        t.Frames(1);
        w!.StartCoroutine(w.WaitTwo());
        t.Frames(60);               // 1 s
        Time.TimeScale = 0f;
        t.Frames(600);              // 10 s of real time, no game time
        Assert.False(w.Done);
        Assert.Equal(0f, Time.DeltaTime);
        Time.TimeScale = 1f;
        // The frames that count are now 60 + 59 = 119, or 1.98 s, just short of the wait; two more
        // make 121, or 2.02 s, and pass it with room for rounding.
        t.Frames(59);
        Assert.False(w.Done);
        t.Frames(2);
        Assert.True(w.Done);
    }

    [Fact]
    public void No_physics_steps_run_while_paused_and_fifty_run_per_second_otherwise()
    {
        Probe? p = null;
        using var t = new TestRuntime(() => p = new GameObject("p").AddComponent<Probe>());
        t.Frames(60);
        // Sixty frames make one second and so fifty steps, but rounding in the summed time may
        // leave the last one for the next frame.
        Assert.InRange(p!.Fixed, 49, 50);
        Time.TimeScale = 0f;
        int before = p.Fixed;
        t.Frames(120);
        Assert.Equal(before, p.Fixed);
    }

    /// <summary>
    /// The rows spoil the step, the longest frame or both. A step of 1e-30 in a frame of 1/3 s
    /// would ask for about 3e29 steps, and a step of zero, below zero or NaN yields no usable count
    /// at all.
    /// </summary>
    [Theory]
    [InlineData(1e-30f, 1f / 3f)]
    [InlineData(0f, 1f / 3f)]
    [InlineData(-0.02f, 1f / 3f)]
    [InlineData(float.NaN, 1f / 3f)]
    [InlineData(0.02f, 1e30f)]
    [InlineData(0.02f, float.NaN)]
    [InlineData(1e-30f, float.PositiveInfinity)]
    public void A_frame_runs_a_bounded_number_of_physics_steps_whatever_the_clock_says(float step, float longestFrame)
    {
        Probe? p = null;
        using var t = new TestRuntime(() => p = new GameObject("p").AddComponent<Probe>());
        Time.FixedDeltaTime = step;
        Time.MaximumDeltaTime = longestFrame;
        t.Runtime.Frame(1f);
        t.Runtime.Frame(1f);
        // Two frames ran, hence twice the limit. Zero steps pass as well: the test bounds the work
        // and leaves open how an unusable setting is replaced.
        Assert.InRange(p!.Fixed, 0, 2 * Runtime.MaxFixedStepsPerFrame);
        Assert.InRange(t.Runtime.StepsLastFrame, 0, Runtime.MaxFixedStepsPerFrame);
    }

    [Fact]
    public void Routines_end_when_their_object_is_deactivated_or_another_scene_loads()
    {
        Waiter? a = null, b = null;
        using var t = new TestRuntime(() =>
        {
            a = new GameObject("a").AddComponent<Waiter>();
            b = new GameObject("b").AddComponent<Waiter>();
        });
        t.Runtime.RegisterScene(2, "other", () => new GameObject("x"));
        t.Frames(1);
        a!.StartCoroutine(a.WaitTwo());
        b!.StartCoroutine(b.WaitTwo());
        // The first routine is ended by deactivating its object, the second by the scene load
        // further down, so each cause is tested on its own.
        a.GameObject.SetActive(false);
        // Half a second, so the second routine is still 1.5 s from its end when the scene changes.
        t.Frames(30);
        t.Runtime.LoadScene(2);
        // Over 3 s, longer than the whole wait, so a routine that had survived would have set Done
        // by now.
        t.Frames(200);
        Assert.False(a.Done);
        Assert.False(b.Done);
        // Done staying false could also mean a routine that hangs forever; the empty count shows
        // that both were removed.
        Assert.Equal(0, t.Runtime.Coroutines.Count);
    }

    [Fact]
    public void Destroy_after_a_delay_counts_game_time_and_calls_destroy_on_the_whole_tree()
    {
        Probe? parent = null, child = null;
        using var t = new TestRuntime(() =>
        {
            parent = new GameObject("parent").AddComponent<Probe>();
            child = new GameObject("child", parent.Transform).AddComponent<Probe>();
        });
        t.Frames(1);
        GameObject.Destroy(parent!.GameObject, 1f);
        // 59 frames are 0.98 s, just before the delay is over; the two after them make 1.02 s.
        t.Frames(59);
        Assert.False(parent.GameObject.IsDestroyed);
        t.Frames(2);
        Assert.True(parent.GameObject.IsDestroyed);
        // Only the parent was handed to Destroy; the child must go with it and receive its own
        // OnDestroy call.
        Assert.True(child!.GameObject.IsDestroyed);
        Assert.Contains("destroy", child.Journal);
        Assert.Null(t.Runtime.Active.Find("child"));
    }

    /// <summary>
    /// The scene's lists keep destroyed objects for a while (they are compacted in batches); every call, find and
    /// count passes over them at once, and once enough have gone the lists hold only the living.
    /// </summary>
    [Fact]
    public void A_destroyed_object_leaves_every_call_find_and_count_at_once_and_the_lists_in_a_batch()
    {
        var probes = new List<Probe>();
        using var t = new TestRuntime(() =>
        {
            for (int i = 0; i < 200; i++) probes.Add(new GameObject($"p{i}") { Tag = "Probe" }.AddComponent<Probe>());
        });
        t.Frames(1);
        var scene = t.Runtime.Active;
        for (int i = 0; i < 10; i++) GameObject.Destroy(probes[i].GameObject);
        t.Frames(1);
        // Counted once the ten are gone, so the single frame that follows must add exactly one
        // update to each living probe and none to the destroyed ones.
        int[] before = [.. probes.Select(p => p.Updates)];
        t.Frames(1);
        Assert.All(probes.Take(10), p => Assert.Equal(before[probes.IndexOf(p)], p.Updates));
        Assert.All(probes.Skip(10), p => Assert.Equal(before[probes.IndexOf(p)] + 1, p.Updates));
        Assert.Equal(190, scene.FindAll<Probe>().Count);
        Assert.Equal(190, scene.ObjectCount);
        Assert.Equal(190, scene.FindGameObjectsWithTag("Probe").Count);
        Assert.Null(scene.Find("p3"));
        // The raw list still holds some of the destroyed here, while ObjectCount and the searches
        // above already leave them out; code that walks this list has to skip them itself.
        Assert.True(scene.ComponentList.Count > 190, "ten destroyed objects compacted the lists at once");

        // Another 140 go, which makes 150 destroyed against 50 living: enough for the batch, after
        // which the raw list has exactly the 50 left.
        for (int i = 10; i < 150; i++) GameObject.Destroy(probes[i].GameObject);
        t.Frames(1);
        Assert.Equal(50, scene.ComponentList.Count);
        Assert.Equal(50, scene.ObjectCount);
    }

    [Fact]
    public void An_object_marked_to_survive_outlives_a_load_and_the_rest_is_discarded()
    {
        Probe? kept = null, dropped = null;
        using var t = new TestRuntime(() =>
        {
            kept = new GameObject("kept").AddComponent<Probe>();
            kept.GameObject.DontDestroyOnLoad();
            dropped = new GameObject("dropped").AddComponent<Probe>();
        });
        t.Runtime.RegisterScene(2, "next", () => new GameObject("fresh"));
        t.Frames(2);
        t.Runtime.LoadScene(2);
        t.Frames(2);
        Assert.False(kept!.GameObject.IsDestroyed);
        // Two frames before the load and two after it: the survivor neither misses an update
        // through the load nor gets an extra one, and its count is not reset.
        Assert.Equal(4, kept.Updates);
        Assert.True(dropped!.GameObject.IsDestroyed);
        Assert.NotNull(t.Runtime.Active.Find("fresh"));
        Assert.Null(t.Runtime.Active.Find("dropped"));
    }

    [Fact]
    public void Tag_search_sees_only_active_objects_and_allocates_nothing()
    {
        using var t = new TestRuntime(() =>
        {
            // The even numbers stay active, so ten of the twenty may be found.
            for (int i = 0; i < 20; i++) new GameObject($"can{i}") { Tag = "fuel" }.SetActive(i % 2 == 0);
        });
        t.Frames(1);
        var scene = t.Runtime.Active;
        // These searches come before the measurement, so whatever a search allocates only on its
        // first use is not counted.
        Assert.Equal(10, scene.FindGameObjectsWithTag("fuel").Count);
        Assert.Empty(scene.FindGameObjectsWithTag("none"));
        long before = GC.GetAllocatedBytesForCurrentThread();
        int seen = 0;
        for (int i = 0; i < 1000; i++) seen += scene.FindGameObjectsWithTag("fuel").Count;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(10_000, seen);
        // Nothing allocated in a thousand searches means the result is not a new list each time,
        // so a caller should not rely on one keeping its contents across the next search.
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_copy_of_a_template_wakes_where_it_was_placed()
    {
        System.Numerics.Vector2 wokeAt = default;
        var template = new Prefab("thing", parent =>
        {
            var o = new GameObject("thing", parent);
            o.AddComponent(new Spy(pos => wokeAt = pos));
            return o;
        });
        using var t = new TestRuntime(() => new GameObject("root"));
        t.Frames(1);
        // The position has to be set before the copy wakes. As wokeAt starts at (0, 0), finding
        // (3, 4) in it also proves that Awake ran during this call, without a frame.
        GameObject.Instantiate(template, new System.Numerics.Vector2(3, 4));
        Assert.Equal(new System.Numerics.Vector2(3, 4), wokeAt);
    }

    /// <summary>
    /// Reports the position from inside Awake, because a look at the object after Instantiate would
    /// give the same answer whether it was placed before or after waking.
    /// </summary>
    private sealed class Spy(Action<System.Numerics.Vector2> onAwake) : Component
    {
        protected internal override void Awake() => onAwake(Transform.Position);
    }
}
