using System.Collections;
using Game.Core;
using Game.Screens;
using Game.Stunts;
using Platform.Scenes;

namespace Game.Flow;

/// <summary>"3", "2", "1" on game time before the drive; it cannot be paused or skipped.</summary>
public sealed class BaseCountdownState : StateWithData<BaseCountdownState.Data>
{
    public const int CONTINUE_COUNTDOWN = 3;
    public const string TimerCountEvent = "UI/TimerCount";

    public sealed class Data : StateData
    {
        public bool ShowTarget;
    }

    public CountdownUI? countdownUI;

    private Coroutine? routine;

    /// <summary>Called by the reset behind the loading overlay: the countdown's screen is written and laid out for
    /// its first number and the target as it reads now.</summary>
    public void ReadyBehindLoader()
        => countdownUI?.ReadyAhead(TargetText(), CONTINUE_COUNTDOWN.ToString(System.Globalization.CultureInfo.InvariantCulture));

    protected override void OnActivate()
    {
        countdownUI?.SetTarget(TargetText());
        countdownUI?.SetTargetVisible(stateData?.ShowTarget ?? false);
        routine = StartCoroutine(Count());
    }

    protected override void OnDeactivate()
    {
        if (routine is not null) StopCoroutine(routine);
        routine = null;
        countdownUI?.SetActive(false);
    }

    protected override void OnActiveUpdate()
    {
    }

    private IEnumerator Count()
    {
        for (int n = CONTINUE_COUNTDOWN; n > 0; n--)
        {
            countdownUI?.SetTimer(n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (n == CONTINUE_COUNTDOWN) countdownUI?.SetActive(true);
            Audio.Instance?.PlayEvent(TimerCountEvent);
            yield return new WaitForSeconds(1f);
        }
        countdownUI?.SetTimer("0");
        routine = null;
        stateMachine.GotoState<BaseDriveState, BaseDriveState.Data>(new BaseDriveState.Data { StartNewSession = true });
    }

    /// <summary>"label: value", the value in red: the level's best when every spinner car is owned, else the score still missing for the next car.</summary>
    public static string TargetText()
    {
        var cars = Game.Vehicle.Car.Instance;
        string label;
        float value;
        if (cars is null || cars.AllCarsInSpinnerOwned)
        {
            label = GameTexts.Get("score-neededforhighscore");
            value = Score.Instance?.GetLevelLeaderboardData((LevelName)PlayerData.SelectedLevel)?.Score ?? 0f;
        }
        else
        {
            label = GameTexts.Get("score-car-required");
            value = cars.GetRequiredScoreToUnlock(cars.FirstUnavailableCar) - PlayerData.LeftOverPoints;
        }
        return string.Format(Platform.Hosting.DisplayCulture.Current, "{0}: {1}", label, StringHelper.WrapInColor(NumberFormat.ScoreToString(value), "red"));
    }
}
