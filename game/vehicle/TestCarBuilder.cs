/*
 * Assembles a drivable car from a TestCarTuning: Build makes the root, its box collider and its
 * visible shapes, BuildChassis adds the driving parts, and ApplyConfig then writes the CarConfig
 * values into the engine, suspensions and wheels. BuildChassis makes each corner with BuildCorner,
 * hangs an arm on it with BuildArm and collects the driven suspensions' DriveForce parts for the
 * gearbox. A wheel's index decides front or rear both there and in ApplyConfig, so the two must
 * agree on the order. ApplyConfig reads vp.Wheels and each wheel's parent, so it has to run after
 * the chassis is built.
 */
using System.Numerics;
using Game.Stunts;
using Game.World;
using Platform.Physics;
using Platform.Scenes;

namespace Game.Vehicle;

/// <summary>
/// Builds the test car in code: a root body with its engine, automatic gearbox and four sprung wheels, listed
/// front-left, rear-right, front-right, rear-left (even positions front, odd rear), with simple shapes to see it by.
/// It stands in for the template car until the roster and the template assembly exist.
/// </summary>
public static class TestCarBuilder
{
    /// <summary>
    /// The position gives the axle and the second letter gives the side: index 1, "RR", is odd and
    /// so rear, and its 'R' puts it on the right. Reordering the names without keeping front and
    /// rear alternating would build wheels at the wrong axle.
    /// </summary>
    public static readonly string[] WheelNames = { "FL", "RR", "FR", "RL" };

    public const string TireHitEvent = "event:/Car/TireHit";
    public const string BoostStartEvent = "event:/Car/Boost/Start";
    public const string BoostLoopEvent = "event:/Car/Boost/Loop";
    public const string BoostEndEvent = "event:/Car/Boost/End";
    public const string BoostFullEvent = "event:/Car/Boost/Full";
    public const string BoostEmptyEvent = "event:/Car/Boost/Empty";

    public static VehicleParent Build(Vector3 position, Quaternion rotation, int playerId = 0, TestCarTuning? tuning = null, Color? paint = null)
    {
        VehicleLayers.EnsureNamed();
        // Only a loaded tuning has been through Sanitize here; a caller that passes its own record
        // must keep its values in range.
        var t = tuning ?? TestCarTuning.Load();
        var color = paint ?? new Color(0.9f, 0.35f, 0.1f);

        var root = new SceneObject("Test Car " + playerId) { tag = "Car" };
        root.transform.SetPositionAndRotation(position, rotation);

        // Visible shapes and the body collider go first so the root's physics parts find a complete body.
        var body = Child(root.transform, "Body", new Vector3(0f, 0f, 0f));
        var bodyCol = body.AddComponent<BoxCollider>();
        bodyCol.center = t.bodyCenter;
        bodyCol.size = t.bodySize;
        Shape(body, PrimitiveShape.Box, t.bodySize, t.bodyCenter, color);
        Shape(Child(body.transform, "Cabin", Vector3.Zero), PrimitiveShape.Box, t.cabinSize, t.cabinCenter, new Color(0.2f, 0.25f, 0.35f));
        // The middle of the lamps lies on the body's front face: with the default body, 0 + 4 *
        // 0.5 = 2.
        float lampZ = t.bodyCenter.Z + t.bodySize.Z * 0.5f;
        foreach (float x in new[] { -0.55f, 0.55f })
            Shape(Child(body.transform, "Headlight", Vector3.Zero), PrimitiveShape.Box, new Vector3(0.3f, 0.12f, 0.04f),
                new Vector3(x, t.bodyCenter.Y + 0.1f, lampZ), new Color(1f, 0.95f, 0.7f));

        // Both lamps hang under this one object, so switching it on or off switches the pair.
        var brakeLight = Child(body.transform, "Brake Light", Vector3.Zero);
        float tailZ = t.bodyCenter.Z - t.bodySize.Z * 0.5f;
        foreach (float x in new[] { -0.55f, 0.55f })
            Shape(Child(brakeLight.transform, "Lamp", Vector3.Zero), PrimitiveShape.Box, new Vector3(0.3f, 0.12f, 0.04f),
                new Vector3(x, t.bodyCenter.Y + 0.1f, tailZ - 0.01f), new Color(1f, 0.1f, 0.1f));
        brakeLight.SetActive(false);

        var (vp, engine) = BuildChassis(root, t, playerId);
        vp.BrakeLight = brakeLight;
        // The car gets its own record, so assigning a new value in CurrentConfig does not change a
        // tuning that other cars may be built from.
        vp.CurrentConfig = new CarConfig();
        t.config.CopyTo(vp.CurrentConfig);
        ApplyConfig(vp, engine, vp.CurrentConfig);
        return vp;
    }

