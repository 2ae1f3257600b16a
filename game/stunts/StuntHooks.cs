using System.Numerics;

namespace Game.Stunts;

/// <summary>
/// What the stunt code tells or asks the rest of the game that is not written yet or lives in another subsystem: sounds,
/// the announcer, achievements, the arena look, the gameplay camera, cheats and the car manager. Each is a plain hook the
/// owning subsystem sets when it starts; an unset hook does nothing (or answers the neutral value), so stunts work alone
/// in tests and sandboxes.
/// </summary>
public static class StuntHooks
{
    /// <summary>Plays a one-shot sound by event path ("World/ComboBanked").</summary>
    public static Action<string>? PlaySound;

    /// <summary>The announcer's clean-landing line, by player.</summary>
    public static Action<int>? ReportCleanLanding;

    /// <summary>Unlocks an achievement by name ("CompleteControl", "DK").</summary>
    public static Action<string>? UnlockAchievement;

    /// <summary>The arena's jump animation.</summary>
    public static Action? ReportJump;

    /// <summary>Asks the player's gameplay camera for a cinematic shot near a world point: player, point.</summary>
    public static Action<int, Vector3>? CinematicCameraAt;

    /// <summary>Whether jumps get the cinematic camera (the cheat or the debug option).</summary>
    public static Func<bool>? CinematicJumpCamera;

    /// <summary>Whether the car manager runs a single-player game; the live stunt text is built only then. Unset: true.</summary>
    public static Func<bool>? IsSinglePlayer;

    /// <summary>Whether a car is already available, by car id.</summary>
    public static Func<string, bool>? IsCarAvailable;

    /// <summary>The announcer's line for a completed challenge.</summary>
    public static Action? ReportChallengeComplete;

    /// <summary>Wins a car by id.</summary>
    public static Action<string>? WinCarById;

    internal static void Sound(string path) => PlaySound?.Invoke(path);
    internal static bool SinglePlayer => IsSinglePlayer?.Invoke() ?? true;

    /// <summary>Clears every hook (tests, runtime resets).</summary>
    public static void Clear()
    {
        PlaySound = null;
        ReportCleanLanding = null;
        UnlockAchievement = null;
        ReportJump = null;
        CinematicCameraAt = null;
        CinematicJumpCamera = null;
        IsSinglePlayer = null;
        IsCarAvailable = null;
        WinCarById = null;
        ReportChallengeComplete = null;
    }
}
