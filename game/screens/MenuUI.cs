/*
 * Turns button, key, pad and tap input on the main menu into events, and fills its texts, badges
 * and coin displays from saved data and the car roster. OnInitialize wires the buttons, OnActivate
 * refreshes what is shown and subscribes to the coin and tap events, and OnDeactivate undoes those
 * subscriptions. SetReferences has to come before activation for the menu camera to be placed.
 * While the menu is up, OnUpdate counts idle time towards the camera flight, and the input
 * handlers set it back through ResetCameraMovementTimer. Running tweens are killed before new ones
 * start on the same element.
 */
using System.Numerics;
using Game.Core;
using Game.World;
using Platform.Scenes;
using Platform.Tweening;
using Platform.UI;

namespace Game.Screens;

/// <summary>
/// The main menu over the loaded level, in front of the idle menu car: the car line with its arrows, the mode with its
/// arrows and the start button (which becomes the player-count strip for a multiplayer match), the front-end choices,
/// the coin counter and the spinner's price, news badges and a short note on the chosen mode. After 20 s without input
/// the menu camera flies the level's idle path. The screen changes no state itself: the menu state listens to its events.
/// </summary>
public sealed class MenuUI : GuiState
{
    /// <summary>
    /// Both heights are measured from the top edge, where the layout anchors the note, with Y
    /// pointing up. At -10 the note hangs 10 units below the edge; at 40 its 40 unit high body sits
    /// just above the screen.
    /// </summary>
    public const float ModeInfoVisibleY = -10f;
    public const float ModeInfoHiddenY = 40f;

    public event Action? OnStartGameClicked;
    public event Action? OnSecretClicked;
    public event Action? OnSpinClicked;
    public event Action? OnStoreClicked;
    public event Action? OnSettingsClicked;
    public event Action? OnStatsClicked;
    public event Action? OnLevelSelectClicked;
    public event Action? OnSelectNextModeClicked;
    public event Action? OnSelectPreviousModeClicked;
    public event Action? OnCarSelectionClicked;
    public event Action? OnMenuCarTapped;
    public event Action? OnQuitGameTapped;

    public SceneObject? coinOnlySpinner;
    /// <summary>
    /// The layout puts the cheats badge on the Settings row, and the other three on Garage, Levels
    /// and Store.
    /// </summary>
    public SceneObject? newCarIcon, newLevelIcon, newStoreUpdateIcon, newCheatsIcon;
    public Button? categorySelectionButton, categorySelectionLeftButton, categorySelectionRightButton;
    public Button? startButton, modeLeftButton, modeRightButton;
    public Button? settingsButton, statsButton, levelSelectButton, vehicleSelectButton, spinnerButton, storeButton;
    /// <summary>The line under the logo that names the level the menu is shown over.</summary>
    public Text? levelNameText;
    /// <summary>
    /// Whether the store and the cheats list open from this menu. A badge only shows news a player can go and see:
    /// the menu's state sets these for the screens it opens.
    /// </summary>
    public bool storeOpens, cheatsOpen;
    public Text? startButtonText, multiplayerAmountText, modeInfoPopupText, spinPriceText, mainMenuMsg, coinsText;
    public MenuMultiplayerAmountButton? multiplayerAmountButton;
    public SceneObject? interactionBlocker;
    public RectTransform? bottomBar;
    public RectTransform? modeInfoPopup;
    public UICoinsExplosion? coinExplosion;

    /// <summary>The shared question popup: while it asks something, nobody is idle and the camera stays put.</summary>
    public IConfirmWidget? confirmWidget;

    public float menuCameraMoveDelay = 20f;
    /// <summary>
    /// Seconds from the call until the note starts to leave, so the 0.5 s drop is included in it.
    /// </summary>
    public float modeInfoPopupDuration = 3f;

    /// <summary>The roster the car line reads; the menu state hands it over with the other references.</summary>
    public IMenuCarRoster roster = new SingleCarRoster();

    private MenuCar? menuCar;
    private CameraManager? cameraManager;
    private MenuCameraMovement? menuCameraMovement;
    /// <summary>
    /// Seconds since the last input that reset it. It stands still while the flight runs or when
    /// the scene has no MenuCameraMovement.
    /// </summary>
    private float menuCameraMoveTimer;
    private bool menuCameraMoving;
    /// <summary>
    /// The counter's resting colour, read in OnInitialize, which the red flash fades back to.
    /// </summary>
    private Color coinsColor = Color.white;
    /// <summary>
    /// Kept so that badges still waiting for their turn can be cancelled; otherwise they would
    /// appear and play their sound after the menu was left.
    /// </summary>
    private readonly List<Tween> badgeTweens = new();