    /// <summary>
    /// The driving parts every car shares, on a root that already carries its body colliders: the rigid body, the stunt
    /// hub, engine, automatic gearbox and four sprung wheels with their arms, and last the car root itself.
    /// </summary>
    internal static (VehicleParent vp, GasMotor engine) BuildChassis(SceneObject root, TestCarTuning t, int playerId, bool primitiveWheels = true)
    {
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = t.mass;
        rb.angularDrag = t.angularDrag;
        rb.maxAngularVelocity = t.maxAngularVelocity;
        // A car at rest stays in the simulation instead of being put to sleep by the physics
        // engine.
        rb.canSleep = false;
        var stunts = root.AddComponent<StuntDetect>();
        root.AddComponent<GrindMovement>();
        root.AddComponent<VelocityTracker>();
        root.AddComponent<TireVibration>();

        var engineObj = Child(root.transform, "Engine", new Vector3(0f, 0.2f, 1.2f));
        engineObj.AddComponent<DriveForce>();
        var engine = engineObj.AddComponent<GasMotor>();
        engine.BoostStart = BoostStartEvent;
        engine.BoostLoop = BoostLoopEvent;
        engine.BoostEnd = BoostEndEvent;
        engine.BoostFull = BoostFullEvent;
        engine.BoostStartWhenEmpty = BoostEmptyEvent;
        var gearboxObj = Child(root.transform, "Transmission", new Vector3(0f, 0f, 0f));
        var gearboxIn = gearboxObj.AddComponent<DriveForce>();
        var gearbox = gearboxObj.AddComponent<GearboxTransmission>();
        // Drive runs from the engine into the gearbox's DriveForce, and from there through
        // gearbox.outputDrives to the DriveForce on each driven suspension.
        engine.outputDrives = new[] { gearboxIn };
        engine.transmission = gearbox;

        var wheels = new Wheel[4];
        var driven = new List<DriveForce>();
        for (int i = 0; i < 4; i++)
        {
            bool front = i % 2 == 0;
            bool left = WheelNames[i][1] == 'L';
            var (sus, wheel) = BuildCorner(root.transform, t, WheelNames[i], front, left, primitiveWheels);
            // Needs the finished corner, because the arm connects to the rim that BuildCorner puts
            // under the wheel.
            BuildArm(root.transform, t, sus, wheel, front, left);
            wheels[i] = wheel;
            // With the default rear drive the list becomes RR, RL, and both front suspensions have
            // their drive switched off. A suspension is either in the gearbox's list or disabled,
            // never both.
            if ((front && t.driveFront) || (!front && t.driveRear)) driven.Add(sus.GetComponent<DriveForce>()!);
            else sus.driveEnabled = false;
        }
        gearbox.outputDrives = driven.ToArray();
        gearbox.driveDividePower = t.driveDividePower;
        gearbox.automatic = true;
        gearbox.skipNeutral = true;
        gearbox.autoCalculateRpmRanges = true;
        gearbox.gears = t.gearRatios.Select(r => new Gear(r)).ToArray();
        // Indexes the gears array built from gearRatios. In the default list index 0 is the
        // reverse ratio -3.2, index 1 is neutral at 0, and the start gear 2 is the first forward
        // ratio, 3.4.
        gearbox.startGear = t.startGear;
        gearbox.shiftDelay = t.shiftDelay;
        gearbox.shiftThreshold = t.shiftThreshold;

        // The root's own part goes last on the root so that it finds every part it references when it wakes.
        var vp = root.AddComponent<VehicleParent>();
        vp.Wheels = wheels;
        vp.brakeIsReverse = true;
        vp.centerOfMassOffset = t.centerOfMassOffset;
        vp.StuntDetect = stunts;
        vp.PlayerID = playerId;

        engine.ignition = true;
        engine.boostPushCurve = KeyframeCurve.FromPoints(t.boostPushCurve);
        return (vp, engine);
    }

