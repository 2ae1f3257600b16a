using System.Numerics;
using Platform.Scenes;

namespace Game.Tests.Vehicle;

public sealed class WallGlanceTests
{
    // Driven at a wall at an angle on full throttle, the car scrapes along it and drives on; a body that grips the
    // wall is pulled square into it and held there, going nowhere until the player reverses.
    [Theory]
    [InlineData(40f)]
    [InlineData(50f)]
    [InlineData(45f)]
    public void A_car_that_meets_a_wall_at_an_angle_scrapes_along_it_and_drives_on(float angle)
    {
        using var probe = HandlingProbe.OnFlat("evilred",
            build: () => VehicleWorld.Box("Wall", new Vector3(0f, 2f, 25f), new Vector3(400f, 4f, 1f)),
            pose: VectorMath.Euler(0f, angle, 0f));
        HandlingProbe.Keys.PressKey(HandlingProbe.Throttle);
        bool touched = false;
        probe.Run(8f, () => (touched |= probe.Position.Z > 21f) && probe.Position.X > 60f);
        HandlingProbe.Keys.ReleaseKey(HandlingProbe.Throttle);

        Assert.True(touched, $"the car never reached the wall: {probe.Position}");
        Assert.True(probe.Position.X > 60f, $"met at {angle} degrees, the wall held the car at {probe.Position}, {probe.Mph:0} mph");
        Assert.True(probe.Position.Z < 25f, $"the car went through the wall: {probe.Position}");
    }

    // Nosed into a wall and stopped there (head-on, or met at a shallow angle and pulled square), the throttle with
    // steering cannot turn a car that does not move; backing off with the wheel turned must, so that the player can
    // drive away.
    [Theory]
    [InlineData(0f)]
    [InlineData(20f)]
    public void A_car_stopped_nose_first_against_a_wall_backs_away_with_the_wheel_turned_and_drives_off(float angle)
    {
        using var probe = HandlingProbe.OnFlat("evilred",
            build: () => VehicleWorld.Box("Wall", new Vector3(0f, 2f, 25f), new Vector3(400f, 4f, 1f)),
            at: new Vector3(0f, 0.55f, 16f), pose: VectorMath.Euler(0f, angle, 0f));
        HandlingProbe.Keys.PressKey(HandlingProbe.Throttle);
        probe.Run(4f);
        Assert.True(probe.Position.Z > 21f && probe.Mph < 1f, $"the car is not held at the wall: {probe.Position}, {probe.Mph:0} mph");
        float heading = probe.Heading;

        HandlingProbe.Keys.ReleaseAll();
        HandlingProbe.Keys.PressKey(HandlingProbe.Brake);
        HandlingProbe.Keys.PressKey(HandlingProbe.Left);
        probe.Run(2f);
        HandlingProbe.Keys.ReleaseAll();
        HandlingProbe.Keys.PressKey(HandlingProbe.Throttle);
        probe.Run(2f);
        HandlingProbe.Keys.ReleaseAll();

        float turned = MathF.Abs(HandlingProbe.HeadingChange(heading, probe.Heading));
        Assert.True(turned > 45f, $"backing off with the wheel turned, the car turned only {turned:0} degrees");
        Assert.True(probe.Position.Z < 17f || MathF.Abs(probe.Position.X) > 15f,
            $"the car did not get away from the wall: {probe.Position}, {probe.Mph:0} mph");
    }
}
