using Game.Core;
using Game.Flow;
using Game.Screens;
using Game.Vehicle;
using Platform.Scenes;

namespace Bench;

/// <summary>
/// Plays the game from its own start as a player would: the menu's play choice in the timed mode, the briefing's play,
/// then the drive, with the player's car handed to a <see cref="BotDriver"/> (jumps, banks, drifts, boosts, knocks
/// and resets, the HUD counting it all). The run is made long enough to outlast the measurement. It is a frame system,
/// so the start's scene changes leave it in place. It can also pick free roam, and hand the car to a
/// <see cref="TourDriver"/> that meets every object of the level.
/// </summary>
public sealed class RunPilot(ModeName mode = ModeName.Time, bool tour = false) : IFrameSystem
{
    public float runSeconds = 7200f;

    /// <summary>The tour the car was handed to, when it tours the level.</summary>
    public TourDriver? Tour { get; private set; }

    /// <summary>True from the first frame of the drive with the bot at the wheel.</summary>
    public bool Driving { get; private set; }

    /// <summary>True once the menu's play choice has been made: the level behind the menu is the run's from then on
    /// (no other level comes in), so play's frames counted from its load are the run's.</summary>
    public bool LeftMenu { get; private set; }

    int IFrameSystem.Order => 0;

    /// <summary>Frames the briefing stays up before the pilot presses play: none by default; QUOLT_BRIEFING_FRAMES=N
    /// holds it, to see the briefing in shots of play (QUOLT_SCREENSHOT_PLAY).</summary>
    public int briefingFrames = int.TryParse(Environment.GetEnvironmentVariable("QUOLT_BRIEFING_FRAMES"), out int held) && held > 0 ? held : 0;

    // The briefing screens, found behind the loading overlay, and the frames the briefing has been up.
    private BaseBriefingUI[]? briefings;
    private int briefingSeen;

    void IFrameSystem.AfterUpdate()
    {
        if (Driving) return;
        var root = SceneObject.FindFirstOfType<GameStateMachine>();
        if (root?.currentState is MenuState menu)
        {
            PlayerData.SelectedMode = (int)mode;
            menu.Play();
            LeftMenu = true;
            return;
        }
        if (root?.currentState is not StateMachine run) return;
        // The pilot's own searches of the scene are made while the loading overlay is up, so the frame the briefing
        // comes up in does only the game's work (and the player's press).
        if (run.currentState is BaseResetLevelState && briefings is null)
        {
            if (SceneObject.FindFirstOfType<TimedDriveState>(includeInactive: true) is { } timed) timed.runDuration = runSeconds;
            briefings = SceneObject.FindAllOfType<BaseBriefingUI>(includeInactive: true);
        }
        if (run.currentState is BaseBriefingState)
        {
            if (briefings is null && SceneObject.FindFirstOfType<TimedDriveState>(includeInactive: true) is { } timed) timed.runDuration = runSeconds;
            if (briefingSeen++ < briefingFrames) return;
            foreach (var b in briefings ?? SceneObject.FindAllOfType<BaseBriefingUI>())
                if (b.IsAlive && b.IsActive)
                {
                    b.Play();
                    break;
                }
        }
        if (run.currentState is not BaseDriveState || Car.Instance?.GetVehicleParent(0) is not { } car) return;
        if (tour)
        {
            Tour = car.sceneObject.AddComponent<TourDriver>();
            Tour.car = car;
            if (car.CarInput is { } touring) touring.Player = Tour;
        }
        else
        {
            var bot = car.sceneObject.AddComponent<BotDriver>();
            if (car.CarInput is { } input) input.Player = bot;
            bot.car = car;
        }
        Driving = true;
    }
}