    /// <summary>Pushes a tuning record into the engine, the suspensions and the wheels, as the car assembly does.</summary>
    public static void ApplyConfig(VehicleParent vp, GasMotor engine, CarConfig c)
    {
        engine.boostBurnRate = c.BoostBurnRate;
        engine.power = c.EnginePower;
        engine.inertia = c.EngineInertia;
        // Torque eases from full at 0 down to 0.01 at MaxSpeed / 13.25, so a MaxSpeed of 132.5
        // would end the curve at 10. MaxSpeed must be above 0, or both keys would fall on the same
        // time.
        engine.torqueCurve = KeyframeCurve.EaseInOut(0f, 1f, c.MaxSpeed / 13.25f, 0.01f);
        // Stays after the curve assignment, so that the maximum rpm is taken from the new curve.
        engine.GetMaxRPM();
        for (int i = 0; i < vp.Wheels.Length; i++)
        {
            var w = vp.Wheels[i];
            // BuildCorner parents each wheel to its suspension. A wheel whose parent has none is
            // skipped whole, friction included.
            var s = w.transform.parent?.sceneObject.GetComponent<Suspension>();
            if (s is null) continue;
            s.hardContactForce = c.HardContactForce;
            // Camber runs evenly from minus the angle to plus the angle: an angle of 2 gives -2 at
            // 0, 0 at 0.5 and 2 at 1.
            s.camberCurve = KeyframeCurve.Linear(0f, -c.SuspensionChamberAngle, 1f, c.SuspensionChamberAngle);
            s.springDampening = c.Dampening;
            s.springForce = c.Force;
            s.suspensionDistance = c.Distance;
            bool rear = i % 2 == 1;
            w.forwardFriction = rear ? c.RearForwardFriction : c.FrontForwardFriction;
            w.sidewaysFriction = rear ? c.RearSidewaysFriction : c.FrontSidewaysFriction;
        }
    }

