using Game.Vehicle;

namespace Game.Screens;

/// <summary>The menu's view of the car manager's roster; the menu car's changer shows the chosen car.</summary>
public sealed class CarManagerRoster : IMenuCarRoster
{
    private readonly Car manager;

    public CarManagerRoster(Car manager) => this.manager = manager;

    public int SingleplayerSelectedCarIndex => manager.SingleplayerSelectedCarIndex;
    public string CarName(int index) => manager.CarName(index);
    public bool IsCarUnlocked(int index) => manager.IsCarUnlocked(index);
    public bool AnyUnlockable => manager.AnyUnlockable;
    public bool AllItemsInSpinnerOwned => manager.AllItemsInSpinnerOwned;

    public int ChangeCarTo(MenuCar? menuCar, int wantedCar, bool left)
    {
        var changer = menuCar?.VehicleParent?.GetComponent<VehicleChanger>();
        if (changer is not null) return changer.ChangeCarTo(wantedCar, left);
        // Without a car to rebuild, the choice is still stored.
        int count = manager.TotalCarCount;
        int index = wantedCar >= count ? 0 : wantedCar < 0 ? count - 1 : wantedCar;
        if (!manager.IsCarUnlocked(index)) index = manager.FirstAvailableCar(index, left);
        if (index >= 0 && index < count) manager.SingleplayerSelectedCarIndex = index;
        return manager.SingleplayerSelectedCarIndex;
    }
}
