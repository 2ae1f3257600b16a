using Game.World;
using Game.Garage;
using Game.Stunts;
using Platform.Input;
using Platform.Scenes;
using Platform.UI;

namespace Game.Core;

/// <summary>
/// The first state of the root machine: applies the player's settings, brings up every manager in its fixed order,
/// fits the touch and drag thresholds to the screen, asks the data-consent question where it applies and hands over to
/// the level load.
/// </summary>
public class EntryState : State
{
    /// <summary>One manager's start, by name, in the order start-up runs them.</summary>
    public readonly record struct ManagerStep(string Name, Action? Initialize);

    public const float DefaultDpi = 300f;

    public int targetFrameRate = 60;
    public Localization? localization;
    public Game.Vehicle.Car? car;
    public Score? score;
    public Audio? myAudio;
    public Announcer? announcer;
    public StuntManager? stuntManager;
    public Game.Vehicle.VibrationManager? vibrationManager;
    public DetectInput? detectInput;
    public IConfirmWidget? confirmWidget;
    public World.ShaderColorController? colorController;

    /// <summary>The garage grid's template; start-up makes the one live grid from it.</summary>
    public VehicleSelection? vehicleSelection;

    public bool showLog;

    /// <summary>The level catalogue that picks the level to start in.</summary>
    public LevelDataLibrary? levelDataLibrary;

    /// <summary>The level to start in; None starts in the selected single-player level.</summary>
    public LevelName startLevel = LevelName.None;

    private readonly List<string> initializedManagers = new();

    /// <summary>The managers this start-up brought up, in the order it did.</summary>
    public IReadOnlyList<string> InitializedManagers => initializedManagers;

    /// <summary>The live garage grid made at start-up.</summary>
    public VehicleSelection? GarageGrid { get; private set; }

    protected override void OnActivate()
    {
        ApplySettings();
        InitializeManagers();
        AdaptToScreenDensity(Screen.dpi);
        Proceed();
    }

    protected override void OnDeactivate()
    {
        loadingLevel = false;
    }

    protected override void OnActiveUpdate()
    {
    }

    private void ApplySettings()
    {
        // The in-game developer console arrives with the debug options.
        Application.targetFrameRate = targetFrameRate;
        ApplyPlayerVersion();
    }

    /// <summary>
    /// A player whose first version was never stored is new: the version is stored, and on the desktop the car waits for
    /// the throttle and rotates while a key is held. Anyone else has the current version stored. Nothing is written to
    /// disk here; the values reach it with the next write.
    /// </summary>
    public static void ApplyPlayerVersion()
    {
        PlayerData.NewPlayer = PlayerData.FirstVersion == "unset";
        if (PlayerData.NewPlayer)
        {
            PlayerData.FirstVersion = QuoltBuildParameters.BUNDLE_VERSION;
            if (PlatformDependent.AllowHoldRotation) PlayerData.FlickRotation = false;
            if (PlatformDependent.AllowManualAcceleration) PlayerData.AutoAcceleration = false;
        }
        else PlayerData.CurrentVersion = QuoltBuildParameters.BUNDLE_VERSION;
    }

    /// <summary>
    /// Every manager start-up brings up, in this fixed order. A manager whose subsystem has not landed yet keeps its place
    /// with no start; those that land take their slot.
    /// </summary>
    public IReadOnlyList<ManagerStep> ManagerSteps() => new ManagerStep[]
    {
        new("DetectInput", detectInput is { } input ? input.Initialize : null),
        new("Localization", localization is { } texts ? texts.Initialize : null),
        new("Visual", null),
        new("Car", car is { } cars ? cars.Initialize : null),
        new("Score", score is { } book ? book.Initialize : null),
        new("Audio", myAudio is { } audio ? audio.Initialize : null),
        new("ShaderColorController", colorController is { } colors ? colors.Initialize : null),
        new("StuntManager", stuntManager is { } stunts ? stunts.Initialize : null),
        new("VibrationManager", vibrationManager is { } rumble ? rumble.Initialize : null),
        new("LocalNotificationManager", LocalNotificationManager.Initialize),
        new("Advertisement", Advertisement.Instance is { } adverts ? adverts.Initialize : null),
        new("Analytics", Analytics.Initialize),
        new("VehicleSelection", vehicleSelection is not null ? CreateGarageGrid : null),
        // Not one of the fixed list: the announcer only reads its lines, which nothing before it needs.
        new("Announcer", announcer is { } voice ? voice.Initialize : null),
    };

