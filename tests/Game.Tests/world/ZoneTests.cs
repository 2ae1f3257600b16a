/*
 * Puts real trigger zones and cars into a stepped physics world and checks what they do to each
 * other: respawning, lifting, throwing, kicking, boosting and paying for drifts. A test builds its
 * zone with Zone, makes a car, moves it in or out by writing its position, then steps the world,
 * because a zone notices the car only when steps run. Who drives a car and what a respawn does go
 * through static hooks, which Dispose clears. The tests against garbage run the action once first,
 * then repeat it inside Made, which counts the bytes allocated on the test's own thread.
 */
using System.Numerics;
using Game.Stunts;
using Game.Tests.Vehicle;
using Game.Vehicle;
using Game.World;
using Platform.Physics;
using Platform.Scenes;

namespace Game.Tests.World;

public sealed class ZoneTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so no cars or
    /// reports carry over.
    /// </summary>
    private readonly VehicleWorld world = new();

    public void Dispose()
    {
        // The hooks are static and outlive the world, so one left set would answer for the cars of
        // the next test.
        WorldCars.PlayerIndexOfCar = null;
        CarInputHooks.Reset();
        world.Dispose();
    }

    /// <summary>
    /// The collider is sized and made a trigger before the zone component is added, so the
    /// component starts on an object that already has its trigger. The size is the full width in
    /// local space and is multiplied by the object's scale.
    /// </summary>
    private static T Zone<T>(Vector3 at, Vector3 size) where T : Component, new()
    {
        var o = new SceneObject(typeof(T).Name);
        o.transform.position = at;
        var c = o.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = true;
        return o.AddComponent<T>();
    }

    /// <summary>
    /// Without gravity the car hangs where it is put, so a vertical speed measured later comes from
    /// the zone.
    /// </summary>
    private VehicleParent FloatingCar(Vector3 at)
    {
        var car = world.Car(at);
        car.rb.useGravity = false;
        return car;
    }

    [Fact]
    public void A_death_zone_respawns_a_player_car_rests_a_second_after_and_ignores_a_car_no_player_drives()
    {
        var respawned = new List<int>();
        // The hook only records the player's index and leaves the car in place, so it is the test
        // that moves the car out and in.
        CarInputHooks.RespawnCar = (player, _) => respawned.Add(player);
        var zone = Zone<DeathZone>(new Vector3(0, 5, 0), new Vector3(10, 4, 10));
        world.Seconds(1.1f);

        var car = FloatingCar(new Vector3(0, 5, 0));
        car.sceneObject.AddComponent<CarInput>();
        car.PlayerID = 0;
        world.Steps(2);
        // The car has spent two steps in the zone, so a respawn on every step would already show
        // as two entries.
        Assert.Equal(new[] { 0 }, respawned);

        // Out and straight back in: the zone is resting.
        car.transform.position = new Vector3(0, 30, 0);
        // Two steps outside let the zone see the car leave; without them the return would not be a
        // new entry.
        world.Steps(2);
        car.transform.position = new Vector3(0, 5, 0);
        world.Steps(2);
        Assert.Single(respawned);

        // From here the lookup says that no player drives the car. The 1.1 s spent outside
        // outlasts the zone's rest, so the rest cannot be why the next entry adds nothing.
        WorldCars.PlayerIndexOfCar = _ => -1;
        car.transform.position = new Vector3(0, 30, 0);
        world.Seconds(1.1f);
        car.transform.position = new Vector3(0, 5, 0);
        world.Steps(2);
        Assert.Single(respawned);
    }

    [Fact]
    public void A_force_field_lifts_each_player_car_inside_once_a_step_however_many_colliders_are_in()
    {
        var field = Zone<ForceField>(new Vector3(0, 5, 0), new Vector3(20, 10, 20));
        field.strength = 1000f;
        var car = FloatingCar(new Vector3(0, 5, 0));
        // A second body collider inside the field too.
        var extra = new SceneObject("Roof box");
        extra.transform.SetParent(car.transform, false);
        // One metre above the car's middle is height 6, inside the field's span of 0 to 10, so one
        // body has two colliders in the trigger.
        extra.transform.localPosition = new Vector3(0, 1, 0);
        extra.AddComponent<BoxCollider>().size = new Vector3(1, 0.3f, 1);
        extra.tag = "Car";
        // At x = 6 this car is inside the field too, which reaches from -10 to 10; only the lookup
        // below tells it from the other.
        var menuCar = FloatingCar(new Vector3(6, 5, 0));
        WorldCars.PlayerIndexOfCar = c => c == menuCar ? -1 : 0;

        // At about 1 m/s the car climbs only half a metre in this second and stays in the field. A
        // push for each collider would give about 2 m/s and break the upper limit.
        world.Seconds(1f);
        // 1000 N on 1000 kg for about a second.
        Assert.InRange(car.rb.velocity.Y, 0.85f, 1.1f);
        Assert.Equal(0f, menuCar.rb.velocity.Y, 3);

        // Height 40 is far above the field's top at 10. Two steps let the exit take effect before
        // the speed is read, and with no gravity it must then stay the same.
        car.transform.position = new Vector3(0, 40, 0);
        world.Steps(2);
        float v = car.rb.velocity.Y;
        world.Seconds(0.5f);
        Assert.Equal(v, car.rb.velocity.Y, 3);
    }

    /// <summary>A 4 m jump pad at the origin with a paddle, kicking 0.5 s after a car stops on it.</summary>
    private (JumpPad pad, SceneObject paddle) PadWithPaddle()
    {
        var pad = Zone<JumpPad>(new Vector3(0, 0.05f, 0), new Vector3(1, 2, 1));
        // The scale makes the 1 x 2 x 1 box 4 x 2 x 4 m, reaching up to about 1.05, so a car
        // placed at height 0.55 is in it.
        pad.transform.localScale = new Vector3(4, 1, 4);
        var paddle = new SceneObject("Paddle");
        paddle.transform.position = new Vector3(0, 0.1f, 0);
        pad.paddle = paddle.transform;
        // The paddle is handed over after the pad component was added, so its rest position is set
        // by hand as well.
        pad.paddleIdentityPosition = paddle.transform.position;
        pad.upForce = 8000f;
        pad.triggerDelay = 0.5f;
        return (pad, paddle);
    }

    [Fact]
    public void A_jump_pad_kicks_a_car_standing_on_it_after_its_delay_and_swings_its_paddle_even_when_the_car_left()
    {
        var (pad, paddle) = PadWithPaddle();
        var car = world.Car(new Vector3(0, 0.55f, 0));

        world.Seconds(0.3f);
        Assert.True(pad.isTriggered);
        Assert.True(car.rb.velocity.Y < 1f);
        // 0.3 + 0.25 = 0.55 s, just past the 0.5 s delay: the earlier check falls before the kick
        // and the next one right after it.
        world.Seconds(0.25f);
        Assert.True(car.rb.velocity.Y > 3f, $"no kick: {car.rb.velocity}");
        world.Seconds(0.2f);
        Assert.True(paddle.transform.position.Y > 0.5f);

        // Rests, then a car that drives off before the delay ends gets nothing.
        world.Seconds(3f);
        Assert.False(pad.isTriggered);
        car.rb.velocity = Vector3.Zero;
        car.transform.position = new Vector3(0, 0.55f, 0);
        world.Steps(2);
        Assert.True(pad.isTriggered);
        // 30 m to the side is well clear of the pad, whose half width is 2 m. The delay already
        // running is not called off: it ends without a kick for the car, yet the paddle still
        // swings.
        car.transform.position = new Vector3(30, 0.55f, 0);
        world.Seconds(0.6f);
        Assert.True(car.rb.velocity.Y < 1f);
        world.Seconds(0.2f);
        Assert.True(paddle.transform.position.Y > 0.5f);
    }

    // What the steps of one go allocate on this thread.
    private long Made(Action go)
    {
        // The counter only grows and a collection does not lower it, so the difference is all that
        // was allocated in between. The delegate itself is made by the caller before this first
        // reading and is not counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        go();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void A_force_field_lifts_a_car_inside_without_making_garbage()
    {
        var field = Zone<ForceField>(new Vector3(0, 5, 0), new Vector3(20, 10, 20));
        field.strength = 1000f;
        var car = FloatingCar(new Vector3(0, 5, 0));
        // The entry and whatever is done only once fall in this first half second, outside the
        // measurement.
        world.Seconds(0.5f);
        float before = car.rb.velocity.Y;
        long made = Made(() => world.Seconds(0.5f));
        // Half a second at 1 m/s² adds about 0.5 m/s, so a gain above 0.3 shows that the field was
        // really pushing while the bytes were counted.
        Assert.True(car.rb.velocity.Y > before + 0.3f);
        Assert.Equal(0, made);
    }

    [Fact]
    public void A_force_field_a_car_first_enters_in_play_lifts_it_without_making_garbage()
    {
        // One field has lifted a car already, so the second meets nothing the process does for the first time.
        var first = Zone<ForceField>(new Vector3(0, 5, 0), new Vector3(20, 10, 20));
        // The fields cover x from -10 to 10 and from 50 to 70, so the car waiting at 30 is in
        // neither.
        var second = Zone<ForceField>(new Vector3(60, 5, 0), new Vector3(20, 10, 20));
        first.strength = second.strength = 1000f;
        var car = FloatingCar(new Vector3(0, 5, 0));
        world.Seconds(0.5f);
        car.rb.velocity = Vector3.Zero;
        car.transform.position = new Vector3(30, 5, 0);
        world.Seconds(0.2f);

        // The move into the second field is part of what is measured, so the entry has to be free
        // of garbage as well as the lift.
        long made = Made(() =>
        {
            car.rb.velocity = Vector3.Zero;
            car.transform.position = new Vector3(60, 5, 0);
            world.Seconds(0.5f);
        });
        Assert.True(car.rb.velocity.Y > 0.3f);
        Assert.Equal(0, made);
    }

    [Fact]
    public void A_jump_pad_kicks_and_swings_its_paddle_again_without_making_garbage()
    {
        var (pad, paddle) = PadWithPaddle();
        var car = world.Car(new Vector3(0, 0.55f, 0));
        // The first kick, and the car settled back on the pad.
        world.Seconds(4f);
        Assert.False(pad.isTriggered);
        car.transform.position = new Vector3(30, 0.55f, 0);
        world.Seconds(1f);
        car.rb.velocity = Vector3.Zero;
        car.transform.position = new Vector3(0, 0.55f, 0);
        // This step lets the pad meet the car before counting starts; the delay, the kick and the
        // swing are what is measured.
        world.Steps(1);

        // Peaks are kept because the car's upward speed is soon gone again; the values after the
        // last step would not prove a kick.
        float highest = 0f, lift = 0f;
        long made = Made(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                world.Steps(1);
                highest = MathF.Max(highest, paddle.transform.position.Y);
                lift = MathF.Max(lift, car.rb.velocity.Y);
            }
        });
        // It kicked and swung its paddle up.
        Assert.True(lift > 3f, $"no kick: {lift}");
        Assert.True(highest > 0.5f);
        Assert.Equal(0, made);
    }

    [Fact]
    public void A_boost_pillar_fills_only_on_an_unbroken_drift_and_then_boosts_the_car()
    {
        var pillar = Zone<CheckDriftzone>(new Vector3(0, 1, 0), new Vector3(10, 4, 10));
        pillar.fillTime = 1f;
        pillar.boostFillsWhenActivated = 2;
        // Save comes before anything has happened, so Load at the end must bring back an empty,
        // uncompleted pillar.
        pillar.Save();
        var car = world.Car(new Vector3(0, 0.55f, 0));
        StuntDetect.AddDetectorsTo(car.sceneObject);
        var hub = car.StuntDetect!;
        // With the hub's own detection off, the test sets IsDrifting by hand.
        hub.DetectStunts = false;
        var drift = car.GetComponentInChildren<StuntDriftDetector>()!;
        var messages = new List<string>();
        hub.DoDisplayMessage += (p, m) => messages.Add(m);
        world.Steps(2);
        Assert.Contains(car, pillar.vehiclesInZone);

        drift.IsDrifting = true;
        // 0.9 s of a 1 s fill gives about 0.9; the range leaves room for a step or two lost at the
        // start.
        world.Seconds(0.9f);
        Assert.InRange(pillar.progress, 0.8f, 0.95f);
        drift.IsDrifting = false;
        // One step without drifting drops the progress straight to zero, not little by little.
        world.Steps(1);
        Assert.Equal(0f, pillar.progress);

        car.Boost = 0f;
        drift.IsDrifting = true;
        world.Seconds(1.1f);
        Assert.True(pillar.completed);
        Assert.True(car.Boost > 0f);
        // The list covers both drifts, so the broken one sent no message.
        Assert.Single(messages);

        pillar.Load();
        Assert.False(pillar.completed);
        // The car still stands in the zone, yet Load forgets it along with the progress.
        Assert.Empty(pillar.vehiclesInZone);
        Assert.Equal(0f, pillar.progress);
    }

    [Fact]
    public void A_boost_pillar_rises_falls_and_fills_again_without_making_garbage()
    {
        var pillar = Zone<CheckDriftzone>(new Vector3(0, 1, 0), new Vector3(10, 4, 10));
        pillar.fillTime = 1f;
        var zone = new SceneObject("Zone indicator");
        var on = new SceneObject("On indicator");
        on.transform.localPosition = new Vector3(0, 2, 0);
        pillar.zoneIndicator = zone.transform;
        pillar.onIndicator = on.transform;
        pillar.Save();
        var car = world.Car(new Vector3(0, 0.55f, 0));
        StuntDetect.AddDetectorsTo(car.sceneObject);
        car.StuntDetect!.DetectStunts = false;
        var drift = car.GetComponentInChildren<StuntDriftDetector>()!;
        // The first drift of 0.5 s stays short of the 1 s fill and the second of 1.2 s passes it.
        // The pauses give the indicators time to move back.
        void Fill()
        {
            // A broken drift, then one long enough to fill the pillar.
            drift.IsDrifting = true;
            world.Seconds(0.5f);
            drift.IsDrifting = false;
            world.Seconds(0.5f);
            drift.IsDrifting = true;
            world.Seconds(1.2f);
            drift.IsDrifting = false;
            world.Seconds(1.2f);
        }
        world.Steps(2);
        Fill();
        Assert.True(pillar.completed);
        // The pillar is reset so that the measured pass has to fill it anew and not merely find it
        // completed.
        pillar.ResetDriftZone();
        world.Seconds(1f);

        car.Boost = 0f;
        long made = Made(Fill);
        Assert.True(pillar.completed);
        Assert.True(car.Boost > 0f);
        // The on-indicator is down, the zone fallen back.
        Assert.Equal(0f, on.transform.localPosition.Y, 3);
        Assert.Equal(-1.5f, zone.transform.position.Y, 2);
        Assert.Equal(0, made);
    }

    /// <summary>
    /// The touch comes between the drive through and the payment, so the gate has to hold its
    /// payment back for a while: a clean pass pays 1, a touched cone 0.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void A_cone_gate_pays_a_clean_drift_through_once_and_a_cone_touched_right_after_cancels_it(bool touchCone, int paid)
    {
        var gate = new SceneObject("Cone gate");
        gate.transform.position = new Vector3(0, 1, 0);
        var cone = new SceneObject("Cone");
        cone.transform.SetParent(gate.transform, false);
        // The cone stands 4 m from the middle while the trigger reaches 3 m, so it is beside the
        // trigger and not in it.
        cone.transform.localPosition = new Vector3(4, 0, 0);
        var coneObstacle = cone.AddComponent<CheckBreakables>();
        var trigger = gate.AddComponent<BoxCollider>();
        trigger.size = new Vector3(6, 3, 2);
        trigger.isTrigger = true;
        var coneGate = gate.AddComponent<ConeGate>();
        var car = world.Car(new Vector3(0, 0.55f, 0));
        StuntDetect.AddDetectorsTo(car.sceneObject);
        car.StuntDetect!.DetectStunts = false;
        car.GetComponentInChildren<StuntDriftDetector>()!.IsDrifting = true;

        world.Steps(2);
        // The pass is noted at once, but the report is looked for only half a second later.
        Assert.True(coneGate.driftedBetweenCones);
        if (touchCone)
        {
            // A repeatable cone re-armed by its own cooldown takes the touch.
            coneObstacle.isHit = false;
            coneObstacle.Hit(car);
        }
        world.Seconds(0.5f);
        int driftGates() => world.Reports.Count(r => r.type == ChallengeActionType.DriftBetweenCones);
        Assert.Equal(paid, driftGates());

        // Through again: nothing until the level reset.
        car.transform.position = new Vector3(0, 0.55f, 20);
        world.Steps(2);
        car.transform.position = new Vector3(0, 0.55f, 0);
        world.Seconds(0.5f);
        // The count is unchanged in both cases: a paid gate does not pay twice, and a cancelled
        // one does not pay on the second pass either.
        Assert.Equal(paid, driftGates());
    }
    [Fact]
    public void An_impulse_field_throws_a_car_that_enters_once_after_its_delay_without_making_garbage()
    {
        var field = Zone<ForceField>(new Vector3(0, 5, 0), new Vector3(6, 6, 6));
        field.isImpulse = true;
        field.strength = 500f;
        var car = FloatingCar(new Vector3(30, 5, 0));
        // A first throw, so the one measured meets nothing for the first time.
        car.transform.position = new Vector3(1, 5, 0);
        world.Seconds(1f);
        Assert.False(field.isTriggered);
        car.rb.velocity = Vector3.Zero;
        car.transform.position = new Vector3(30, 5, 0);
        world.Seconds(0.5f);

        car.rb.velocity = Vector3.Zero;
        long made = Made(() =>
        {
            car.transform.position = new Vector3(1, 5, 0);
            world.Steps(2);
            Assert.True(field.isTriggered);
            // With the two steps before it, this wait ends just short of the delay, where the car
            // must still be at rest; the next 0.2 s carry it past the throw.
            world.Seconds(ThrowWait - 0.1f);
            Assert.True(car.rb.velocity.Length() < 0.01f);
            world.Seconds(0.2f);
        });
        Assert.False(field.isTriggered);
        // Away from the centre and up.
        Assert.True(car.rb.velocity.X > 0.1f && car.rb.velocity.Y > car.rb.velocity.X);
        Assert.Equal(0, made);
    }

    /// <summary>
    /// Taken from the field's own constant, so the waits follow if the delay is changed.
    /// </summary>
    private const float ThrowWait = ForceField.ThrowDelay;
}
