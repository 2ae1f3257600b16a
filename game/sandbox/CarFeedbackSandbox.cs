/*
 * Builds a flat test track in code, spawns one car on it and drives it with scripted key presses
 * so that its effects show one after another. BuildScene sets up the services, the ground and the
 * car manager, then puts Director on the car manager's own object, because Director finds Car with
 * GetComponent. In FixedUpdate, Director adds up a clock, picks a phase from it and lets Go turn
 * that phase into held keys. Update changes nothing on the car; it reads its state into the debug
 * text. The night variant shares the scene but skips the timeline and just cruises.
 */
using System.Globalization;
using System.Numerics;
using Game.Core;
using Game.Stunts;
using Game.Vehicle;
using Platform.Hosting;
using Platform.Input;
using Platform.Rendering;
using Platform.Scenes;

using static Game.Sandbox.LevelBlocks;

namespace Game.Sandbox;

/// <summary>
/// The roster car on a wide apron, driven through its own controls by a script that shows every piece of feedback in
/// turn: speed streaks, the boost flame, a handbrake drift with skid marks, smoke and screech, marks fading, light trails
/// growing with the multiplier, flames after a lost combo that blow out at speed, rim sparks on a flat tire, landing
/// dust, and a hit on a wall with scrape sparks. "car-fx-night" runs the same under the Night cheat with headlights.
/// </summary>
public static class CarFeedbackSandbox
{
    public const string Name = "car-fx";
    public const string NightName = "car-fx-night";

    /// <summary>The feedback services a driving scene needs besides rumble: the debug console's toggle and the surface table.</summary>
    public static void AddFeedbackServices(SceneObject services)
    {
        services.AddComponent<QuoltDebug>();
        new SceneObject("Ground Surfaces").AddComponent<GroundSurfaceMaster>();
    }

    [SandboxScene(Name)]
    public static void Build(Scene scene) => BuildScene(night: false);

    /// <summary>The showcase with the debug console open from the start (a debug build only opens it).</summary>
    [SandboxScene("car-fx-debug")]
    public static void BuildWithConsole(Scene scene)
    {
        BuildScene(night: false);
        new SceneObject("Open Console").AddComponent<ConsoleOpener>();
    }

    /// <summary>
    /// Puts the call off until Start, so the console opens once the scene runs and not while it is
    /// still being built.
    /// </summary>
    private sealed class ConsoleOpener : Component
    {
        protected override void Start() => DebugConsole.Show();
    }

    [SandboxScene(NightName)]
    public static void BuildNight(Scene scene) => BuildScene(night: true);

    private static void BuildScene(bool night)
    {
        if (night)
        {
            Cheat.Activate(CheatType.Night, null, null);
            Shader.SetGlobalFloat("_nighttime", 1f);
            RenderSettings.skyColor = new Color(0.03f, 0.04f, 0.09f);
            RenderSettings.fogColor = new Color(0.03f, 0.04f, 0.08f);
        }
        var services = new SceneObject("Main");
        services.AddComponent<DetectInput>().Initialize();
        services.AddComponent<Localization>().Initialize();
        services.AddComponent<Audio>().Initialize();
        new SceneObject("Global Control").AddComponent<GlobalControl>();
        new SceneObject("Stunt Manager").AddComponent<StuntManager>().Initialize();
        // No start-up runs here, so the scene brings up start-up's rumble manager itself.
        StartScenes.AddVibrationManager(services).Initialize();
        AddFeedbackServices(services);

        // Centred at y -0.5 with a height of 1, so the driving surface lies at y 0. The lane marks
        // and the wall built later take their heights from that.
        Block("Apron", new Vector3(0, -0.5f, 150), new Vector3(300, 1, 420), Quaternion.Identity, new Color(0.34f, 0.36f, 0.4f));
        for (int i = 0; i < 50; i++) Decor("Lane mark", new Vector3(0, 0.01f, -10 + i * 8f), new Vector3(0.25f, 0.01f, 3f), new Color(0.92f, 0.92f, 0.86f));

        var manager = new SceneObject("Car Manager").AddComponent<Car>();
        manager.Initialize();

        // The car manager's spawn gives the car its gameplay camera.
        new SceneObject("Camera Manager").AddComponent<World.CameraManager>();
        var director = manager.sceneObject.AddComponent<Director>();
        // Only FixedUpdate reads this flag, so setting it after AddComponent is early enough.
        director.night = night;
        new SceneObject("Shots").AddComponent<TimedShots>().prefix = night ? NightName : Name;
    }