    private void InitializeManagers()
    {
        initializedManagers.Clear();
        foreach (var step in ManagerSteps())
        {
            if (step.Initialize is null)
            {
                if (showLog) Log.Info("EntryState - no " + step.Name + " to initialise");
                continue;
            }
            try
            {
                step.Initialize();
                initializedManagers.Add(step.Name);
            }
            catch (Exception e)
            {
                // One manager failing must not keep the others, or the game, from starting.
                Log.Exception(e, "EntryState - initialising " + step.Name);
            }
        }
    }

    private void CreateGarageGrid()
    {
        var copy = SceneObject.Instantiate(vehicleSelection!.sceneObject);
        copy.name = "Vehicle Selection";
        copy.SetActive(true);
        GarageGrid = copy.GetComponent<VehicleSelection>();
        GarageGrid?.Initialize();
    }

    /// <summary>The screen density start-up works with: the reported one, or 300 when it is unknown or implausible.</summary>
    public static float EffectiveDpi(float dpi) => float.IsNaN(dpi) || dpi > 1000f || dpi < 25f ? DefaultDpi : dpi;

    /// <summary>The drag threshold for a density: never below the current one, scaled up from 160 dots per inch.</summary>
    public static int ScaledDragThreshold(float dpi, float current) => (int)MathF.Max(current, (int)(dpi * current / 160f));

    /// <summary>Fingers may rest within a fifth of an inch, and drags start later on dense screens.</summary>
    public static void AdaptToScreenDensity(float reportedDpi)
    {
        float dpi = EffectiveDpi(reportedDpi);
        Gestures.stationaryTolerance = dpi * 0.2f;
        if (EventSystem.current is { } events) events.dragThreshold = ScaledDragThreshold(dpi, events.dragThreshold);
        else Log.Info("EntryState - no UI event system; the drag threshold stays as it is");
    }

    private void Proceed()
    {
        if (PlayerData.HasCompletedIntroduction && IsOnPhoneOrTablet && !PlayerData.AskedForGDPRConsent)
        {
            if (confirmWidget is not null)
            {
                confirmWidget.Show("confirm-gdpr-consent", true, OnConfirmGDPRConsent, OnBackGDPRConsent, TextAnchor.UpperLeft, true, null);
                return;
            }
            Log.Warning("EntryState - no popup to ask for consent; asking again next launch");
        }
        GoToNextState();
    }

    // Read from the build's platform, not the current one: before the boot scene names the platform, every platform
    // test passes, and a desktop start would otherwise wait for a phone's consent answer.
    public static bool IsOnPhoneOrTablet => PlatformDependent.ApplePhone || PlatformDependent.Android;

    public void OnConfirmGDPRConsent()
    {
        PlayerData.AskedForGDPRConsent = true;
        PlayerData.GDPRConsent = true;
        Analytics.LimitUserTracking(false);
        GoToNextState();
    }

    public void OnBackGDPRConsent()
    {
        PlayerData.AskedForGDPRConsent = true;
        PlayerData.GDPRConsent = false;
        Analytics.LimitUserTracking(true);
        GoToNextState();
    }

    private bool loadingLevel;

    /// <summary>Loads the level to start in, continuing to the introduction on a first launch and to the menu otherwise.</summary>
    private void GoToNextState()
    {
        if (loadingLevel) return;
        loadingLevel = true;
        levelDataLibrary ??= LevelDataLibrary.Load();
        // A level asked for at the start becomes the selected one, as level select would make it: the menu, the
        // briefing, the challenges and the score book then name the level being played, and a run left for the menu
        // comes back to it rather than to the arena.
        if (startLevel != LevelName.None && levelDataLibrary.IsSetup(startLevel) && !levelDataLibrary.IsMultiplayerOnly(startLevel)
            && SceneListCheck.Has(startLevel.ToString()))
            PlayerData.SelectedLevel = (int)startLevel;
        var level = startLevel != LevelName.None ? startLevel : levelDataLibrary.GetSinglePlayerLevelToLoad();
        var then = PlayerData.HasCompletedIntroduction ? Flow.LoadLevelState.ContinueAction.GotoMenu : Flow.LoadLevelState.ContinueAction.StartIntroduction;
        stateMachine.GotoState<Flow.LoadLevelState>(new Flow.LoadLevelState.Data(level, then));
    }
}
