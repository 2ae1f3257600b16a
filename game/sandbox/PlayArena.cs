using System.Globalization;
using System.Numerics;
using Game.Core;
using Game.Stunts;
using Game.Vehicle;
using Platform.Physics;
using Platform.Scenes;
using Platform.UI;

using static Game.Sandbox.LevelBlocks;

namespace Game.Sandbox;

/// <summary>
/// A small stunt arena to drive in: kickers and landings, a big jump, banks, bumps, a boost pad and crates to scatter,
/// with the player's car, a chase camera and a stunt read-out. The game loads it as its level until the level scenes arrive.
/// </summary>
public static class PlayArena
{
    public const string Name = "arena";

    private static readonly Color Grass = new(0.30f, 0.45f, 0.32f);
    private static readonly Color Tarmac = new(0.22f, 0.24f, 0.28f);
    private static readonly Color Orange = new(0.95f, 0.55f, 0.16f);
    private static readonly Color Blue = new(0.20f, 0.52f, 0.88f);
    private static readonly Color Red = new(0.90f, 0.30f, 0.26f);
    private static readonly Color Yellow = new(0.96f, 0.78f, 0.22f);
    private static readonly Color Wood = new(0.70f, 0.50f, 0.32f);

    /// <summary>The arena alone, as a level beside the main scene: the game's services come from there.</summary>
    public const string LevelName = "arena-level";

    [SandboxScene(Name)]
    public static void Build(Scene scene)
    {
        EntryState.ApplyPlayerVersion();

        // The services start-up brings up, in its order: input detection, texts, the score book, then sound.
        var services = new SceneObject("Main");
        services.AddComponent<DetectInput>().Initialize();
        services.AddComponent<Localization>().Initialize();
        services.AddComponent<Score>().Initialize();
        services.AddComponent<Audio>().Initialize();
        services.AddComponent<Announcer>().Initialize();

        new SceneObject("Global Control").AddComponent<GlobalControl>();
        new SceneObject("Stunt Manager").AddComponent<StuntManager>().Initialize();
        BuildArena(hudShown: true);
    }

    /// <summary>
    /// The arena as the game's level: its driving read-out waits, hidden, until the game is past its introduction.
    /// </summary>
    [SandboxScene(LevelName)]
    public static void BuildLevel(Scene scene) => BuildArena(hudShown: false);

    private static void BuildArena(bool hudShown)
    {
        Score.ResetSession();

        Block("Ground", new Vector3(0, -0.5f, 60), new Vector3(260, 1, 260), Quaternion.Identity, Grass);
        Decor("Track", new Vector3(0, 0.004f, 60), new Vector3(14, 0.01f, 200), Tarmac);
        for (int i = 0; i < 24; i++) Decor("Lane mark", new Vector3(0, 0.01f, -30 + i * 8f), new Vector3(0.25f, 0.01f, 3f), new Color(0.92f, 0.92f, 0.86f));

        // The main line: a kicker, a gap and a landing, then the big jump further down.
        Slab("Kicker", new Vector3(0, 0, 30), 12f, 12f, 7f, Orange);
        Slab("Landing", new Vector3(0, 0, 58), 14f, -10f, 7f, Blue, landing: true);
        Slab("Big kicker", new Vector3(0, 0, 100), 16f, 20f, 8f, Red);
        Slab("Big landing", new Vector3(0, 0, 140), 22f, -14f, 9f, Blue, landing: true);

        // Side features to play on between runs.
        Slab("Side kicker", new Vector3(-30, 0, 20), 8f, 16f, 5f, Yellow, yaw: -90f);
        Slab("Launch", new Vector3(30, 0, 40), 10f, 24f, 6f, Orange, yaw: 180f);
        for (int i = 0; i < 5; i++)
            Bump($"Bump {i}", new Vector3(-30, 0, 50 + i * 6f));
        Bank("Left bank", new Vector3(-62, 0, 60), 90f);
        Bank("Right bank", new Vector3(62, 0, 60), -90f);

        var pad = Decor("Boost pad", new Vector3(0, 0.02f, 10), new Vector3(6, 0.04f, 4), new Color(0.1f, 0.9f, 1f));
        var trigger = pad.AddComponent<BoxCollider>();
        trigger.size = new Vector3(6, 2, 4);
        trigger.center = new Vector3(0, 1, 0);
        trigger.isTrigger = true;
        pad.AddComponent<VehicleSandbox.BoostRefillPad>();

        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3 - x; y++)
                Crate(new Vector3(20 + x * 1.1f + y * 0.55f, 0.5f + y * 1.02f, 12));
        for (int i = 0; i < 6; i++) Crate(new Vector3(-12 + (i % 3) * 1.2f, 0.5f + (i / 3) * 1.02f, 70));

