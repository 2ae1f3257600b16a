using System.Globalization;
using System.Numerics;
using Game.Core;
using Game.Stunts;
using Game.Vehicle;
using Platform.Hosting;
using Platform.Input;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;

using static Game.Sandbox.LevelBlocks;

namespace Game.Sandbox;

/// <summary>
/// Sandbox "car-controls": a test car on a wide lot with kicker ramps, driven by player 1's keyboard or gamepad
/// (touch swipes with the mouse as the finger under the phone profile). Arrows or WASD steer and drive, Shift
/// boosts, Space is the handbrake, B the smart brake, Ctrl stabilises, H honks, Q/E roll, R held 2 s respawns.
/// In the air the same keys flick (or, with flick rotation off in the settings, hold) the car around.
/// Sandbox "car-flip": the car launched into the air doing a scripted front flip, seen from the side.
/// Sandbox "car-swipe" (start with --android): the same jump flipped by scripted upward swipes.
/// </summary>
public static class CarControlsSandbox
{
    [SandboxScene("car-controls")]
    public static void Build(Scene scene)
    {
        var car = BuildLot();
        car.CanControl = true;
        new SceneObject("Chase Camera").AddComponent<ChaseView>().target = car;
        new SceneObject("Controls Readout").AddComponent<ControlsReadout>().car = car;
        if (HeadlessHost.IsHeadless || Environment.GetEnvironmentVariable(BotVariable) == "1")
            new SceneObject("Jump Bot").AddComponent<JumpBot>().car = car;
    }

    /// <summary>Set to 1 to let the bot drive the "car-controls" lot in a window too (headless it always drives).</summary>
    public const string BotVariable = "QUOLT_CAR_BOT";

    // The keyboard's forward flick; the driving keys don't flick, so steering never pulls the swipe handbrake.
    private const string FlipKey = "I";

    /// <summary>
    /// Lets the car drive itself onto the kicker, taps forward in the air until it has turned a whole flip and logs
    /// an error if the car never left the ground or its pose stopped being finite.
    /// </summary>
    private sealed class JumpBot : Component
    {
        public VehicleParent? car;
        private float clock, airTime, turned, nextTap;
        private bool tapping, wasAirborne, reported;
        private Vector3 lastForward = Vector3.UnitZ;

        protected override void FixedUpdate()
        {
            if (!car.Exists()) return;
            var c = car!;
            clock += Time.deltaTime;
            var f = c.transform.forward;
            if (!c.transform.position.IsFinite() && !reported)
            {
                reported = true;
                Log.Error("CarControlsSandbox - bot: the car's pose is not finite.");
            }
            bool airborne = c.groundedWheels == 0;
            airTime = airborne ? airTime + Time.deltaTime : 0f;
            if (airTime > 0.15f)
            {
                wasAirborne = true;
                turned += VectorMath.SignedAngle(lastForward, f, c.transform.right);
                if (turned < 330f && clock >= nextTap)
                {
                    if (tapping) InputSystem.scripted.ReleaseKey(FlipKey);
                    else InputSystem.scripted.PressKey(FlipKey);
                    tapping = !tapping;
                    nextTap = clock + (tapping ? 0.25f : 0.04f);
                }
            }
            else if (tapping)
            {
                InputSystem.scripted.ReleaseKey(FlipKey);
                tapping = false;
            }
            lastForward = f;
            if (clock > 9f && !wasAirborne && !reported)
            {
                reported = true;
                Log.Error("CarControlsSandbox - bot: the car never left the ground on the kicker.");
            }
        }
    }

    /// <summary>What the controls send to the car, with the keys, in the corner of the window.</summary>
    private sealed class ControlsReadout : Component
    {
        public VehicleParent? car;
        private CarInput? controls;

        protected override void Start() => controls = car?.GetComponent<CarInput>();

        protected override void Update()
        {
            if (!car.Exists() || !controls.Exists()) return;
            var c = car!;
            var k = controls!;
            string rotation = !PlatformDependent.AllowHoldRotation || k.flickInput ? "flick" : "hold";
            string touch = k.SwipeInput.Exists() ? "  touch: swipe to flip, rest a finger to stabilise" : "";
            DebugTextOverlay.Set("controls", string.Format(CultureInfo.InvariantCulture,
                "{0:0} km/h  wheels down {1}  steer {2:+0.00;-0.00}  accel {3:0.00} brake {4:0.00} handbrake {5:0.00}{6}\n" +
                "pitch {7:+0.00;-0.00} yaw {8:+0.00;-0.00} roll {9:+0.00;-0.00}  rotation: {10}{11}{12}\n" +
                "arrows/WASD drive and flip, Shift boost, Space handbrake, B smart brake, Ctrl stabilise, Q/E roll, H horn, R (2 s) respawn{13}",
                c.GetSpeed(true), c.groundedWheels, c.steerInput, c.accelInput, c.brakeInput, c.ebrakeInput, c.boostButton ? "  BOOST" : "",
                c.pitchInput, c.yawInput, c.rollInput, rotation, k.Stabilizing ? "  STABILISING" : "",
                k.ResetCarTimer > 0f ? string.Format(CultureInfo.InvariantCulture, "  respawn {0:0.0}/2 s", k.ResetCarTimer) : "", touch));
        }

        protected override void OnDestroy() => DebugTextOverlay.Clear("controls");
    }

    [SandboxScene("car-flip")]
    public static void BuildFlip(Scene scene)
    {
        // Hold rotation, so one held key keeps the car turning for the whole jump.
        PlayerData.FlickRotation = false;
        var car = ThrownCarSeenFromTheSide();
        new SceneObject("Flip Bot").AddComponent<FlipBot>().car = car;
    }

