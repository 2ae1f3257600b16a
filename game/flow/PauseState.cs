using Game.Core;
using Platform.Input;
using Platform.Scenes;
using Platform.UI;

namespace Game.Flow;

/// <summary>
/// A paused run, in its least form until the pause menu arrives: game time stops, the pausing player's start button
/// (or Escape) resumes the same run, and the cancel key (Backspace) leaves the run for the main menu.
/// </summary>
public sealed class PauseState : StateWithData<PauseState.Data>
{
    public sealed class Data : StateData
    {
        public int PausedByPlayer = -1;
    }

    /// <summary>The "paused" caption shown over the run; set in the scene.</summary>
    public SceneObject? pausedView;

    /// <summary>The run's recording, held while paused; set in the scene (none: nothing to hold).</summary>
    public Replay? replay;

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
        pausedView?.SetActive(true);
    }

    protected override void OnDeactivate()
    {
        Time.timeScale = 1f;
        Game.Vehicle.VibrationManager.Instance?.ResumeAllVibration();
        Audio.Instance?.MuteCarEngine(false);
        replay?.ResumeRecording();
        pausedView?.SetActive(false);
    }

    protected override void OnActiveUpdate()
    {
        // The press that paused is not also the press that resumes.
        if (Time.unscaledTime - shownAt < 0.1f) return;
        int player = Math.Max(0, stateData?.PausedByPlayer ?? 0);
        bool resume = GuiInput.Current.EscapeKeyDown || GuiInput.Current.GetButtonDown(player, InputAction.Default_Start);
        if (resume) Resume();
        else if (InputSystem.keyPresses.Contains("Backspace")) ExitToMenu();
    }

    public void Resume() => stateMachine.GotoState<BaseDriveState, BaseDriveState.Data>(new BaseDriveState.Data { StartNewSession = false });

    /// <summary>Leaves the run for the main menu; the machine's leave resets the level and writes the player data.</summary>
    public void ExitToMenu()
    {
        if (stateMachine.stateMachine is { } root) root.GotoState<MenuState, MenuState.Data>(new MenuState.Data());
    }
}
