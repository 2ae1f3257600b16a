using System.Numerics;
using Game.Core;
using Game.Vehicle;
using Platform.Rendering;
using Platform.Scenes;
using Color = Platform.Scenes.Color;

namespace Game.Sandbox;

/// <summary>
/// A showroom of the whole roster: every car built from the template side by side with its name, in roster order.
/// For the look, every third car counts as not owned (for this scene only, nothing is saved) and shows black.
/// "car-roster-cheats" shows the same line-up with the big-wheel, bouncy and super-speed cheats on.
/// </summary>
public static class CarRosterSandbox
{
    public const string Name = "car-roster";
    public const string CheatsName = "car-roster-cheats";
    private const int Columns = 8;
    private const float SpacingX = 5.2f, SpacingZ = 9f;

    [SandboxScene(Name)]
    public static void Build(Scene scene) => BuildShowroom(cheats: false);

    [SandboxScene(CheatsName)]
    public static void BuildWithCheats(Scene scene) => BuildShowroom(cheats: true);

    private static void BuildShowroom(bool cheats)
    {
        Cheat.ResetAll();
        if (cheats)
            foreach (var c in new[] { CheatType.BigWheels, CheatType.Bouncy, CheatType.SuperSpeed }) Cheat.Activate(c, null, null);

        var main = new SceneObject("Main");
        main.AddComponent<Localization>().Initialize();
        new SceneObject("Global Control").AddComponent<GlobalControl>();
        new SceneObject("Stunt Manager").AddComponent<Game.Stunts.StuntManager>().Initialize();
        var manager = new SceneObject("Car Manager").AddComponent<Car>();
        manager.Initialize();
        var roster = manager.Roster!;
        for (int i = 1; i < roster.TotalCarCount; i++)
            roster.cars[i].CarStatus = i % 3 == 0 ? CarStatus.Locked : CarStatus.Unlocked;

        int rows = (roster.TotalCarCount + Columns - 1) / Columns;
        LevelBlocks.Block("Floor", new Vector3(0f, -0.5f, (rows - 1) * SpacingZ * 0.5f),
            new Vector3(Columns * SpacingX + 10f, 1f, rows * SpacingZ + 10f), Quaternion.Identity, new Color(0.55f, 0.58f, 0.62f));

        var showroom = new SceneObject("Showroom").AddComponent<Showroom>();
        showroom.manager = manager;
        showroom.cheats = cheats;

        var cam = new SceneObject("Camera");
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 50f;
        camera.farClipPlane = 400f;
        float depth = (rows - 1) * SpacingZ;
        cam.transform.position = new Vector3(0f, 30f, -24f);
        cam.transform.LookAt(new Vector3(0f, 0f, depth * 0.45f));
    }

    /// <summary>Builds the line-up once the scene runs (the car manager is found then) and names each car.</summary>
    public sealed class Showroom : Component
    {
        public Car? manager;
        public bool cheats;

        protected override void Start()
        {
            if (manager is null || !manager.VehicleTemplate.Exists()) return;
            int count = manager.TotalCarCount;
            for (int i = 0; i < count; i++)
            {
                int row = i / Columns, col = i % Columns;
                var at = new Vector3((col - (Columns - 1) * 0.5f) * SpacingX, 0.46f, row * SpacingZ);
                var copy = SceneObject.Instantiate(manager.VehicleTemplate!);
                copy.name = "Showroom " + manager.GetCarId(i);
                copy.transform.SetPositionAndRotation(at, VectorMath.Euler(0f, 200f, 0f));
                // A display copy: it shows the car, stands still on its pedestal and never records a choice.
                copy.GetComponent<VehicleChanger>()!.SetCarModel(manager.GetCarId(i));
                copy.GetComponent<Platform.Physics.Rigidbody>()!.isKinematic = true;

                var label = new SceneObject("Label " + i);
                label.transform.position = at + new Vector3(0f, 2.6f, 0f);
                label.transform.rotation = VectorMath.Euler(40f, 0f, 0f);
                var text = label.AddComponent<TextMesh>();
                string name = manager.CarName(i);
                text.text = manager.IsCarUnlocked(i) ? name : name + " (locked)";
                text.characterSize = 0.32f;
                text.color = manager.IsCarUnlocked(i) ? Color.white : new Color(1f, 0.8f, 0.3f);
            }
            if (cheats)
            {
                var note = new SceneObject("Cheat Note");
                note.transform.position = new Vector3(0f, 1.2f, -7f);
                note.transform.rotation = VectorMath.Euler(40f, 0f, 0f);
                var t = note.AddComponent<TextMesh>();
                var motor = SceneObject.FindFirstOfType<GasMotor>();
                t.text = $"BIG WHEELS  BOUNCY  SUPER SPEED (torque to {motor?.torqueCurve.LastTime ?? 0:0} thousand rpm)";
                t.characterSize = 0.5f;
                t.color = new Color(1f, 0.9f, 0.2f);
            }
        }
    }
}