    /// <summary>Spawns the car and drives it through the showcase on a fixed timeline.</summary>
    public sealed class Director : Component
    {
        public bool night;
        public string Phase { get; private set; } = "settle";
        /// <summary>
        /// Stays null when Start finds no Car component or the spawn returns nothing; FixedUpdate
        /// and Update then leave at once.
        /// </summary>
        private VehicleParent? car;
        /// <summary>
        /// Seconds of physics time since the car came to exist. It grows by the fixed step, so the
        /// phases do not depend on the rendering rate.
        /// </summary>
        private float clock;
        private int raised;
        /// <summary>
        /// One-shot guards. A phase's branch runs on every physics step, so without them the wall,
        /// for example, would be built again each step.
        /// </summary>
        private bool comboLost, popped, walled;
        private static ScriptedInput Keys => InputSystem.scripted;

        protected override void Start()
        {
            // Spawned above the ground; the keyless first second of the timeline gives the car
            // time to drop and settle before the throttle goes down.
            car = GetComponent<Car>()?.SpawnCar(0, new Vector3(0f, 1.6f, 0f), Quaternion.Identity);
            if (car is null) return;
            car.CanControl = true;
            GetComponent<Car>()!.SetControl(true);
            car.AddFullBoost();
            car.StuntDetect?.MakeStuntStrings(true);
        }

        protected override void FixedUpdate()
        {
            if (!car.Exists()) return;
            clock += Time.fixedDeltaTime;
            var hub = car!.StuntDetect;
            if (night)
            {
                // Works as a simple speed limiter: at 29 W is held, at 31 it is released, and the
                // car hovers around 30.
                Set("W", clock > 1f && car.GetSpeed(false) < 30f);
                Phase = "night drive";
                return;
            }
            // Each test gives only the upper end of its phase, so the branches must stay in rising
            // order. A clock of 4.2 fails the first two tests and lands in "boost".
            if (clock < 1f) Go("settle");
            else if (clock < 4f) Go("streaks", "W");
            else if (clock < 5.5f) Go("boost", "W", "Left Shift");
            else if (clock < 7.5f) Go("drift", "W", "D", "Space");
            else if (clock < 10.5f)
            {
                Go("marks fade, trails grow");
                // Spreads ten raises 0.3 s apart: the first comes just after 7.6 s, the tenth
                // after 7.6 + 9 * 0.3 = 10.3 s, still inside this phase, which ends at 10.5 s.
                if (hub is not null && clock > 7.6f + raised * 0.3f && raised < 10)
                {
                    raised++;
                    hub.IncreaseMultiplier(1);
                }
            }
            else if (clock < 15f)
            {
                if (!comboLost && hub is not null)
                {
                    comboLost = true;
                    // A wreck loses the streak; with no streak running there is nothing to lose, so light the car directly.
                    if (hub.IsStreaking && !hub.HasReset) hub.EndStreak(false, true);
                    else c().CarFX?.OnComboEnded(hub.Player, false);
                }
                // Brakes with Space until the car is nearly still. The empty string matches no
                // entry in AllKeys, so below that speed every key is up.
                Go("flames", c().GetSpeed(false) > 2f ? "Space" : "");
            }
            else if (clock < 19f) Go("flames blow out", "W");
            else if (clock < 22f)
            {
                if (!popped)
                {
                    popped = true;
                    // Picks wheels by the name of their parent object, which must start with a
                    // capital "R". A wheel without a parent gives null == true, which is false,
                    // and is skipped.
                    foreach (var w in car.Wheels) if (w.transform.parent?.sceneObject.name.StartsWith("R", StringComparison.Ordinal) == true) w.popped = true;
                }
                Go("rim sparks", "W", "A", "Space");
            }
            else if (clock < 26f)
            {
                if (!walled)
                {
                    walled = true;
                    foreach (var w in car.Wheels) w.popped = false;
                    // Follows the direction of travel, which can differ from the nose after a
                    // slide. At a speed of 2 or less (squared, 4) the velocity is too small to
                    // give a steady direction, so the nose is used.
                    var heading = Flat(car.rb.velocity.LengthSquared() > 4f ? car.rb.velocity : car.transform.forward);
                    var ahead = car.transform.position + heading * 22f;
                    // Turned to the heading so that its 30-wide face lies across the car's path,
                    // 22 ahead. A centre at 1.5 with a height of 3 stands it on the apron.
                    Block("Wall", new Vector3(ahead.X, 1.5f, ahead.Z), new Vector3(30f, 3f, 1f), VectorMath.LookRotation(heading), new Color(0.7f, 0.3f, 0.25f));
                }
                Go("wall hit", "W");
            }
            else Go("done");
        }

