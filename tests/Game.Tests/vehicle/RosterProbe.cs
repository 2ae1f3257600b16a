using System.Globalization;
using System.Numerics;
using Game.Core;
using Game.Stunts;
using Game.Vehicle;
using Platform.Physics;
using Platform.Scenes;

namespace Game.Tests.Vehicle;

/// <summary>
/// What a player notices in the first minute with a roster car, measured through the keyboard at the shipped settings:
/// how it stands still, how it drives and turns on the flat, and what it does over the arena's ramps and big kicker
/// with a back flip held in the air. Each measure is one stepped run of the real car; nothing writes its velocity.
/// </summary>
public static class RosterProbe
{
    public sealed record Rest(int Wheels, float Clearance, float Tilt, float Rocking, float Compression);

    public sealed record Turn(float Lean, float Turned, bool Upright, float Slide);

    public sealed record Kicker(float? Approach, bool Climbed, bool TookOff, float TakeOffMph, float Air, float Flip, float LandingZ, float LandingUp, bool Upright, float LandingNear, float LandingFar, int Flips, float EndZ);

    public static IEnumerable<string> Ids()
        => Resources.Load<CarDataLibrary>(CarDataLibrary.ResourceName)!.cars.Select(c => c.Id);

    /// <summary>Left alone on the flat for four seconds: wheels on the ground, the body's lowest point, tilt and how much it still moves.</summary>
    public static Rest AtRest(string id)
    {
        using var p = HandlingProbe.OnFlat(id);
        p.Run(3f);
        int wheels = 4;
        float rocking = 0f, clearance = float.MaxValue, compression = 0f;
        int n = 0;
        p.Run(1f, () =>
        {
            wheels = Math.Min(wheels, p.Car.groundedWheels);
            rocking = MathF.Max(rocking, p.Car.rb.angularVelocity.Length() * Mathf.Rad2Deg);
            clearance = MathF.Min(clearance, LowestColliderPoint(p.Car));
            compression += p.Car.Wheels.Average(w => w.suspensionParent?.compression ?? 0f);
            n++;
            return false;
        });
        float tilt = VectorMath.Angle(p.Car.transform.up, Vector3.UnitY);
        return new Rest(wheels, clearance, tilt, rocking, compression / Math.Max(1, n));
    }

    /// <summary>Full throttle from rest for 25 s: the top speed it settles at and how far the nose wandered with no steering.</summary>
    public static (float top, float configured, float wander) Straight(string id)
    {
        using var p = HandlingProbe.OnFlat(id);
        float configured = p.Car.MaxSpeed(false), heading = p.Heading, wander = 0f;
        HandlingProbe.Keys.PressKey(HandlingProbe.Throttle);
        p.Run(25f, () => { wander = MathF.Max(wander, MathF.Abs(HandlingProbe.HeadingChange(heading, p.Heading))); return false; });
        return (p.Mph, configured, wander);
    }

    /// <summary>
    /// At about 30 mph, full lock with the throttle held for three seconds: the most the body leaned, how far it
    /// turned, the most its nose slid off its way, and whether it is still on its wheels two seconds after the
    /// steering is let go.
    /// </summary>
    public static Turn Turning(string id, Action<CarDataObject>? tweak = null)
    {
        using var p = HandlingProbe.OnFlat(id, tweak);
        HandlingProbe.Keys.PressKey(HandlingProbe.Throttle);
        p.Run(8f, () => p.Mph >= 30f);
        float heading = p.Heading, lean = 0f, total = 0f, last = heading, slide = 0f;
        HandlingProbe.Keys.PressKey(HandlingProbe.Right);
        p.Run(3f, () =>
        {
            slide = MathF.Max(slide, p.Slip);
            lean = MathF.Max(lean, VectorMath.Angle(p.Car.transform.up, Vector3.UnitY));
            total += HandlingProbe.HeadingChange(last, p.Heading);
            last = p.Heading;
            return false;
        });
        HandlingProbe.Keys.ReleaseKey(HandlingProbe.Right);
        p.Run(2f);
        return new Turn(lean, MathF.Abs(total), p.Car.transform.up.Y > 0.9f && p.Car.groundedWheels >= 3, slide);
    }

