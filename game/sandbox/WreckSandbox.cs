using System.Globalization;
using System.Numerics;
using Game.Core;
using Game.Stunts;
using Game.Vehicle;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;
using Platform.UI;

using static Game.Sandbox.LevelBlocks;

namespace Game.Sandbox;

/// <summary>
/// Three stations for the car's knocks and helps, visited in turn by one camera: a roster car thrown into a wall
/// twice (dents, darkening, a bumper that swings on its hinge and then tears away, shattering lamps) and reset to its
/// spawn; a jump from a kicker towards a landing tilted 15 degrees, with the assist's predicted paths drawn; and a
/// car running close behind another and pulled along. The throws are scripted; nothing here measures handling.
/// </summary>
public static class WreckSandbox
{
    public const string Name = "wrecks";
    private static readonly Vector3 Jumps = new(60f, 0f, 0f);
    private static readonly Vector3 Convoy = new(120f, 0f, -80f);

    [SandboxScene(Name)]
    public static void Build(Scene scene)
    {
        var services = new SceneObject("Main");
        services.AddComponent<Localization>().Initialize();
        new SceneObject("Global Control").AddComponent<GlobalControl>();
        new SceneObject("Stunt Manager").AddComponent<StuntManager>().Initialize();
        Block("Ground", new Vector3(60f, -0.5f, 100f), new Vector3(300f, 1f, 400f), Quaternion.Identity, new Color(0.3f, 0.42f, 0.32f));
        Block("Wall", new Vector3(0f, 1.5f, 30f), new Vector3(12f, 3f, 1f), Quaternion.Identity, new Color(0.55f, 0.55f, 0.6f));

        // An 18-degree kicker, and a landing deck 15 degrees off it (rising 3 degrees along the run), both on the ramp layer.
        var takeOff = Plank("Kicker", Jumps, 9f, 18f, new Color(0.95f, 0.55f, 0.16f));
        var landing = Block("Landing 15", Jumps + new Vector3(0f, 1.6f, 30f), new Vector3(8f, 0.4f, 26f), VectorMath.Euler(-3f, 0f, 0f), new Color(0.2f, 0.52f, 0.88f));
        Block("Landing support", Jumps + new Vector3(0f, 0.6f, 30f), new Vector3(7f, 1.2f, 24f), Quaternion.Identity, new Color(0.12f, 0.3f, 0.5f));
        takeOff.layer = landing.layer = VehicleLayers.Ramps;

        var manager = new SceneObject("Car Manager").AddComponent<Car>();
        manager.Initialize();

        var eye = new SceneObject("Camera");
        eye.AddComponent<Camera>().fieldOfView = 55f;
        var show = manager.sceneObject.AddComponent<Show>();
        show.eye = eye.transform;
        new SceneObject("Shots").AddComponent<TimedShots>().prefix = Name;
    }

    // A plank rising along +z from its low edge at the angle.
    private static SceneObject Plank(string name, Vector3 bottom, float length, float angle, Color color)
    {
        float a = angle * Mathf.Deg2Rad;
        var up = new Vector3(0f, MathF.Cos(a), -MathF.Sin(a));
        var mid = bottom + new Vector3(0f, MathF.Sin(a), MathF.Cos(a)) * (length * 0.5f) - up * 0.2f;
        return Block(name, mid, new Vector3(6f, 0.4f, length), VectorMath.Euler(-angle, 0f, 0f), color);
    }

    /// <summary>Spawns the cars and runs the stations one after another.</summary>
    public sealed class Show : Component
    {
        public Transform? eye;
        private VehicleParent? wrecked, jumper, leader, follower;
        private DetachablePart? bumper;
        private Text? readout;
        private readonly List<LineRenderer> paths = new();
        // The assist forgets its paths when the jump ends; the view keeps the last ones drawn.
        private readonly List<List<Vector3>> shownPaths = new();
        private bool nudged, transfer, wasReady;
        private float t;
        private int phase;