    public bool SelectingMultiplayerAmount { get; private set; }
    public bool MenuCameraMoving => menuCameraMoving;
    public float MenuCameraMoveTimer => menuCameraMoveTimer;

    /// <summary>
    /// A null roster keeps the one already set, whereas a null car or camera manager replaces the
    /// old reference. Without a camera manager OnActivate skips placing the camera and taps on the
    /// level find no car.
    /// </summary>
    public void SetReferences(MenuCar? menuCar, IMenuCarRoster? car, CameraManager? cameraManager)
    {
        this.menuCar = menuCar;
        if (car is not null) roster = car;
        this.cameraManager = cameraManager;
    }

    /// <summary>
    /// Falls back to the key itself, so a missing text shows up on screen as its key.
    /// </summary>
    private static string Text(string key) => LocalizedTextSource.Current?.GetText(key) ?? key;

    /// <summary>
    /// The enum member's name in lower case is part of the text keys for the start button and the
    /// mode note, so renaming a mode means renaming its texts.
    /// </summary>
    private static string ModeKey(ModeName mode) => mode.ToString().ToLowerInvariant();

    public void UpdateStartButtonText(ModeName mode)
    {
        if (startButtonText is not null) startButtonText.text = Text("mainmenu-start-" + ModeKey(mode));
    }

    public void ShowModeInfoPopup(ModeName mode) => ShowInfoPopup(Text("mainmenu-info-" + ModeKey(mode)));

    /// <summary>Drops the note under the top edge for a few seconds.</summary>
    public void ShowInfoPopup(string message)
    {
        if (modeInfoPopupText is not null) modeInfoPopupText.text = message;
        if (modeInfoPopup is null) return;
        // Ends both tweens of an earlier note. Its delayed exit would otherwise pull the new note
        // away too soon.
        Tween.Kill(modeInfoPopup);
        var popup = modeInfoPopup;
        // Fitted to the window as it is now: the player may have changed its shape since the menu was laid out.
        if (popup.transform.parent?.sceneObject.GetComponent<RectTransform>() is { } screen) MenuUILayout.FitModeInfoPopup(popup, screen.rect.width);
        Tween.To(() => popup.anchoredPosition.Y, y => popup.anchoredPosition = new Vector2(popup.anchoredPosition.X, y), ModeInfoVisibleY, 0.5f)
            .SetEase(Ease.OutElastic, 1.5f, 1f).SetTarget(popup);
        // Queued together with the drop and held back by its delay: at 3 s the note starts to rise
        // and at 3.5 s it is gone. Only Y is written, because X belongs to the fitting above.
        Tween.To(() => popup.anchoredPosition.Y, y => popup.anchoredPosition = new Vector2(popup.anchoredPosition.X, y), ModeInfoHiddenY, 0.5f)
            .SetDelay(modeInfoPopupDuration).SetTarget(popup);
    }

    /// <summary>
    /// The caption and the player strip share the start button, so one is shown exactly when the
    /// other is hidden.
    /// </summary>
    public void SetSelectingMultiplayerAmount(bool active)
    {
        SelectingMultiplayerAmount = active;
        startButtonText?.sceneObject.SetActive(!active);
        multiplayerAmountText?.sceneObject.SetActive(active);
        multiplayerAmountButton?.SetActive(active);
    }

    public void SetMainMessage(string text)
    {
        if (mainMenuMsg is not null) mainMenuMsg.text = text;
    }

    /// <summary>
    /// The callback is handed to the explosion, so it does not run when no explosion is set.
    /// </summary>
    public void PlayCoinExplosion(int amount, Action? onDone) => coinExplosion?.Explode(amount, 0f, onDone);

    public void SetStartButtonInteractable(bool enabled)
    {
        if (startButton is not null) startButton.interactable = enabled;
        // Hiding the arrows also stops mode changes by key, since OnNavigateInput checks that they
        // are active.
        modeLeftButton?.sceneObject.SetActive(enabled);
        modeRightButton?.sceneObject.SetActive(enabled);
    }

