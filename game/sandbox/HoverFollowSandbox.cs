/*
 * Sets up a field with three self-driven vehicles. Build makes the control objects and the ground,
 * then the hover car, since the chasing car needs its transform as a target, and last a ring of
 * linked waypoints with a second rolling car to lap it. Both rolling cars pass through Steerable
 * before FollowAI is added, so that the follower has a SteeringControl to turn them with. Weaver
 * drives the hover car by feeding throttle and steering to its VehicleParent on the physics steps.
 */
using System.Numerics;
using Game.Stunts;
using Game.Vehicle;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;

using static Game.Sandbox.LevelBlocks;

namespace Game.Sandbox;

/// <summary>
/// The other ways a vehicle can move: a hover test car floating on four hover wheels and weaving down the field, a
/// follower car chasing it, and a second follower lapping a ring of waypoints.
/// </summary>
public static class HoverFollowSandbox
{
    public const string Name = "hover-follow";

    [SandboxScene(Name)]
    public static void Build(Scene scene)
    {
        new SceneObject("Global Control").AddComponent<GlobalControl>();
        new SceneObject("Stunt Manager").AddComponent<StuntManager>();
        // The block is 1 thick and centred at y = -0.5, so its top lies at y = 0 and the start
        // heights below read as heights above ground.
        Block("Field", new Vector3(0, -0.5f, 60), new Vector3(600, 1, 600), Quaternion.Identity, new Color(0.3f, 0.45f, 0.33f));

        var hover = BuildHoverCar(new Vector3(0f, 1.2f, 0f));
        hover.sceneObject.AddComponent<Weaver>();

        // Starts 14 behind the hover car and 4 to the side, about 14.6 away, so just outside its
        // followDistance of 14.
        var chaser = TestCarBuilder.Build(new Vector3(-4f, 0.6f, -14f), Quaternion.Identity, 1, TestCarTuning.Load(), new Color(0.2f, 0.5f, 0.9f));
        Steerable(chaser);
        var follow = chaser.sceneObject.AddComponent<FollowAI>();
        follow.target = hover.transform;
        follow.followDistance = 14f;

        VehicleWaypoint? first = null, previous = null;
        for (int i = 0; i < 8; i++)
        {
            // Eight points 45 degrees apart on a circle of radius 22 around x = 40, z = 60: i = 0
            // gives (62, 60) and i = 2 gives (40, 82).
            float a = i * MathF.Tau / 8f;
            var w = PrimitiveGeometry.Create("Waypoint " + i, PrimitiveShape.Cylinder,
                new Vector3(40f + 22f * MathF.Cos(a), 0.5f, 60f + 22f * MathF.Sin(a)), new Vector3(0.6f, 1f, 0.6f), new Color(1f, 0.85f, 0.2f)).sceneObject;
            var wp = w.AddComponent<VehicleWaypoint>();
            wp.radius = 7f;
            wp.speed = 0.7f;
            first ??= wp;
            if (previous is not null) previous.nextPoint = wp;
            previous = wp;
        }
        // Links the eighth waypoint back to the first; without this the chain would end there
        // instead of forming a lap.
        previous!.nextPoint = first;
        var lapper = TestCarBuilder.Build(new Vector3(62f, 0.6f, 60f), Quaternion.Identity, 2, TestCarTuning.Load(), new Color(0.9f, 0.8f, 0.2f));
        Steerable(lapper);
        lapper.sceneObject.AddComponent<FollowAI>().target = first!.transform;

        // The view rides behind the chaser, so the hover car it follows is ahead of it in the picture.
        new SceneObject("Camera Manager").AddComponent<World.CameraManager>().SpawnGameCamera(chaser);
        new SceneObject("Frame Counter").AddComponent<PerformanceStats>();
        new SceneObject("Shots").AddComponent<TimedShots>().prefix = Name;
    }

    // The bare test car has no steering of its own; the follower steers it through the front suspensions.
    private static void Steerable(VehicleParent car)
    {
        var steering = car.sceneObject.AddComponent<SteeringControl>();
        steering.steerRate = new CarConfig().SteerRate;
        // Takes the suspension from the wheel or, when that is unset, from the wheel's parent
        // object. Wheels without one, or whose suspension has steerEnabled off, are left out, so
        // the result can be an empty array.
        steering.steeredWheels = car.Wheels.Select(w => w.suspensionParent ?? w.transform.parent?.sceneObject.GetComponent<Suspension>())
            .Where(s => s is not null && s.steerEnabled).Select(s => s!).ToArray();
    }

