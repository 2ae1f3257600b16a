using Game.Core;
using Game.Stunts;
using Platform.Scenes;

namespace Game.Flow;

/// <summary>
/// The end of a timed run. This is the least form of game over, the one place the run ends until the game-over,
/// debrief and score states arrive: control is taken away, every streak is banked, the score session stops and the
/// player data is written. The run stays here (the car and the level as they are) until the player leaves.
/// </summary>
public sealed class GameOverState : State
{
    /// <summary>Raised when a run reaches game over, with player 0's banked total score.</summary>
    public static event Action<float>? OnRunOver;

    static GameOverState() => Runtime.ResetHooks += () => OnRunOver = null;

    /// <summary>The caption over the finished run, with the final score; set in the scene.</summary>
    public Platform.UI.Text? finalScoreLabel;

    protected override void OnActivate()
    {
        var cars = Game.Vehicle.Car.Instance;
        cars?.SetControl(false);
        float total = 0f;
        if (cars is not null)
            foreach (var car in cars.AllVehicles)
            {
                if (!car.Exists() || car.StuntDetect is not { } hub) continue;
                hub.EndStreak(true, true);
                if (car.PlayerID == 0) total = hub.TotalScore;
            }
        Score.Instance?.StopSession();
        PlayerData.ForceWrite();
        if (finalScoreLabel is not null)
        {
            string text = GameTexts.Format("gameover-final-score", NumberFormat.ScoreToString(total));
            finalScoreLabel.text = Localization.Instance?.ReplaceActionsWithButtons(text, true) ?? text;
            finalScoreLabel.sceneObject.SetActive(true);
        }
        OnRunOver?.Invoke(total);
    }

    protected override void OnDeactivate() => finalScoreLabel?.sceneObject.SetActive(false);

    protected override void OnActiveUpdate()
    {
        // The cancel key leaves the finished run for the main menu, as the score screen's exit will.
        var input = GuiInput.Current;
        bool leave = input.EscapeKeyDown || input.GetButtonDown(0, InputAction.UI_Navigation_UICancel);
        if (timeInState > 0.5f && leave && stateMachine.stateMachine is { } root)
            root.GotoState<MenuState, MenuState.Data>(new MenuState.Data());
    }
}
