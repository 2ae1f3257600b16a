using Game.Vehicle;

namespace Game.Flow;

/// <summary>
/// The one rule for cars won by score, shared by the score screen's win and its progress bar so the two never
/// disagree: the points of a run, added to the points carried from earlier runs, go towards the first locked car, as
/// long as that car is one the prize chain hands out. Points that win nothing are carried to the next run; a win, or
/// a roster with no prize car left, carries nothing.
/// </summary>
public static class ScoreCars
{
    private static ICarRoster? roster;

    /// <summary>The roster asked: the game's car manager unless another is set; with none every car counts as owned.</summary>
    public static ICarRoster? Roster
    {
        get => roster ?? Car.Instance;
        set => roster = value;
    }

    /// <summary>No prize car is left to win, so the bar aims at the level's best instead.</summary>
    public static bool AllOwned => Roster is not { } roster || roster.AllCarsInSpinnerOwned;

    /// <summary>The car the next points win, -1 when no car can be won by score now.</summary>
    public static int NextCar
    {
        get
        {
            if (AllOwned) return -1;
            int index = Roster!.FirstUnavailableCar;
            return index >= 0 && Roster.CarIsAvailableInSpinner(index) ? index : -1;
        }
    }

    /// <summary>The score the next car needs, -1 when there is no such car.</summary>
    public static float RequiredScore => NextCar is var i and >= 0 ? Roster!.GetRequiredScoreToUnlock(i) : -1f;

    /// <summary>Wins the next car when the carried points and the run reach it.</summary>
    public static bool WinNextCar(float runAndCarried)
        => NextCar >= 0 && Roster!.WinNextCarIfScoreIsHighEnough(runAndCarried);

    /// <summary>The points carried on after a run; nothing after a win or once no prize car is left.</summary>
    public static int CarriedAfter(float carried, float run, bool won)
        => won || AllOwned ? 0 : (int)MathF.Floor(MathF.Max(carried + run, 0f));
}
