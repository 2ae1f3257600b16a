using System.Numerics;
using Game.Core;

namespace Game.Stunts;

/// <summary>
/// What the stunt code tells or asks the rest of the game: sounds, the announcer, achievements, the arena look, the
/// gameplay camera, cheats and the car manager. Sounds, the announcer and achievements start out going to the game's
/// own services (the audio service, the announcer, the score book's game services), found when they are used, so the
/// running game always hears them; a test may put a recorder in their place, and <see cref="Clear"/> puts the game's
/// own back. The other hooks belong to subsystems that set them when they start; while unset they do nothing (or
/// answer the neutral value), so stunts work alone in tests and sandboxes.
/// </summary>
public static class StuntHooks
{
    // A torn-down game (a restart of the runtime) must not leave the next one asking its dead car manager which cars
    // are won, or counting with its players.
    static StuntHooks() => Platform.Scenes.Runtime.ResetHooks += Clear;

    /// <summary>Plays a one-shot sound by event path ("World/ComboBanked").</summary>
    public static Action<string>? PlaySound = PlayThroughAudio;

    /// <summary>The announcer's clean-landing line, by player.</summary>
    public static Action<int>? ReportCleanLanding = AnnounceCleanLanding;

    /// <summary>The announcer's line for a completed challenge.</summary>
    public static Action? ReportChallengeComplete = AnnounceChallengeComplete;

    /// <summary>Unlocks an achievement by name ("CompleteControl", "DK").</summary>
    public static Action<string>? UnlockAchievement = UnlockThroughGameServices;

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


    /// <summary>Wins a car by id.</summary>
    public static Action<string>? WinCarById;

    /// <summary>How many cars the player has unlocked (the career statistic).</summary>
    public static Func<int>? UnlockedCarCount;

    /// <summary>How many cars there are.</summary>
    public static Func<int>? TotalCarCount;

    private static void PlayThroughAudio(string path) => Audio.Instance?.PlayEvent(path);

    private static void AnnounceCleanLanding(int player) => Announcer.Instance?.ReportCleanLanding();

    private static void AnnounceChallengeComplete() => Announcer.Instance?.ReportChallengeComplete();

    private static void UnlockThroughGameServices(string achievement) => Score.Instance?.GameServices?.UnlockAchievement(achievement);

    internal static void Sound(string path) => PlaySound?.Invoke(path);
    internal static bool SinglePlayer => IsSinglePlayer?.Invoke() ?? true;

    /// <summary>The game's own services back on sounds, the announcer and achievements; every other hook cleared.</summary>
    public static void Clear()
    {
        PlaySound = PlayThroughAudio;
        ReportCleanLanding = AnnounceCleanLanding;
        ReportChallengeComplete = AnnounceChallengeComplete;
        UnlockAchievement = UnlockThroughGameServices;
        ReportJump = null;
        CinematicCameraAt = null;
        CinematicJumpCamera = null;
        IsSinglePlayer = null;
        IsCarAvailable = null;
        WinCarById = null;
        UnlockedCarCount = null;
        TotalCarCount = null;
    }
}