        /// <summary>
        /// Drops the null check for the compiler; call it only after the Exists test at the top of
        /// FixedUpdate.
        /// </summary>
        private VehicleParent c() => car!;

        private static Vector3 Flat(Vector3 v)
        {
            var f = new Vector3(v.X, 0f, v.Z);
            // A zero or purely vertical vector has no ground direction and normalizing it would
            // give NaN, so +Z stands in. For example, (3, 5, 4) becomes (0.6, 0, 0.8).
            return f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
        }

        /// <summary>
        /// The full set of keys Go controls. A key passed to Go but absent here would never be
        /// pressed.
        /// </summary>
        private static readonly string[] AllKeys = { "W", "S", "A", "D", "Space", "Left Shift" };

        private void Go(string phase, params string[] keys)
        {
            Phase = phase;
            // Sets every key both ways, so whatever the previous phase held is released without a
            // separate clean-up step.
            foreach (var k in AllKeys) Set(k, Array.IndexOf(keys, k) >= 0);
        }

        private static void Set(string key, bool down)
        {
            if (down) Keys.PressKey(key);
            else Keys.ReleaseKey(key);
        }

        protected override void Update()
        {
            if (!car.Exists()) return;
            var c = car!;
            // Opt-in trace: logs on every 20th frame, and only while the environment variable is
            // set.
            if (Environment.GetEnvironmentVariable("QUOLT_FX_TRACE") is not null && Time.frameCount % 20 == 0)
                Log.Info($"fx {clock:0.0} {Phase} mph {c.GetSpeed(false):0} fire {c.CarFX?.fire?.particleCount} p0 {(c.CarFX?.fire?.particleCount > 0 ? c.CarFX!.fire!.Particles[0].position.ToString() : "")} L{c.CarFX?.fire?.sceneObject.layer} {c.CarFX?.fire?.emissionRate:0.0} at {c.CarFX?.fire?.transform.position} car {c.transform.position} " + string.Join(" ", c.Wheels.Select(w => $"{w.forwardSlip:0.00}/{w.sidewaysSlip:0.00}")));
            var fx = c.CarFX;
            var engine = c.CarAudio?.Instance;
            int marks = c.Wheels.Sum(w => w.GetComponent<TireMarkCreate>()?.MarksStarted ?? 0);
            // The two slip values print on the first line but come last in the argument list, as
            // 14 and 15, so adding an argument before them means renumbering. Each is the largest
            // absolute slip among the wheels, so a single sliding wheel shows.
            DebugTextOverlay.Set("car fx", string.Format(CultureInfo.InvariantCulture,
                "{0}   slip fwd {14:0.00} side {15:0.00}\nspeed {1:0} mph   multiplier x{2}   trail {3:0.00} s\nfire {4}   streaks {5:0}/s   wind {6:0.00}\nmarks laid {7}   screech {8}\nengine Speed {9:0.00} Drift {10:0} Pitch {11:0.00} backfires {12}\n{13}",
                Phase, c.GetSpeed(false), c.StuntDetect?.Multiplier ?? 0, fx?.lightTrails.FirstOrDefault()?.time ?? 0f,
                fx?.fire?.isPlaying == true ? "burning" : "out", fx?.flow?.emissionRate ?? 0f, fx?.WindVolume ?? 0f,
                marks, c.GetComponent<TireScreech>()?.isPlaying == true ? "on" : "off",
                engine?.GetParameterTarget(CarEngineAudio.SpeedParameter) ?? 0f, engine?.GetParameterTarget(CarEngineAudio.DriftParameter) ?? 0f,
                engine?.GetParameterTarget(CarEngineAudio.PitchParameter) ?? 0f, c.CarAudio?.BackfireCount ?? 0,
                DebugConsole.RumbleReadout(), c.Wheels.Max(w => MathF.Abs(w.forwardSlip)), c.Wheels.Max(w => MathF.Abs(w.sidewaysSlip))));
        }

        /// <summary>
        /// Uses the same key as Update, so the readout goes away with the director.
        /// </summary>
        protected override void OnDestroy() => DebugTextOverlay.Clear("car fx");
    }
}
