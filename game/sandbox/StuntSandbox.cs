using System.Numerics;
using System.Text;
using Game.Core;
using Game.Stunts;
using Game.Vehicle;
using Platform.Hosting;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;

namespace Game.Sandbox;

/// <summary>
/// A scripted stunt run with the live stunt text on the debug overlay: a double back flip off a ramp (the multiplier
/// rises on landing), a quiet stretch in which the streak banks, a drift, another bank, then a jump that ends in a crash
/// and loses its streak. Every stunt event is also written to the log.
/// </summary>
public static class StuntSandbox
{
    public const float FirstRampZ = -10f;
    public const float SecondRampZ = 300f;

    [SandboxScene("Stunts")]
    public static void Build(Scene scene) => BuildRun();

    /// <summary>The run's course, manager and scripted car; returns the car.</summary>
    public static VehicleParent BuildRun()
    {
        new SceneObject("Global Control").AddComponent<GlobalControl>();
        var manager = new SceneObject("Stunt Manager").AddComponent<StuntManager>();
        manager.Initialize();
        Score.ResetSession();

        Ground();
        Ramp("Flip Ramp", new Vector3(0f, 0f, FirstRampZ), 10f, 28f, 6f);
        Ramp("Crash Ramp", new Vector3(0f, 0f, SecondRampZ), 6f, 20f, 6f);
        for (int i = 0; i < 14; i++)
            Block($"Marker {i}", new Vector3(i % 2 == 0 ? -9f : 9f, 0.5f, -40f + i * 22f), new Vector3(1f, 1f, 1f), new Color(0.3f, 0.6f, 0.9f));

        var car = TestCarBuilder.Build(new Vector3(0f, 0.55f, -50f), Quaternion.Identity);
        StuntDetect.AddDetectorsTo(car.sceneObject);
        car.StuntDetect!.MakeStuntStrings(true);
        var driver = car.sceneObject.AddComponent<ScriptedStuntDriver>();
        driver.program = DemoProgram;
        car.sceneObject.AddComponent<StuntOverlay>();
        return car;
    }

    /// <summary>The demo's driving by course position: flip, cruise, drift, cruise, crash jump.</summary>
    public static void DemoProgram(ScriptedStuntDriver d, float z)
    {
        if (d.crashed) { d.cruise = false; return; }
        d.cruise = true;
        d.lateralSpeed = 0f;
        d.flipTurns = 0;
        if (z < FirstRampZ - 1f) d.cruiseSpeed = 22f;
        else if (z < 20f) { d.cruiseSpeed = 22f; d.flipTurns = 2; }
        else if (z < 150f) d.cruiseSpeed = 20f;
        else if (z < 190f) { d.cruiseSpeed = 14f; d.lateralSpeed = 7f; }
        else if (z < SecondRampZ + 10f) d.cruiseSpeed = 16f;
        else d.crashOnLanding = true;
    }

    public static SceneObject Ground()
    {
        var ground = Block("Ground", new Vector3(0f, -0.5f, 150f), new Vector3(140f, 1f, 460f), new Color(0.35f, 0.4f, 0.35f));
        return ground;
    }

    /// <summary>A plank ramp rising along +z from <paramref name="bottom"/> at <paramref name="angle"/> degrees.</summary>
    public static SceneObject Ramp(string name, Vector3 bottom, float length, float angle, float width)
    {
        const float thickness = 0.4f;
        float a = angle * Mathf.Deg2Rad;
        var up = new Vector3(0f, MathF.Cos(a), -MathF.Sin(a));
        var topMid = bottom + new Vector3(0f, MathF.Sin(a), MathF.Cos(a)) * (length * 0.5f);
        var ramp = Block(name, topMid - up * (thickness * 0.5f), new Vector3(width, thickness, length), new Color(0.85f, 0.7f, 0.3f));
        ramp.transform.rotation = VectorMath.Euler(-angle, 0f, 0f);
        // A block under the high end, so the ramp reads as solid.
        float top = length * MathF.Sin(a);
        Block(name + " Support", new Vector3(0f, top * 0.5f - 0.3f, bottom.Z + length * MathF.Cos(a) - 0.4f), new Vector3(width, top - 0.6f, 0.6f), new Color(0.6f, 0.5f, 0.25f));
        return ramp;
    }

    private static SceneObject Block(string name, Vector3 position, Vector3 size, Color color)
        => LevelBlocks.Block(name, position, size, Quaternion.Identity, color);

    /// <summary>
    /// Drives a car by script: holds a cruise speed (and a sideways slide) on the ground, turns back flips in the air
    /// until the asked number of turns is done and the car is level again, and can declare a crash shortly after the next landing.
    /// It stands in for a player until the car's controls exist.
    /// </summary>
    public sealed class ScriptedStuntDriver : Component
    {
        public Action<ScriptedStuntDriver, float>? program;
        public bool cruise = true;
        public float cruiseSpeed = 20f;
        public float lateralSpeed;
        public int flipTurns;
        public float flipRate = 7f;
        public bool crashOnLanding;
        public bool crashed;
        public float turned;
        private float crashAt = -1f;

        private VehicleParent? vp;
        private bool wasAirborne;
        private int flightTurns;

