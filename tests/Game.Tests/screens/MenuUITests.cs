/*
 * Checks the menu screen itself: the idle camera flight, walking by keys, stepping cars, badges,
 * the spinner's price and hits on the menu car. Each test has its own MenuWorld, and those that
 * need particular cars put a Roster into world.Menu.car before they call Enter. Input arrives as
 * moves and selections on world.Gui.Events, as presses inside a frame, or as direct onClick calls.
 * Delays are tested by stepping to just before and just after the moment something is due.
 */
using System.Numerics;
using Game.Core;
using Game.Screens;
using Game.Tests.Core.Ui;
using Platform.Scenes;
using Platform.UI;

namespace Game.Tests.Screens;

public sealed class MenuUITests : IDisposable
{
    private readonly MenuWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// A garage of three cars that records what the menu asks for, so a test can check both the
    /// request and the car that came of it.
    /// </summary>
    private sealed class Roster : IMenuCarRoster
    {
        /// <summary>
        /// Free to point outside Owned: a test that sets 5 gets a locked car.
        /// </summary>
        public int Selected;
        public HashSet<int> Owned = new() { 0, 1, 2 };
        /// <summary>
        /// Holds the index as asked for, before wrapping, so a step left from car 0 is recorded as
        /// -1.
        /// </summary>
        public List<(int wanted, bool left)> Asked = new();
        public int SingleplayerSelectedCarIndex => Selected;
        public string CarName(int index) => "Car " + index;
        public bool IsCarUnlocked(int index) => Owned.Contains(index);
        public bool AnyUnlockable { get; set; }
        public bool AllItemsInSpinnerOwned => false;

        public int ChangeCarTo(MenuCar? menuCar, int wantedCar, bool left)
        {
            Asked.Add((wantedCar, left));
            // C#'s remainder keeps the sign, so 3 is added before the second remainder: -1 gives
            // -1, then 2, then 2, while 3 gives 0, then 3, then 0.
            Selected = ((wantedCar % 3) + 3) % 3;
            return Selected;
        }
    }

    /// <summary>
    /// Builds a flight path of two points 40 units apart, with the points as children of the path's
    /// object and a target for the camera to look at.
    /// </summary>
    private MenuCameraMovement IdlePath()
    {
        var o = new SceneObject("Idle path");
        var path = o.AddComponent<MenuCameraMovement>();
        path.cameraTarget = MenuWorld.Spot("Idle target", new Vector3(0, 3, 0));
        foreach (var x in new[] { 0f, 40f })
        {
            var p = new SceneObject("Point");
            p.transform.SetParent(o.transform, false);
            p.transform.position = new Vector3(x, 3, 0);
        }
        return path;
    }

    [Fact]
    public void After_twenty_idle_seconds_the_camera_flies_and_any_button_brings_the_menu_back()
    {
        // Placed on the screen's parent before Enter, so that the test can watch the menu being
        // hidden and made unresponsive during the flight.
        var ui = world.Ui.sceneObject.transform.parent!.sceneObject.AddComponent<UI>();
        var path = IdlePath();
        world.Enter();
        // 19.9 seconds is just short of the limit, and the 0.2 that follow carry the timer past
        // 20.
        world.Gui.Seconds(19.9f);
        Assert.False(world.Ui.MenuCameraMoving);
        world.Gui.Seconds(0.2f);
        Assert.True(world.Ui.MenuCameraMoving);
        Assert.True(path.Moving);
        Assert.True(ui.HideUI);
        Assert.False(ui.Interactable);

        world.Gui.Frame(() => world.Gui.Input.Press(0, GuiState.UI_Navigation_UISubmit));
        Assert.False(world.Ui.MenuCameraMoving);
        Assert.False(path.Moving);
        Assert.False(ui.HideUI);
        // Compared to one decimal, since the timer may already have run for a frame after its
        // reset.
        Assert.Equal(0f, world.Ui.MenuCameraMoveTimer, 1);
        world.Gui.Seconds(0.15f);
        // The menu is visible again in the frame of the press, but whether it takes input is
        // checked only after a short wait.
        Assert.True(ui.Interactable);
    }

    [Fact]
    public void Navigation_and_presses_keep_the_idle_timer_at_zero()
    {
        // A path has to exist, or the camera staying still would prove nothing about the timer.
        IdlePath();
        world.Enter();
        for (int i = 0; i < 5; i++)
        {
            // Five rounds make 75 seconds in all, but no single gap between moves reaches 20, so
            // only a timer that restarts on each move passes.
            world.Gui.Seconds(15f);
            world.Gui.Events.Move(MoveDirection.Up);
        }
        Assert.False(world.Ui.MenuCameraMoving);
    }

