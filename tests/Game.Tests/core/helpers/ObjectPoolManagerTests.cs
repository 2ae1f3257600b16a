/*
 * Checks the object pool through its whole cycle inside a headless world. CreatePooled takes a
 * template and returns an idle copy from that template's pool, or a new one if none is idle;
 * DestroyPooled switches the copy off and parks it under the pool's object. Copies in use hang
 * under a second root object. The world must be stepped for Start and delayed releases to happen,
 * and it is disposed after each test so that scene objects do not carry over.
 */
using System.Numerics;
using Game.Core;
using Platform.Scenes;

namespace Game.Tests.Core.Helpers;

public sealed class ObjectPoolManagerTests : IDisposable
{
    private readonly HeadlessWorld world = new(quiet: true);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Counts Start calls, which shows whether a reused copy is initialised again like a new one.
    /// </summary>
    private sealed class Mark : Component
    {
        public int starts;
        protected internal override void Start() => starts++;
    }

    /// <summary>
    /// The name matters: the pool's object is looked up as the template name followed by " Pool".
    /// </summary>
    private static SceneObject NewTemplate(string name = "Skidmark")
    {
        var template = SceneObject.CreateTemplate(name);
        template.AddComponent<Mark>();
        return template;
    }

    /// <summary>
    /// A rotation other than identity, so a reused copy that kept its earlier rotation would be
    /// noticed.
    /// </summary>
    private static readonly Quaternion Turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);

    [Fact]
    public void A_released_copy_comes_back_active_at_the_new_pose_with_its_start_run_again()
    {
        var template = NewTemplate();
        var copy = ObjectPoolManager.CreatePooled(template, new Vector3(1, 2, 3), Quaternion.Identity);
        // A new copy gets its Start during a step, so the count is read only after this call.
        world.Step();
        var mark = copy.GetComponent<Mark>()!;
        Assert.Equal(1, mark.starts);

        var manager = SceneObject.Find("ObjectPoolManager")!;
        var inUse = SceneObject.Find("ObjectPoolManager - DynamicObjects")!;
        var poolObject = manager.transform.Find("Skidmark Pool")!;
        Assert.Same(inUse.transform, copy.transform.parent);
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.position);

        ObjectPoolManager.DestroyPooled(copy);
        Assert.False(copy.activeSelf);
        Assert.Same(poolObject, copy.transform.parent);
        // Count covers the idle copies; the one just released is the only one.
        Assert.Equal(1, poolObject.sceneObject.GetComponent<ObjectPool>()!.Count);

        var again = ObjectPoolManager.CreatePooled(template, new Vector3(-4, 0, 9), Turned);
        Assert.Same(copy, again);
        Assert.True(again.activeInHierarchy);
        Assert.Same(inUse.transform, again.transform.parent);
        Assert.True(Vector3.Distance(new Vector3(-4, 0, 9), again.transform.position) < 1e-5f);
        // A quaternion and its negative describe the same rotation, hence the absolute value; a
        // dot product near 1 means equal rotations.
        Assert.True(MathF.Abs(Quaternion.Dot(Turned, again.transform.rotation)) > 0.99999f);
        // For a reused copy Start has already run when CreatePooled returns, without a step. The
        // step that follows must not run it a second time.
        Assert.Equal(2, mark.starts);
        world.Step();
        Assert.Equal(2, mark.starts);
    }

    [Fact]
    public void Idle_copies_are_handed_out_oldest_released_first_and_the_pool_grows_when_empty()
    {
        var template = NewTemplate();
        var a = ObjectPoolManager.CreatePooled(template, Vector3.Zero, Quaternion.Identity);
        var b = ObjectPoolManager.CreatePooled(template, Vector3.Zero, Quaternion.Identity);
        // Released in the reverse order of creation, so the test can tell oldest released first
        // from oldest created first: b has to come back before a.
        ObjectPoolManager.DestroyPooled(b);
        ObjectPoolManager.DestroyPooled(a);

        var first = ObjectPoolManager.CreatePooled(template, Vector3.Zero, Quaternion.Identity);
        var second = ObjectPoolManager.CreatePooled(template, Vector3.Zero, Quaternion.Identity);
        // Both idle copies are out again by now, so this request has to produce a new object
        // instead of failing or sharing one.
        var third = ObjectPoolManager.CreatePooled(template, Vector3.Zero, Quaternion.Identity);

        Assert.Same(b, first);
        Assert.Same(a, second);
        Assert.NotSame(a, third);
        Assert.NotSame(b, third);
    }

    [Fact]
    public void Every_readied_copy_can_be_out_at_once_and_handed_out_again_without_garbage()
    {
        // Skid strips: many are out together while they fade, and they go back and come out again all through play.
        var template = NewTemplate();
        // Readies twelve copies before measuring, as many as the loop takes out at once, so the
        // pool never has to grow inside the measured stretch.
        ObjectPoolManager.Prepare(template, 12);
        var copies = new SceneObject[12];
        // The first round uses copies fresh from Prepare, the later ones copies that were
        // returned; neither path may allocate.
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < copies.Length; i++) copies[i] = ObjectPoolManager.CreatePooled(template, Vector3.UnitX * i, Quaternion.Identity);
            for (int i = 0; i < copies.Length; i++) ObjectPoolManager.DestroyPooled(copies[i]);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // Twelve different objects prove that no copy was handed out twice while still in use.
        Assert.Equal(12, copies.Distinct().Count());
    }

    /// <summary>
    /// An object without a pool cannot be parked, so it is destroyed and its name goes into the
    /// warning.
    /// </summary>
    [Fact]
    public void Releasing_an_object_the_pool_did_not_make_destroys_it_with_a_warning()
    {
        var stray = new SceneObject("Stray");

        ObjectPoolManager.DestroyPooled(stray);
        world.Step();

        Assert.False(stray.IsAlive);
        Assert.Contains("ObjectPoolManager - Destroying non-pooled object Stray", world.Warnings);
    }

    [Fact]
    public void A_delayed_release_waits_for_game_time_and_stands_still_while_paused()
    {
        var copy = ObjectPoolManager.CreatePooled(NewTemplate(), Vector3.Zero, Quaternion.Identity);

        ObjectPoolManager.DestroyPooled(copy, 2f);
        Time.timeScale = 0f;
        // Three seconds of steps exceed the two-second delay, but at time scale 0 no game time
        // passes, so the copy must stay active.
        world.StepSeconds(3f);
        Assert.True(copy.activeSelf);
        Time.timeScale = 1f;
        // Together with the 0.2 seconds below this brackets the delay: still active after 1.9
        // seconds of game time, released by 2.1.
        world.StepSeconds(1.9f);
        Assert.True(copy.activeSelf);
        world.StepSeconds(0.2f);
        Assert.False(copy.activeSelf);
    }

    [Fact]
    public void After_its_scene_is_unloaded_a_new_empty_manager_is_built()
    {
        var template = NewTemplate();
        var level = SceneManager.CreateScene("Level");
        // The manager is built on first use in the active scene, so the level must be active
        // before CreatePooled for the unload to take the manager and its pools along.
        SceneManager.SetActiveScene(level);
        var old = ObjectPoolManager.CreatePooled(template, Vector3.Zero, Quaternion.Identity);
        ObjectPoolManager.DestroyPooled(old);
        var oldManager = ObjectPoolManager.Instance;

        SceneManager.UnloadScene(level);
        var fresh = ObjectPoolManager.CreatePooled(template, Vector3.Zero, Quaternion.Identity);

        Assert.NotSame(oldManager, ObjectPoolManager.Instance);
        // The old copy was idle when its scene went away; handing it out again would give the
        // caller a destroyed object.
        Assert.NotSame(old, fresh);
        Assert.True(fresh.activeInHierarchy);
        Assert.Same(SceneManager.GetActiveScene(), fresh.scene);
        Assert.True(ObjectPoolManager.InUse.Exists());
    }
}
