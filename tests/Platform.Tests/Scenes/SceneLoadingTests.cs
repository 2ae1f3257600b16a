/*
 * Tests scene loading and unloading, lookups over loaded scenes, and the copying of object trees.
 * Builders registered under a scene name take the place of scene files; LoadScene finishes within
 * the call, while the async calls return an operation that advances as the host is stepped.
 * Private components record what happens to them: Marker counts Awake calls and holds references
 * and lists to be copied, Switch counts enables and disables, and SpawnsOnDestroy makes an object
 * during teardown. Their static members outlast a test, so a test sets them before relying on
 * them.
 */
using System.Numerics;
using Platform.Scenes;

namespace Platform.Tests.Scenes;

public sealed class SceneLoadingTests : IDisposable
{
    private readonly HeadlessWorld world = new();
    public void Dispose() => world.Dispose();

    private sealed class Marker : Component
    {
        public static int awakeCount;
        public int value;
        public Transform? other;
        public List<Marker> friends = new();
        /// <summary>
        /// Made with room for 12 and readonly, yet a copy must get its own list with the same room,
        /// not share this one.
        /// </summary>
        public readonly List<int> sized = new(12);
        public event Action? Poked;
        public void Poke() => Poked?.Invoke();
        protected internal override void Awake() => awakeCount++;
    }

    /// <summary>
    /// Each name becomes one root object with a Marker. The lambda runs when the scene is loaded,
    /// not here, so the objects are made by the load.
    /// </summary>
    private static void Build(string name, params string[] objects)
    {
        SceneManager.RegisterBuilder(name, _ =>
        {
            foreach (var o in objects) new SceneObject(o).AddComponent<Marker>();
        });
    }

    [Fact]
    public void Additive_loads_keep_both_scenes_and_unload_removes_one()
    {
        Build("A", "a1");
        Build("B", "b1");
        SceneManager.LoadScene("A");
        SceneManager.LoadScene("B", LoadSceneMode.Additive);
        Assert.Equal(2, SceneManager.sceneCount);
        Assert.Equal("A", SceneManager.GetActiveScene().name);
        Assert.NotNull(SceneObject.Find("b1"));
        var op = SceneManager.UnloadSceneAsync("B")!;
        world.Host.Step();
        Assert.True(op.isDone);
        Assert.Null(SceneObject.Find("b1"));
        Assert.NotNull(SceneObject.Find("a1"));
    }

    [Fact]
    public void A_single_load_replaces_every_scene()
    {
        Build("A", "a1");
        Build("B", "b1");
        SceneManager.LoadScene("A");
        SceneManager.LoadScene("B");
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.Null(SceneObject.Find("a1"));
    }

    [Fact]
    public void Async_load_holds_at_ninety_percent_until_activation_is_allowed()
    {
        Build("Level", "thing");
        Marker.awakeCount = 0;
        var op = SceneManager.LoadSceneAsync("Level", LoadSceneMode.Additive);
        // Set before the first step, because a load that is free to activate could finish during
        // it.
        op.allowSceneActivation = false;
        // The extra frames must change nothing: progress waits at 0.9, no Awake runs, and Find
        // does not see the held object.
        world.Host.StepFrames(10);
        Assert.Equal(0.9f, op.progress, 3);
        Assert.False(op.isDone);
        Assert.Equal(0, Marker.awakeCount);
        Assert.Null(SceneObject.Find("thing"));
        bool completed = false;
        op.completed += _ => completed = true;
        op.allowSceneActivation = true;
        world.Host.Step();
        Assert.True(op.isDone && completed);
        Assert.Equal(1, Marker.awakeCount);
        Assert.NotNull(SceneObject.Find("thing"));
    }

    [Fact]
    public void A_throwing_scene_listener_is_logged_and_loads_and_unloads_still_finish()
    {
        Build("A", "a1");
        Build("B", "b1");
        SceneManager.sceneLoaded += (_, _) => throw new InvalidOperationException("listener");
        SceneManager.sceneUnloaded += _ => throw new InvalidOperationException("listener");
        var load = SceneManager.LoadSceneAsync("A", LoadSceneMode.Additive);
        load.completed += _ => throw new InvalidOperationException("listener");
        var next = SceneManager.LoadSceneAsync("B", LoadSceneMode.Additive);
        // B was asked for after A, so its finishing within 20 steps shows that A's throwing
        // listeners did not block it.
        Assert.True(world.Host.StepUntil(() => next.isDone, 20));
        Assert.True(load.isDone);
        Assert.NotNull(SceneObject.Find("a1"));
        Assert.NotNull(SceneObject.Find("b1"));
        var unload = SceneManager.UnloadSceneAsync("A")!;
        world.Host.Step();
        Assert.True(unload.isDone);
        Assert.Null(SceneObject.Find("a1"));
        // Two from sceneLoaded, for A and B, one from A's completed and one from unloading A: 2 +
        // 1 + 1 = 4.
        Assert.Equal(4, Log.ErrorCount);
        Log.ResetCounts();
    }

