/*
 * Implements ICarRoster over a plain list that tests fill by chaining Add. Both winning methods
 * turn a Locked car into an Unlockable one, and the queries are computed from the list on each
 * read, so they reflect a win at once.
 */
using Game.Core;
using Game.Vehicle;

namespace Game.Tests.Screens;

/// <summary>A small roster: each car's status, whether the prize chain hands it out and the score that wins it.</summary>
public sealed class FakeRoster : ICarRoster
{
    public readonly List<(CarStatus status, bool spinner, float score, bool oneRun)> cars = new();
    public bool lockedSpinnerItems;

    public FakeRoster Add(CarStatus status, bool spinner = true, float score = 0f, bool oneRun = false)
    {
        cars.Add((status, spinner, score, oneRun));
        return this;
    }

    public CarStatus Status(int i) => cars[i].status;

    /// <summary>
    /// The entries are value tuples, so a changed copy has to be written back into the list.
    /// </summary>
    private void Win(int i) => cars[i] = cars[i] with { status = CarStatus.Unlockable };

    /// <summary>
    /// Unlockable already counts as owned here, and an empty roster gives true.
    /// </summary>
    public bool AllCarsInSpinnerOwned => cars.All(c => !c.spinner || c.status != CarStatus.Locked);
    public bool AllItemsInSpinnerOwned => AllCarsInSpinnerOwned && !lockedSpinnerItems;
    public bool AnyUnlockable => cars.Any(c => c.status == CarStatus.Unlockable);
    public int UnlockedCarCount => cars.Count(c => c.status == CarStatus.Unlocked);
    public int FirstUnavailableCar => cars.FindIndex(c => c.status == CarStatus.Locked);
    public bool CarIsAvailableInSpinner(int index) => cars[index].spinner;
    public float GetRequiredScoreToUnlock(int index) => index >= 0 && index < cars.Count ? cars[index].score : -1f;

    public bool WinNextCarIfScoreIsHighEnough(float score)
    {
        // Looks at the first locked car alone. With locked cars at 100 and then 50, a score of 60
        // wins nothing.
        int i = FirstUnavailableCar;
        if (i < 0 || !cars[i].spinner || score < cars[i].score) return false;
        Win(i);
        return true;
    }

    public void CheckSingleRunScoreCars(float score)
    {
        // Unlike the chain, one score can win several cars here.
        for (int i = 0; i < cars.Count; i++)
            if (cars[i].oneRun && cars[i].status == CarStatus.Locked && cars[i].score <= score) Win(i);
    }
}
