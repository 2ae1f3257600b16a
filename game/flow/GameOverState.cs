using System.Collections;
using Game.Core;
using Game.Screens;
using Game.Stunts;
using Game.Vehicle;
using Game.World;
using Platform.Scenes;

namespace Game.Flow;

/// <summary>
/// The end of a timed run: a short sequence banks every streak, lets the cameras circle the car, takes control away,
/// computes and posts the final score and shows it, then goes on to the debrief two seconds later. Where the
/// platform insists the score reaches its leaderboard, a failed post waits for the player to retry or continue.
/// </summary>
public sealed class GameOverState : State
{
    /// <summary>Raised once a run's final score is shown, with player 0's banked total.</summary>
    public static event Action<float>? OnRunOver;

    static GameOverState() => Runtime.ResetHooks += () => OnRunOver = null;

    public Replay? replay;
    public Car? car;
    public Score? score;
    public CameraManager? cameraManager;
    public GameoverUI? gameoverUI;
    public LoaderUI? loaderUI;

    /// <summary>Seconds after entry in which taps are not taken.</summary>
    public float inputGuard = 1f;

    private bool continueTapped;
    private bool scoreUploadCompleted;
    private bool scoreUploadSuccess;
    private Coroutine? sequence;

    public bool ScoreUploadCompleted => scoreUploadCompleted;
    public bool ScoreUploadSuccess => scoreUploadSuccess;

    private Car? Cars => car ?? Car.Instance;
    private Score? Book => score ?? Score.Instance;

    protected override void OnActivate()
    {
        if (gameoverUI is not null)
        {
            gameoverUI.OnContinueTapped += OnContinueTapped;
            gameoverUI.OnRetryScoreUploadTapped += OnRetryScoreUploadTapped;
            gameoverUI.SetScore("");
            gameoverUI.RandomizeLabelText();
            gameoverUI.SetContineLabelActive(false);
            gameoverUI.SetScoreUploadRetryPromptVisible(false);
        }
        continueTapped = scoreUploadCompleted = scoreUploadSuccess = false;
        sequence = StartCoroutine(Sequence());
        gameoverUI?.SetActive(true);
    }

    protected override void OnDeactivate()
    {
        if (sequence is not null) StopCoroutine(sequence);
        sequence = null;
        if (gameoverUI is null) return;
        gameoverUI.OnContinueTapped -= OnContinueTapped;
        gameoverUI.OnRetryScoreUploadTapped -= OnRetryScoreUploadTapped;
        gameoverUI.SetActive(false);
    }

    protected override void OnActiveUpdate()
    {
    }

    // The window closing before the debrief still pays the challenges the run finished.
    protected override void OnApplicationQuit()
    {
        if (isActive) DebriefState.PayUncollectedChallenges();
    }

    private IEnumerator Sequence()
    {
        // Every live car's streak ends and is banked.
        Cars?.EndComboForCurrentVehicles();
        yield return null;
        (cameraManager ?? CameraManager.Instance)?.SetGameCameraStaticLookAt(true);
        yield return null;
        if (VibrationManager.Instance is { } rumble)
        {
            rumble.PauseAllVibration();
            rumble.StopAllVibration();
        }
        yield return null;
        yield return new WaitForFixedUpdate();
        Cars?.SetControl(false);
        yield return null;
        Book?.StopSession();
        yield return null;
        gameoverUI?.SetUploadingScoreIndicatorVisible(true);
        yield return null;
        if (Book is { } book)
        {
            book.CalculateAndUploadFinalScore(OnUploadComplete);
            // The run's bests are the player's from this moment, whatever comes next.
            book.SaveScores();
        }
        else OnUploadComplete(false);
        yield return null;
        var hub0 = Cars?.GetVehicleParent(0)?.StuntDetect;
        float total = hub0?.TotalScore ?? 0f;
        gameoverUI?.SetScore(NumberFormat.ScoreToString(total));
        OnRunOver?.Invoke(total);
        yield return new WaitForSeconds(0.5f);
        if (hub0.Exists()) hub0!.DetectStunts = false;
        yield return new WaitForSeconds(1.5f);
        (replay ?? Replay.Instance)?.StopRecording();

        if (!PlatformDependent.NintendoSwitch)
        {
            sequence = null;
            stateMachine.GotoState<DebriefState>();
            yield break;
        }
        while (!scoreUploadCompleted) yield return null;
        sequence = null;
        if (scoreUploadSuccess) stateMachine.GotoState<DebriefState>();
        else gameoverUI?.SetScoreUploadRetryPromptVisible(true);
    }

    private void OnUploadComplete(bool success)
    {
        gameoverUI?.SetUploadingScoreIndicatorVisible(false);
        scoreUploadCompleted = true;
        scoreUploadSuccess = success;
    }

    private void OnContinueTapped()
    {
        if (timeInState < inputGuard || continueTapped || !isActive) return;
        continueTapped = true;
        stateMachine.GotoState<DebriefState>();
    }

    private void OnRetryScoreUploadTapped()
    {
        if (timeInState < inputGuard || Book is not { } book) return;
        loaderUI?.Show(true);
        gameoverUI?.SetScoreUploadRetryPromptVisible(false);
        book.RetryUploadScore(success =>
        {
            OnUploadComplete(success);
            if (success)
            {
                loaderUI?.Hide(0f);
                if (isActive && !continueTapped)
                {
                    continueTapped = true;
                    stateMachine.GotoState<DebriefState>();
                }
                return;
            }
            DelayHelper.DelayUnscaled(() =>
            {
                if (isActive) gameoverUI?.SetScoreUploadRetryPromptVisible(true);
                loaderUI?.Hide(0f);
            }, 1f);
        });
    }
}