    private static (Suspension, Wheel) BuildCorner(Transform root, TestCarTuning t, string name, bool front, bool left, bool primitiveWheels)
    {
        // Left is negative X and front is positive Z: by default FL sits at (-0.9, 0, 1.35) and RR
        // at (0.9, 0, -1.3).
        var local = new Vector3(left ? -t.halfTrack : t.halfTrack, t.springTopHeight, front ? t.frontAxleZ : t.rearAxleZ);
        var susObj = Child(root, name + "suspension", local);
        // Each suspension faces out of its side of the car; the left ones thereby count as flipped.
        susObj.transform.localRotation = VectorMath.Euler(0f, left ? -90f : 90f, 0f);
        susObj.AddComponent<DriveForce>();
        var sus = susObj.AddComponent<Suspension>();
        sus.brakeForce = front ? t.frontBrakeForce : t.rearBrakeForce;
        sus.ebrakeForce = front ? 0f : t.rearEbrakeForce;
        // The axles split the work: the handbrake acts on the rear suspensions alone and steering
        // on the front alone, with the unused forces and ranges set to zero.
        sus.ebrakeEnabled = !front;
        sus.steerEnabled = front;
        sus.steerRangeMin = front ? -t.frontSteerRange : 0f;
        sus.steerRangeMax = front ? t.frontSteerRange : 0f;

        var wheelObj = Child(susObj.transform, "Wheel", Vector3.Zero);
        wheelObj.AddComponent<DriveForce>();
        var wheel = wheelObj.AddComponent<Wheel>();
        wheel.TireHitEvent = TireHitEvent;
        wheel.tireRadius = t.tireRadius;
        wheel.rimRadius = t.rimRadius;
        wheel.tireWidth = t.tireWidth;
        wheel.rimWidth = t.rimWidth;
        wheel.axleFriction = t.axleFriction;
        wheel.slipDependence = t.slipDependence;
        wheel.feedbackRpmBias = t.feedbackRpmBias;
        wheel.forwardFrictionCurve = KeyframeCurve.FromPoints(t.forwardFrictionCurve);
        wheel.sidewaysFrictionCurve = KeyframeCurve.FromPoints(t.sidewaysFrictionCurve);
        sus.wheel = wheel;

        // Must stay the wheel's first child, since BuildArm fetches it with GetChild(0).
        var rim = Child(wheelObj.transform, "Rim", Vector3.Zero);
        var tire = Child(rim.transform, "Tire", Vector3.Zero);
        // Tips the cylinder's long Y axis onto the wheel's Z, which the suspension's quarter turn
        // already points out of the car's side. The tire's +Y is therefore its outer face on both
        // sides.
        tire.transform.localRotation = VectorMath.Euler(90f, 0f, 0f);
        // The rim and tire objects exist even without shapes, so the arm still has its rim to
        // connect to.
        if (!primitiveWheels) return (sus, wheel);
        Shape(tire, PrimitiveShape.Cylinder, new Vector3(2f * t.tireRadius, t.tireWidth, 2f * t.tireRadius), Vector3.Zero, new Color(0.12f, 0.12f, 0.12f));
        // A bright spoke on the outer face, so the wheel's spin shows.
        float outside = t.tireWidth * 0.5f + 0.01f;
        // With the defaults the spoke is 1.6 * 0.24 = 0.384 long. Its middle lies at 0.16, just
        // beyond the tire face at 0.15, so the tire does not hide it.
        Shape(Child(tire.transform, "Spoke", Vector3.Zero), PrimitiveShape.Box, new Vector3(1.6f * t.rimRadius, 0.02f, 0.08f),
            new Vector3(0f, outside, 0f), new Color(0.85f, 0.85f, 0.9f));
        return (sus, wheel);
    }

    // A link from the body to the hub that swings and stretches with the spring travel.
    private static void BuildArm(Transform root, TestCarTuning t, Suspension sus, Wheel wheel, bool front, bool left)
    {
        const float inner = 0.35f;
        // The default is 0.9 - 0.35 = 0.55; the floor of 0.05 keeps the box from getting a zero or
        // negative length on a narrow track.
        float length = MathF.Max(t.halfTrack - inner, 0.05f);
        var arm = Child(root, "Arm", new Vector3(left ? -inner : inner, t.springTopHeight - 0.05f, front ? t.frontAxleZ : t.rearAxleZ));
        // Centred half its length along Z, so the box starts at the arm's origin and swings about
        // its inner end.
        Shape(arm, PrimitiveShape.Box, new Vector3(0.07f, 0.07f, length), new Vector3(0f, 0f, length * 0.5f), new Color(0.3f, 0.3f, 0.32f));
        var part = arm.AddComponent<SuspensionPart>();
        part.suspension = sus;
        part.connectObj = wheel.transform.GetChild(0);
        part.stretch = true;
    }

    internal static SceneObject Child(Transform parent, string name, Vector3 localPosition)
    {
        var o = new SceneObject(name);
        // Passing false keeps the local values rather than the world pose, so the child takes on
        // the parent's position and rotation before its own offset is set.
        o.transform.SetParent(parent, false);
        o.transform.localPosition = localPosition;
        return o;
    }

    private static void Shape(SceneObject o, PrimitiveShape shape, Vector3 size, Vector3 center, Color color)
        => PrimitiveGeometry.AddTo(o, shape, size, color, center);
}