    protected override void OnInitialize()
    {
        // The lambdas read the event when the click happens, so handlers subscribed after this
        // point are still reached. Passing the event's value here would fix it at what it holds
        // now.
        settingsButton?.onClick.AddListener(() => Tap(OnSettingsClicked));
        statsButton?.onClick.AddListener(() => Tap(OnStatsClicked));
        levelSelectButton?.onClick.AddListener(() => Tap(OnLevelSelectClicked));
        vehicleSelectButton?.onClick.AddListener(() => Tap(OnCarSelectionClicked));
        startButton?.onClick.AddListener(() => Tap(OnStartGameClicked));
        spinnerButton?.onClick.AddListener(OnCoinOnlySpinnerClicked);
        categorySelectionButton?.onClick.AddListener(OnTapSelectionButton);
        categorySelectionLeftButton?.onClick.AddListener(OnTapSelectionLeftButton);
        categorySelectionRightButton?.onClick.AddListener(OnTapSelectionRightButton);
        modeLeftButton?.onClick.AddListener(OnTapModeLeftButton);
        modeRightButton?.onClick.AddListener(OnTapModeRightButton);
        storeButton?.onClick.AddListener(() => Tap(OnStoreClicked));
        if (coinsText is not null) coinsColor = coinsText.color;
        SetSelectingMultiplayerAmount(false);
        SetMainMessage("");
    }

    private static void Tap(Action? handler)
    {
        GuiSounds.PlayButtonSound();
        handler?.Invoke();
    }

    public void OnTapModeLeftButton() => Tap(OnSelectPreviousModeClicked);

    public void OnTapModeRightButton() => Tap(OnSelectNextModeClicked);

    public void OnCoinOnlySpinnerClicked()
    {
        GuiSounds.PlayButtonSound();
        // A balance equal to the price is enough. Below it no event is raised and the counter
        // flashes instead.
        if (Coins.Amount >= Coins.SPIN_PRICE)
        {
            OnSpinClicked?.Invoke();
            return;
        }
        if (coinsText is null) return;
        Tween.Kill(coinsText);
        coinsText.color = GuiStyle.Danger;
        // Fades to the saved colour and not to the one shown before, which may be halfway through
        // the fade of an earlier click.
        coinsText.TweenColor(coinsColor, 0.5f);
    }

    public void OnTapSelectionButton()
    {
        // With a car that is not owned the click does nothing, not even a sound. The garage button
        // raises the same event without this check.
        if (!roster.IsCarUnlocked(roster.SingleplayerSelectedCarIndex)) return;
        GuiSounds.PlayButtonSound();
        OnCarSelectionClicked?.Invoke();
    }

    public void OnTapSelectionLeftButton() => StepCar(-1);

    public void OnTapSelectionRightButton() => StepCar(+1);

    private void StepCar(int step)
    {
        // The index goes out unwrapped: a step left from car 0 asks for -1, and the roster has to
        // wrap it and skip cars not owned. The returned index is not used; UpdateMainMenuMessage
        // reads the selection again, so the roster must have changed it by the time it returns.
        roster.ChangeCarTo(menuCar, roster.SingleplayerSelectedCarIndex + step, left: step < 0);
        if (mainMenuMsg is not null)
        {
            var t = mainMenuMsg.transform;
            Tween.Kill(t);
            // A punch cut short leaves the label at an odd scale, and the next one would then
            // start from there.
            t.localScale = Vector3.One;
            t.TweenPunchScale(new Vector3(0.1f, 0.1f, 0.1f), 0.09f, 10, 1f);
        }
        UpdateMainMenuMessage();
    }

