using Game.Core;

namespace Game.World;

/// <summary>The dated events of the world: the Christmas window changes the arena's look and the menu's sounds.</summary>
public static class SpecialEvent
{
    public static event Action? OnCheckEvent;

    /// <summary>From 24 to 31 December of the current year, or while the Christmas cheat is on.</summary>
    public static bool Christmas
    {
        get
        {
            if (Cheat.IsActive(CheatType.Xmas)) return true;
            var today = TimeHelper.UtcNow().ToLocalTime(); // wall-clock: the calendar date the player sees
            return today.Month == 12 && today.Day >= 24;
        }
    }

    public static void CheckDates() => OnCheckEvent?.Invoke();
}
