namespace Game.Vehicle;

/// <summary>
/// What the end of a run asks of the car roster: which cars are still locked, which of them the prize chain hands
/// out by score, what each needs, and the wins themselves. The car manager answers these; roster indexes order the
/// cars for winning.
/// </summary>
public interface ICarRoster
{
    bool AllCarsInSpinnerOwned { get; }
    bool AllItemsInSpinnerOwned { get; }
    bool AnyUnlockable { get; }
    int UnlockedCarCount { get; }

    /// <summary>The first car still locked, -1 when none is.</summary>
    int FirstUnavailableCar { get; }

    bool CarIsAvailableInSpinner(int index);

    /// <summary>The score at which the car is won; -1 outside the roster.</summary>
    float GetRequiredScoreToUnlock(int index);

    /// <summary>Wins the first locked car when it belongs to the prize chain and the score reaches it.</summary>
    bool WinNextCarIfScoreIsHighEnough(float score);

    /// <summary>Wins every car won by one run whose score the run reached.</summary>
    void CheckSingleRunScoreCars(float score);
}