    [Fact]
    public void A_locked_car_disables_start_and_hides_the_mode_arrows_but_the_garage_still_opens()
    {
        // Car 5 is not among the owned 0, 1 and 2, which makes the selected car locked.
        var roster = new Roster { Selected = 5 };
        world.Menu.car = roster;
        int garage = 0;
        world.Enter();
        world.Ui.OnCarSelectionClicked += () => garage++;
        Assert.False(world.Ui.startButton!.interactable);
        Assert.False(world.Ui.modeLeftButton!.sceneObject.activeSelf);
        Assert.False(world.Ui.modeRightButton!.sceneObject.activeSelf);
        world.Ui.categorySelectionButton!.onClick.Invoke();
        // With a locked car the car line does not lead to the garage. The vehicle button below
        // still does, so the player can pick another car.
        Assert.Equal(0, garage);
        world.Ui.vehicleSelectButton!.onClick.Invoke();
        Assert.Equal(1, garage);
    }

    [Fact]
    public void Left_and_right_on_the_car_line_step_the_car_and_on_the_start_button_step_the_mode()
    {
        var roster = new Roster();
        world.Menu.car = roster;
        PlayerData.SelectedMode = (int)ModeName.Time;
        world.Enter();
        world.Gui.Seconds(0.2f);
        world.Gui.Events.SetSelectedGameObject(world.Ui.categorySelectionButton!.sceneObject);
        world.Gui.Events.Move(MoveDirection.Left);
        // The menu passes on the plain index minus one and leaves the wrapping to the roster,
        // which answers 2, hence "Car 2".
        Assert.Equal((-1, true), roster.Asked[0]);
        Assert.Equal("Car 2", world.Ui.mainMenuMsg!.text);
        // Left was spent on changing the car, so it must not also have moved the selection.
        Assert.Same(world.Ui.categorySelectionButton.sceneObject, world.Gui.Events.currentSelectedGameObject);

        world.Gui.Events.Move(MoveDirection.Down);
        Assert.Same(world.Ui.startButton!.sceneObject, world.Gui.Events.currentSelectedGameObject);
        world.Gui.Events.Move(MoveDirection.Right);
        // The same kind of key now steps the mode, from Time to Free, because the start button is
        // selected.
        Assert.Equal((int)ModeName.Free, PlayerData.SelectedMode);
        Assert.Same(world.Ui.startButton.sceneObject, world.Gui.Events.currentSelectedGameObject);
    }

    [Fact]
    public void Every_choice_is_reachable_by_keys_from_the_start_button()
    {
        world.Enter();
        world.Gui.Seconds(0.2f);
        world.Gui.Events.SetSelectedGameObject(world.Ui.startButton!.sceneObject);
        var seen = new HashSet<string>();
        // Ten moves for seven targets leave some to spare. Only being reached counts, not the
        // order.
        for (int i = 0; i < 10; i++)
        {
            world.Gui.Events.Move(MoveDirection.Up);
            if (world.Gui.Events.currentSelectedGameObject is { } o) seen.Add(o.name);
        }
        var column = new[] { world.Ui.levelSelectButton, world.Ui.vehicleSelectButton, world.Ui.spinnerButton, world.Ui.storeButton,
            world.Ui.settingsButton, world.Ui.statsButton, world.Ui.categorySelectionButton };
        foreach (var b in column) Assert.Contains(b!.sceneObject.name, seen);
    }

    [Fact]
    public void Walking_the_menu_by_keys_shows_one_chosen_element_at_a_time()
    {
        world.Enter();
        world.Gui.Seconds(0.2f);
        world.Gui.Events.SetSelectedGameObject(world.Ui.startButton!.sceneObject);
        // Up from the start button to the top of the column, then back down to it.
        var moves = Enumerable.Repeat(MoveDirection.Up, 7).Concat(Enumerable.Repeat(MoveDirection.Down, 7));
        // The leading None checks the start button's own look before anything has moved.
        foreach (var move in moves.Prepend(MoveDirection.None))
        {
            if (move != MoveDirection.None) world.Gui.Events.Move(move);
            world.Gui.Seconds(0.1f);
            var selected = world.Gui.Events.currentSelectedGameObject;
            // The whole list is compared, so a highlight left behind on the previous element fails
            // just as a missing one does.
            Assert.Equal(new[] { selected!.name }, ChosenLook.Chosen(world.Ui.transform));
        }
        Assert.Same(world.Ui.startButton.sceneObject, world.Gui.Events.currentSelectedGameObject);
    }