    protected override void OnActivate()
    {
        // Must come before the badges are collected, because the store's badge depends on whether
        // this button is active.
        storeButton?.sceneObject.SetActive(PlatformDependent.FreeToPlay);
        if (cameraManager is { } cameras)
        {
            cameras.SpawnMenuCameraIfNeeded();
            cameras.menuCamera?.MoveMenuCameraToPosition(Positions.CameraMenuCar, true);
        }
        UpdateMainMenuMessage();
        if (levelNameText is not null)
            levelNameText.text = GameTexts.Get("levelselect-level-name-" + ((LevelName)PlayerData.SelectedLevel).ToString().ToLowerInvariant()).ToUpperInvariant();
        // Done before the badges and prices are refreshed; with the one-car roster this is false
        // and the spinner stays.
        if (roster.AllItemsInSpinnerOwned) coinOnlySpinner?.SetActive(false);
        ShowNotificationsIfNeeded();
        UpdateCoinInventory(true);
        UpdateCoinSpinnerButton();
        // These events are static and outlive the menu, so each subscription needs its match in
        // OnDeactivate. A missing one would keep a closed menu reacting, and reopening it would
        // handle every change twice.
        Coins.OnCoinsUpdated += OnCoinsUpdated;
        Platform.Input.Gestures.SimpleTap += OnSimpleTap;
        // Searched for after the camera has been spawned above, and only when the remembered one
        // no longer exists. If none is found, the menu works without the idle flight.
        if (!menuCameraMovement.Exists()) menuCameraMovement = SceneObject.FindFirstOfType<MenuCameraMovement>();
        menuCameraMoveTimer = 0f;
        menuCameraMoving = false;
    }

    protected override void OnDeactivate()
    {
        Coins.OnCoinsUpdated -= OnCoinsUpdated;
        Platform.Input.Gestures.SimpleTap -= OnSimpleTap;
        SetSelectingMultiplayerAmount(false);
        foreach (var t in badgeTweens) t.Kill();
        badgeTweens.Clear();
        // Stops a flight in progress, so the camera does not go on along the idle path behind the
        // next screen.
        if (menuCameraMoving && menuCameraMovement.Exists()) menuCameraMovement!.ResetMovement();
        menuCameraMoving = false;
    }

    /// <summary>
    /// Shows the car's name even when it is not owned, but then disables the start button. The mode
    /// comes from PlayerData.SelectedMode, so a new mode has to be saved before this is called.
    /// </summary>
    public void UpdateMainMenuMessage()
    {
        int index = roster.SingleplayerSelectedCarIndex;
        SetMainMessage(roster.CarName(index));
        UpdateStartButtonText((ModeName)PlayerData.SelectedMode);
        SetStartButtonInteractable(roster.IsCarUnlocked(index));
    }

    /// <summary>
    /// Refreshes the counter and the price only. Badges are worked out on activation, so coins
    /// earned while the menu is open do not bring up a level badge until it opens again.
    /// </summary>
    private void OnCoinsUpdated()
    {
        UpdateCoinInventory(false);
        UpdateCoinSpinnerButton();
    }

    public void UpdateCoinInventory(bool instant)
    {
        if (coinsText is null) return;
        // Stops an earlier count, so that two tweens never write different amounts to the same
        // label.
        Tween.Kill(coinsText);
        string amount = NumberFormat.ScoreToString(Coins.Amount);
        // Opening the menu sets the amount directly; a change while it is open scrambles the
        // digits for 0.5 s before settling on the new amount.
        if (instant)
        {
            coinsText.text = amount;
            return;
        }
        var label = coinsText;
        Tween.To(() => label.text, v => label.text = v, amount, 0.5f).SetScramble(ScrambleMode.Numerals)
            .SetEase(Ease.InQuad).SetDelay(0.05f).SetTarget(label);
    }

    public void UpdateCoinSpinnerButton()
    {
        if (spinPriceText is null) return;
        string price = NumberFormat.ScoreToString(Coins.SPIN_PRICE);
        // Uses the same comparison as the click, so a red price means exactly that a click will be
        // refused.
        spinPriceText.text = Coins.Amount >= Coins.SPIN_PRICE ? price : StringHelper.WrapInColor(price, "red");
    }

    /// <summary>The badges that have news, each popping in 0.35 s after the one before.</summary>
    public IReadOnlyList<SceneObject> CollectBadges()
    {
        // The order of adding is the order in which the badges pop in: car, store, level, cheats.
        // Nothing is changed here, so the list can be asked for at any time.
        var shown = new List<SceneObject>();
        if (roster.AnyUnlockable && newCarIcon is not null) shown.Add(newCarIcon);
        bool storeShown = storeButton is not null && storeButton.sceneObject.activeSelf;
        // The free coins count as news once the waiting time has run out: with a wait of 10
        // minutes, 600 - 599 leaves 1 second and no badge, while 600 - 600 gives 0 and shows it.
        // At least one session must also have been quit before.
        if (newStoreUpdateIcon is not null && storeShown && storeOpens && PlayerData.SessionsQuit > 0
            && Coins.FREE_COINS_SHOP_TIMEOUT_MINUTES * 60 - TimeHelper.SecondsElapsed(PlayerData.LastFreeCoinInShopTime) <= 0)
            shown.Add(newStoreUpdateIcon);
        if (newLevelIcon is not null && NewLevelNews()) shown.Add(newLevelIcon);
        if (newCheatsIcon is not null && cheatsOpen && PlatformDependent.FreeToPlay && !PlayerData.HasSeenCheats) shown.Add(newCheatsIcon);
        return shown;
    }

