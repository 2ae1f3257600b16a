using System.Globalization;
using System.Numerics;
using Game.Core;
using Game.Flow;
using Game.Stunts;
using Game.Vehicle;
using Game.World;
using Platform.Input;
using Platform.Physics;
using Platform.Scenes;
using Platform.UI;

namespace Game.Sandbox;

/// <summary>
/// Level loading on its own: the services, the loading overlay, the level manager, the anchors and a root machine that
/// goes straight to the level loading state, without the splash, the introduction or the start-up order. When the
/// level is in, the player's car drives from its game spawn. The game itself starts through "Boot" and "Main".
/// </summary>
public static class PlayArena
{
    public const string Name = "arena";


    /// <summary>The arena to drive in. Its play starts the moment the level is in, so its first frames warm up behind
    /// the overlay, as a rehearsal the scene is built again after.</summary>
    [SandboxScene(Name)]
    public static void BuildArena(Scene scene) => Build(scene, warmUpPlay: true);

    /// <summary>The arena under a sandbox built over it; those time their scripts from the level's arrival, so their
    /// play is not held.</summary>
    public static void Build(Scene scene) => Build(scene, warmUpPlay: false);

    private static void Build(Scene scene, bool warmUpPlay)
    {
        EntryState.ApplyPlayerVersion();

        // The services start-up brings up, in its order: input detection, texts, the cars, the score book, then sound.
        var services = new SceneObject("Main");
        services.AddComponent<DetectInput>().Initialize();
        services.AddComponent<Localization>().Initialize();
        services.AddComponent<Car>().Initialize();
        services.AddComponent<Score>().Initialize();
        services.AddComponent<Audio>().Initialize();
        services.AddComponent<Announcer>().Initialize();

        new SceneObject("Global Control").AddComponent<GlobalControl>();
        new SceneObject("Stunt Manager").AddComponent<StuntManager>().Initialize();
        StartScenes.AddVibrationManager(services).Initialize();
        new SceneObject("Camera Manager").AddComponent<CameraManager>();
        Score.ResetSession();
        CarFeedbackSandbox.AddFeedbackServices(services);

        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var loader = LoaderUILayout.CreateOnOwnCanvas();
        var levelManager = new SceneObject("Level Manager").AddComponent<LevelManager>();
        var positions = new SceneObject("Positions").AddComponent<Positions>();
        new SceneObject("Player Car").AddComponent<PlayerCar>();

        var root = new SceneObject("Game State Machine");
        var machine = root.AddComponent<LevelMachine>();
        var loadState = root.AddComponent<LoadLevelState>();
        loadState.levelDataLibrary = LevelDataLibrary.Load();
        loadState.loader = loader;
        loadState.levelManager = levelManager;
        loadState.positions = positions;
        loadState.warmUpPlay = warmUpPlay;

        var start = new SceneObject("Level Start").AddComponent<LevelStart>();
        start.machine = machine;
        start.level = loadState.levelDataLibrary.GetSinglePlayerLevelToLoad();
        // The level's load and the drive's start are rehearsed behind the loader, then the scene is built again for play;
        // its level waits behind the loader while the car comes down onto its spawn, and the drive starts as it lifts.
        if (warmUpPlay) LoaderOverWarmUp.Cover(scene.name);
    }

    /// <summary>A root machine without the game's start-up, which would load a level of its own.</summary>
    public sealed class LevelMachine : StateMachine
    {
    }

    /// <summary>Asks the root machine to load the level once everything woke.</summary>
    public sealed class LevelStart : Component
    {
        public StateMachine? machine;
        public LevelName level = LevelName.StuntArena;

        protected override void Start()
            => machine?.GotoState<LoadLevelState>(new LoadLevelState.Data(level, LoadLevelState.ContinueAction.GotoMenu));

        // This scene is for driving: once the level is in, the menu hands straight over to the drive.
        protected override void Update()
        {
            if (machine?.currentState is MenuState) machine.GotoState<DriveStandInState>();
        }
    }

    /// <summary>
    /// Stands in for the car manager: as each level scene comes in, the player's car is put at its game spawn with a
    /// chase camera and the stunt read-out, the read-out hidden until the menu's stand-in shows it. The car lives in the
    /// level scene and goes with it. With <see cref="levelPreview"/> the level gets a camera high above instead.
    /// </summary>
    public sealed class PlayerCar : Component
    {
        public bool levelPreview;

        /// <summary>
        /// Whether the car's stunts count towards the score book from the moment it stands in the level. The sandbox's
        /// free driving is one endless run and wants that; the game counts only from a drive state's start, so the
        /// introduction's hang and the menu car's drop are never a run's air time or height.
        /// </summary>
        public bool countsFromSpawn = true;