        var car = TestCarBuilder.Build(new Vector3(0, 1.6f, -12), Quaternion.Identity, 0, TestCarTuning.Load());
        car.CanControl = true;
        StuntDetect.AddDetectorsTo(car.sceneObject);
        car.StuntDetect!.MakeStuntStrings(true);
        ControlledCar.Attach(car);
        // The arena is one endless run: the announcer follows its car and the score book counts from the start.
        // In the game the announcer and the score book are the main scene's.
        var announcer = Announcer.Instance;
        announcer?.ResetAnnouncer();
        announcer?.Setup(new[] { car });
        Score.Instance?.StartSession();

        var chase = new SceneObject("Chase Camera");
        var cam = chase.AddComponent<Platform.Rendering.Camera>();
        cam.fieldOfView = 62f;
        cam.farClipPlane = 600f;
        chase.AddComponent<ChaseCamera>().car = car;

        var hud = new SceneObject("Stunt HUD");
        hud.AddComponent<StuntHud>().car = car;
        hud.SetActive(hudShown);
        ChallengeSandbox.AttachToArena(hud);
        new SceneObject("Shots").AddComponent<TimedShots>().prefix = Name;
        MenuSpots();
    }

    // Where the menu car drops in and is looked at, the menu's idle flight over the arena, and the lit pillars that
    // hop and throb with the stunts.
    private static void MenuSpots()
    {
        Anchor(Game.Screens.MenuAnchors.CarMenuFallingSpawnName, new Vector3(40, 12, -40), new Vector3(0, 150, 0));
        Anchor(Game.Screens.MenuAnchors.CarMenuStandingSpawnName, new Vector3(40, 0.6f, -40), new Vector3(0, 150, 0));
        var cameraSpot = Anchor(Game.Screens.MenuAnchors.CameraMenuCarName, new Vector3(36, 2.2f, -47), new Vector3(8, 30, 0));
        var flight = new SceneObject("Menu Camera Movement");
        var path = flight.AddComponent<Game.Screens.MenuCameraMovement>();
        path.cameraTarget = cameraSpot;
        (Vector3 p, Vector3 e)[] points =
        {
            (new(26, 9, -34), new(14, -20, 0)), (new(-26, 9, -34), new(14, 20, 0)),
            (new(-48, 16, 40), new(18, 70, 0)), (new(-48, 16, 120), new(18, 110, 0)),
            (new(12, 22, 170), new(20, 200, 0)), (new(-12, 22, 170), new(20, 160, 0)),
        };
        foreach (var (p, e) in points)
        {
            var point = new SceneObject("Path point");
            point.transform.SetParent(flight.transform, false);
            point.transform.SetPositionAndRotation(p, VectorMath.Euler(e.X, e.Y, e.Z));
        }
        for (int i = 0; i < 4; i++)
        {
            var pillar = Decor("Pillar " + i, new Vector3(i < 2 ? -9 : 9, 2f, 24 + (i % 2) * 40), new Vector3(0.8f, 4f, 0.8f), i % 2 == 0 ? Orange : Blue);
            pillar.tag = Game.World.ArenaEffectsManager.AnimatedSpotTag;
            pillar.AddComponent<Game.World.SpotAnimator>();
        }
    }

    private static Transform Anchor(string name, Vector3 position, Vector3 euler)
    {
        var o = new SceneObject(name);
        o.transform.SetPositionAndRotation(position, VectorMath.Euler(euler.X, euler.Y, euler.Z));
        return o.transform;
    }



    // A solid wedge whose top rises from the ground at its near end by the angle over its length; a landing is the same
    // wedge turned round, high at the near end and meeting the ground at the far one. Yaw turns it about its near end.
    private static void Slab(string name, Vector3 nearEnd, float length, float angle, float width, Color color, bool landing = false, float yaw = 0f)
    {
        float height = length * MathF.Tan(MathF.Abs(angle) * Mathf.Deg2Rad);
        var along = Vector3.Transform(Vector3.UnitZ, VectorMath.Euler(0, yaw, 0));
        var o = new SceneObject(name);
        o.transform.position = nearEnd + along * (length * 0.5f) + new Vector3(0, height * 0.5f, 0);
        o.transform.rotation = VectorMath.Euler(0, landing ? yaw + 180f : yaw, 0);
        var g = o.AddComponent<PrimitiveGeometry>();
        g.shape = PrimitiveShape.Ramp;
        g.size = new Vector3(width, height, length);
        g.color = color;
        o.AddComponent<MeshCollider>();
    }

    private static void Bump(string name, Vector3 position)
    {
        var o = new SceneObject(name);
        o.transform.position = position + new Vector3(0, -0.35f, 0);
        o.transform.rotation = VectorMath.Euler(0, 0, 90);
        var g = o.AddComponent<PrimitiveGeometry>();
        g.shape = PrimitiveShape.Cylinder;
        g.size = new Vector3(1.4f, 8f, 1.4f);
        g.color = Yellow;
        var c = o.AddComponent<CapsuleCollider>();
        c.radius = 0.7f;
        c.height = 8f;
        c.direction = 1;
    }

    private static void Bank(string name, Vector3 position, float yaw)
    {
        // A long wall tilted 35 degrees to ride up and turn on.
        Block(name, position + new Vector3(0, 2.2f, 0), new Vector3(8, 0.5f, 120), VectorMath.Euler(0, 0, yaw > 0 ? -35 : 35), Wood);
    }

    private static void Crate(Vector3 position)
    {
        var o = Decor("Crate", position, Vector3.One, Wood);
        o.AddComponent<BoxCollider>().size = Vector3.One;
        o.AddComponent<Rigidbody>().mass = 40f;
    }

    /// <summary>A chase camera that sits behind and above the car, swings round with its heading and eases to follow.</summary>
    public sealed class ChaseCamera : Component
    {
        public VehicleParent? car;
        public float distance = 9f;
        public float height = 3.6f;
        private Vector3 eye, lookAt, heading = Vector3.UnitZ;
        private bool placed;

        protected override void LateUpdate()
        {
            if (!car.Exists()) return;
            var p = car!.transform.position;
            var flat = new Vector3(car.transform.forward.X, 0, car.transform.forward.Z);
            var v = car.GetComponent<Rigidbody>()?.velocity ?? Vector3.Zero;
            var flatV = new Vector3(v.X, 0, v.Z);
            // Follow the direction of travel when moving, the nose when slow; never flip under the car in the air.
            var want = flatV.Length() > 4f ? flatV.Normalized() : flat.Normalized();
            if (want != Vector3.Zero) heading = Vector3.Normalize(Vector3.Lerp(heading, want, Mathf.Clamp01(Time.unscaledDeltaTime * 3f)));
            var wantedEye = p - heading * distance + Vector3.UnitY * height;
            var wantedLook = p + heading * 3f + Vector3.UnitY * 1f;
            float k = placed ? Mathf.Clamp01(Time.unscaledDeltaTime * 6f) : 1f;
            eye = Vector3.Lerp(eye, wantedEye, k);
            lookAt = Vector3.Lerp(lookAt, wantedLook, placed ? Mathf.Clamp01(Time.unscaledDeltaTime * 10f) : 1f);
            placed = true;
            transform.position = eye;
            transform.LookAt(lookAt);
        }
    }

    /// <summary>Total score, the running streak with its multiplier, the live stunt words and the speed.</summary>
    public sealed class StuntHud : Component
    {
        public VehicleParent? car;
        private Text? total, stunt, speed, hint;
        private ComboTimerWidget? combo;
        private StuntDetect? hub;
        private Tutorial? tutorial;

        protected override void Start()
        {
            var canvas = GuiKit.Canvas("HUD", 10);
            var root = canvas.transform;
            var scorePanel = GuiKit.Place(root, "Score", 28, 24, 300, 84);
            GuiKit.Panel(scorePanel, GuiStyle.Panel.WithAlpha(0.82f), GuiStyle.RowRadius);
            GuiKit.Label(GuiKit.Place(scorePanel.transform, "Caption", 18, 8, 260, 22).transform, "Text", "SCORE", GuiStyle.CaptionSize, GuiStyle.Muted, bold: true);
            total = GuiKit.Label(GuiKit.Place(scorePanel.transform, "Total", 18, 30, 270, 44).transform, "Text", "0", GuiStyle.HeadingSize + 6, GuiStyle.Ink, bold: true, shadow: true);

            combo = ComboTimerWidget.Build(root, 340, 20, 600, 70);
            stunt = GuiKit.Label(GuiKit.Place(root, "Stunt", 240, 86, 800, 80).transform, "Text", "", GuiStyle.BodySize, GuiStyle.Ink,
                TextAnchor.UpperCenter, bold: true, shadow: true);

            var speedPanel = GuiKit.Place(root, "Speed", 1280 - 28 - 190, 720 - 24 - 84, 190, 84);
            GuiKit.Panel(speedPanel, GuiStyle.Panel.WithAlpha(0.82f), GuiStyle.RowRadius);
            speed = GuiKit.Label(GuiKit.Place(speedPanel.transform, "Value", 18, 10, 160, 44).transform, "Text", "0", GuiStyle.HeadingSize + 6, GuiStyle.Ink,
                TextAnchor.MiddleRight, bold: true);
            GuiKit.Label(GuiKit.Place(speedPanel.transform, "Unit", 18, 52, 160, 22).transform, "Text", "MPH", GuiStyle.CaptionSize, GuiStyle.Muted,
                TextAnchor.MiddleRight, bold: true);

            // The tutorial's hint box, shown by the hints themselves while a timed run is driven.
            var hintBox = GuiKit.Place(root, "Tutorial Hint", 340, 150, 600, 70);
            GuiKit.Panel(hintBox, GuiStyle.Panel.WithAlpha(0.9f), GuiStyle.RowRadius);
            GuiKit.Label(hintBox.transform, "Text", "", GuiStyle.BodySize, GuiStyle.Warning, TextAnchor.MiddleCenter, bold: true)
                .rectTransform.offsetMin = new Vector2(16, 0);
            hintBox.sceneObject.SetActive(false);
            var tutorialObject = new SceneObject("Tutorial");
            tutorialObject.transform.SetParent(root, false);
            tutorial = tutorialObject.AddComponent<Tutorial>();
            tutorial.hint = hintBox.sceneObject;

            hint = GuiKit.Hints(root, ("Arrows/WASD", "drive"), ("I J K L", "flip and spin"), ("Shift", "boost"), ("Space", "handbrake"), ("R", "hold to reset"), ("F11", "fullscreen"));
        }

        // The shown-hint counters are kept when the read-out goes, as the run's HUD keeps them when it hides.
        protected override void OnDisable() => tutorial?.Save();

        protected override void OnApplicationQuit() => tutorial?.Save();

        protected override void Update()
        {
            if (!car.Exists() || total is null) return;
            if (hub is null && car!.StuntDetect is { } found) combo!.Bind(hub = found);
            speed!.text = car!.GetSpeed(false).ToString("0", CultureInfo.InvariantCulture);
            if (hub is null) return;
            total.text = NumberFormat.ScoreToString(hub.TotalScore);
            stunt!.text = hub.StuntString;
        }
    }
}
