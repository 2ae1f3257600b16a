using System.Globalization;
using Game.Core;
using Platform.Scenes;

namespace Game.Vehicle;

/// <summary>
/// The roster: every car in unlock order with its ownership. Loaded once from the resource "CarDataLibrary"
/// (content/Resources/CarDataLibrary.json: the fields below, "cars" a list of <see cref="CarDataObject"/> records).
/// A car's list position is its index: it orders winning and unlocking and is what a saved selection holds.
/// Statuses are written to the player data at once and never lowered.
/// </summary>
public sealed class CarDataLibrary
{
    public const string ResourceName = "CarDataLibrary";

    public float lowestCarRequirement = 5000f;
    public float highestCarRequirement = 6000000f;
    public List<CarDataObject> cars = new();

    public int TotalCarCount => cars.Count;
    public List<CarDataObject> GetAllCarModels => cars;

    public bool CarExists(int index) => index >= 0 && index < cars.Count && cars[index].IsValid;

    public CarDataObject? GetCar(string id) => cars.Find(c => string.Equals(c.Id, id, StringComparison.Ordinal));
    public CarDataObject? GetCar(int index) => CarExists(index) ? cars[index] : null;
    // A plain loop: asked in play (is the gift hunt's car won yet?), and a search with a closure would make garbage.
    public int GetIndexFromId(string id)
    {
        for (int i = 0; i < cars.Count; i++)
            if (string.Equals(cars[i].Id, id, StringComparison.Ordinal)) return i;
        return -1;
    }
    public string GetIdFromIndex(int index) => cars[index].Id;

    public bool CarStatusEquals(int index, CarStatus status) => CarExists(index) && cars[index].CarStatus == status;
    public bool IsAvailableInSpinner(int index) => cars[index].AvailableInSpinner;
    public bool CarHidesWheels(int index) => CarExists(index) && cars[index].HideWheels;
    public bool CarAllowSpoiler(int index) => CarExists(index) && cars[index].AllowCustomSpoiler;
    public bool CarAllowSticker(int index) => CarExists(index) && cars[index].AllowCustomSticker;

    public string CarUnlockHint(int index)
    {
        if (!CarExists(index)) return "";
        var texts = Localization.Instance?.LocalizationModel;
        return texts is null ? "" : texts.GetText(cars[index].UnlockHintKey);
    }

    public int UnlockedCarCount => cars.Count(c => c.CarStatus == CarStatus.Unlocked);
    public int CarsInSpinnerCount => cars.Count(c => c.AvailableInSpinner);
    public int DynamicUnlockScoreCarAmount => CarsInSpinnerCount;
    public int FirstUnavailableCar => cars.FindIndex(c => c.CarStatus == CarStatus.Locked);
    public int FirstUnlockableCar => cars.FindIndex(c => c.CarStatus == CarStatus.Unlockable);
    public bool AnyCarUnlockable => FirstUnlockableCar >= 0;
    public bool AllCarsInSpinnerOwned => cars.All(c => !c.AvailableInSpinner || c.CarStatus != CarStatus.Locked);

    public bool AllPreviousCarsAvailable(int index)
    {
        for (int i = 0; i < Math.Min(index, cars.Count); i++)
            if (cars[i].CarStatus == CarStatus.Locked) return false;
        return true;
    }

    public bool PreviousCarAvailable(int index, int amount)
    {
        int end = Math.Clamp(index - amount, 0, cars.Count);
        for (int i = 0; i < end; i++)
            if (cars[i].CarStatus == CarStatus.Locked) return false;
        return true;
    }

    /// <summary>
    /// The nearest owned car from <paramref name="startIndex"/> in the direction asked (left: lower indices), wrapping
    /// round the roster once; -1 when no car is owned.
    /// </summary>
    public int FirstAvailableCar(int startIndex, bool left)
    {
        int found = Scan(startIndex, left);
        if (found >= 0) return found;
        return Scan(left ? cars.Count : -1, left);
    }

    private int Scan(int start, bool left)
    {
        int lower = -1, higher = -1;
        for (int i = 0; i < cars.Count; i++)
        {
            if (cars[i].CarStatus != CarStatus.Unlocked) continue;
            if (i < start) lower = i;
            else if (i > start && higher < 0) higher = i;
        }
        return left ? lower : higher;
    }