        protected override void Awake() => SceneManager.sceneLoaded += OnSceneLoaded;

        protected override void OnDestroy() => SceneManager.sceneLoaded -= OnSceneLoaded;

        private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
        {
            if (!LevelManager.IsLevelScene(scene)) return;
            string anchor = Positions.Instance?.carGameName ?? "CarGameSpawn";
            var spawn = scene.GetRootGameObjects().FirstOrDefault(o => o.name == anchor)?.transform;
            if (spawn is null) Log.Warning("PlayArena - level '" + scene.name + "' has no '" + anchor + "'; the car starts at the origin.");
            // New objects go into the level, so they leave with it.
            SceneManager.SetActiveScene(scene);
            if (levelPreview) OverviewCamera(spawn);
            else SpawnPlayer(spawn, hudShown: false, startScoreSession: countsFromSpawn);
        }
    }

    /// <summary>Has the car manager put the player's chosen roster car at a spawn, with its chase camera and the stunt read-out.</summary>
    public static VehicleParent? SpawnPlayer(Transform? spawn, bool hudShown = true, bool startScoreSession = true)
    {
        // The player's chase camera comes with the spawn, with the combo texts and shakes a drive allows.
        var cameras = CameraManager.Instance ?? new SceneObject("Camera Manager").AddComponent<CameraManager>();
        cameras.SetGameCameraEffectsEnabled(true);
        var manager = Car.Instance;
        if (manager is null)
        {
            manager = new SceneObject("Car Manager").AddComponent<Car>();
            manager.Initialize();
        }
        var car = manager.SpawnCar(0, spawn?.position ?? new Vector3(0, 1.6f, 0), spawn?.rotation ?? Quaternion.Identity);
        if (car is null) return null;
        car.CanControl = true;
        car.StuntDetect?.MakeStuntStrings(true);
        // Until the drive states run play, the arena turns an obstacle hit into a crash as they will.
        CrashOnObstacleHits(car);
        // Free driving is one endless run: the announcer follows its car and the score book counts from the start.
        if (Announcer.Instance is { } announcer)
        {
            announcer.ResetAnnouncer();
            announcer.Setup(new[] { car });
        }
        if (startScoreSession) Score.Instance?.StartSession();

        var hud = new SceneObject("Stunt HUD");
        hud.AddComponent<StuntHud>().car = car;
        hud.SetActive(hudShown);
        ChallengeSandbox.AttachToArena(hud);
        new SceneObject("Shots").AddComponent<TimedShots>().prefix = Name;
        return car;
    }

    /// <summary>An obstacle hit puts the car into its crash, so the streak is lost once per crash.</summary>
    public static void CrashOnObstacleHits(VehicleParent car)
    {
        if (car.CarCollisionHandler is { } crashes) crashes.OnObstacleHit += _ => car.SetCrashing(true, false);
    }

    // A high three-quarter view over the level from behind its game spawn.
    private static void OverviewCamera(Transform? spawn)
    {
        var at = spawn?.position ?? Vector3.Zero;
        var ahead = spawn?.forward ?? Vector3.UnitZ;
        var o = new SceneObject("Preview Camera");
        var cam = o.AddComponent<Platform.Rendering.Camera>();
        cam.fieldOfView = 55f;
        cam.farClipPlane = 900f;
        o.transform.position = at - ahead * 45f + new Vector3(-35f, 55f, 0f);
        o.transform.LookAt(at + ahead * 70f);
    }

    /// <summary>Total score, the running streak with its multiplier, the live stunt words and the speed.</summary>
    public sealed class StuntHud : Component
    {
        public VehicleParent? car;
        private Text? total, stunt, speed, hint;
        private ComboTimerWidget? combo;
        private StuntDetect? hub;
        private Tutorial? tutorial;
        private Canvas? canvas;

        protected override void OnEnable() => canvas?.sceneObject.SetActive(true);