    private sealed class Switch : Component
    {
        public int enables, disables;
        protected internal override void OnEnable() => enables++;
        protected internal override void OnDisable() => disables++;
    }

    [Fact]
    public void Moving_an_object_into_a_held_scene_puts_it_to_sleep_and_activation_wakes_it()
    {
        SceneManager.RegisterBuilder("Held", _ => { });
        var op = SceneManager.LoadSceneAsync("Held", LoadSceneMode.Additive);
        op.allowSceneActivation = false;
        world.Host.StepFrames(3);
        var o = new SceneObject("mover");
        var child = new SceneObject("child");
        child.transform.SetParent(o.transform);
        // Sits on the child while the parent is what moves, so the counts show that sleeping and
        // waking reach down the tree.
        var s = child.AddComponent<Switch>();
        SceneManager.MoveObjectToScene(o, op.scene!);
        Assert.False(child.activeInHierarchy);
        // Enables come first, disables second. Adding the component gives (1, 0), the move into
        // the held scene (1, 1), the move back (2, 1), the second move in (2, 2) and activation
        // (3, 2).
        Assert.Equal((1, 1), (s.enables, s.disables));
        SceneManager.MoveObjectToScene(o, SceneManager.GetActiveScene());
        Assert.Equal((2, 1), (s.enables, s.disables));
        SceneManager.MoveObjectToScene(o, op.scene!);
        op.allowSceneActivation = true;
        world.Host.Step();
        Assert.True(child.activeInHierarchy);
        Assert.Equal((3, 2), (s.enables, s.disables));
    }

    private sealed class SpawnsOnDestroy : Component
    {
        public static SceneObject? spawned;
        protected internal override void OnDestroy() => spawned = new SceneObject("debris");
    }

    [Fact]
    public void An_object_made_while_its_scene_unloads_goes_with_the_scene()
    {
        SceneManager.RegisterBuilder("Old", _ => new SceneObject("wreck").AddComponent<SpawnsOnDestroy>());
        SceneManager.RegisterBuilder("New", _ => { });
        SceneManager.LoadScene("Old");
        // Cleared after Old is loaded, so an object found here later was made by the teardown that
        // loading New sets off.
        SpawnsOnDestroy.spawned = null;
        SceneManager.LoadScene("New");
        Assert.NotNull(SpawnsOnDestroy.spawned);
        // OnDestroy did make the object, but it must not outlive the scene being unloaded or end
        // up in New.
        Assert.False(SpawnsOnDestroy.spawned!.IsAlive);
    }

    [Fact]
    public void A_missing_scene_fails_with_a_logged_error_and_no_crash()
    {
        var op = SceneManager.LoadSceneAsync("Nowhere");
        world.Host.StepFrames(3);
        // A failed operation still ends, with the reason in error, so code waiting on isDone is
        // not left hanging.
        Assert.True(op.isDone);
        Assert.Contains("Nowhere", op.error);
        Assert.Equal(1, Log.ErrorCount);
        Log.ResetCounts();
    }

    [Fact]
    public void Lookups_find_subclasses_search_scenes_in_load_order_and_skip_inactive()
    {
        Build("A", "first");
        Build("B", "second");
        SceneManager.LoadScene("A");
        SceneManager.LoadScene("B", LoadSceneMode.Additive);
        Assert.Equal("first", SceneObject.FindFirstOfType<Marker>()!.name);
        // Switching off the first match moves the answer on to the next scene in load order;
        // includeInactive brings it back.
        SceneObject.Find("first")!.SetActive(false);
        Assert.Equal("second", SceneObject.FindFirstOfType<Marker>()!.name);
        Assert.Equal("first", SceneObject.FindFirstOfType<Marker>(includeInactive: true)!.name);
        Assert.Equal(2, SceneObject.FindAllOfType<Marker>(includeInactive: true).Length);
    }