    public int StaticCarUnlockScore(int index) => cars[index].GetF2PUnlockScore(index, CarsInSpinnerCount);

    public void WinCar(int index)
    {
        if (!CarExists(index)) return;
        SetStatus(cars[index], CarStatus.Unlockable);
    }

    public void UnlockCar(int index)
    {
        if (!CarExists(index)) return;
        SetStatus(cars[index], CarStatus.Unlocked);
    }

    /// <summary>Raises a group of cars to a status; saves nothing by itself.</summary>
    public void SetCarsStatus(CarType type, CarStatus status)
    {
        switch (type)
        {
            case CarType.All:
                if (cars.Any(c => c.CarStatus < status))
                    foreach (var c in cars) c.CarStatus = status;
                break;
            case CarType.Spinner:
            case CarType.Special:
                bool spinner = type == CarType.Spinner;
                foreach (var c in cars)
                    if (c.AvailableInSpinner == spinner && c.CarStatus < status) c.CarStatus = status;
                break;
        }
    }

    public void SaveCarData()
    {
        foreach (var c in cars) SetStatus(c, c.CarStatus);
    }

    /// <summary>Runs the migrations of old saves still pending, then reads every car's status.</summary>
    public void LoadCarData()
    {
        if (!PlayerData.Cars_ConvertedToIndentifierSaving)
        {
            foreach (var c in cars)
            {
                string old = c.PreviousIndex.ToString(CultureInfo.InvariantCulture);
                bool unlocked = PlayerData.GetBool("carUnlocked" + old, false);
                bool won = PlayerData.GetBool("carWon" + old, false);
                if (unlocked || won) PlayerData.SetBool("carWon_" + c.Id, true);
                PlayerData.DeleteKey("carUnlocked" + old);
                PlayerData.DeleteKey("carWon" + old);
                PlayerData.Cars_ConvertedToIndentifierSaving = true;
            }
        }
        if (!PlayerData.Cars_ConvertedToStatusSaving)
        {
            foreach (var c in cars)
            {
                if (PlayerData.GetBool("carWon_" + c.Id, false)) SetStatus(c, CarStatus.Unlocked);
                PlayerData.DeleteKey("carWon_" + c.Id);
                PlayerData.Cars_ConvertedToStatusSaving = true;
            }
        }
        foreach (var c in cars) c.CarStatus = Saved(c);
    }

    /// <summary>Authoring: spreads the prize chain's unlock scores from the lowest to the highest requirement, easing in.</summary>
    public void ApplyUnlockCriteria()
    {
        int n = DynamicUnlockScoreCarAmount;
        if (n == 0) return;
        for (int i = 0; i < cars.Count; i++)
        {
            if (!cars[i].AvailableInSpinner) continue;
            float t = 1f / n * i;
            float x = lowestCarRequirement + (highestCarRequirement - lowestCarRequirement) * t * t;
            int up = (int)MathF.Ceiling(x);
            cars[i].UnlockScore = MathHelper.Round(up, x < 100000f ? 10000 : x < 1000000f ? 50000 : 100000);
        }
    }

    // A status only rises. Memory can hold an older status than the save (a cloud merge lands after start-up), so a
    // write never puts a lower value over the saved one; the car takes the saved one instead.
    private static void SetStatus(CarDataObject car, CarStatus status)
    {
        var saved = Saved(car);
        if (saved > status)
        {
            car.CarStatus = saved;
            return;
        }
        car.CarStatus = status;
        PlayerData.SetCarStatus(car.Id, status);
    }

    private static CarStatus Saved(CarDataObject car)
    {
        var s = PlayerData.GetCarStatus(car.Id);
        if (s is >= CarStatus.Locked and <= CarStatus.Unlocked) return s;
        var nearest = s < CarStatus.Locked ? CarStatus.Locked : CarStatus.Unlocked;
        Log.Once("status:" + car.Id, LogLevel.Warning, $"CarDataLibrary - status_{car.Id} holds {(int)s}, not a car status; read as {nearest}.");
        return nearest;
    }
}
