/*
 * Checks what makes an achievement unlock, with every unlock caught in one list through the static
 * StuntHooks.UnlockAchievement. The placed trigger is tested with real physics: balls are shot
 * through a box zone at the origin and their entries counted. The ring tracker needs no physics,
 * as its rings raise their hit event on demand. The hook is set in the constructor, after the
 * field initializer has made the world.
 */
using System.Numerics;
using Game.Stunts;
using Platform.Physics;
using Platform.Scenes;

namespace Game.Tests.Stunts;

/// <summary>The level components that unlock achievements: placed triggers and the stunt arena's rings.</summary>
public sealed class AchievementTriggerTests : IDisposable
{
    private readonly StuntWorld world = new();
    private readonly List<string> unlocked = new();

    public AchievementTriggerTests()
    {
        StuntHooks.UnlockAchievement = unlocked.Add;
        // Without gravity a ball flies straight through the zone, and one parked at a height of 10
        // stays out of it.
        Platform.Physics.Physics.gravity = Vector3.Zero;
    }

    public void Dispose() => world.Dispose();

    private static AchievementTrigger Trigger(int amount, string tag = "Car")
    {
        var zone = new SceneObject("Zone");
        var box = zone.AddComponent<BoxCollider>();
        box.size = new Vector3(2, 2, 2);
        box.isTrigger = true;
        var trigger = zone.AddComponent<AchievementTrigger>();
        trigger.achievement = Achievement.Fowlet;
        trigger.amount = amount;
        trigger.lookingForTag = tag;
        return trigger;
    }

    private static Rigidbody Ball(string tag)
    {
        var ball = new SceneObject("Ball") { tag = tag };
        ball.AddComponent<SphereCollider>().radius = 0.3f;
        var rb = ball.AddComponent<Rigidbody>();
        rb.canSleep = false;
        return rb;
    }

    /// <summary>Sends the body through the zone once, from the left.</summary>
    private void PassThrough(Rigidbody rb)
    {
        // Starting again from -4 makes each pass a new entry. With a zone edge at 1 and a radius
        // of 0.3, the ball is clear at x = 1.3, which takes 5.3 / 10 = 0.53 s.
        rb.position = new Vector3(-4, 0, 0);
        rb.velocity = new Vector3(10, 0, 0);
        world.StepFixed(60);
    }

    [Fact]
    public void A_trigger_unlocks_on_the_counted_entry_that_reaches_its_amount_and_never_again()
    {
        var trigger = Trigger(amount: 3);
        var car = Ball("Car");
        var other = Ball("Untagged");
        other.position = new Vector3(0, 10, 0);

        PassThrough(car);
        PassThrough(car);
        // Two car passes are counted by now, so an untagged ball that counted would be the third
        // and unlock here.
        other.position = new Vector3(0, 0, 0);
        world.StepFixed(2);
        Assert.Empty(unlocked);

        PassThrough(car);
        PassThrough(car);
        Assert.Equal(new[] { "Fowlet" }, unlocked);
        // The fourth pass neither unlocks again nor raises the count past the amount.
        Assert.Equal(3, trigger.currentAmount);
    }

    [Fact]
    public void Without_a_tag_only_the_listed_objects_count()
    {
        var trigger = Trigger(amount: 1, tag: "");
        var listed = Ball("Untagged");
        // This ball carries the tag that the other test's trigger accepts, which shows that the
        // list alone decides here.
        var stranger = Ball("Car");
        trigger.lookingForObjects = new[] { listed.sceneObject };
        listed.position = new Vector3(0, 10, 0);

        PassThrough(stranger);
        Assert.Empty(unlocked);
        stranger.position = new Vector3(0, -10, 0);
        PassThrough(listed);
        Assert.Equal(new[] { "Fowlet" }, unlocked);
    }

    /// <summary>
    /// Lets a test raise the hit itself; the settable type lets the same class pose as a cone,
    /// which the tracker must pass over.
    /// </summary>
    private sealed class Ring : Component, IAchievementRing
    {
        public ChallengeActionType type = ChallengeActionType.EnterRing;
        public ChallengeActionType MyType => type;
        public event Action<IAchievementRing>? OnRingHit;
        public void Hit() => OnRingHit?.Invoke(this);
    }

    [Fact]
    public void Every_ring_hit_within_one_run_unlocks_the_ring_achievement_once_and_a_reset_forgets_the_hits()
    {
        var rings = Enumerable.Range(0, 3).Select(i => new SceneObject("Ring " + i).AddComponent<Ring>()).ToArray();
        var cone = new SceneObject("Cone").AddComponent<Ring>();
        cone.type = ChallengeActionType.HitCone;
        var tracker = new SceneObject("Rings").AddComponent<RingAchievementTracker>();
        // The tracker collects the rings that exist at this call, so they are made first; the cone
        // is the fourth object and is left out.
        tracker.FindReferences();
        Assert.Equal(3, tracker.allRings.Count);

        rings[0].Hit();
        rings[0].Hit();
        rings[1].Hit();
        cone.Hit();
        tracker.Reset();
        // If the reset had kept the hits on rings 0 and 1, ring 2 would complete the set here.
        // Instead the set closes only after 0 and 1 are hit again.
        rings[2].Hit();
        Assert.Empty(unlocked);

        rings[0].Hit();
        rings[1].Hit();
        Assert.Equal(new[] { "MyPrecious" }, unlocked);
    }
}
