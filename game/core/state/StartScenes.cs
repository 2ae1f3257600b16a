using System.Numerics;
using Game.Garage;
using Game.Stunts;
using Game.Vehicle;
using Game.World;
using Platform.Scenes;
using Platform.UI;

namespace Game.Core;

/// <summary>
/// The two scenes the game starts through: "Boot", a small start scene with the splash logos, and "Main", which holds
/// the root state machine and the managers for as long as the game runs. Levels are loaded beside "Main".
/// </summary>
public static class StartScenes
{
    /// <summary>
    /// Registers both scenes; the main scene's entry state asks for <paramref name="targetFrameRate"/> and loads
    /// <paramref name="startLevel"/> (None: the selected single-player level). With <paramref name="levelPreview"/> the
    /// level is shown from above without a car.
    /// </summary>
    public static void Register(int targetFrameRate = 60, LevelName startLevel = LevelName.None, bool levelPreview = false)
    {
        SceneManager.RegisterBuilder(nameof(Scenes.Boot), BuildBoot);
        SceneManager.RegisterBuilder(nameof(Scenes.Main), scene => BuildMain(scene, targetFrameRate, startLevel, levelPreview));
    }

    /// <summary>The rumble manager with its scene values: full strength, and half on the handheld console.</summary>
    public static VibrationManager AddVibrationManager(SceneObject managers)
    {
        var rumble = managers.AddComponent<VibrationManager>();
        rumble.DefaultMultiplier = 1f;
        rumble.NintendoSwitchMultiplier = 0.5f;
        return rumble;
    }

    public static void BuildBoot(Scene scene)
    {
        var boot = new SceneObject("Boot").AddComponent<Boot>();
        boot.splashScreen = SplashLayout.Create(GuiKit.Canvas("SplashCanvas", 100).transform);
        boot.loader = LoaderUILayout.CreateOnOwnCanvas();
        // The splash listens to touches and submit presses.
        new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    public static void BuildMain(Scene scene, int targetFrameRate, LevelName startLevel = LevelName.None, bool levelPreview = false)
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var managers = new SceneObject("Managers");
        var detectInput = managers.AddComponent<DetectInput>();
        var localization = managers.AddComponent<Localization>();
        var cars = managers.AddComponent<Game.Vehicle.Car>();
        var score = managers.AddComponent<Score>();
        var audio = managers.AddComponent<Audio>();
        var announcer = managers.AddComponent<Announcer>();
        var stunts = managers.AddComponent<StuntManager>();
        var rumble = AddVibrationManager(managers);
        managers.AddComponent<GlobalControl>();
        var cameras = managers.AddComponent<CameraManager>();
        managers.AddComponent<Advertisement>();
        var colors = managers.AddComponent<ShaderColorController>();
        managers.AddComponent<ArenaEffectsManager>().ColorController = colors;
        // Debug builds open the developer options from here; it does nothing in a release build.
        managers.AddComponent<QuoltDebug>();

        var loader = LoaderUILayout.CreateOnOwnCanvas();
        loader.sceneObject.name = "LoaderUI";
        var levelManager = new SceneObject("Level Manager").AddComponent<LevelManager>();
        var positions = new SceneObject("Positions").AddComponent<Positions>();
        var levels = LevelDataLibrary.Load();
        // Until the car manager lands, every level gets the player's car at its game spawn.
        var playerCar = new SceneObject("Player Car").AddComponent<Sandbox.PlayArena.PlayerCar>();
        playerCar.levelPreview = levelPreview;
        playerCar.countsFromSpawn = false;
        var introductionUI = IntroductionUILayout.Create(GuiKit.Canvas("IntroductionCanvas", 50).transform);
        // The front end's screens share one canvas, whose root hides them all during the menu's fly-through.
        var menuCanvas = GuiKit.Canvas("MenuCanvas", 20);
        menuCanvas.sceneObject.AddComponent<Screens.UI>();
        var menuUI = Screens.MenuUILayout.Create(menuCanvas.transform);
        var savingWidget = SavingWidgetLayout.Create(GuiKit.Canvas("SavingCanvas", 95).transform);
        // Over every other screen: the popup asks while any of them is up.
        var popup = Screens.ConfirmWidgetLayout.Create(GuiKit.Canvas("PopupCanvas", 90).transform);

        // Kept inactive: start-up makes the live grid from it.
        var gridTemplate = new SceneObject("Vehicle Selection Template");
        gridTemplate.SetActive(false);
        var grid = gridTemplate.AddComponent<VehicleSelection>();

        // The states sit on the machine's own object, added before it so they are there when it enters the first.
        var flow = new SceneObject("Game State Machine");
        var entry = flow.AddComponent<EntryState>();
        entry.targetFrameRate = targetFrameRate;
        entry.detectInput = detectInput;
        entry.localization = localization;
        entry.car = cars;
        entry.score = score;
        entry.myAudio = audio;
        entry.announcer = announcer;
        entry.stuntManager = stunts;
        entry.vibrationManager = rumble;
        entry.vehicleSelection = grid;
        entry.colorController = colors;
        entry.confirmWidget = popup;
        entry.levelDataLibrary = levels;
        entry.startLevel = startLevel;
        var loadLevel = flow.AddComponent<Flow.LoadLevelState>();
        loadLevel.levelDataLibrary = levels;
        loadLevel.loader = loader;
        loadLevel.levelManager = levelManager;
        loadLevel.positions = positions;
        var introduction = flow.AddComponent<IntroductionState>();
        introduction.introductionUI = introductionUI;
        introduction.confirmWidget = popup;
        var menu = flow.AddComponent<Flow.MenuState>();
        menu.mainUI = menuUI;
        menu.cameraManager = cameras;
        menu.inputManager = detectInput;
        menu.savingWidget = savingWidget;
        menu.confirmWidget = popup;
        flow.AddComponent<Flow.DriveStandInState>();
        RunFlow.Build(flow.transform, loader, cars, announcer, score, detectInput);
        flow.AddComponent<GameStateMachine>();
    }
}