        protected override void Start()
        {
            var manager = GetComponent<Car>()!;
            wrecked = manager.SpawnCar(0, WreckedMark, Quaternion.Identity);
            jumper = manager.SpawnCar(1, Jumps + JumperMark, Quaternion.Identity);
            leader = manager.SpawnCar(2, Convoy + LeaderMark, Quaternion.Identity);
            follower = manager.SpawnCar(3, Convoy + FollowerMark, Quaternion.Identity);
            // Nobody drives: with the player's auto-acceleration on, every car would set off at once and be gone
            // before its station comes round. The throws below are all the motion there is.
            foreach (var c in new[] { wrecked, jumper, leader, follower }) if (c is not null) c.CanControl = false;
            bumper = wrecked?.transform.Find(CarDamageParts.FrontBumper)?.GetComponent<DetachablePart>();
            var canvas = GuiKit.Canvas("Readout", 10);
            readout = GuiKit.Label(GuiKit.Place(canvas.transform, "Text", 24, 20, 900, 200).transform, "Text", "", GuiStyle.BodySize, GuiStyle.Ink, bold: true, shadow: true);
        }

        // Every station runs along +z. A parked car creeps and turns a little while it waits for its turn, so a
        // station's first throw squares it up on its line again.
        private static void Throw(VehicleParent? car, float speed, bool squareUp = false)
        {
            if (car is null) return;
            if (squareUp)
            {
                var p = car.transform.position;
                car.transform.SetPositionAndRotation(new Vector3(MathF.Round(p.X / 60f) * 60f, p.Y, p.Z), Quaternion.Identity);
                car.rb.angularVelocity = Vector3.Zero;
            }
            car.rb.velocity = Vector3.UnitZ * speed;
        }

        private static readonly Vector3 WreckedMark = new(0f, 0.6f, 0f), JumperMark = new(0f, 0.6f, -16f);
        private static readonly Vector3 LeaderMark = new(0f, 0.6f, 16f), FollowerMark = new(0f, 0.6f, 0f);

        // Below the ground, over its edge.
        private static bool Fallen(VehicleParent? car) => car is not null && car.transform.position.Y < -5f;

        // The stations' timetable, in seconds of play.
        private const float FirstHit = 0.5f, BackOff = 3.6f, SecondHit = 4.8f, Clear = 6.5f, Reset = 8f;
        private const float JumpStation = 9.5f, TakeOff = 10f, ConvoyStation = 13.5f, ConvoyStart = 14f;

        protected override void FixedUpdate()
        {
            t += Time.fixedDeltaTime;
            // Wall: a first knock, back off a few metres, a harder second one, then the reset. The throttle is held
            // down on each run in, as a driver would; the throws only give each run its starting speed.
            if (phase == 0 && t > FirstHit) { Throw(wrecked, 10f, true); Pedal(wrecked, 1f); phase++; }
            if (phase == 1 && t > BackOff) { Pedal(wrecked, 0f); Throw(wrecked, -7f); phase++; }
            if (phase == 2 && t > SecondHit) { Throw(wrecked, 20f, true); Pedal(wrecked, 1f); phase++; }
            if (phase == 3 && t > Clear) { Pedal(wrecked, 0f); phase++; }
            if (phase == 4 && t > Reset) { Car.Instance?.RespawnCar(0); phase++; }
            // Jump: off the kicker towards the tilted landing.
            if (phase == 5 && t > TakeOff) { Throw(jumper, 20f, true); Pedal(jumper, 1f); phase++; }
            // Convoy: both off at the same speed and on the throttle, the follower in the leader's wake.
            if (phase == 6 && t > ConvoyStart) { Throw(leader, 22f, true); Throw(follower, 22f, true); Pedal(leader, 1f); Pedal(follower, 1f); phase++; }
            // The leader is held at its speed; the follower has the same engine, and the slipstream on top.
            if (phase == 7 && leader is not null && leader.groundedWheels == 4) leader.rb.velocity = new Vector3(0f, leader.rb.velocity.Y, 22f);
            // The stations run out of ground after a while (the convoy in about 17 s): a car gone over the edge goes
            // back to its mark, and the convoy sets off again, so a view watched for longer still shows its cars.
            if (Fallen(wrecked)) wrecked!.PutAtRest(WreckedMark, Quaternion.Identity);
            if (Fallen(jumper)) jumper!.PutAtRest(Jumps + JumperMark, Quaternion.Identity);
            if (phase == 7 && (Fallen(leader) || Fallen(follower)))
            {
                leader!.PutAtRest(Convoy + LeaderMark, Quaternion.Identity);
                follower!.PutAtRest(Convoy + FollowerMark, Quaternion.Identity);
                Throw(leader, 22f);
                Throw(follower, 22f);
            }
        }

