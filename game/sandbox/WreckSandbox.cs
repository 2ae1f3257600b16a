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
    private static readonly Vector3 Convoy = new(120f, 0f, 0f);

    [SandboxScene(Name)]
    public static void Build(Scene scene)
    {
        var services = new SceneObject("Main");
        services.AddComponent<Localization>().Initialize();
        new SceneObject("Global Control").AddComponent<GlobalControl>();
        new SceneObject("Stunt Manager").AddComponent<StuntManager>().Initialize();
        Block("Ground", new Vector3(60f, -0.5f, 60f), new Vector3(300f, 1f, 300f), Quaternion.Identity, new Color(0.3f, 0.42f, 0.32f));
        Block("Wall", new Vector3(0f, 1.5f, 30f), new Vector3(12f, 3f, 1f), Quaternion.Identity, new Color(0.55f, 0.55f, 0.6f));

        // A 12-degree kicker, and a landing deck 15 degrees off it (3 degrees down along the run), both on the ramp layer.
        var takeOff = Plank("Kicker", Jumps, 8f, 12f, new Color(0.95f, 0.55f, 0.16f));
        var landing = Block("Landing 15", Jumps + new Vector3(0f, 1.6f, 27f), new Vector3(8f, 0.4f, 14f), VectorMath.Euler(3f, 0f, 0f), new Color(0.2f, 0.52f, 0.88f));
        Block("Landing support", Jumps + new Vector3(0f, 0.7f, 27f), new Vector3(7f, 1.4f, 12f), Quaternion.Identity, new Color(0.12f, 0.3f, 0.5f));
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
            wrecked = manager.SpawnCar(0, new Vector3(0f, 0.6f, 0f), Quaternion.Identity);
            jumper = manager.SpawnCar(1, Jumps + new Vector3(0f, 0.6f, -16f), Quaternion.Identity);
            leader = manager.SpawnCar(2, Convoy + new Vector3(0f, 0.6f, 8f), Quaternion.Identity);
            follower = manager.SpawnCar(3, Convoy + new Vector3(0f, 0.6f, 0f), Quaternion.Identity);
            foreach (var c in new[] { wrecked, jumper, leader, follower }) if (c is not null) c.CanControl = true;
            bumper = wrecked?.transform.Find(CarDamageParts.FrontBumper)?.GetComponent<DetachablePart>();
            var canvas = GuiKit.Canvas("Readout", 10);
            readout = GuiKit.Label(GuiKit.Place(canvas.transform, "Text", 24, 20, 900, 200).transform, "Text", "", GuiStyle.BodySize, GuiStyle.Ink, bold: true, shadow: true);
        }

        private static void Throw(VehicleParent? car, float speed)
        {
            if (car is null) return;
            car.rb.velocity = car.transform.forward * speed;
        }

        protected override void FixedUpdate()
        {
            t += Time.fixedDeltaTime;
            // Wall: two throws, then the reset.
            if (phase == 0 && t > 0.5f) { Throw(wrecked, 13f); phase++; }
            if (phase == 1 && t > 3f) { Throw(wrecked, 25f); phase++; }
            if (phase == 2 && t > 5f && wrecked is not null) { wrecked.transform.position += new Vector3(0f, 0f, -7f); phase = 10; }
            if (phase == 10 && t > 6.5f) { Car.Instance?.RespawnCar(0); phase = 3; }
            // Jump: off the kicker towards the tilted landing.
            if (phase == 3 && t > 8f) { Throw(jumper, 19f); phase++; }
            // Convoy: both off at the same speed, the follower in the leader's wake.
            if (phase == 4 && t > 12f) { Throw(leader, 22f); Throw(follower, 22f); phase++; }
            // The leader is held at its speed; the follower coasts and only its slipstream keeps it on.
            if (phase == 5 && leader is not null && leader.groundedWheels == 4) leader.rb.velocity = new Vector3(0f, leader.rb.velocity.Y, 22f);
        }

        protected override void LateUpdate()
        {
            if (eye is null || readout is null) return;
            var (target, from) = t < 7.5f ? (wrecked, t > 5f && t < 6.5f ? new Vector3(-3f, 1.5f, 4.5f) : new Vector3(-6f, 1.8f, -0.5f))
                : t < 11.5f ? (jumper, new Vector3(-16f, 6f, 4f))
                : (follower, new Vector3(-8f, 4f, -10f));
            if (target.Exists())
            {
                var p = target!.transform.position;
                var at = t < 7.5f ? new Vector3(p.X, 0.8f, MathF.Min(p.Z, 26f)) : p;
                eye.position = at + from;
                eye.LookAt(at + new Vector3(0f, 0.3f, t < 11.5f && t >= 7.5f ? 10f : t < 7.5f ? 1.5f : 3f));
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
            if (t < 7.5f && wrecked is not null)
            {
                string b = bumper is null ? "none" : !bumper.detached ? "on" : bumper.Hanging ? "hanging on its hinge" : "torn off";
                int broken = CarDamageParts.Lamps.Count(n => wrecked.transform.Find(n)?.GetComponent<ShatterPart>()?.shattered == true);
                return $"Wall  t {t.ToString("0.0", inv)} s\nfront bumper: {b}\nlamps shattered: {broken}\nmass {wrecked.rb.mass.ToString("0", inv)} kg";
            }
            if (t < 11.5f && jumper?.LandingAssist is { } a)
                return $"Landing assist\npredicted paths: {shownPaths.Count}\nnudge: {(nudged ? "applied" : "none")}\ntransfer: {(transfer ? "yes" : "no")}";
            if (follower is not null && leader is not null)
                return $"Slipstream\nfollower {follower.slipstream.ToString("0.00", inv)}  at {follower.GetSpeed(false).ToString("0", inv)} mph\nleader {leader.slipstream.ToString("0.00", inv)}  at {leader.GetSpeed(false).ToString("0", inv)} mph";
            return "";
        }
    }
}