        protected override void FixedUpdate()
        {
            vp ??= GetComponent<VehicleParent>();
            if (vp is null || !vp.rb.Exists()) return;
            program?.Invoke(this, transform.position.Z);
            var rb = vp.rb;
            bool airborne = vp.groundedWheels == 0;
            if (!airborne)
            {
                // The crash comes a moment after the landing, so the jump is in the streak that the wreck loses.
                if (wasAirborne && crashOnLanding && crashAt < 0f) crashAt = Time.fixedTime + 0.5f;
                if (crashAt >= 0f && !crashed && Time.fixedTime >= crashAt)
                {
                    crashed = true;
                    vp.SetCrashing(true, false);
                }
                turned = 0f;
                if (cruise)
                {
                    var up = transform.up;
                    var v = rb.velocity;
                    rb.velocity = transform.forward * cruiseSpeed + transform.right * lateralSpeed + up * Vector3.Dot(v, up);
                    rb.angularVelocity = new Vector3(rb.angularVelocity.X, lateralSpeed != 0f ? 0f : SteerToCourse(), rb.angularVelocity.Z);
                }
                else
                {
                    rb.velocity *= 0.97f;
                }
            }
            else
            {
                // The turns asked for at take-off hold for the whole flight.
                if (!wasAirborne) flightTurns = flipTurns;
                if (flightTurns > 0) Flip(rb);
            }
            wasAirborne = airborne;
        }

        /// <summary>Pitches the car over backwards until the flight's turns are done and it is level, then holds it still.</summary>
        private void Flip(Rigidbody rb)
        {
            float target = flightTurns * MathF.Tau;
            bool level = Vector3.Dot(transform.up, Vector3.UnitY) > 0.985f;
            if (turned < target || !level)
            {
                rb.angularVelocity = -transform.right * flipRate;
                turned += flipRate * Time.fixedDeltaTime;
            }
            else
            {
                rb.angularVelocity = Vector3.Zero;
            }
        }

        /// <summary>Yaw rate that turns the car back onto the course line x = 0, heading +z.</summary>
        private float SteerToCourse()
        {
            var f = transform.forward;
            float heading = MathF.Atan2(f.X, f.Z);
            float wanted = Math.Clamp(-transform.position.X * 0.05f, -0.3f, 0.3f);
            return Math.Clamp((wanted - heading) * 2f, -1f, 1f);
        }
    }

    /// <summary>Shows the car's live stunt text and streak on the debug overlay, logs every stunt event, and follows the car with the preview camera.</summary>
    public sealed class StuntOverlay : Component
    {
        private readonly List<string> recent = new();
        private StuntDetect? hub;
        private int cooldown;
        private int jumpMetres;
        private int jumpRise;
        private float streakBeforeLanding;

        protected override void Start()
        {
            hub = GetComponent<StuntDetect>();
            if (hub is null) return;
            hub.OnMultiplierIncreased += (p, inc, m) => Note($"multiplier +{inc} -> x{m}");
            hub.OnComboEnded += (p, ok) => Note(ok ? $"streak banked, total {NumberFormat.ScoreToString(hub.TotalScore)}" : "streak LOST (wreck)");
            hub.DoCooldownPulse += (p, s) => cooldown = s;
            hub.DoStuntingState += (p, started) => { if (!started) cooldown = 0; };
            hub.DoDisplayMessage += (p, m) => Note(m);
            if (StuntManager.Instance is { } manager)
            {
                manager.OnStunt += (p, type, amount, delta) =>
                {
                    if (type == ChallengeActionType.JumpDistance) { jumpMetres = amount; streakBeforeLanding = hub.StreakScore; }
                    else if (type == ChallengeActionType.JumpHeight) jumpRise = amount;
                    else if (Array.Find(StuntManager.StuntsStatic, s => s.type == type) is { } stunt) Note($"{stunt.localizedName} {amount}");
                };
                manager.OnStuntComplete += (p, type) =>
                {
                    if (type == ChallengeActionType.DoDrift) Note($"drift done, streak {NumberFormat.ScoreToString(hub.StreakScore)}");
                    if (type == ChallengeActionType.JumpDistance)
                        Note($"jump {jumpMetres} m, rise {jumpRise} m, air {hub.LastJumpDuration:0.00} s: +{NumberFormat.ScoreToString(hub.StreakScore - streakBeforeLanding)}");
                };
            }
        }

        private void Note(string line)
        {
            Log.Info("Stunts - " + line);
            recent.Add(line);
            if (recent.Count > 7) recent.RemoveAt(0);
        }

        protected override void LateUpdate()
        {
            if (hub is null) return;
            var sb = new StringBuilder();
            sb.Append("TOTAL ").Append(NumberFormat.ScoreToString(hub.TotalScore)).Append('\n');
            sb.Append("STREAK ").Append(hub.StreakScore > 0 ? NumberFormat.ScoreToString(hub.StreakScore) : "-");
            sb.Append("   MULTIPLIER x").Append(Math.Max(1, hub.Multiplier));
            if (cooldown > 0 && !hub.IsStunting) sb.Append("   banks in ").Append(cooldown);
            DebugTextOverlay.Set("1 stunt score", sb.ToString());
            if (hub.StuntString.Length > 0) DebugTextOverlay.Set("2 stunt live", hub.StuntString);
            else DebugTextOverlay.Clear("2 stunt live");
            DebugTextOverlay.Set("3 stunt log", string.Join("\n", recent));

            if (FrameSystems.Get<PrimitivePreview>() is { } preview)
            {
                var p = transform.position;
                preview.CameraPosition = new Vector3(p.X + 18f, MathF.Max(p.Y, 0f) + 4f, p.Z - 8f);
                preview.CameraTarget = new Vector3(p.X, MathF.Max(p.Y, 0f) + 0.5f, p.Z + 3f);
            }
        }
    }
}
