using Game.Core;
using Game.Screens;
using Game.World;
using Platform.Scenes;
using Platform.UI;

namespace Game.Flow;

/// <summary>
/// The main menu: an idle car drops into the loaded level in front of the menu camera, the menu screen comes up and
/// its choices become state changes. Entering it switches automatic saving of player data back on after a run. It
/// keeps the chosen play mode and, for a local match, the player count.
/// </summary>
public sealed class MenuState : StateWithData<MenuState.Data>
{
    public sealed class Data : StateData
    {
        public MenuCar.SpawnPosition MenuCarSpawnPosition = MenuCar.SpawnPosition.Falling;
    }

    public MenuUI? mainUI;
    public IMenuCarRoster? car;
    public CameraManager? cameraManager;
    public DetectInput? inputManager;
    public SavingWidgetUI? savingWidget;
    public IConfirmWidget? confirmWidget;

    /// <summary>Leaves the game; start-up points it at the host's quit.</summary>
    public static Action QuitApplication = () => Platform.Hosting.WindowHost.QuitRequested = true;

    private MenuCar? menuCar;
    private bool unlockedEverything;
    private bool subscribed;

    public MenuCar? MenuCar => menuCar;

    /// <summary>Raised on every entry, once the menu is up.</summary>
    public static event Action<MenuState>? Entered;

    /// <summary>Forgets every listener (tests and a fresh start).</summary>
    public static void ResetListeners() => Entered = null;

    protected override void OnActivate()
    {
        var data = stateData ?? new Data();
        if (DebugOptions.Current.UnlockEverything && !unlockedEverything) UnlockEverything();
        SpecialEvent.CheckDates();
        var cameras = Cameras;
        cameras?.SpawnMenuCameraIfNeeded();
        var menuCamera = cameras?.menuCamera;
        menuCamera?.SetCameraEnabled(true);
        menuCamera?.MoveMenuCameraToPosition(Positions.CameraMenuCar, true);
        DriveStandInState.ParkArenaCar();

        menuCar = MenuCar.InstantiateMenuCar(data.MenuCarSpawnPosition);
        if (menuCar.VehicleParent is { } idle)
        {
            idle.SetMenuCameraReference(menuCamera);
            idle.PlayerID = 0;
            idle.CanControl = false;
            if (idle.StuntDetect is { } stunts) stunts.DetectStunts = false;
            idle.UpdateEngineSound = false;
            // The menu car tumbles and gets knocked about: it never dents.
            if ((idle.VehicleDamange ?? idle.GetComponent<Vehicle.VehicleDamage>()) is { } damage) damage.enabled = false;
        }

        if (mainUI is not null)
        {
            car ??= Vehicle.Car.Instance is { } manager ? new CarManagerRoster(manager) : null;
            mainUI.SetReferences(menuCar, car, cameras);
            mainUI.confirmWidget = confirmWidget;
            mainUI.UpdateStartButtonText((ModeName)PlayerData.SelectedMode);
            mainUI.SetActive(true);
        }
        Subscribe(true);
        inputManager?.SetPlayerInputContext(DetectInput.InputContext.Singleplayer);
        Audio.Instance?.StartMenuMusic();
        PlayerData.AllowAutomaticWrite = true;
        savingWidget?.SetActive(true);
        DetectInput.EnableMenuControllerMaps(true, true, new[] { 0 });
        Entered?.Invoke(this);
    }

    protected override void OnDeactivate()
    {
        if (menuCar.Exists()) SceneObject.Destroy(menuCar!.sceneObject);
        menuCar = null;
        Subscribe(false);
        mainUI?.SetActive(false);
    }

    protected override void OnActiveUpdate()
    {
    }

    private void UnlockEverything()
    {
        unlockedEverything = true;
        PlayerData.IsLeet = true;
        Coins.Add(694);
        foreach (var level in new[] { LevelName.SkatePark, LevelName.City, LevelName.Forge, LevelName.Techtropolis }) PlayerData.UnlockLevel(level);
        if (Vehicle.Car.Instance is { } cars)
        {
            foreach (var category in new[] { CustomizationCategory.Wheels, CustomizationCategory.Spoiler, CustomizationCategory.Sticker })
                cars.UnlockAllCustomizationInCategory(category);
            cars.UnlockCars(Vehicle.CarType.All);
        }
    }

