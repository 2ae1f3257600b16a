using Game.Core;
using Game.Screens;
using Platform.Input;
using Platform.Scenes;
using Platform.UI;

namespace Game.Flow;

/// <summary>
/// A paused run: game time stops, the run falls quiet and the pause menu offers the volumes, resetting the car,
/// restarting the run, leaving for the main menu and continuing. Cancel on the menu, or the pausing player's start
/// button, continues the same run.
/// </summary>
public sealed class PauseState : StateWithData<PauseState.Data>
{
    public sealed class Data : StateData
    {
        public int PausedByPlayer = -1;
    }

    /// <summary>The pause menu; set in the scene.</summary>
    public GameSettingsUI? pauseUI;

    /// <summary>The run's recording, held while paused; set in the scene (none: nothing to hold).</summary>
    public Replay? replay;

    /// <summary>The car manager whose car the reset choice puts back; the scene's one when unset.</summary>
    public Game.Vehicle.Car? car;

    private float shownAt;

    // A frozen run is a quiet one: the pads stop rumbling and the engines, screeches and scrapes fall silent until the
    // run goes on (the music and the menu's own sounds play on).
    protected override void OnActivate()
    {
        Game.Vehicle.VibrationManager.Instance?.PauseAllVibration();
        Time.timeScale = 0f;
        Audio.Instance?.MuteCarEngine(true);
        replay?.PauseRecording();
        shownAt = Time.unscaledTime;
        if (pauseUI is not null)
        {
            pauseUI.OnBackTapped += Resume;
            pauseUI.OnTapReset += ResetCar;
            pauseUI.OnTapRestart += Restart;
            pauseUI.OnTapMenu += ExitToMenu;
            pauseUI.SetActive(true);
        }
    }

    protected override void OnDeactivate()
    {
        Time.timeScale = 1f;
        Game.Vehicle.VibrationManager.Instance?.ResumeAllVibration();
        Audio.Instance?.MuteCarEngine(false);
        replay?.ResumeRecording();
        if (pauseUI is not null)
        {
            pauseUI.OnBackTapped -= Resume;
            pauseUI.OnTapReset -= ResetCar;
            pauseUI.OnTapRestart -= Restart;
            pauseUI.OnTapMenu -= ExitToMenu;
            pauseUI.SetActive(false);
        }
    }

    protected override void OnActiveUpdate()
    {
        // The press that paused is not also the press that resumes.
        if (Time.unscaledTime - shownAt < 0.1f) return;
        int player = Math.Max(0, stateData?.PausedByPlayer ?? 0);
        // The menu's own cancel continues too.
        if (GuiInput.Current.GetButtonDown(player, InputAction.Default_Start)) Resume();
    }

    /// <summary>Continues the same run.</summary>
    public void Resume()
    {
        if (!isActive) return;
        stateMachine.GotoState<BaseDriveState, BaseDriveState.Data>(new BaseDriveState.Data { StartNewSession = false });
    }

    /// <summary>Continues the run with the pausing player's car (player 0's when the pause was not a player's) put back at its spawn.</summary>
    public void ResetCar()
    {
        if (!isActive) return;
        int player = Math.Max(0, stateData?.PausedByPlayer ?? -1);
        Resume();
        (car ?? Game.Vehicle.Car.Instance)?.RespawnCar(player);
    }

    /// <summary>Starts the run again from its reset: a new briefing, a full clock and, in a timed run, new challenge progress.</summary>
    public void Restart()
    {
        if (!isActive) return;
        stateMachine.GotoState<BaseResetLevelState>();
    }

    /// <summary>Leaves the run for the main menu; the machine's leave resets the level and writes the player data.</summary>
    public void ExitToMenu()
    {
        if (!isActive) return;
        if (stateMachine.stateMachine is { } root) root.GotoState<MenuState, MenuState.Data>(new MenuState.Data());
    }
}
