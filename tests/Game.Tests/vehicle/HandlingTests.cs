using System.Numerics;
using Game.Vehicle;
using Platform.Scenes;

namespace Game.Tests.Vehicle;

/// <summary>
/// How every roster car drives, measured through the keyboard at the desktop settings: top speed and boost on the
/// flat, full lock at top speed, a light steer, a handbrake drift; and the default car's back flip and spin off the
/// arena's big kicker. One row per car.
/// </summary>
public sealed class HandlingTests
{
    private const float LetGoAt = 335f;

    public static IEnumerable<object[]> RosterCars()
        => Resources.Load<CarDataLibrary>(CarDataLibrary.ResourceName)!.cars.Select(c => new object[] { c.Id });

    [Theory]
    [MemberData(nameof(RosterCars))]
    public void Every_car_reaches_its_top_speed_boosts_holds_full_lock_and_drifts_on_the_handbrake(string id)
    {
        using var p = HandlingProbe.OnFlat(id);
        var keys = HandlingProbe.Keys;
        float configured = p.Car.MaxSpeed(false);

        keys.PressKey(HandlingProbe.Throttle);
        p.Run(30f);
        float top = p.Mph;
        Assert.True(top >= 0.95f * configured, $"{id}: top speed {top:0.0} of {configured} mph");

        // A full meter from top speed.
        float boosted = 0f;
        p.Car.AddFullBoost();
        keys.PressKey(HandlingProbe.Boost);
        p.Run(8f, () => { boosted = MathF.Max(boosted, p.Mph); return false; });
        keys.ReleaseKey(HandlingProbe.Boost);
        Assert.True(boosted >= 1.25f * top, $"{id}: boost reached {boosted:0.0} from {top:0.0} mph");
        p.Run(6f);

        // Full lock at top speed, no handbrake: the car turns and runs wide, it does not spin.
        float heading = p.Heading, lockSlip = 0f;
        keys.PressKey(HandlingProbe.Right);
        p.Run(2f, () => { lockSlip = MathF.Max(lockSlip, p.Slip); return false; });
        keys.ReleaseKey(HandlingProbe.Right);
        float turned = MathF.Abs(HandlingProbe.HeadingChange(heading, p.Heading));
        Assert.True(turned >= 20f && lockSlip <= 25f, $"{id}: full lock turned {turned:0} deg with up to {lockSlip:0} deg of slide");
        p.Run(3f);

        // A light steer settles at once.
        keys.PressKey(HandlingProbe.Left);
        p.Run(0.2f);
        keys.ReleaseKey(HandlingProbe.Left);
        p.Run(1.5f);
        Assert.True(p.Slip <= 5f, $"{id}: still sliding {p.Slip:0.0} deg after a light steer");
        p.Run(2f);

        // The handbrake kicks the tail out; steering holds the drift; letting go straightens it.
        heading = p.Heading;
        float drift = 0f;
        keys.PressKey(HandlingProbe.Handbrake);
        keys.PressKey(HandlingProbe.Right);
        p.Run(0.4f, () => { drift = MathF.Max(drift, p.Slip); return false; });
        keys.ReleaseKey(HandlingProbe.Handbrake);
        p.Run(1f, () => { drift = MathF.Max(drift, p.Slip); return false; });
        keys.ReleaseKey(HandlingProbe.Right);
        p.Run(2.5f);
        turned = MathF.Abs(HandlingProbe.HeadingChange(heading, p.Heading));
        Assert.True(drift is >= 15f and <= 90f, $"{id}: handbrake drift angle {drift:0} deg");
        Assert.True(turned >= 30f && p.Slip <= 10f, $"{id}: drift turned {turned:0} deg and ended with {p.Slip:0} deg of slide");
        Assert.True(p.Car.transform.up.Y > 0.9f, $"{id}: ended with up {p.Car.transform.up}");
    }

    [Theory]
    // key held from take-off until the car has come round, rotation measured about the car's own axis: about -360 for
    // a back flip, +360 for a spin
    [InlineData(HandlingProbe.BackFlip, true)]
    [InlineData(HandlingProbe.SpinRight, false)]
    public void Holding_a_rotation_off_the_big_kicker_turns_the_default_car_once_and_lands_it_on_the_landing(string key, bool flip)
    {
        using var p = HandlingProbe.InArena(Resources.Load<CarDataLibrary>(CarDataLibrary.ResourceName)!.cars[0].Id);
        var kicker = HandlingProbe.RampSpan("Big kicker");
        var landing = HandlingProbe.RampSpan("Big landing");
        HandlingProbe.Keys.PressKey(HandlingProbe.Throttle);
        bool onKicker = false, flying = false, landed = false;
        float air = 0f, pitch = 0f, yaw = 0f, landingZ = 0f, landingUp = 0f;
        p.Run(25f, () =>
        {
            var c = p.Car;
            var at = p.Position;
            if (!flying && c.groundedWheels > 0 && at.Z > kicker.near && at.Z < kicker.far) onKicker = true;
            if (onKicker && !flying && c.groundedWheels == 0)
            {
                flying = true;
                HandlingProbe.Keys.PressKey(key);
            }
            if (!flying || landed) return landed && at.Z > landing.far + 10f;
            air += Time.fixedDeltaTime;
            var w = c.rb.angularVelocity;
            pitch += Vector3.Dot(w, c.transform.right) * Time.fixedDeltaTime * Mathf.Rad2Deg;
            yaw += Vector3.Dot(w, c.transform.up) * Time.fixedDeltaTime * Mathf.Rad2Deg;
            // The player lets go as the car comes round; the flip control then brakes the spin.
            if ((flip ? -pitch : yaw) > LetGoAt) HandlingProbe.Keys.ReleaseKey(key);
            if (c.groundedWheels > 0 && air > 0.3f)
            {
                landed = true;
                landingZ = at.Z;
                landingUp = c.transform.up.Y;
                HandlingProbe.Keys.ReleaseKey(key);
            }
            return false;
        });
        Assert.True(landed, $"never took off and landed; at {p.Position}, {p.Mph:0} mph, control {p.Car.CanControl}");
        float turn = flip ? -pitch : yaw;
        Assert.True(turn is > 300f and < 420f, $"turned {turn:0} deg in {air:0.00} s");
        // It comes down on the landing or just past its foot.
        Assert.True(landingZ > landing.near && landingZ < landing.far + 2f, $"first touch at z {landingZ:0.0}, off the landing ({landing.near:0} to {landing.far:0})");
        Assert.True(landingUp > 0.7f, $"landed with up {landingUp:0.00}");
        Assert.True(p.Car.transform.up.Y > 0.95f && !p.Car.Crashing, $"drove on with up {p.Car.transform.up.Y:0.00}");
    }
}