    private void Subscribe(bool on)
    {
        if (mainUI is null || on == subscribed) return;
        subscribed = on;
        var ui = mainUI;
        if (on)
        {
            ui.OnStartGameClicked += OnStartGameClicked;
            ui.OnSelectNextModeClicked += OnSelectNextMode;
            ui.OnSelectPreviousModeClicked += OnSelectPreviousMode;
            ui.OnLevelSelectClicked += NotYet;
            ui.OnCarSelectionClicked += NotYet;
            ui.OnMenuCarTapped += NotYet;
            ui.OnSpinClicked += NotYet;
            // The store and the cheats list (under settings) do not open yet, so the menu keeps their badges hidden:
            // set the menu's storeOpens and cheatsOpen when they do.
            ui.OnStoreClicked += NotYet;
            ui.OnSettingsClicked += NotYet;
            ui.OnStatsClicked += NotYet;
            ui.OnSecretClicked += NotYet;
            ui.OnQuitGameTapped += OnQuitGameTapped;
        }
        else
        {
            ui.OnStartGameClicked -= OnStartGameClicked;
            ui.OnSelectNextModeClicked -= OnSelectNextMode;
            ui.OnSelectPreviousModeClicked -= OnSelectPreviousMode;
            ui.OnLevelSelectClicked -= NotYet;
            ui.OnCarSelectionClicked -= NotYet;
            ui.OnMenuCarTapped -= NotYet;
            ui.OnSpinClicked -= NotYet;
            ui.OnStoreClicked -= NotYet;
            ui.OnSettingsClicked -= NotYet;
            ui.OnStatsClicked -= NotYet;
            ui.OnSecretClicked -= NotYet;
            ui.OnQuitGameTapped -= OnQuitGameTapped;
        }
    }

    // The garage, level select, spinner, store, settings, statistics and cheats open from here once they exist.
    private void NotYet() => mainUI?.ShowInfoPopup(LocalizedTextSource.Current?.GetText("mainmenu-coming-soon") ?? "mainmenu-coming-soon");

    public void OnStartGameClicked()
    {
        switch ((ModeName)PlayerData.SelectedMode)
        {
            case ModeName.Time:
                stateMachine.GotoState<TimedGameplayStateMachine>();
                break;
            case ModeName.Free:
                stateMachine.GotoState<FreeroamGameplayStateMachine>();
                break;
            case ModeName.Multiplayer:
                if (mainUI is null) return;
                if (!mainUI.SelectingMultiplayerAmount)
                {
                    mainUI.SetSelectingMultiplayerAmount(true);
                    return;
                }
                inputManager?.SetActivePlayerCount(PlayerData.PlayerCount);
                // The multiplayer car selection opens here once it exists.
                NotYet();
                break;
            default:
                Log.Info("MenuState - OnStartGameClicked - Mode not implemented.");
                break;
        }
    }

    /// <summary>The play choice, as the start button makes it.</summary>
    public void Play() => OnStartGameClicked();

    public void OnSelectNextMode() => ChangeMode(+1);

    public void OnSelectPreviousMode() => ChangeMode(-1);

    private void ChangeMode(int change)
    {
        if (mainUI is not null && mainUI.SelectingMultiplayerAmount)
        {
            PlayerData.PlayerCount += change;
            return;
        }
        var mode = Step((ModeName)PlayerData.SelectedMode, change);
        if (mode == ModeName.Multiplayer && !PlatformDependent.AllowMultiplayer) mode = Step(mode, change);
        PlayerData.SelectedMode = (int)mode;
        mainUI?.UpdateStartButtonText(mode);
        mainUI?.ShowModeInfoPopup(mode);
    }

    private static ModeName Step(ModeName mode, int change)
    {
        // A saved value the menu does not know starts again from the first mode.
        if (!Enum.IsDefined(mode)) return ModeName.Time;
        return change > 0 ? EnumerableHelper.Next(mode) : EnumerableHelper.Previous(mode);
    }

    /// <summary>Desktop and Android players can leave from the menu; other platforms leave through the system.</summary>
    public static bool OffersQuit => PlatformDependent.IsOnPlatform(PlatformDependent.Platform.Android | PlatformDependent.Platform.StandAlone);

    public void OnQuitGameTapped()
    {
        if (!OffersQuit || confirmWidget is null || confirmWidget.IsOpen) return;
        confirmWidget.Show("confirm-exit-game", false, () =>
        {
            PlayerData.ForceWrite();
            QuitApplication();
        }, () => { }, TextAnchor.UpperCenter, true, null);
    }

    /// <summary>
    /// The free-coin offer: a positive popup naming the amount; yes plays the advert, and a watched advert pays.
    /// </summary>
    public void OnTapFreeCoinWidget(Action<Action> showAd)
    {
        if (confirmWidget is null) return;
        string amount = StringHelper.WrapInColor(NumberFormat.ScoreToString(Coins.FREE_COINS_AMOUNT), "red");
        string text = string.Format(LocalizedTextSource.Current?.GetText("confirm-ad-freecoins") ?? "{0}", amount);
        confirmWidget.Show(text, true, () => showAd(OnFreeCoinAdCompleted), () => { }, TextAnchor.UpperLeft, false, null);
    }

    /// <summary>
    /// A watched free-coin advert. The coins are paid and the offer's clock restarted before the burst plays, so
    /// leaving the menu or hiding the screen mid-burst loses nothing.
    /// </summary>
    public void OnFreeCoinAdCompleted()
    {
        PlayerData.LastFreeCoinTime = TimeHelper.CurrentEpoch();
        Coins.Add(Coins.FREE_COINS_AMOUNT);
        mainUI?.PlayCoinExplosion(50, null);
    }

    private CameraManager? Cameras => cameraManager.Exists() ? cameraManager : cameraManager = CameraManager.Instance;
}