    [Fact]
    public void Children_and_parent_lookups_honour_inactive_flags()
    {
        var root = new SceneObject("root");
        var mid = new SceneObject("mid");
        mid.transform.SetParent(root.transform);
        var leaf = new SceneObject("leaf");
        leaf.transform.SetParent(mid.transform);
        leaf.AddComponent<Marker>().value = 7;
        root.AddComponent<Marker>().value = 1;
        // mid has no Marker, but switching it off makes leaf inactive as well, which leaves root's
        // 1 for the default lookups.
        mid.SetActive(false);
        Assert.Equal(1, root.GetComponentInChildren<Marker>()!.value);
        Assert.Single(root.GetComponentsInChildren<Marker>());
        Assert.Equal(2, root.GetComponentsInChildren<Marker>(includeInactive: true).Length);
        // The search starts at leaf itself. Its 7 is skipped because leaf is inactive under mid,
        // so the climb goes on to root's 1; with includeInactive it stops at once at 7.
        Assert.Equal(1, leaf.GetComponentInParent<Marker>()!.value);
        Assert.Equal(7, leaf.GetComponentInParent<Marker>(includeInactive: true)!.value);
        Assert.Equal("mid/leaf", PathOf(root.transform.Find("mid/leaf")!, root.transform));
    }

    /// <summary>
    /// Climbs from t and puts each name in front, stopping before root, so leaf gives "mid/leaf".
    /// root must be an ancestor of t, or the climb runs on past the top parent.
    /// </summary>
    private static string PathOf(Transform t, Transform root)
    {
        var parts = new List<string>();
        for (var x = t; x != root; x = x.parent!) parts.Insert(0, x.name);
        return string.Join("/", parts);
    }

    [Fact]
    public void Instantiate_deep_copies_and_remaps_references_inside_the_tree()
    {
        var template = SceneObject.CreateTemplate("Car");
        var body = SceneObject.CreateTemplate("Body");
        body.transform.SetParent(template.transform, false);
        body.transform.localPosition = new Vector3(0, 1, 0);
        var outside = new SceneObject("Outside").transform;
        var m = template.AddComponent<Marker>();
        m.value = 3;
        // The tree holds a reference to a part of itself, one to a component inside it through a
        // list, and one to an object outside. Copying must turn the first two towards the copy and
        // leave the third alone.
        m.other = body.transform;
        var bm = body.AddComponent<Marker>();
        m.friends.Add(bm);
        bm.other = outside;
        int poked = 0;
        m.Poked += () => poked++;
        Marker.awakeCount = 0;
        Assert.Null(SceneObject.FindFirstOfType<Marker>());

        var copy = SceneObject.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity);
        // The count was zeroed after the template was built, so both calls belong to the copy: one
        // Marker on Car and one on Body.
        Assert.Equal(2, Marker.awakeCount);
        var cm = copy.GetComponent<Marker>()!;
        Assert.NotSame(m, cm);
        Assert.Equal(3, cm.value);
        Assert.Same(copy.transform.Find("Body"), cm.other);
        Assert.NotSame(m.friends, cm.friends);
        Assert.Same(copy.transform.Find("Body")!.sceneObject.GetComponent<Marker>(), cm.friends[0]);
        Assert.Same(outside, cm.friends[0].other);
        // Car's new position (10, 0, 0) plus Body's local (0, 1, 0).
        Assert.Equal(new Vector3(10, 1, 0), cm.other!.position);
        cm.Poke();
        // The handler was added to the original's event, so poking the copy must not reach it.
        Assert.Equal(0, poked);
        Assert.True(template.IsTemplate);
    }

    [Fact]
    public void A_copys_lists_keep_the_room_their_original_made_for_them()
    {
        // A component sizes a list for what it holds at once in play; every copy of it (cars are copies of their
        // template) fills that list without growing it.
        var template = SceneObject.CreateTemplate("Car");
        var m = template.AddComponent<Marker>();
        m.sized.Add(5);
        // friends is empty but has room for 3, so the copy must take over the capacity and not
        // just the contents.
        m.friends.Capacity = 3;
        var cm = SceneObject.Instantiate(template).GetComponent<Marker>()!;
        Assert.NotSame(m.sized, cm.sized);
        Assert.Equal([5], cm.sized);
        Assert.Equal(3, cm.friends.Capacity);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Eleven more after the copied 5 make 12, exactly the room reserved. With a smaller
        // capacity one of these adds would allocate a larger array and the byte count would move.
        for (int i = 1; i < 12; i++) cm.sized.Add(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
