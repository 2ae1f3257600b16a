using System.Numerics;
using Game.Core;
using Game.Stunts;
using Game.Vehicle;
using Platform.Input;
using Platform.Physics;
using Platform.Scenes;

namespace Game.Tests.Vehicle;

/// <summary>
/// The default roster car driven by the keyboard through one fixed run: the big kicker with a back flip held in the air
/// (tapped again to finish it once the held key has let go),
/// a wiggle of the steering, a boost on the jump's meter, a handbrake drift, then braking to a stop while the streak
/// banks. The run ends in a hash of the car's pose and its score, pinned here, so any change to the car's physics, the
/// frame order or the stunt scoring shows up at once.
/// </summary>
public sealed class PinnedCarRunTests
{
    // Update on purpose only: when a change is meant to alter how the car drives or scores, run this test, check that
    // its message still describes a sound run (the checks before the hash pass), and copy the new hash here.
    private const ulong PinnedHash = 0x6C8FAEBAFCFFFCA1UL;

    private sealed record RunResult(ulong Hash, Vector3 Position, Quaternion Rotation, float Score, bool Boosted, bool Finished, string Log, IReadOnlyList<ChallengeActionType> Stunts);

    [Fact]
    public void The_scripted_run_of_the_default_car_repeats_and_ends_in_the_pinned_pose_and_score()
    {
        var first = Run();
        var second = Run();

        string summary = $"pose {Show(first.Position)} rotation {Show(first.Rotation)} score {first.Score:0.###}\n{first.Log}";
        Assert.True(first.Stunts.Contains(ChallengeActionType.DoFlipBack), "no back flip was counted:\n" + summary);
        Assert.True(first.Stunts.Contains(ChallengeActionType.DoDrift), "no drift was counted:\n" + summary);
        Assert.True(first.Boosted, "the boost never burned:\n" + summary);
        Assert.True(first.Finished && Vector3.Transform(Vector3.UnitY, first.Rotation).Y > 0.95f, "the run did not finish its script with the car upright:\n" + summary);
        Assert.True(first.Score > 0f, "the run banked no score:\n" + summary);
        Assert.True(first.Hash == second.Hash,
            $"two runs in one process differ: 0x{first.Hash:X16} then 0x{second.Hash:X16}\n{summary}\nsecond: pose {Show(second.Position)} score {second.Score:0.###}");
        Assert.True(first.Hash == PinnedHash,
            $"the pinned car run ended in 0x{first.Hash:X16}, not the pinned 0x{PinnedHash:X16}.\n{summary}\n" +
            "If the change was meant to move the car or its score, check the run above still reads right and set PinnedHash " +
            $"in {nameof(PinnedCarRunTests)} to 0x{first.Hash:X16}UL; otherwise the change altered the car's physics, the frame order or the scoring by accident.");
    }