    /// <summary>
    /// From the arena's spawn over the small kicker and its landing to the big kicker, the way a player takes it: the
    /// arrow keys keep the car on the ramps' centre line, the throttle is let off above <paramref name="approachMph"/>
    /// (held all the way when null) from the small landing until the car is on the kicker, and the back-flip key is held from take-off until
    /// the car has turned <paramref name="letGoAt"/> degrees (or touches down). With <paramref name="takeOffAtApproach"/>
    /// the car is held to that speed up the kicker too, braking when it is over. Then on for three seconds, or until
    /// 15 m past the landing.
    /// </summary>
    public static Kicker OverTheBigKicker(string id, float? approachMph = null, float letGoAt = 335f, Action<HandlingProbe>? trace = null, bool takeOffAtApproach = false)
    {
        using var p = HandlingProbe.InArena(id);
        var keys = HandlingProbe.Keys;
        var small = HandlingProbe.RampSpan("Kicker");
        var smallLanding = HandlingProbe.RampSpan("Landing");
        var kicker = HandlingProbe.RampSpan("Big kicker");
        var landing = HandlingProbe.RampSpan("Big landing");
        bool climbed = false, onKicker = false, flying = false, landed = false, flipHeld = false;
        float air = 0f, pitch = 0f, takeOff = 0f, landingZ = float.NaN, landingUp = float.NaN;
        int flips = 0;
        p.Run(25f, () =>
        {
            var c = p.Car;
            var at = p.Position;
            trace?.Invoke(p);
            if (c.GetComponentInChildren<StuntFlipDetector>() is { } detector) flips = Math.Max(flips, detector.CurrentFlips);
            if (at.Z > small.far + 2f) climbed = true;
            if (!flying && c.groundedWheels > 0 && at.Z > kicker.near && at.Z < kicker.far) onKicker = true;
            bool throttle = approachMph is not { } cap || at.Z < smallLanding.far || p.Mph < cap || (takeOffAtApproach ? landed : onKicker);
            Hold(HandlingProbe.Throttle, throttle);
            if (takeOffAtApproach) Hold(HandlingProbe.Brake, !flying && at.Z > smallLanding.far && p.Mph > approachMph + 2f);
            if (!flying || landed) KeepOnTheLine(p);
            if (onKicker && !flying && c.groundedWheels == 0)
            {
                flying = true;
                takeOff = p.Mph;
                KeepOnTheLine(p, release: true);
                flipHeld = true;
                keys.PressKey(HandlingProbe.BackFlip);
            }
            if (!flying || landed) return landed && at.Z > landing.far + 10f;
            air += Time.fixedDeltaTime;
            pitch += Vector3.Dot(c.rb.angularVelocity, c.transform.right) * Time.fixedDeltaTime * Mathf.Rad2Deg;
            // Let go once the nose is coming back level: the flip control brakes the spin the driver stops asking for.
            if (flipHeld && -pitch > letGoAt)
            {
                flipHeld = false;
                keys.ReleaseKey(HandlingProbe.BackFlip);
            }
            if (air > 0.3f && (c.groundedWheels > 0 || c.GetComponent<FlipControl>()!.Resting))
            {
                landed = true;
                landingZ = at.Z;
                landingUp = c.transform.up.Y;
                if (flipHeld) keys.ReleaseKey(HandlingProbe.BackFlip);
            }
            return false;
        });
        // Driven on off the landing, short of the crate stack down the run-out.
        p.Run(3f, () => { KeepOnTheLine(p); return p.Position.Z > landing.far + 15f; });
        bool upright = p.Car.transform.up.Y > 0.9f && p.Car.groundedWheels >= 3 && !p.Car.Crashing;
        return new Kicker(approachMph, climbed, flying, takeOff, air, -pitch, landingZ, landingUp, upright, landing.near, landing.far, flips, p.Position.Z);
    }