    private static bool NewLevelNews()
    {
        // Unlocked but not yet looked at. The test below covers the opposite case, a locked level
        // whose price the coins reach, and that one stays news until the level is bought or the
        // coins drop.
        bool Fresh(LevelName l) => PlayerData.LevelUnlocked(l) && !PlayerData.HasSeenLevel(l);
        bool Affordable(LevelName l) => !PlayerData.LevelUnlocked(l) && Coins.Amount >= Coins.LevelPrice(l);
        return Fresh(LevelName.City) || Fresh(LevelName.SkatePark) || Affordable(LevelName.City) || Affordable(LevelName.SkatePark);
    }

    private void ShowNotificationsIfNeeded()
    {
        // Clears what the last activation left, so a badge whose news is gone does not linger.
        foreach (var badge in new[] { newCarIcon, newLevelIcon, newStoreUpdateIcon, newCheatsIcon }) badge?.SetActive(false);
        foreach (var t in badgeTweens) t.Kill();
        badgeTweens.Clear();
        var badges = CollectBadges();
        for (int k = 0; k < badges.Count; k++)
        {
            // A local of its own for each pass, because the callback below runs later and must
            // switch on this badge and not another.
            var badge = badges[k];
            badge.transform.localScale = Vector3.One;
            // The delay grows with the position: 0.1 s, 0.45 s, 0.8 s. A punch lasts 0.3 s, so one
            // has ended before the next begins. The badge is switched on when its tween starts,
            // which keeps it hidden during the wait.
            badgeTweens.Add(badge.transform.TweenPunchScale(new Vector3(0.3f, 0.3f, 0.3f), 0.3f, 10, 1f)
                .SetDelay(0.1f + 0.35f * k)
                .OnStart(() =>
                {
                    badge.SetActive(true);
                    GuiSounds.PlayOneShot("UI/NewNotification");
                }));
        }
    }

    protected override void OnUpdate()
    {
        // Keys and pads always have something to move from, even after another screen dropped the selection.
        if (!menuCameraMoving && GuiInput.Current.ShowSelected && EventSystem.current is { currentSelectedGameObject: null })
            SelectElementForControllerInput(false);
        // Nothing to count once the camera is flying; only a reset or leaving the menu ends the
        // flight.
        if (!menuCameraMovement.Exists() || menuCameraMoving) return;
        if (confirmWidget?.IsOpen == true)
        {
            // Set to zero and not merely paused, so the full delay starts over once the question
            // is closed.
            menuCameraMoveTimer = 0f;
            return;
        }
        menuCameraMoveTimer += Time.deltaTime;
        if (menuCameraMoveTimer <= menuCameraMoveDelay) return;
        // The flag makes MoveTransform run once per idle spell, as the check above returns early
        // from the next frame on.
        menuCameraMoving = true;
        menuCameraMoveTimer = 0f;
        menuCameraMovement!.MoveTransform();
    }

    /// <summary>
    /// Shared by the button, touch, pointer, navigation and tap handlers. The movement is reset
    /// only if it was running, so ordinary input leaves a resting camera alone.
    /// </summary>
    public void ResetCameraMovementTimer()
    {
        menuCameraMoveTimer = 0f;
        if (menuCameraMoving && menuCameraMovement.Exists()) menuCameraMovement!.ResetMovement();
        menuCameraMoving = false;
    }

    protected override void OnAnyButton() => ResetCameraMovementTimer();

    protected override void OnTouchScreen() => ResetCameraMovementTimer();

    /// <summary>A mouse move or click also counts as someone being there.</summary>
    public void OnPointerActivity() => ResetCameraMovementTimer();

