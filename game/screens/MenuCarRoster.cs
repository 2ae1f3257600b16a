using Game.Core;

namespace Game.Screens;

/// <summary>
/// What the main menu asks of the car roster: which car player 0 has chosen, its name and whether it is owned, and
/// stepping the menu car to the next or previous owned car. Start-up hands the menu the roster of the car manager;
/// without one the menu shows the one test car.
/// </summary>
public interface IMenuCarRoster
{
    int SingleplayerSelectedCarIndex { get; }
    string CarName(int index);
    bool IsCarUnlocked(int index);
    bool AnyUnlockable { get; }
    bool AllItemsInSpinnerOwned { get; }

    /// <summary>Shows the wanted car on the menu car (wrapping, skipping cars not owned) and returns the index shown.</summary>
    int ChangeCarTo(MenuCar? menuCar, int wantedCar, bool left);
}

/// <summary>The roster while the game has one car: always that car, owned, with nothing to win.</summary>
public sealed class SingleCarRoster : IMenuCarRoster
{
    public int SingleplayerSelectedCarIndex => 0;
    public string CarName(int index) => LocalizedTextSource.Current?.GetText("mainmenu-default-car") ?? "Quolt One";
    public bool IsCarUnlocked(int index) => index == 0;
    public bool AnyUnlockable => false;
    public bool AllItemsInSpinnerOwned => false;

    public int ChangeCarTo(MenuCar? menuCar, int wantedCar, bool left)
    {
        GuiSounds.PlayOneShot("UI/ChangeCar");
        return 0;
    }
}
