using Game.Core;
using Game.Garage;
using Game.Screens;
using Game.Stunts;
using Game.World;
using Platform.Scenes;
using Platform.UI;

namespace Game.Flow;

/// <summary>
/// The results of a timed run. On entry the run may win the next car by score, the points carried to the next run
/// are settled, and every player datum (cars, coins, carried points, bests) is written before the screen can be
/// left. Then the player retries the level, spins the prize wheel or leaves for the garage or the menu.
/// </summary>
public sealed class ScoreState : StateWithData<ScoreState.Data>
{
    public sealed class Data : StateData
    {
        public bool CompletedAllChallenges;
    }

    public const string FeedbackSubject = "QUOLT Feedback";

    public ScoreUI? scoreUI;
    public Score? score;
    public CameraManager? cameraManager;
    public IConfirmWidget? confirmWidget;
    public float rateMyAppTimeOut = 6f;
    /// <summary>Where the rating chain's mail link goes.</summary>
    public string feedbackAddress = "feedback@quolt.example";

    private bool checkRateMyApp;
    private bool justWonCar;

    public bool JustWonCar => justWonCar;
    public bool CheckRateMyApp => checkRateMyApp;

    private Score? Book => score ?? Score.Instance;

    protected override void OnActivate()
    {
        if (scoreUI is not null)
        {
            scoreUI.SetActive(true);
            scoreUI.OnRetryClicked += OnRetryClicked;
            scoreUI.OnExitClicked += OnExitClicked;
            scoreUI.OnSpinClicked += OnSpinClicked;
        }
        var level = (LevelName)PlayerData.SelectedLevel;
        float run = Book?.GetLevelLeaderboardData(level)?.currentSessionScore ?? 0f;
        float carried = PlayerData.LeftOverPoints;
        justWonCar = ScoreCars.WinNextCar(run + carried);
        // The points the bar will carry are settled now, so leaving before it has filled loses none.
        PlayerData.LeftOverPoints = ScoreCars.CarriedAfter(carried, run, justWonCar);
        ScoreCars.Roster?.CheckSingleRunScoreCars(run);
        if (Book is { } book) book.SaveScores();
        else PlayerData.ForceWrite();
        Analytics.GameOver(run);
        // The rating request's conditions are kept on every platform; only where there is a rating dialog does it open.
        checkRateMyApp = !PlayerData.HasSeenRateMyApp && justWonCar && (ScoreCars.Roster?.UnlockedCarCount ?? 0) > 3
            && (stateData?.CompletedAllChallenges ?? false);
        scoreUI?.SetScoreUploadRetryPromptVisible(false);
    }

    protected override void OnDeactivate()
    {
        Book?.SetHighscores();
        checkRateMyApp = false;
        (cameraManager ?? CameraManager.Instance)?.SetGameCameraStaticLookAt(false);
        if (scoreUI is null) return;
        scoreUI.SetActive(false);
        scoreUI.OnRetryClicked -= OnRetryClicked;
        scoreUI.OnExitClicked -= OnExitClicked;
        scoreUI.OnSpinClicked -= OnSpinClicked;
    }

    protected override void OnActiveUpdate()
    {
        if (!checkRateMyApp || timeInState <= rateMyAppTimeOut) return;
        checkRateMyApp = false;
        PlayerData.HasSeenRateMyApp = true;
        StartRatingChain();
    }

    private void StartRatingChain()
    {
        if (!PlatformDependent.AskRateMyApp || confirmWidget is not { } popup)
        {
            Log.Info("ScoreState - the rating request is due; this platform has no rating dialog");
            return;
        }
        popup.Show("confirm-enjoying", true,
            () => popup.Show("confirm-rate", true, OpenStorePage, null, TextAnchor.UpperCenter, true, null),
            () => popup.Show("confirm-feedback", false, OpenFeedbackMail, null, TextAnchor.UpperCenter, true, null),
            TextAnchor.UpperCenter, true, null);
    }

    private static void OpenStorePage() => Log.Info("ScoreState - the store page opens on the platforms that have one");

    private void OpenFeedbackMail() => Platform.Services.WebAddress.Open(FeedbackLink(feedbackAddress));

    /// <summary>The feedback mail link, its subject encoded with spaces as "%20".</summary>
    public static string FeedbackLink(string address) => "mailto:" + address + "?subject=" + Uri.EscapeDataString(FeedbackSubject);

    private void OnRetryClicked() => stateMachine.GotoState<BaseResetLevelState>();

    private void OnExitClicked()
    {
        // The garage opens for a won car once it exists; until then both ways lead to the menu with the car standing.
        ToMenu();
    }

    // The prize wheel's state lands later; meanwhile the spin choice returns to the menu.
    private void OnSpinClicked() => ToMenu();

    private void ToMenu()
    {
        if (stateMachine.stateMachine is not { } root) return;
        root.GotoState<MenuState, MenuState.Data>(new MenuState.Data { MenuCarSpawnPosition = Game.Screens.MenuCar.SpawnPosition.Standing });
    }
}
