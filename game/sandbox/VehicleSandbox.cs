/*
 * Builds a straight test course along +z and puts a scripted car on it, with a camera and a text
 * readout following. ScriptedDriver runs in the physics step: it reads time, position and speed,
 * sets the car's inputs and moves from phase to phase. ChaseView and CarReadout only observe the
 * car, through a reference that Build assigns, and do nothing while it is missing. The phase
 * limits are z positions matched to the blocks placed in Build, so moving a ramp or the pad means
 * changing the script and the camera range too.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Game.Stunts;
using Game.Vehicle;
using Game.World;
using Platform.Hosting;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;

using static Game.Sandbox.LevelBlocks;

namespace Game.Sandbox;

/// <summary>
/// The test car on a straight course: it drops onto its wheels, launches with boost, takes a kicker jump onto a
/// downhill landing ramp, refills its boost on a pad, boosts again, brakes to a stop, reverses and drives off.
/// Until the car controls exist the drive is scripted. A readout shows every wheel's compression, slip and ground
/// contact with the engine rpm, gear, speed and boost. With QUOLT_SHOT_DIR set, a screenshot is saved every second.
/// </summary>
public static class VehicleSandbox
{
    [SandboxScene("drive")]
    public static void Build(Scene scene)
    {
        new SceneObject("Global Control").AddComponent<GlobalControl>();
        new SceneObject("Stunt Manager").AddComponent<StuntManager>();

        // Centred half its thickness below zero, so the top surface is y = 0, the level the ramps
        // and markings are measured from. It reaches from z -60 to 360.
        Block("Ground", new Vector3(0f, -0.5f, 150f), new Vector3(240f, 1f, 420f), Quaternion.Identity, new Color(0.32f, 0.42f, 0.3f));
        for (int i = 0; i < 40; i++)
            Decor("Lane mark", new Vector3(0f, 0.005f, -10f + i * 8f), new Vector3(0.25f, 0.01f, 3f), new Color(0.9f, 0.9f, 0.85f));
        Decor("Start line", new Vector3(0f, 0.006f, 2.5f), new Vector3(8f, 0.01f, 0.4f), Color.white);

        // Kicker: 14 m long, 11 degrees up, its low edge flush with the ground.
        Slab("Kicker", 50f, 14f, -11f, 0f, new Color(0.85f, 0.55f, 0.15f));
        Decor("Kicker support", new Vector3(0f, 1.25f, 56.3f), new Vector3(6f, 2.5f, 1f), new Color(0.45f, 0.3f, 0.12f));
        // Landing: 10 degrees down from 2.6 m high at z 76 to the ground 15 m further on.
        Slab("Landing ramp", 83.4f, 15f, 10f, 0f, new Color(0.2f, 0.5f, 0.85f));
        Decor("Landing support", new Vector3(0f, 1.2f, 76.6f), new Vector3(6f, 2.4f, 1f), new Color(0.12f, 0.3f, 0.5f));

        var pad = Decor("Boost pad", new Vector3(0f, 0.02f, 130f), new Vector3(6f, 0.04f, 4f), new Color(0.1f, 0.9f, 1f));
        var trigger = pad.AddComponent<BoxCollider>();
        // Raised by half its 2 m height so that it stands on the pad instead of being half sunk in
        // the ground. It covers z 128 to 132; the driver's refill mark is that far edge.
        trigger.size = new Vector3(6f, 2f, 4f);
        trigger.center = new Vector3(0f, 1f, 0f);
        trigger.isTrigger = true;
        pad.AddComponent<BoostRefillPad>();

        var car = TestCarBuilder.Build(new Vector3(0f, 1.6f, 0f), Quaternion.Identity, 0, TestCarTuning.Load());
        car.CanControl = true;
        // Must sit on the car's own object: the driver finds the car with GetComponent, and the
        // readout finds the phase the same way.
        car.sceneObject.AddComponent<ScriptedDriver>();
        var chase = new SceneObject("Chase View");
        chase.AddComponent<Platform.Rendering.Camera>().fieldOfView = 60f;
        chase.AddComponent<ChaseView>().car = car;
        new SceneObject("Car Readout").AddComponent<CarReadout>().car = car;
    }



    // A 0.4 m thick slab centred at z, pitched by the angle (negative rises along +z), its top surface at the ground
    // at the low end.
    private static void Slab(string name, float z, float length, float pitch, float x, Color color)
    {
        const float thickness = 0.4f;
        // Half the length times the sine is how far the centre lies above the low end; y then
        // drops by half the thickness, measured vertically, so the top face and not the middle
        // meets the ground. For the kicker, 7 x sin 11 = 1.34 and 1.34 - 0.20 = 1.14, which puts
        // its lip about 2.67 m up.
        float rise = length * 0.5f * MathF.Sin(MathF.Abs(pitch) * Mathf.Deg2Rad);
        float y = rise - thickness * 0.5f * MathF.Cos(pitch * Mathf.Deg2Rad);
        Block(name, new Vector3(x, y, z), new Vector3(6f, thickness, length), VectorMath.Euler(pitch, 0f, 0f), color);
    }

    /// <summary>Drives the course by a fixed script of phases keyed to time and position.</summary>
    public sealed class ScriptedDriver : Component
    {
        public string Phase { get; private set; } = "settle";
        private VehicleParent car = null!;
        private float phaseTime;
        /// <summary>
        /// Latches once the car has passed z 132. It tracks position, not the boost level, and
        /// stays true when the car later reverses.
        /// </summary>
        private bool refilled;
        private bool wasAirborne;
        private float takeoffTime;
        private float takeoffZ;

        protected override void Start()
        {
            car = GetComponent<VehicleParent>()!;
            car.AddFullBoost();
        }

        protected override void FixedUpdate()
        {
            phaseTime += Time.fixedDeltaTime;
            float z = transform.position.Z;
            float vz = car.localVelocity.Z;
            refilled |= z > 132f;
            bool airborne = car.groundedWheels == 0;
            // Compares with the previous step so that each take-off and landing is logged once.
            // The first second is left out because the car starts in the air and drops onto its
            // wheels.
            if (airborne && !wasAirborne && Time.time > 1f)
            {
                takeoffTime = Time.time;
                takeoffZ = z;
                Log.Info($"Sandbox - take-off at z {z:F1} m, {car.GetSpeed(false):F0} mph");
            }
            else if (!airborne && wasAirborne && Time.time > 1f)
                Log.Info($"Sandbox - landed at z {z:F1} m after {Time.time - takeoffTime:F2} s and {z - takeoffZ:F1} m in the air, {car.groundedWheels} wheels down, up {car.upDot:F2}");
            wasAirborne = airborne;
            switch (Phase)
            {
                case "settle":
                    Hold(0f, 0f, false);
                    if (phaseTime > 1.5f) Next("launch");
                    break;
                case "launch":
                    // Boost is cut at z 40, shortly before the kicker begins at about 43, so the
                    // jump itself is driven on throttle alone.
                    Hold(1f, 0f, z > 4f && z < 40f);
                    if (z > 40f) Next("jump");
                    break;
                case "jump":
                    Hold(1f, 0f, false);
                    if (refilled) Next("boost again");
                    break;
                case "boost again":
                    Hold(1f, 0f, true);
                    if (phaseTime > 1.2f) Next("brake");
                    break;
                case "brake":
                    Hold(0f, 1f, false);
                    if (vz < 0.3f) Next("reverse");
                    break;
                case "reverse":
                    // The same input as braking. Held past standstill it drives the car backwards,
                    // so this phase differs from the last only in ending after 3 seconds.
                    Hold(0f, 1f, false);
                    if (phaseTime > 3f) Next("stop");
                    break;
                case "stop":
                    Hold(1f, 0f, false);
                    // Waits until the backward speed has almost gone; the 0.3 margin, also used
                    // when braking, avoids waiting for an exact zero.
                    if (vz > -0.3f) Next("drive off");
                    break;
                default:
                    // The last phase, with no way out: full throttle for 1.5 s, half throttle with
                    // some steering until 4 s, then coasting, with the handbrake on below a speed
                    // of 3. The extra inputs must follow Hold, which clears them.
                    Hold(phaseTime < 1.5f ? 1f : phaseTime < 4f ? 0.5f : 0f, 0f, false);
                    if (phaseTime > 1.5f && phaseTime < 4f) car.SetSteer(0.3f);
                    if (phaseTime >= 4f && MathF.Abs(vz) < 3f) car.SetEbrake(1f);
                    break;
            }
            // The front wheels follow the steering input directly until the steering assist exists.
            foreach (var w in car.Wheels)
                if (w.suspensionParent is { steerEnabled: true } s) s.steerAngle = car.steerInput * s.steerFactor;
        }

        /// <summary>
        /// Writes all five inputs on every step, so nothing set by an earlier phase can linger.
        /// </summary>
        private void Hold(float accel, float brake, bool boost)
        {
            car.SetAccel(accel);
            car.SetBrake(brake);
            car.SetBoost(boost);
            car.SetSteer(0f);
            car.SetEbrake(0f);
        }

        /// <summary>
        /// Logs before changing anything, because the message needs the old phase name. Clearing
        /// the timer makes every phase's time limit count from its own start.
        /// </summary>
        private void Next(string phase)
        {
            Log.Info($"Sandbox - {Phase} -> {phase} at {Time.time:F2} s, z {transform.position.Z:F1} m, {car.GetSpeed(false):F0} mph");
            Phase = phase;
            phaseTime = 0f;
        }
    }

    /// <summary>Points the stand-in drawer's camera at the car: from behind, and from the side over the jump.</summary>
    public sealed class ChaseView : Component
    {
        public VehicleParent? car;
        private Vector3 eye;
        private bool placed;

        protected override void LateUpdate()
        {
            if (!car.Exists()) return;
            var p = car!.transform.position;
            // Covers the whole jump, from just before the kicker to past the foot of the landing
            // ramp at about z 91.
            bool side = p.Z > 36f && p.Z < 100f;
            var flatForward = new Vector3(car.forwardDir.X, 0f, car.forwardDir.Z).Normalized();
            // A car pointing straight up or down has no horizontal heading, so the course
            // direction is used instead.
            if (flatForward == Vector3.Zero) flatForward = Vector3.UnitZ;
            var wanted = side ? new Vector3(p.X + 22f, 5f, p.Z - 4f) : p - flatForward * 10f + Vector3.UnitY * 4.5f;
            // The first frame jumps straight to the wanted spot; later ones close part of the gap,
            // about 8 percent per frame at 60 frames a second with rate 5. The clamp keeps a long
            // frame from overshooting, and real time keeps the camera moving when game time is
            // slowed.
            float blend = placed ? Mathf.Clamp01(Time.unscaledDeltaTime * (side ? 3f : 5f)) : 1f;
            eye = Vector3.Lerp(eye, wanted, blend);
            placed = true;
            var target = side ? p + Vector3.UnitY * 0.5f : p + flatForward * 4f + Vector3.UnitY * 0.8f;
            transform.position = eye;
            transform.LookAt(target);
            if (FrameSystems.Get<PrimitivePreview>() is { } view)
            {
                view.CameraPosition = eye;
                view.CameraTarget = target;
            }
        }
    }

    /// <summary>Shows the car's state over the picture, logs it once a second and saves the timed screenshots.</summary>
    public sealed class CarReadout : Component
    {
        public VehicleParent? car;
        private float nextLog;
        /// <summary>
        /// Both the number in the file name and the second at which the picture is due: shot 3 is
        /// taken once game time reaches 3 s.
        /// </summary>
        private int shot;
        private readonly string? shotDir = EnvironmentFolder.Get("QUOLT_SHOT_DIR");

        protected override void Update()
        {
            if (!car.Exists()) return;
            string text = Describe(car!);
            if (WindowHost.IsOpen)
            {
                DebugTextOverlay.Set("car", text);
                if (shotDir is not null && Time.time >= shot)
                {
                    WindowHost.RequestScreenshot(Path.Combine(shotDir, $"drive-{shot:00}.png"));
                    shot++;
                }
            }
            if (Time.time >= nextLog)
            {
                // Steps from the last due time rather than from now, so the entries stay on whole
                // seconds and do not drift with the frame rate.
                nextLog += 1f;
                Log.Info("Sandbox - " + text.Replace('\n', '|'));
            }
        }

        /// <summary>
        /// Builds the text for both overlay and log. Parts the car lacks show as a dash, a zero or
        /// nothing, so it also works on a car without a gearbox, engine or script.
        /// </summary>
        public static string Describe(VehicleParent car)
        {
            var c = CultureInfo.InvariantCulture;
            var sb = new StringBuilder();
            var gearbox = car.GetComponentInChildren<GearboxTransmission>();
            var engine = car.GetComponentInChildren<GasMotor>();
            string gear = gearbox is null ? "-" : GearName(gearbox);
            string phase = car.GetComponent<ScriptedDriver>()?.Phase ?? "";
            sb.Append(string.Format(c, "t {0:F1} s  {1}  heading {2:F0}\n", Time.time, phase, car.transform.eulerAngles.Y));
            sb.Append(string.Format(c, "{0:F0} mph  gear {1}  rpm {2:F0}  boost {3:F2}{4}\n",
                car.GetSpeed(false), gear, engine?.targetDrive?.rpm ?? 0f, car.Boost, car.Boosting ? " BOOST" : ""));
            sb.Append(string.Format(c, "grounded {0}  burnout {1:F2}{2}{3}\n", car.groundedWheels, car.burnout,
                car.reversing ? "  reversing" : "", car.Crashing ? "  crashing" : ""));
            for (int i = 0; i < car.Wheels.Length; i++)
            {
                var w = car.Wheels[i];
                // Wheels beyond the named ones are labelled with their index, so extra wheels do
                // not break the readout.
                string name = TestCarBuilder.WheelNames.Length > i ? TestCarBuilder.WheelNames[i] : i.ToString(c);
                sb.Append(string.Format(c, "{0}  comp {1:F2}  slip {2,5:F2} / {3,5:F2}  {4}\n", name,
                    w.suspensionParent?.compression ?? 0f, w.forwardSlip, w.sidewaysSlip, w.grounded ? "ground" : "air"));
            }
            return sb.ToString().TrimEnd('\n');
        }

        private static string GearName(GearboxTransmission g)
        {
            // The sign of the ratio decides: negative is reverse, zero is neutral, and an empty
            // gear list also reads as neutral. Forward gears count from firstGear, so with
            // firstGear 2 a currentGear of 3 shows "2".
            float r = g.gears.Length > 0 ? g.gears[g.currentGear].ratio : 0f;
            if (r < 0f) return "R";
            if (r == 0f) return "N";
            return (g.currentGear - g.firstGear + 1).ToString(CultureInfo.InvariantCulture);
        }
    }
}
