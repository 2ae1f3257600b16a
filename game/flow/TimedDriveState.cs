using System.Collections;
using Game.Garage;
using Game.Screens;
using Game.Stunts;
using Game.Vehicle;
using Game.World;
using Platform.Scenes;

namespace Game.Flow;

/// <summary>
/// A timed run against the clock: every rise of the multiplier adds that many seconds (the first rise after a landed
/// jump at most the jump's whole seconds of air time), and the run ends when the clock runs out, once the car is down.
/// </summary>
public sealed class TimedDriveState : BaseDriveState
{
    /// <summary>The air time written after a bonus, so only the first rise after a landing is capped by the jump.</summary>
    public const float UncappedJumpDuration = 100f;

    public float runDuration = 90f;
    public Replay? replay;
    public HudUI? hudUI;
    public ControlUI? touchControlUI;

    private Coroutine? landingWait;

    /// <summary>True while the run's clock is out and the car is still in the air.</summary>
    public bool WaitingForLanding => landingWait is not null;

    protected override void OnActivate()
    {
        var clock = Clock;
        if (NewSession)
        {
            clock?.Setup(runDuration);
            clock?.Set();
            (replay ?? Replay.Instance)?.StartRecording();
            if (clock is not null) hudUI?.SetTimerReference(clock);
            Analytics.GameStart();
            Announcer.Instance?.ReportRunStarted();
        }
        else clock?.Continue();
        if (clock is not null) clock.OnTimerFinished += OnTimerFinished;

        touchControlUI?.SetActive(true);
        if (touchControlUI is not null) touchControlUI.OnPauseTapped += OnPauseClicked;

        ListenToPlayerCar(PlayerCar);
        if (hub is not null)
        {
            hub.OnMultiplierIncreased += OnMultiplierIncreased;
            hub.OnComboEnded += OnComboEnded;
        }
        StartDetectingStunts();

        hudUI?.SetActive(true);
        if (NewSession) hudUI?.StartGameSession();
        base.OnActivate();
    }

    protected override void OnDeactivate()
    {
        base.OnDeactivate();
        if (landingWait is not null) StopCoroutine(landingWait);
        landingWait = null;
        var clock = Clock;
        clock?.Pause();
        if (clock is not null) clock.OnTimerFinished -= OnTimerFinished;
        if (touchControlUI is not null) touchControlUI.OnPauseTapped -= OnPauseClicked;
        if (hub is not null)
        {
            hub.OnMultiplierIncreased -= OnMultiplierIncreased;
            hub.OnComboEnded -= OnComboEnded;
        }
        StopListeningToPlayerCar();
        hudUI?.SetActive(false);
        touchControlUI?.SetActive(false);
    }

    protected override void OnActiveUpdate()
    {
        base.OnActiveUpdate();
        if (Core.QuoltBuildParameters.DEBUG_BUILD && hub is not null && Platform.Input.InputSystem.keyboard.GetButton("G"))
            hub.TotalScore += 10000f;
    }

    /// <summary>The seconds a multiplier rise of <paramref name="increment"/> adds to the clock.</summary>
    public static int TimeBonus(StuntDetect hub, int increment)
    {
        int cap = (int)MathF.Floor(hub.LastJumpDuration);
        if (hub.LimitTimeIncrementByJumpDuration)
        {
            hub.LimitTimeIncrementByJumpDuration = false;
            increment = Math.Min(increment, cap);
        }
        hub.LastJumpDuration = UncappedJumpDuration;
        return increment;
    }

    private void OnMultiplierIncreased(int player, int increment, int multiplier)
    {
        if (hub is null) return;
        Clock?.AddTime(TimeBonus(hub, increment));
        // The arena look follows the multiplier once its effects manager lands.
    }

    private void OnComboEnded(int player, bool success)
    {
        // The arena look drops its multiplier colour here once its effects manager lands.
    }

    protected override void OnCinematicStateChanged(bool cinematic) => hudUI?.SetActive(!cinematic);

    private void OnTimerFinished()
    {
        // Only the clock ends a timed run; a car in the air lands first, still scoring.
        if (PlayerCar?.StuntDetect?.JumpDetector is { IsJumping: true }) landingWait = StartCoroutine(WaitForLanding());
        else GoToGameOver();
        Announcer.Instance?.ReportRunEnded();
    }

    private IEnumerator WaitForLanding()
    {
        pauseAllowed = false;
        hudUI?.SetActive(false);
        while (PlayerCar?.StuntDetect?.JumpDetector is { IsJumping: true }) yield return null;
        landingWait = null;
        GoToGameOver();
    }

    private void GoToGameOver() => stateMachine.GotoState<GameOverState>();
}