        // Through the car's own controls: auto-acceleration holds the throttle down, and with it off and nobody at the
        // keys the car coasts.
        private static void Pedal(VehicleParent? car, float accel)
        {
            if (car is null) return;
            car.CanControl = true;
            if (car.CarInput.Exists()) car.CarInput!.AutoAccelerate = accel > 0f;
        }

        protected override void LateUpdate()
        {
            if (eye is null || readout is null) return;
            bool wall = t < JumpStation, jump = !wall && t < ConvoyStation;
            var (target, from) = wall ? (wrecked, new Vector3(-6f, 1.8f, -0.5f))
                : jump ? (jumper, new Vector3(-16f, 6f, 4f))
                : (follower, new Vector3(-8f, 4f, -10f));
            if (wall && wrecked is not null && wrecked.transform.position.Z > 20f)
            {
                // At the wall: from ahead and to the side, just off the wall's face, so the front and whatever hangs
                // off it are in view.
                var p = wrecked.transform.position;
                var nose = new Vector3(p.X, 0.35f, MathF.Min(p.Z + 2.2f, 29.3f));
                eye.position = new Vector3(p.X - 3.4f, 1.1f, MathF.Min(nose.Z + 1.6f, 29.3f));
                eye.LookAt(nose + new Vector3(0f, 0f, -0.6f));
            }
            else if (target.Exists())
            {
                var p = target!.transform.position;
                var at = wall ? new Vector3(p.X, 0.8f, MathF.Min(p.Z, 26f)) : p;
                eye.position = at + from;
                eye.LookAt(at + new Vector3(0f, 0.3f, jump ? 10f : wall ? 1.5f : 3f));
            }
            DrawPaths();
            readout.text = Describe();
        }

        private void DrawPaths()
        {
            var assist = jumper?.LandingAssist;
            if (assist is null) return;
            if (assist.jumpPredictions.Count > 0)
            {
                shownPaths.Clear();
                foreach (var path in assist.jumpPredictions) shownPaths.Add(new List<Vector3>(path));
            }
            // A nudge is the assist going to rest after it was ready (it starts resting).
            nudged |= wasReady && !assist.landingAssistReady;
            wasReady = assist.landingAssistReady;
            transfer |= assist.IsTransfer;
            var predictions = shownPaths;
            while (paths.Count < predictions.Count)
            {
                var line = new SceneObject("Predicted Path").AddComponent<LineRenderer>();
                line.startWidth = line.endWidth = 0.05f;
                paths.Add(line);
            }
            for (int i = 0; i < paths.Count; i++)
            {
                var line = paths[i];
                bool shown = i < predictions.Count;
                line.enabled = shown;
                if (!shown) continue;
                line.positions = predictions[i];
                var c = i < predictions.Count / 2 ? new Color(1f, 0.85f, 0.2f) : new Color(0.3f, 0.9f, 1f);
                line.startColor = line.endColor = c;
            }
        }

        private string Describe()
        {
            var inv = CultureInfo.InvariantCulture;
            if (t < JumpStation && wrecked is not null)
            {
                string b = bumper is null ? "none" : !bumper.detached ? "on" : bumper.Hanging ? "hanging on its hinge" : "torn off";
                int broken = CarDamageParts.Lamps.Count(n => wrecked.transform.Find(n)?.GetComponent<ShatterPart>()?.shattered == true);
                return $"Wall  t {t.ToString("0.0", inv)} s\nfront bumper: {b}\nlamps shattered: {broken}\nmass {wrecked.rb.mass.ToString("0", inv)} kg";
            }
            if (t < ConvoyStation && jumper?.LandingAssist is { } a)
                return $"Landing assist\npredicted paths: {shownPaths.Count}\nnudge: {(nudged ? "applied" : "none")}\ntransfer: {(transfer ? "yes" : "no")}";
            if (follower is not null && leader is not null)
                return $"Slipstream\nfollower {follower.slipstream.ToString("0.00", inv)}  at {follower.GetSpeed(false).ToString("0", inv)} mph\nleader {leader.slipstream.ToString("0.00", inv)}  at {leader.GetSpeed(false).ToString("0", inv)} mph";
            return "";
        }
    }
}