    /// <summary>A flat body on four hover wheels with the hover engine and steering; no rolling wheels at all.</summary>
    public static VehicleParent BuildHoverCar(Vector3 position)
    {
        var root = new SceneObject("Hover Car") { tag = "Car" };
        root.transform.position = position;
        var body = new SceneObject("Body");
        body.transform.SetParent(root.transform, false);
        body.AddComponent<BoxCollider>().size = new Vector3(1.8f, 0.4f, 3.6f);
        PrimitiveGeometry.AddTo(body, PrimitiveShape.Box, new Vector3(1.8f, 0.4f, 3.6f), new Color(0.75f, 0.3f, 0.9f));
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = 600f;
        rb.angularDrag = 2f;
        rb.drag = 0.3f;
        // Kept awake so the physics doesn't put the body to rest while it floats almost still.
        rb.canSleep = false;

        var engineObj = new SceneObject("Hover Engine");
        engineObj.transform.SetParent(root.transform, false);
        var motor = engineObj.AddComponent<HoverMotor>();
        motor.ignition = true;
        motor.power = 14f;
        var steer = root.AddComponent<HoverSteer>();
        steer.steerRate = 3f;

        var wheels = new List<HoverWheel>();
        // The order matters: the front pair (z = 1.5) comes first, because Take(2) below picks the
        // steered wheels by their place in the list.
        foreach (var (x, z) in new[] { (-0.8f, 1.5f), (0.8f, 1.5f), (-0.8f, -1.5f), (0.8f, -1.5f) })
        {
            var w = new SceneObject("Hover Wheel");
            w.transform.SetParent(root.transform, false);
            // With the root at the sandbox's start height of 1.2, the wheel begins 1.1 above the
            // ground, within its hoverDistance of 1.4.
            w.transform.localPosition = new Vector3(x, -0.1f, z);
            // The drawn pad is a child of its own, so it can tilt without turning the object that
            // holds the HoverWheel.
            var pad = new SceneObject("Pad");
            pad.transform.SetParent(w.transform, false);
            PrimitiveGeometry.AddTo(pad, PrimitiveShape.Cylinder, new Vector3(0.7f, 0.12f, 0.7f), new Color(0.3f, 0.9f, 1f));
            var hw = w.AddComponent<HoverWheel>();
            hw.hoverDistance = 1.4f;
            hw.floatForce = 5f;
            hw.floatDampening = 0.6f;
            hw.sideFriction = 1.2f;
            hw.visualWheel = pad.transform;
            hw.visualTiltAmount = 12f;
            wheels.Add(hw);
        }
        motor.wheels = wheels.ToArray();
        steer.steeredWheels = wheels.Take(2).ToArray();
        var vp = root.AddComponent<VehicleParent>();
        vp.brakeIsReverse = true;
        return vp;
    }

    /// <summary>Drives the hover car down the field in long, slow weaves.</summary>
    private sealed class Weaver : Component
    {
        private VehicleParent? vp;
        private float clock;

        protected override void Start() => vp = GetComponent<VehicleParent>();

        protected override void FixedUpdate()
        {
            if (!vp.Exists()) return;
            clock += Time.fixedDeltaTime;
            // The first second has no throttle, though the steering already swings.
            vp!.SetAccel(clock > 1f ? 0.6f : 0f);
            // At 1.1 radians per second a full weave takes about 5.7 seconds, with the first peak
            // of 0.7 near 1.4 seconds.
            vp.SetSteer(0.7f * MathF.Sin(clock * 1.1f));
            if (Environment.GetEnvironmentVariable("QUOLT_FX_TRACE") is not null && Time.frameCount % 25 == 0)
                Log.Info($"hover {clock:0.0} at {transform.position} chaser at {SceneObject.FindFirstOfType<FollowAI>()?.transform.position} v {vp.rb.velocity.Length():0.0}");
        }
    }
}