    protected override void OnNavigateInput(MoveDirection direction)
    {
        ResetCameraMovementTimer();
        var events = EventSystem.current;
        var selected = events?.currentSelectedGameObject;
        // With nothing selected, the first press only picks an element and changes neither car nor
        // mode.
        if (selected is null)
        {
            SelectElementForControllerInput(false);
            return;
        }
        bool onStart = startButton is not null && selected == startButton.sceneObject;
        bool onCar = categorySelectionButton is not null && selected == categorySelectionButton.sceneObject;
        switch (direction)
        {
            case MoveDirection.Left when onStart:
                // Keys obey the same limit as the mouse: a hidden arrow means the mode cannot be
                // changed now.
                if (modeLeftButton is not null && modeLeftButton.sceneObject.activeSelf) OnTapModeLeftButton();
                break;
            case MoveDirection.Right when onStart:
                if (modeRightButton is not null && modeRightButton.sceneObject.activeSelf) OnTapModeRightButton();
                break;
            case MoveDirection.Left when onCar:
                OnTapSelectionLeftButton();
                break;
            case MoveDirection.Right when onCar:
                OnTapSelectionRightButton();
                break;
            case MoveDirection.Up or MoveDirection.Down:
                // Moving off the start button closes the player count. The selection itself moves
                // by the navigation set up in the layout.
                if (SelectingMultiplayerAmount) SetSelectingMultiplayerAmount(false);
                break;
        }
    }

    // A tap or click on the level (not on a button) that hits the menu car.
    private void OnSimpleTap(Platform.Input.Finger finger)
    {
        ResetCameraMovementTimer();
        // A tap on a button still counts as activity, but must not reach the car behind it.
        if (EventSystem.current?.IsPointerOverUI() == true) return;
        var cam = cameraManager?.menuCamera;
        if (cam is null || !cam.Exists() || !cam.CameraEnabled) return;
        var (width, height) = cam.Camera.TargetSize;
        // A target without a size would make the division below fail to give a usable point.
        if (width <= 0 || height <= 0) return;
        // Scales pixels to the range 0 to 1 and flips Y: on a 1280 by 720 target, a tap at (640,
        // 180) becomes (0.5, 0.75).
        var viewport = new Vector2(finger.screenPosition.X / width, 1f - finger.screenPosition.Y / height);
        var (origin, direction) = cam.Camera.ViewportPointToRay(viewport);
        if (!Platform.Physics.Physics.Raycast(origin, direction, out var hit)) return;
        // The collider hit may belong to a part of the car, so the vehicle is looked up among its
        // parents. Any vehicle other than the menu car is ignored.
        var hitCar = hit.collider?.GetComponentInParent<Vehicle.VehicleParent>();
        if (hitCar is null || !menuCar.Exists() || hitCar != menuCar!.VehicleParent) return;
        OnMenuCarHit(hit.point);
    }

    /// <summary>A tap or click that hit the menu car knocks it over, and a moment later opens the garage.</summary>
    public void OnMenuCarHit(Vector3 hitPoint)
    {
        var car = menuCar.Exists() ? menuCar!.VehicleParent : null;
        if (!car.Exists()) return;
        GuiSounds.PlayOneShot("UI/SelectCar");
        // Without a camera the start point lies one unit behind the hit along Z, which makes the
        // push direction exactly UnitZ.
        var from = cameraManager?.menuCamera is { } cam && cam.Exists() ? cam.transform.position : hitPoint - Vector3.UnitZ;
        var direction = hitPoint - from;
        // A vector of length zero cannot be normalised, so a hit at the camera's own position
        // pushes along Z instead.
        car!.PunchCarDirection(direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ);
        // The quarter second lets the knock be seen. The menu may have been closed or destroyed by
        // then, so both are checked again before the event is raised.
        DelayHelper.Delay(() => { if (IsAlive && IsActive) OnMenuCarTapped?.Invoke(); }, 0.25f);
    }

    protected override void OnSecretInput()
    {
        GuiSounds.PlayButtonSound();
        OnSecretClicked?.Invoke();
    }

    protected override void OnCancelInput()
    {
        // Cancel goes back one step at a time: it first closes the player count, and only a
        // further press asks to quit.
        if (SelectingMultiplayerAmount)
        {
            SetSelectingMultiplayerAmount(false);
            return;
        }
        OnQuitGameTapped?.Invoke();
    }
}