    private static RunResult Run()
    {
        var world = new HeadlessWorld(folderPrefix: "quolt-pinned");
        var log = new System.Text.StringBuilder();
        var stunts = new List<ChallengeActionType>();
        try
        {
            GlobalControl.ResetStatics();
            StuntManager.ResetStatics();
            Score.ResetSession();
            Cheat.ResetAll();
            new SceneObject("Global Control").AddComponent<GlobalControl>();
            var manager = new SceneObject("Stunt Manager").AddComponent<StuntManager>();
            manager.Initialize();
            manager.OnStunt += (_, type, _, _) => stunts.Add(type);
            VehicleWorld.Box("Ground", new Vector3(0f, -0.5f, 150f), new Vector3(200f, 1f, 400f));
            Ramp("Kicker", new Vector3(0f, 4.7854f, 80f), new Vector3(8f, 9.5708f, 18f), 0f);
            Ramp("Landing", new Vector3(0f, 2.294f, 135f), new Vector3(10f, 4.5879f, 16f), 180f);
            PlayerData.AutoAcceleration = false;
            PlayerData.FlickRotation = false;
            new SceneObject("Main").AddComponent<DetectInput>().Initialize();
            var cars = new SceneObject("Car Manager").AddComponent<Car>();
            cars.Initialize();
            var car = cars.SpawnCar(0, new Vector3(0f, 0.55f, 0f), Quaternion.Identity)!;
            car.CanControl = true;
            var keys = InputSystem.scripted;
            world.StepSeconds(0.5f);

            string phase = "";
            float phaseTime = 0f;
            void Enter(string next)
            {
                phase = next;
                phaseTime = 0f;
                log.AppendLine($"{next,-10} at {Show(car.transform.position)} {car.GetSpeed(false):0.0} mph, boost {car.Boost:0.00}, streak {car.StuntDetect!.StreakScore:0}");
            }

            keys.PressKey(HandlingProbe.Throttle);
            Enter("launch");
            bool boosted = false;
            for (int f = 0; f < 60 * 40 && phase != "done"; f++)
            {
                world.Step();
                phaseTime += world.FrameSeconds;
                switch (phase)
                {
                    case "launch" when car.groundedWheels == 0 && car.transform.position.Z > 70f:
                        keys.PressKey(HandlingProbe.BackFlip);
                        Enter("flip");
                        break;
                    case "flip" when car.groundedWheels > 0 && phaseTime > 0.3f:
                        keys.ReleaseKey(HandlingProbe.BackFlip);
                        Enter("landed");
                        break;
                    // The held key turns the car round once, on until the flip counts, and lets go by itself.
                    case "flip" when stunts.Contains(ChallengeActionType.DoFlipBack):
                        keys.ReleaseKey(HandlingProbe.BackFlip);
                        Enter("flip done");
                        break;
                    case "flip done" when car.groundedWheels > 0:
                        Enter("landed");
                        break;
                    case "landed" when phaseTime >= 0.5f:
                        keys.HoldKey(HandlingProbe.Left, 10);
                        keys.At(10, k => k.HoldKey(HandlingProbe.Right, 10));
                        Enter("wiggle");
                        break;
                    case "wiggle" when phaseTime >= 0.5f:
                        keys.PressKey(HandlingProbe.Boost);
                        Enter("boost");
                        break;
                    case "boost":
                        boosted |= car.Boosting;
                        if (phaseTime < 1.5f) break;
                        keys.ReleaseKey(HandlingProbe.Boost);
                        keys.PressKey(HandlingProbe.Handbrake);
                        keys.PressKey(HandlingProbe.Right);
                        Enter("drift");
                        break;
                    case "drift" when phaseTime >= 0.5f:
                        keys.ReleaseKey(HandlingProbe.Handbrake);
                        keys.At(30, k => k.ReleaseKey(HandlingProbe.Right));
                        Enter("hold");
                        break;
                    case "hold" when phaseTime >= 1f:
                        keys.ReleaseKey(HandlingProbe.Throttle);
                        keys.PressKey("Down Arrow");
                        Enter("brake");
                        break;
                    // Let go before the brake turns into reverse.
                    case "brake" when Vector3.Dot(car.rb.velocity, car.transform.forward) < 0.5f:
                        keys.ReleaseKey("Down Arrow");
                        Enter("banking");
                        break;
                    case "banking" when !car.StuntDetect!.IsStreaking && phaseTime > 1f:
                        Enter("done");
                        break;
                }
            }
            log.AppendLine($"ended in phase {phase}");

            var p = car.transform.position;
            var q = car.transform.rotation;
            float score = car.StuntDetect!.TotalScore;
            // Raw bits rather than printed numbers, so the hash does not depend on how floats are formatted.
            ulong hash = 14695981039346656037UL;
            foreach (float v in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W, score })
            {
                uint bits = BitConverter.SingleToUInt32Bits(v);
                for (int shift = 0; shift < 32; shift += 8)
                {
                    hash ^= (bits >> shift) & 0xFF;
                    hash *= 1099511628211UL;
                }
            }
            return new RunResult(hash, p, q, score, boosted, phase == "done", log.ToString(), stunts);
        }
        finally
        {
            InputSystem.scripted.ReleaseAll();
            world.Dispose();
            Cheat.ResetAll();
            GlobalControl.ResetStatics();
            StuntManager.ResetStatics();
            Score.ResetSession();
        }
    }

    private static void Ramp(string name, Vector3 at, Vector3 size, float yaw)
    {
        var o = PrimitiveGeometry.Create(name, PrimitiveShape.Ramp, at, size, new Color(0.9f, 0.35f, 0.25f)).sceneObject;
        o.transform.rotation = VectorMath.Euler(0f, yaw, 0f);
        o.AddComponent<MeshCollider>();
    }

    private static string Show(Vector3 v) => $"({v.X:0.000}, {v.Y:0.000}, {v.Z:0.000})";
    private static string Show(Quaternion q) => $"({q.X:0.0000}, {q.Y:0.0000}, {q.Z:0.0000}, {q.W:0.0000})";
}