    /// <summary>
    /// From the arena's spawn over the small kicker, held to <paramref name="mph"/> all the way (braking when over):
    /// the speed it left the kicker at, how far on it got (at most 8 m past the first landing's foot, within 25 s),
    /// and whether it was on its wheels there.
    /// </summary>
    public static (float takeOffMph, float endZ, bool upright) OverTheSmallKicker(string id, float mph)
    {
        using var p = HandlingProbe.InArena(id);
        var kicker = HandlingProbe.RampSpan("Kicker");
        var landing = HandlingProbe.RampSpan("Landing");
        float takeOff = 0f;
        p.Run(25f, () =>
        {
            var at = p.Position;
            if (takeOff == 0f && p.Car.groundedWheels == 0 && at.Z > kicker.near && at.Z < kicker.far + 2f) takeOff = p.Mph;
            Hold(HandlingProbe.Throttle, p.Mph < mph);
            Hold(HandlingProbe.Brake, p.Mph > mph + 2f);
            KeepOnTheLine(p);
            return at.Z > landing.far + 8f;
        });
        return (takeOff, p.Position.Z, p.Car.transform.up.Y > 0.9f && p.Car.groundedWheels >= 3);
    }

    /// <summary>The kicker taken flat out, then (while it has not landed) with the approach held to 45 and to 50 mph; every try made.</summary>
    public static List<Kicker> KickerTries(string id)
    {
        var tries = new List<Kicker>();
        foreach (float? approach in new float?[] { null, 45f, 50f })
        {
            tries.Add(OverTheBigKicker(id, approach));
            if (Landed(tries[^1])) break;
        }
        return tries;
    }

    /// <summary>Whether the kicker run came down on its wheels on the landing ramp (or just past its foot) and drove on.</summary>
    public static bool Landed(Kicker k)
    {
        return k.TookOff && k.LandingZ > k.LandingNear - 1f && k.LandingZ < k.LandingFar + 8f && k.LandingUp > 0.7f && k.Upright;
    }

    private static void Hold(string key, bool down)
    {
        var keys = HandlingProbe.Keys;
        if (down) keys.PressKey(key);
        else keys.ReleaseKey(key);
    }

    // Aims at a point 25 m ahead on the line x = 0 with taps of the arrow keys, as a player lines up the ramps.
    private static void KeepOnTheLine(HandlingProbe p, bool release = false)
    {
        float error = release || p.Car.groundedWheels == 0 ? 0f
            : HandlingProbe.HeadingChange(p.Heading, MathF.Atan2(-p.Position.X, 25f) * Mathf.Rad2Deg);
        Hold(HandlingProbe.Right, error > 1f);
        Hold(HandlingProbe.Left, error < -1f);
    }

    /// <summary>World height of the lowest corner of the car's four body colliders.</summary>
    public static float LowestColliderPoint(VehicleParent car)
    {
        float low = float.MaxValue;
        foreach (var col in car.GetComponentsInChildren<MeshCollider>())
        {
            if (col.vertices is not { } verts || col.isTrigger) continue;
            foreach (var v in verts) low = MathF.Min(low, col.transform.TransformPoint(v).Y);
        }
        return low;
    }

    public const string Header =
        "| car | wheels | clearance m | tilt deg | rocking deg/s | lean deg | turned deg | slide deg | upright | ramps | approach | take-off mph | air s | flip deg | touch z | touch up | drove on | landed | flips scored |";

    public static string Row(string id, Rest r, Turn t, Kicker k)
        => string.Format(CultureInfo.InvariantCulture,
            "| {0} | {1} | {2:0.00} | {3:0.0} | {4:0.0} | {5:0} | {6:0} | {17:0} | {7} | {8} | {9} | {10:0} | {11:0.00} | {12:0} | {13:0.0} | {14:0.00} | {15} | {16} | {18} |",
            id, r.Wheels, r.Clearance, r.Tilt, r.Rocking, t.Lean, t.Turned, t.Upright ? "yes" : "NO", k.Climbed ? "yes" : "NO",
            k.Approach is { } a ? a + " mph" : "flat out", k.TakeOffMph, k.Air, k.Flip, k.LandingZ, k.LandingUp, k.Upright ? "yes" : "NO",
            Landed(k) ? "yes" : "no", t.Slide, k.Flips);
}