    [Fact]
    public void Badges_pop_in_one_after_another()
    {
        var roster = new Roster { AnyUnlockable = true };
        world.Menu.car = roster;
        PlayerData.UnlockLevel(LevelName.City);
        world.Ui.cheatsOpen = true;
        world.Enter();
        var badges = world.Ui.CollectBadges();
        // The order of this list is the order of appearance: car, level, cheats.
        Assert.Equal(new[] { world.Ui.newCarIcon!, world.Ui.newLevelIcon!, world.Ui.newCheatsIcon! }, badges);
        world.Gui.Seconds(0.75f);
        Assert.True(badges[1].activeSelf);
        // At 0.75 seconds the second badge is up and the third is not. A tenth of a second later
        // it is.
        Assert.False(badges[2].activeSelf);
        world.Gui.Seconds(0.1f);
        Assert.True(badges[2].activeSelf);
        // One sound for each of the three badges.
        Assert.Equal(3, world.Gui.Sounds.Played.Count(s => s == "UI/NewNotification"));
    }

    [Fact]
    public void A_badge_shows_only_for_a_screen_that_opens_and_the_logo_line_names_the_level_shown()
    {
        // A returning player with free coins waiting in the store and the cheats list never opened.
        PlayerData.SessionsQuit = 1;
        PlayerData.SelectedLevel = (int)LevelName.City;
        world.Enter();
        Assert.DoesNotContain(world.Ui.newStoreUpdateIcon!, world.Ui.CollectBadges());
        Assert.DoesNotContain(world.Ui.newCheatsIcon!, world.Ui.CollectBadges());
        Assert.Equal("CITY", world.Ui.levelNameText!.text);

        // The flags are changed without entering again, which works because CollectBadges decides
        // afresh at each call.
        world.Ui.storeOpens = world.Ui.cheatsOpen = true;
        Assert.Contains(world.Ui.newStoreUpdateIcon!, world.Ui.CollectBadges());
        Assert.Contains(world.Ui.newCheatsIcon!, world.Ui.CollectBadges());
    }

    [Fact]
    public void The_spinner_needs_its_price_and_flashes_the_counter_otherwise()
    {
        int spins = 0;
        world.Enter();
        world.Ui.OnSpinClicked += () => spins++;
        // One coin short, then exactly the price further down: the limit itself is enough to spin.
        Coins.Amount = Coins.SPIN_PRICE - 1;
        world.Ui.spinnerButton!.onClick.Invoke();
        Assert.Equal(0, spins);
        // A refused press still answers the player by colouring the counter.
        Assert.Equal(GuiStyle.Danger, world.Ui.coinsText!.color);
        Assert.Contains("<color=red>", world.Ui.spinPriceText!.text);
        Coins.Amount = Coins.SPIN_PRICE;
        world.Ui.spinnerButton.onClick.Invoke();
        Assert.Equal(1, spins);
    }

    [Fact]
    public void A_hit_on_the_menu_car_knocks_it_and_opens_the_garage_a_moment_later_if_the_menu_is_still_up()
    {
        int tapped = 0;
        world.Enter();
        world.Ui.OnMenuCarTapped += () => tapped++;
        var car = world.Menu.MenuCar!.VehicleParent!;
        world.Gui.Step();
        world.Ui.OnMenuCarHit(car.transform.position);
        Assert.Contains("UI/SelectCar", world.Gui.Sounds.Played);
        world.Gui.Seconds(0.2f);
        // The garage opens between 0.2 and 0.3 seconds after the hit, leaving time for the knock
        // to be seen.
        Assert.Equal(0, tapped);
        world.Gui.Seconds(0.1f);
        Assert.Equal(1, tapped);

        world.Ui.OnMenuCarHit(car.transform.position);
        // Hidden before the delay has run out. The wait of 0.4 seconds outlasts it, so the count
        // staying at 1 shows that the pending opening was dropped.
        world.Ui.SetActive(false);
        world.Gui.Seconds(0.4f);
        Assert.Equal(1, tapped);
    }
}
