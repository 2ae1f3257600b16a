using System.Numerics;
using Game.Vehicle;
using Game.Core;
using Platform.Input;
using Platform.Scenes;

namespace Game.Tests.Vehicle;

/// <summary>The roster car's collision sorting: obstacle strikes in the air, ramming between cars and the knock-away.</summary>
public sealed class CarCollisionTests : IDisposable
{
    private readonly CarWorld cars = new();

    public void Dispose() => cars.Dispose();

    [Theory]
    // A car dropped on its roof strikes the ground against its up direction; on its wheels the body never does.
    [InlineData(180f, true)]
    [InlineData(0f, false)]
    public void An_airborne_car_meeting_the_ground_roof_first_is_an_obstacle_hit_and_wheels_first_is_not(float roll, bool hit)
    {
        var car = cars.Spawn(at: new Vector3(0f, 3f, 0f), rotation: VectorMath.Euler(0f, 0f, roll));
        int hits = 0;
        car.CarCollisionHandler!.OnObstacleHit += _ => hits++;
        cars.World.Seconds(2f);
        Assert.Equal(hit, hits > 0);
    }

    [Theory]
    // Front against flank wins whatever the speeds; front against front or flank against flank goes to the faster car.
    [InlineData(true, false, 0.1f, 0.9f, true)]
    [InlineData(false, true, 0.9f, 0.1f, false)]
    [InlineData(true, true, 0.5f, 0.5f, false)]
    [InlineData(false, false, 0.6f, 0.4f, true)]
    [InlineData(false, false, 0.4f, 0.6f, false)]
    public void The_hitter_is_the_car_whose_front_touched_alone_or_else_the_faster(bool myFront, bool theirFront, float mine, float theirs, bool hitter)
        => Assert.Equal(hitter, CarCollisionHandler.IsHitter(myFront, theirFront, mine, theirs));

    [Fact]
    public void A_car_driven_nose_first_into_anothers_flank_rams_it_knocks_it_away_and_neither_counts_another_hit_for_a_second()
    {
        new SceneObject("Input").AddComponent<DetectInput>().Initialize();
        PlayerData.AutoAcceleration = false;
        var victim = cars.Spawn(player: 1, at: new Vector3(0f, 0.55f, 8f), rotation: VectorMath.Euler(0f, 90f, 0f));
        var rammer = cars.Spawn(player: 0, at: new Vector3(0f, 0.55f, -30f));
        rammer.CanControl = victim.CanControl = true;
        var hits = new List<(int, int)>();
        rammer.CarCollisionHandler!.OnPlayerHit += (a, b) => hits.Add((a, b));
        victim.CarCollisionHandler!.OnPlayerHit += (a, b) => hits.Add((a, b));
        cars.World.Seconds(1f);
        // Player 0 drives at it flat out on the keyboard.
        HandlingProbe.Keys.PressKey(HandlingProbe.Throttle);
        int steps = 0;
        while (hits.Count == 0 && steps++ < 600) cars.World.Steps(1);
        HandlingProbe.Keys.ReleaseKey(HandlingProbe.Throttle);

        Assert.Equal(new[] { (0, 1) }, hits);
        Assert.False(rammer.CarCollisionHandler.canHitCar);
        Assert.False(victim.CarCollisionHandler.canHitCar);
        cars.World.Steps(2);
        Assert.True(victim.rb.velocity.Z > 1f, $"victim moving {victim.rb.velocity}");
        cars.World.Seconds(1.05f);
        Assert.True(rammer.CarCollisionHandler.canHitCar);
        Assert.True(victim.CarCollisionHandler.canHitCar);
    }

    [Theory]
    // The push follows the hitter's speed share; a reversing hitter's negative share still pushes away, never pulls in.
    [InlineData(0.5f)]
    [InlineData(-0.5f)]
    public void Being_hit_pushes_the_car_away_from_the_hitter_and_up_by_the_size_of_its_speed(float speed)
    {
        // High in the air, so only the push and gravity act in the step.
        var car = cars.Spawn(at: new Vector3(0f, 50f, 0f));
        var before = car.rb.velocity;
        car.CarCollisionHandler!.GetHit(new Vector3(-5f, 50f, 0f), speed);
        cars.World.Steps(1);
        var dv = car.rb.velocity - before;
        float m = car.rb.mass;
        Assert.Equal(0.5f * 15f / m, dv.X, 4);
        Assert.Equal(0.5f * 5f / m - 9.81f * 0.02f, dv.Y, 3);
    }

    [Fact]
    public void An_obstacle_hit_holds_off_the_next_for_one_second()
    {
        var car = cars.Spawn();
        var handler = car.CarCollisionHandler!;
        int hits = 0;
        handler.OnObstacleHit += _ => hits++;
        handler.HitObstacle();
        Assert.False(handler.canHitObstacle);
        cars.World.Seconds(0.9f);
        Assert.False(handler.canHitObstacle);
        cars.World.Seconds(0.2f);
        Assert.True(handler.canHitObstacle);
        Assert.Equal(1, hits);
    }
    [Fact]
    public void Each_knock_lets_the_car_be_hit_again_a_second_after_itself_and_makes_nothing()
    {
        var car = cars.Spawn(at: new Vector3(0f, 50f, 0f));
        car.rb.useGravity = false;
        var handler = car.CarCollisionHandler!;
        // What the knocks and the crash themselves make (the steps in between run the rest of the car too).
        long made = 0;
        void KnocksAndACrash()
        {
            made = 0;
            car.transform.position = new Vector3(0f, 50f, 0f);
            car.rb.velocity = Vector3.Zero;
            long before = GC.GetAllocatedBytesForCurrentThread();
            handler.GetHit(new Vector3(-5f, 50f, 0f), 0f);
            made += GC.GetAllocatedBytesForCurrentThread() - before;
            cars.World.Seconds(0.5f);
            // A second knock half-way through: the first one's end still comes a second after the first knock.
            before = GC.GetAllocatedBytesForCurrentThread();
            handler.Hit(2);
            made += GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.False(handler.canHitCar);
            cars.World.Seconds(0.6f);
            Assert.True(handler.canHitCar);
            // A crash meanwhile runs on its own clock.
            before = GC.GetAllocatedBytesForCurrentThread();
            handler.HitObstacle();
            made += GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.False(handler.canHitObstacle);
            cars.World.Seconds(1.1f);
            Assert.True(handler.canHitCar && handler.canHitObstacle);
            Assert.Equal(0, handler.CoolDownsPending);
        }
        // The first go meets everything for the first time; the second is play.
        KnocksAndACrash();
        KnocksAndACrash();
        Assert.Equal(0, made);
    }
}
