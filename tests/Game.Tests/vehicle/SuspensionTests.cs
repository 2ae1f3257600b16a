/*
 * Tests the suspension through a whole car in a stepped world: where the springs settle, how rims
 * and linked parts are placed, and what happens in free fall and after a hard landing. Values that
 * the components read at start-up are set between creating the car and the first step, so that
 * order matters in several tests. Other tests let the car settle for a second or more and then
 * compare its state with a formula.
 */
using System.Numerics;
using Game.Vehicle;
using Platform.Scenes;
using Xunit;

namespace Game.Tests.Vehicle;

public sealed class SuspensionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees another's world.
    /// </summary>
    private readonly VehicleWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void The_default_spring_settles_where_four_springs_carry_gravity()
    {
        var car = world.Car();
        world.Seconds(3f);
        // Each spring pushes Force × (1 − compression) as an acceleration, so four of them hold 9.81 m/s² at 1 − 9.81 / 20.
        float expected = 1f - 9.81f / (4f * new CarConfig().Force);
        // The mean is held to two decimals, at about 0.51 for a total of 20. Single wheels get a
        // wider band, because an uneven load shifts compression between them without changing the
        // total.
        float mean = car.Wheels.Average(w => w.suspensionParent!.compression);
        Assert.Equal(expected, mean, 2);
        foreach (var w in car.Wheels) Assert.InRange(w.suspensionParent!.compression, expected - 0.03f, expected + 0.03f);
        Assert.Equal(4, car.groundedWheels);
        Assert.True(car.rb.velocity.Length() < 0.01f);
    }

    [Fact]
    public void With_no_geometry_angles_the_spring_points_straight_down_and_the_rim_hangs_on_its_travel()
    {
        var car = world.Car();
        world.Seconds(2f);
        // A camber of zero over the whole travel removes the tilt; the two steps that follow let
        // the spring direction and rim take it up.
        foreach (var w in car.Wheels) w.suspensionParent!.camberCurve = KeyframeCurve.Constant(0f, 1f, 0f);
        world.Steps(2);
        foreach (var w in car.Wheels)
        {
            var s = w.suspensionParent!;
            Assert.True(Vector3.Distance(-s.transform.up, s.springDirection) < 1e-5f);
            // The rim lies at the top of the travel when travelDist is 0 and a full
            // suspensionDistance below it when it is 1.
            var expected = s.maxCompressPoint + s.springDirection * s.suspensionDistance * w.travelDist;
            Assert.True(Vector3.Distance(expected, w.rim!.position) < 1e-4f);
        }
    }

    [Fact]
    public void Wheels_in_the_air_push_nothing_so_the_car_falls_freely()
    {
        // High enough that the car cannot reach the ground in the 15 steps used.
        var car = world.Car(new Vector3(0f, 30f, 0f));
        world.Steps(5);
        // Speed is taken as a difference after five steps, so whatever happens at start-up does
        // not count.
        var v0 = car.rb.velocity;
        world.Steps(10);
        var dv = car.rb.velocity - v0;
        Assert.Equal(-9.81f * 10 * Time.fixedDeltaTime, dv.Y, 3);
        // A push from any single wheel would act off centre and turn the car, so zero spin
        // supports the free fall check.
        Assert.Equal(0f, car.rb.angularVelocity.Length(), 4);
    }

    [Fact]
    public void Fully_compressed_with_a_hard_collider_gives_no_hard_contact_push()
    {
        var car = world.Car();
        world.Seconds(1f);
        var s = car.Wheels[0].suspensionParent!;
        Assert.True(s.generateHardCollider);
        Assert.NotNull(s.compressCol);
        Assert.Equal(GlobalControl.ignoreWheelCastLayer, s.compressCol!.sceneObject.layer);

        // Pressed down hard, the capsule meets the ground and the car comes back up on its springs.
        car.rb.velocity = new Vector3(0f, -8f, 0f);
        world.Seconds(2f);
        // Height and four grounded wheels together show that the car neither went through the
        // ground nor stayed pressed down.
        Assert.True(car.transform.position.Y > 0.3f);
        Assert.Equal(4, car.groundedWheels);
    }

    [Fact]
    public void A_steer_range_given_backwards_is_raised_to_its_minimum_at_start()
    {
        var car = world.Car();
        // Reached through the hierarchy because no step has run yet. The range must be set before
        // the first step, where the maximum of −20 is raised to the minimum of 10.
        var s = car.Wheels[0].transform.parent!.sceneObject.GetComponent<Suspension>()!;
        s.steerRangeMin = 10f;
        s.steerRangeMax = -20f;
        world.Steps(1);
        Assert.Equal(10f, s.steerRangeMax);
    }

    [Theory]
    [InlineData(0, true, false)]
    [InlineData(2, true, true)]
    [InlineData(6, false, false)]
    [InlineData(-1, false, false)]
    public void A_property_toggle_flips_its_switch_and_an_index_past_the_end_does_nothing(int index, bool changes, bool drive)
    {
        var car = world.Car();
        var s = car.Wheels[1].transform.parent!.sceneObject.GetComponent<Suspension>()!;
        var toggle = s.sceneObject.AddComponent<SuspensionPropertyToggle>();
        toggle.properties = new[]
        {
            new SuspensionToggledProperty { property = SuspensionToggledProperty.Properties.steerEnable, toggled = false },
            new SuspensionToggledProperty { property = SuspensionToggledProperty.Properties.steerInvert, toggled = false },
            new SuspensionToggledProperty { property = SuspensionToggledProperty.Properties.driveInvert, toggled = false },
        };
        // The properties are filled in before this step, so the toggle starts with its full list
        // of three; 6 and −1 both lie outside it.
        world.Steps(1);
        bool steerBefore = s.steerEnabled;
        toggle.ToggleProperty(index);
        // steerEnabled is compared with its earlier value, while driveInverted is expected to
        // begin as false.
        Assert.Equal(changes, index switch { 0 => s.steerEnabled != steerBefore, 2 => s.driveInverted, _ => false });
        Assert.Equal(drive, s.driveInverted);
    }

    [Fact]
    public void Running_gear_follows_the_wheel_hubs_sit_on_the_rim_and_links_stretch_to_it()
    {
        var car = world.Car(new Vector3(0f, 1.5f, 0f));
        var front = car.Wheels[0];
        var sus = front.suspensionParent ?? front.transform.parent!.sceneObject.GetComponent<Suspension>()!;
        var hub = new SceneObject("Hub");
        hub.transform.SetParent(sus.transform, false);
        var hubPart = hub.AddComponent<SuspensionPart>();
        hubPart.suspension = sus;
        // Set before the first step, after which the part must be in the suspension's movingParts
        // and know its wheel.
        hubPart.isHub = true;
        world.Seconds(2f);

        var arm = sus.movingParts.First(p => !p.isHub);
        Assert.Contains(hubPart, sus.movingParts);
        Assert.Same(front, hubPart.wheel);
        Assert.True(Vector3.Distance(front.rim!.position, hub.transform.position) < 1e-4f);
        float reach = Vector3.Distance(arm.transform.position, front.rim.position);
        // The link's length scales with its reach: a link that began 0.5 long at scale 1 and now
        // spans 0.6 gets a Z scale of 1.2.
        Assert.Equal(reach / arm.initialDist * arm.initialScale.Z, arm.transform.localScale.Z, 3);
        var toRim = Vector3.Normalize(front.rim.position - arm.transform.position);
        // A dot product above 0.999 allows the link to point at most about 2.6° off the rim.
        Assert.True(Vector3.Dot(toRim, arm.transform.forward) > 0.999f);
    }

    [Fact]
    public void A_part_without_a_suspension_that_is_no_connector_stays_put()
    {
        var target = new SceneObject("Target");
        target.transform.position = new Vector3(3f, 0f, 0f);
        var o = new SceneObject("Loose link");
        var part = o.AddComponent<SuspensionPart>();
        // The target lies to the side, so a link that did aim at it would have to turn by 90° and
        // the identity check would fail.
        part.connectObj = target.transform;
        part.stretch = true;
        world.Steps(2);
        Assert.Equal(Quaternion.Identity, o.transform.rotation);
        Assert.Equal(Vector3.One, o.transform.localScale);
    }
}