    /// <summary>The car dropped into the lot three metres up and thrown forward, with a camera beside it.</summary>
    private static VehicleParent ThrownCarSeenFromTheSide()
    {
        var car = BuildLot(new Vector3(0f, 3f, 0f));
        car.CanControl = true;
        car.GetComponent<Rigidbody>()!.velocity = new Vector3(0f, 8f, 9f);
        var view = new SceneObject("Side Camera").AddComponent<ChaseView>();
        view.target = car;
        view.side = true;
        return car;
    }

    [SandboxScene("car-swipe")]
    public static void BuildSwipe(Scene scene)
    {
        var car = ThrownCarSeenFromTheSide();
        if (!car.GetComponent<CarInput>()!.SwipeInput.Exists())
        {
            Log.Warning("CarControlsSandbox - swipe controls need the phone profile; start with " + PlatformDependent.AndroidProfileFlag + ".");
            return;
        }
        new SceneObject("Swipe Bot").AddComponent<SwipeBot>().car = car;
    }

    /// <summary>Swipes up with a scripted finger every 0.3 s until the car has turned one whole flip.</summary>
    private sealed class SwipeBot : Component
    {
        public VehicleParent? car;
        private float turned, nextSwipe = 0.1f, clock;
        private Vector3 lastForward;

        protected override void Start() => lastForward = car!.transform.forward;

        protected override void FixedUpdate()
        {
            if (!car.Exists()) return;
            var f = car!.transform.forward;
            turned += VectorMath.SignedAngle(lastForward, f, car.transform.right);
            lastForward = f;
            clock += Time.deltaTime;
            if (turned >= 330f || clock < nextSwipe) return;
            nextSwipe = clock + 0.3f;
            InputSystem.scripted.Swipe(0, new Vector2(640f, 500f), new Vector2(640f, 380f), 3);
        }
    }

    /// <summary>Holds the forward key from take-off until the car has turned one whole flip, as a player would.</summary>
    private sealed class FlipBot : Component
    {
        public VehicleParent? car;
        private float turned;
        private Vector3 lastForward;
        private bool holding;

        protected override void Start()
        {
            InputSystem.scripted.PressKey(FlipKey);
            holding = true;
            lastForward = car!.transform.forward;
        }

        protected override void FixedUpdate()
        {
            if (!holding || !car.Exists()) return;
            var f = car!.transform.forward;
            turned += VectorMath.SignedAngle(lastForward, f, car.transform.right);
            lastForward = f;
            if (turned < 345f) return;
            InputSystem.scripted.ReleaseKey(FlipKey);
            holding = false;
        }
    }

    private static VehicleParent BuildLot(Vector3? spawn = null)
    {
        InputSystem.Install();
        WindowHost.BackgroundColor = new Color(0.55f, 0.7f, 0.85f);
        new SceneObject("Global Control").AddComponent<GlobalControl>();
        if (!StuntManager.Exists) new SceneObject("Stunt Manager").AddComponent<StuntManager>();

        Block("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(400f, 1f, 400f), Quaternion.Identity, new Color(0.32f, 0.36f, 0.3f));
        // Lane markers every 10 m, so speed and turning show from any camera.
        for (int z = -100; z <= 200; z += 10)
        for (int x = -60; x <= 60; x += 20)
            Block("Marker", new Vector3(x, 0.01f, z), new Vector3(0.4f, 0.02f, 3f), Quaternion.Identity, new Color(0.85f, 0.85f, 0.8f), collide: false);
        Block("Kicker", new Vector3(0f, 0.9f, 45f), new Vector3(8f, 0.4f, 9f), VectorMath.Euler(-14f, 0f, 0f), new Color(0.9f, 0.6f, 0.2f));
        Block("Big Kicker", new Vector3(30f, 1.6f, 70f), new Vector3(10f, 0.4f, 14f), VectorMath.Euler(-18f, 0f, 0f), new Color(0.8f, 0.3f, 0.3f));
        Block("Wall", new Vector3(-40f, 2f, 60f), new Vector3(1f, 4f, 40f), Quaternion.Identity, new Color(0.5f, 0.5f, 0.6f));

        var vp = TestCarBuilder.Build(spawn ?? new Vector3(0f, 0.6f, 0f), Quaternion.Identity);
        ControlledCar.Attach(vp);
        return vp;
    }


    /// <summary>Points the stand-in drawer's camera at the car: from behind and above, or from its left side.</summary>
    private sealed class ChaseView : Component
    {
        public VehicleParent? target;
        public bool side;
        private Vector3 heading = Vector3.UnitZ;

        protected override void LateUpdate()
        {
            if (!target.Exists() || FrameSystems.Get<PrimitivePreview>() is not { } preview) return;
            var p = target!.transform.position;
            if (side)
            {
                preview.CameraPosition = new Vector3(-16f, p.Y + 1.5f, p.Z);
                preview.CameraTarget = p;
                return;
            }
            var f = target.transform.forward;
            var flat = new Vector3(f.X, 0f, f.Z);
            if (flat.LengthSquared() > 0.01f) heading = Vector3.Normalize(Vector3.Lerp(heading, Vector3.Normalize(flat), 0.08f));
            preview.CameraPosition = p - heading * 10f + Vector3.UnitY * 4.5f;
            preview.CameraTarget = p + heading * 4f + Vector3.UnitY * 0.8f;
        }
    }
}
