/*
 * Checks the order and timing of component hooks, transform maths, quitting, execution order and
 * the destroy queue in a headless world. Components made for the tests write their calls to a
 * static list or set fields; a test clears the list, steps the world and compares. Many tests take
 * one step before they clear, so that Awake, OnEnable and Start are out of the way. The lists are
 * static and outlive a test, so a test must clear its list before relying on it.
 */
using System.Numerics;
using Platform.Scenes;

namespace Platform.Tests.Scenes;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessWorld world = new(0.02f);
    private static readonly List<string> Calls = new();

    public void Dispose() => world.Dispose();

    private class Recorder : Component
    {
        public string id = "";
        protected internal override void Awake() => Calls.Add(id + ".Awake");
        protected internal override void OnEnable() => Calls.Add(id + ".OnEnable");
        protected internal override void Start() => Calls.Add(id + ".Start");
        protected internal override void FixedUpdate() => Calls.Add(id + ".FixedUpdate");
        protected internal override void Update() => Calls.Add(id + ".Update");
        protected internal override void LateUpdate() => Calls.Add(id + ".LateUpdate");
        protected internal override void OnDisable() => Calls.Add(id + ".OnDisable");
        protected internal override void OnDestroy() => Calls.Add(id + ".OnDestroy");
    }

    /// <summary>
    /// Clears Calls before adding, which also wipes whatever was recorded earlier. On an active
    /// object Awake and OnEnable then run with the id still empty and leave ".Awake" and
    /// ".OnEnable" behind; on an inactive one they wait, and later carry the id.
    /// </summary>
    private static Recorder Add(SceneObject o, string id)
    {
        Calls.Clear();
        var r = o.AddComponent<Recorder>();
        r.id = id;
        return r;
    }

    [Fact]
    public void Hooks_run_awake_enable_start_then_step_then_frame()
    {
        Calls.Clear();
        var o = new SceneObject("a");
        var r = o.AddComponent<Recorder>();
        // Awake and OnEnable ran inside AddComponent, before the id was set.
        Assert.Equal(new[] { ".Awake", ".OnEnable" }, Calls);
        r.id = "a";
        Calls.Clear();
        world.Host.Step(0.02f);
        Assert.Equal(new[] { "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, Calls);
    }

    [Fact]
    public void Components_run_in_scene_order_then_add_order()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        // Components are added in the order s, c, p1, p2, the reverse of the object order, so the
        // expected list can only come from walking the scene: each parent before its child, then
        // the next root.
        child.transform.SetParent(parent.transform);
        var second = new SceneObject("s");
        Add(second, "s");
        Add(child, "c");
        Add(parent, "p1");
        Add(parent, "p2");
        world.Host.Step(0.02f);
        Calls.Clear();
        world.Host.Step(0.02f);
        Assert.Equal(new[] { "p1.FixedUpdate", "p2.FixedUpdate", "c.FixedUpdate", "s.FixedUpdate",
            "p1.Update", "p2.Update", "c.Update", "s.Update", "p1.LateUpdate", "p2.LateUpdate", "c.LateUpdate", "s.LateUpdate" }, Calls);
    }

    [Fact]
    public void Steady_frames_reuse_the_hook_lists_and_every_change_of_shape_is_seen_in_the_next_frame()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        Add(a, "a");
        Add(b, "b");
        world.Host.Step(0.02f);
        // The first step has built the lists, so two more unchanged frames must leave this counter
        // as it is.
        int collected = Runtime.HookListCollections;
        world.Host.Step(0.02f);
        world.Host.Step(0.02f);
        Assert.Equal(collected, Runtime.HookListCollections);

        // Each change, then the Update calls of the next frame: sibling order, parents, active and enabled flags.
        var cases = new (Action change, string[] updates)[]
        {
            (() => b.transform.SetAsFirstSibling(), new[] { "b.Update", "a.Update" }),
            (() => a.transform.SetParent(b.transform), new[] { "b.Update", "a.Update" }),
            (() => a.GetComponent<Recorder>()!.enabled = false, new[] { "b.Update" }),
            (() => a.GetComponent<Recorder>()!.enabled = true, new[] { "b.Update", "a.Update" }),
            (() => a.SetActive(false), new[] { "b.Update" }),
            (() => { a.SetActive(true); a.transform.SetParent(null); }, new[] { "b.Update", "a.Update" }),
            (() => Add(a, "a2"), new[] { "b.Update", "a.Update", "a2.Update" }),
            (() => SceneObject.Destroy(b), new[] { "b.Update", "a.Update", "a2.Update" }),
            (() => { }, new[] { "a.Update", "a2.Update" }),
        };
        foreach (var (change, updates) in cases)
        {
            change();
            Calls.Clear();
            world.Host.Step(0.001f);
            // The dot in ".Update" matters: it keeps out LateUpdate and FixedUpdate, which end in
            // the same word.
            Assert.Equal(updates, Calls.Where(c => c.EndsWith(".Update")));
        }
    }

    [Fact]
    public void Deactivating_and_reactivating_calls_disable_and_enable_but_not_awake_again()
    {
        var o = new SceneObject("a");
        Add(o, "a");
        world.Host.Step();
        Calls.Clear();
        o.SetActive(false);
        o.SetActive(true);
        // Both hooks run inside SetActive, with no step needed between the change and the check.
        Assert.Equal(new[] { "a.OnDisable", "a.OnEnable" }, Calls);
    }

    [Fact]
    public void An_inactive_object_wakes_only_when_activated()
    {
        var o = new SceneObject("a");
        o.SetActive(false);
        Add(o, "a");
        Assert.Empty(Calls);
        o.SetActive(true);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Calls);
    }

    [Fact]
    public void A_disabled_component_is_awoken_but_not_started_until_enabled()
    {
        var o = new SceneObject("a");
        // Built by hand and attached as an instance, so that id and enabled are set before Awake
        // runs; AddComponent would run Awake and OnEnable first.
        var r = new Recorder { id = "a", enabled = false };
        Calls.Clear();
        o.AddComponentInstance(r);
        world.Host.Step(0.02f);
        // Being disabled holds back OnEnable, Start and the frame hooks, but not Awake.
        Assert.Equal(new[] { "a.Awake" }, Calls);
        Calls.Clear();
        r.enabled = true;
        world.Host.Step(0.02f);
        Assert.Equal(new[] { "a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, Calls);
    }

    [Fact]
    public void A_copy_made_before_the_original_started_gets_its_own_start()
    {
        var o = new SceneObject("a");
        Add(o, "a");
        // Neither component has started when the copy is made, so each must get one Start of its
        // own in the same step.
        var copy = SceneObject.Instantiate(o).GetComponent<Recorder>()!;
        copy.id = "copy";
        Calls.Clear();
        world.Host.Step(0.02f);
        Assert.Equal(new[] { "a.Start", "copy.Start" }, Calls.Where(c => c.EndsWith(".Start")));
        Calls.Clear();
        // A component disabled before its first step starts once it is enabled again.
        o.SetActive(false);
        // Added while the object is inactive, so it wakes on SetActive(true) with its id already
        // set. It is then disabled before a step can start it, and the later enabling must still
        // lead to exactly one Start.
        var late = Add(o, "late");
        o.SetActive(true);
        late.enabled = false;
        world.Host.Step(0.02f);
        late.enabled = true;
        world.Host.Step(0.02f);
        Assert.Single(Calls, "late.Start");
    }

    [Fact]
    public void Destroy_takes_effect_at_end_of_frame_and_lookups_then_miss()
    {
        var o = new SceneObject("target");
        var r = Add(o, "a");
        world.Host.Step();
        SceneObject.Destroy(o);
        // Destroy only queues the object, so it stays alive until the frame ends.
        Assert.True(o.IsAlive);
        Calls.Clear();
        world.Host.Step();
        // Still called in the frame it was destroyed in, then disabled and destroyed at the end of it.
        Assert.Equal(new[] { "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" }, Calls.Where(c => c != "a.FixedUpdate"));
        Assert.False(o.IsAlive);
        Assert.False(r.IsAlive);
        Assert.Null(SceneObject.Find("target"));
        Assert.Null(SceneObject.FindFirstOfType<Recorder>());
        Assert.Null(o.GetComponent<Recorder>());
        Assert.False(r.Exists());
    }

    [Fact]
    public void Destroying_a_component_leaves_the_object()
    {
        var o = new SceneObject("a");
        var r = Add(o, "a");
        // Only the component is queued; its object must outlive it.
        SceneObject.Destroy(r);
        world.Host.Step();
        Assert.True(o.IsAlive);
        Assert.Null(o.GetComponent<Recorder>());
        Assert.Contains("a.OnDestroy", Calls);
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_others_still_run()
    {
        var o = new SceneObject("a");
        // Thrower is added first, so its Update throws before the recorder's turn, and
        // "after.Update" proves that the loop went on.
        o.AddComponent<Thrower>();
        Add(o, "after");
        world.Host.Step();
        Assert.Contains("after.Update", Calls);
        Assert.True(Log.ErrorCount >= 1);
        Log.ResetCounts();
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// A frame runs as many 0.02 s fixed steps as its scaled time holds: 0.05 s gives 2 with 0.01 s
    /// over, and 0.02 s at scale 2 gives 2. A full second would hold 50, but a frame runs no more
    /// than 5.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1f, 1)]
    [InlineData(0.04f, 1f, 2)]
    [InlineData(0.01f, 1f, 0)]
    [InlineData(0.05f, 1f, 2)]
    [InlineData(0.02f, 0f, 0)]
    [InlineData(0.02f, 2f, 2)]
    [InlineData(1.0f, 1f, 5)]
    public void Fixed_steps_per_frame_follow_scaled_time(float frame, float scale, int expected)
    {
        Time.timeScale = scale;
        world.Host.Step(frame);
        Assert.Equal(expected, Platform.Hosting.FrameLoop.LastFixedSteps);
    }

    [Fact]
    public void Sixty_hertz_frames_give_fifty_steps_a_second()
    {
        long before = Time.fixedStepCount;
        for (int i = 0; i < 60; i++) world.Host.Step(1f / 60f);
        // Sixty frames make one second, or 50 steps of 0.02 s. Rounding in the float sum may leave
        // the last step just short, so 49 is accepted too.
        Assert.InRange(Time.fixedStepCount - before, 49, 50);
    }

    [Fact]
    public void Delta_time_reads_the_fixed_step_inside_fixed_update()
    {
        var o = new SceneObject("a");
        var probe = o.AddComponent<DeltaProbe>();
        world.Host.Step(0.05f);
        Assert.Equal(0.02f, probe.fixedDelta, 5);
        Assert.Equal(0.05f, probe.frameDelta, 5);
    }

    /// <summary>
    /// Reads the same Time.deltaTime in both hooks. In a 0.05 s frame it must give 0.02 within a
    /// fixed step and 0.05 in Update.
    /// </summary>
    private sealed class DeltaProbe : Component
    {
        public float fixedDelta, frameDelta;
        protected internal override void FixedUpdate() => fixedDelta = Time.deltaTime;
        protected internal override void Update() => frameDelta = Time.deltaTime;
    }

    [Fact]
    public void World_transform_follows_parent_in_zxy_euler_order()
    {
        var p = new SceneObject("p");
        p.transform.position = new Vector3(1, 2, 3);
        p.transform.eulerAngles = new Vector3(0, 90, 0);
        var c = new SceneObject("c");
        // False keeps the local values as they are, so the child takes on its parent's pose. The
        // later SetParent(null, true) does the opposite: it keeps the world position, which stays
        // (2, 2, 3).
        c.transform.SetParent(p.transform, false);
        c.transform.localPosition = new Vector3(0, 0, 1);
        // Yaw +90 turns forward (+z) to +x.
        AssertNear(new Vector3(2, 2, 3), c.transform.position);
        AssertNear(new Vector3(1, 0, 0), c.transform.forward);
        // Euler order z, then x, then y: pitch then yaw.
        // Euler order z, then x, then y: pitch 90 points forward down, yaw 90 then turns up from +y towards... forward stays down.
        var q = VectorMath.Euler(90, 90, 0);
        AssertNear(new Vector3(0, -1, 0), Vector3.Transform(Vector3.UnitZ, q));
        // Pitch 90 takes up (+y) to forward (+z), and yaw 90 then takes that to +x. Applied the
        // other way round, up would end at +z.
        AssertNear(new Vector3(1, 0, 0), Vector3.Transform(Vector3.UnitY, q));
        // A round trip through the quaternion, with the pitch well away from 90 degrees, where yaw
        // and roll can no longer be told apart.
        AssertNear(new Vector3(30, 45, 60), VectorMath.Euler(30, 45, 60).EulerAngles());
        c.transform.SetParent(null, true);
        AssertNear(new Vector3(2, 2, 3), c.transform.position);
    }

    // Physics writes every moving body's pose in one call: it must land exactly where setting the position and then the
    // rotation lands, for a root and for a child of a moved, turned and scaled parent, children included.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Setting_position_and_rotation_together_is_setting_the_position_then_the_rotation(bool underParent)
    {
        // Builds the same hierarchy on each call, so the two ways of setting a pose start from
        // equal states. The parent is moved, turned and unevenly scaled in both cases, but holds
        // the body only when underParent is true.
        Transform Rig(string name)
        {
            var parent = new SceneObject(name + " parent").transform;
            parent.position = new Vector3(1.5f, -2f, 7.25f);
            parent.rotation = VectorMath.Euler(10f, 125f, -30f);
            parent.localScale = new Vector3(1.3f, 0.7f, 2f);
            var t = new SceneObject(name).transform;
            if (underParent) t.SetParent(parent, false);
            var child = new SceneObject(name + " child").transform;
            child.SetParent(t, false);
            child.localPosition = new Vector3(0.2f, 0.5f, -1f);
            // Reads the child's world position before the move, so a pose remembered from this
            // moment would show up as a stale one in the final checks.
            _ = child.position;
            return t;
        }
        var apart = Rig("apart");
        var together = Rig("together");
        var p = new Vector3(-3.1f, 4.4f, 0.3f);
        // The factor makes the quaternion's length very slightly different from 1, so both ways
        // must treat an imperfect rotation alike.
        var r = VectorMath.Euler(-47f, 13f, 101f) * 1.0000003f;
        apart.position = p;
        apart.rotation = r;
        together.SetPositionAndRotation(p, r);
        // Compared without a tolerance: the combined call must give the same floats, not merely
        // close ones.
        Assert.Equal(apart.localPosition, together.localPosition);
        Assert.Equal(apart.localRotation, together.localRotation);
        Assert.Equal(apart.position, together.position);
        Assert.Equal(apart.rotation, together.rotation);
        Assert.Equal(apart.GetChild(0).position, together.GetChild(0).position);
        Assert.Equal(apart.GetChild(0).rotation, together.GetChild(0).rotation);
    }

    /// <summary>
    /// Accepts a distance below 0.001. A NaN in either vector fails, since a comparison with NaN is
    /// false.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}

public sealed class QuitTests : IDisposable
{
    private readonly HeadlessWorld world = new();
    public void Dispose() => world.Dispose();

    private sealed class Saver : Component
    {
        public int quits;
        protected internal override void OnApplicationQuit() => quits++;
    }

    [Fact]
    public void Quitting_raises_on_application_quit_on_every_component_even_inactive_ones()
    {
        var a = new SceneObject("a").AddComponent<Saver>();
        var b = new SceneObject("b").AddComponent<Saver>();
        b.sceneObject.SetActive(false);
        bool after = false;
        // Becomes true only if the hook on a has already run when Quitting is raised, which fixes
        // the order: component hooks first, then the event.
        Action listen = () => after = a.quits == 1;
        Runtime.Quitting += listen;
        try { world.Host.Quit(); }
        finally { Runtime.Quitting -= listen; }
        Assert.Equal((1, 1), (a.quits, b.quits));
        Assert.True(after);
    }
}

public sealed class ExecutionOrderTests : IDisposable
{
    private readonly HeadlessWorld world = new(0.02f);
    private static readonly List<string> Calls = new();
    public void Dispose() => world.Dispose();

    /// <summary>
    /// Lower numbers run first: Early at -10, then Plain, which has no attribute, then Late at 50.
    /// Each type records its object's name, so the order among equals shows as well.
    /// </summary>
    [ExecutionOrder(50)]
    private sealed class Late : Component
    {
        protected internal override void FixedUpdate() => Calls.Add("late " + name);
    }

    private sealed class Plain : Component
    {
        protected internal override void FixedUpdate() => Calls.Add("plain " + name);
    }

    [ExecutionOrder(-10)]
    private sealed class Early : Component
    {
        protected internal override void FixedUpdate() => Calls.Add("early " + name);
    }

    [Fact]
    public void Ordered_types_run_before_or_after_the_rest_and_keep_scene_order_among_themselves()
    {
        var a = new SceneObject("a");
        a.AddComponent<Late>();
        a.AddComponent<Plain>();
        var b = new SceneObject("b");
        b.AddComponent<Late>();
        b.AddComponent<Early>();
        b.AddComponent<Plain>();
        world.Host.Step(0.02f);
        Calls.Clear();
        world.Host.Step(0.02f);
        // Order by type wins over scene order: b's Early runs before anything on a. Within Plain
        // and Late, a still comes before b.
        Assert.Equal(new[] { "early b", "plain a", "plain b", "late a", "late b" }, Calls);
    }

    // Starts without a hook of its own making anything.
    private sealed class Quiet : Component
    {
        public bool began;
        protected internal override void Start() => began = true;
    }

    [Fact]
    public void An_inactive_object_shown_for_the_first_time_starts_its_components_without_making_garbage()
    {
        // Readied inactive, as a pool readies its copies, and shown in play: the first one runs every path once.
        SceneObject Readied()
        {
            var o = new SceneObject("pooled");
            // The components are added while the object is active, so they wake at once; hiding it
            // before any step leaves their Start still owed.
            for (int i = 0; i < 12; i++) o.AddComponent<Quiet>();
            o.SetActive(false);
            return o;
        }
        var first = Readied();
        var second = Readied();
        world.Host.Step(0.02f);
        // A warm-up: the first start of this kind may allocate once, for example by growing a
        // list, and that must not count against the second.
        first.SetActive(true);
        world.Host.Step(0.02f);

        second.SetActive(true);
        // Only RunPendingStarts is measured; activation comes before the reading and the asserts
        // after it, as they may allocate. The counter covers this thread alone, so tests on other
        // threads do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Runtime.RunPendingStarts();
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.All(second.GetComponents<Quiet>(), q => Assert.True(q.began));
        Assert.Equal(0, made);
    }

    [Fact]
    public void Components_destroyed_in_play_are_gone_at_the_frames_end_without_making_garbage()
    {
        // A first destroy of each kind runs every path once.
        var o = new SceneObject("parts");
        var parts = new List<Quiet>();
        for (int i = 0; i < 8; i++) parts.Add(o.AddComponent<Quiet>());
        world.Host.Step(0.02f);
        // Destroys one part through a whole frame, so that one-time allocations are over before
        // measuring.
        SceneObject.Destroy(parts[0]);
        world.Host.Step(0.02f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Both the Destroy calls and the pass over the queue fall inside the measurement. Parts 1
        // to 3 go here, and with part 0 gone earlier, 4 of the 8 remain.
        for (int i = 1; i < 4; i++) SceneObject.Destroy(parts[i]);
        Runtime.ProcessDestroyQueue();
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(4, o.GetComponents<Quiet>().Length);
        Assert.All(parts.Take(4), p => Assert.False(p.IsAlive));
        Assert.Equal(0, made);
    }

    // On its end, asks for another to go and runs the queue there and then.
    private sealed class Flusher : Component
    {
        public Component? alsoDestroy;
        protected internal override void OnDestroy()
        {
            if (alsoDestroy is not null) SceneObject.Destroy(alsoDestroy);
            Runtime.ProcessDestroyQueue();
        }
    }

    [Fact]
    public void A_destroy_hook_that_runs_the_queue_itself_leaves_the_rest_of_the_outer_pass_to_go()
    {
        var o = new SceneObject("parts");
        var flusher = o.AddComponent<Flusher>();
        var inner = o.AddComponent<Quiet>();
        var later = o.AddComponent<Quiet>();
        flusher.alsoDestroy = inner;
        world.Host.Step(0.02f);

        // The flusher is queued first, so its hook starts the nested pass while later is still
        // waiting. Whichever pass reaches it, later must be gone when the outer call returns, and
        // so must inner, which was queued midway.
        SceneObject.Destroy(flusher);
        SceneObject.Destroy(later);
        Runtime.ProcessDestroyQueue();
        Assert.All(new Component[] { flusher, inner, later }, c => Assert.False(c.IsAlive));
        // The object itself lives on, and its Transform is the one component allowed to remain.
        Assert.DoesNotContain(o.GetComponents<Component>(), c => c is not Transform);

        // The queue works as before once the nested run is over.
        var next = o.AddComponent<Quiet>();
        world.Host.Step(0.02f);
        SceneObject.Destroy(next);
        Runtime.ProcessDestroyQueue();
        Assert.False(next.IsAlive);
    }
}