        // Built as the read-out is added, with the level behind the loader, rather than in the first frame it shows.
        protected override void Awake()
        {
            canvas = GuiKit.Canvas("HUD", 10);
            var root = canvas.transform;
            var scorePanel = GuiKit.Place(root, "Score", 28, 24, 300, 84);
            GuiKit.Panel(scorePanel, GuiStyle.Panel.WithAlpha(0.82f), GuiStyle.RowRadius);
            GuiKit.Label(GuiKit.Place(scorePanel.transform, "Caption", 18, 8, 260, 22).transform, "Text", "SCORE", GuiStyle.CaptionSize, GuiStyle.Muted, bold: true);
            total = GuiKit.Label(GuiKit.Place(scorePanel.transform, "Total", 18, 30, 270, 44).transform, "Text", "0", GuiStyle.HeadingSize + 6, GuiStyle.Ink, bold: true, shadow: true);

            combo = ComboTimerWidget.Build(root, 340, 20, 600, 70);
            stunt = GuiKit.Label(GuiKit.Place(root, "Stunt", 240, 86, 800, 80).transform, "Text", "", GuiStyle.BodySize, GuiStyle.Ink,
                TextAnchor.UpperCenter, bold: true, shadow: true);
            // The live stunts' lines are written as characters every frame, and laid out when drawn: the room the line
            // itself is built in, on as many lines as the run's read-out makes room for.
            stunt.ReserveLayout(StuntDetect.LineRoom, 8);

            var speedPanel = GuiKit.Place(root, "Speed", 1280 - 28 - 190, 720 - 24 - 84, 190, 84);
            GuiKit.Panel(speedPanel, GuiStyle.Panel.WithAlpha(0.82f), GuiStyle.RowRadius);
            speed = GuiKit.Label(GuiKit.Place(speedPanel.transform, "Value", 18, 10, 160, 44).transform, "Text", "0", GuiStyle.HeadingSize + 6, GuiStyle.Ink,
                TextAnchor.MiddleRight, bold: true);
            // The score and the speed are written as characters when they change: room for the longest figure, so the
            // first score of a drive makes nothing.
            total.ReserveLayout(FigureRoom, 1);
            speed.ReserveLayout(FigureRoom, 1);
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
        protected override void OnDisable()
        {
            tutorial?.Save();
            // The read-out's canvas is its own root; it goes with the read-out.
            canvas?.sceneObject.SetActive(false);
        }

        protected override void OnApplicationQuit() => tutorial?.Save();

        protected override void Update()
        {
            if (!car.Exists() || total is null) return;
            if (hub is null && car!.StuntDetect is { } found) combo!.Bind(hub = found);
            // The read-outs are written out again only when what they show changes, as characters, not new strings.
            float v = car!.GetSpeed(false);
            var shownSpeed = (Math.Round(v, MidpointRounding.AwayFromZero), float.IsNegative(v));
            Span<char> figure = stackalloc char[FigureRoom];
            if (shownSpeed != lastSpeed)
            {
                lastSpeed = shownSpeed;
                if (v.TryFormat(figure, out int n, "0", CultureInfo.InvariantCulture)) speed!.SetText(figure[..n]);
                else speed!.text = v.ToString("0", CultureInfo.InvariantCulture);
            }
            if (hub is null) return;
            if (hub.TotalScore != lastTotal)
            {
                lastTotal = hub.TotalScore;
                if (NumberFormat.TryFormatScore(lastTotal, figure, out int n)) total.SetText(figure[..n]);
                else total.text = NumberFormat.ScoreToString(lastTotal);
            }
            stunt!.SetText(hub.StuntChars);
        }

        private const int FigureRoom = 32;
        private (double, bool) lastSpeed = (double.NaN, false);
        private float lastTotal = float.NaN;
    }
}

/// <summary>
/// Sandbox "arena-fx": the arena with its car driven through the effects a player reads while driving: a launch, a
/// handbrake drift with smoke and marks, a lost combo that sets the roof alight, then rim sparks on flat rear tires.
/// </summary>
public static class ArenaEffectsDrive
{
    public const string Name = "arena-fx";

    [SandboxScene(Name)]
    public static void Build(Scene scene)
    {
        PlayArena.Build(scene);
        new SceneObject("Effects Drive").AddComponent<Driver>();
    }

    private sealed class Driver : Component
    {
        private float clock;
        private bool lit, popped;
        private static readonly string[] Keys = { "W", "A", "D", "Space" };

        protected override void FixedUpdate()
        {
            var car = Car.Instance?.GetVehicleParent(0);
            if (!car.Exists()) return;
            clock += Time.fixedDeltaTime;
            if (clock < 1f) Hold();
            else if (clock < 4f) Hold("W");
            else if (clock < 6.5f) Hold("W", "D", "Space");
            else if (clock < 10f)
            {
                if (!lit && car!.CarFX is { } fx)
                {
                    lit = true;
                    fx.OnComboEnded(car.PlayerID, false);
                }
                Hold(car!.GetSpeed(false) > 2f ? "Space" : "");
            }
            else if (clock < 14f)
            {
                if (!popped)
                {
                    popped = true;
                    foreach (var w in car!.Wheels) if (w.transform.parent?.sceneObject.name.StartsWith("R", StringComparison.Ordinal) == true) w.popped = true;
                }
                Hold("W", "A", "Space");
            }
            else Hold();
        }

        private static void Hold(params string[] keys)
        {
            foreach (var k in Keys)
            {
                if (Array.IndexOf(keys, k) >= 0) InputSystem.scripted.PressKey(k);
                else InputSystem.scripted.ReleaseKey(k);
            }
        }
    }
}
