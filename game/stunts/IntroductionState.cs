using Game.Core;
using Game.Garage;
using Game.Vehicle;
using Platform.Scenes;

namespace Game.Stunts;

/// <summary>
/// The first-launch introduction as a step of the game flow. The car hangs in front of its camera while the player
/// works through the steps; finishing or skipping leads to the menu, on phones after the data-consent question if it
/// was never asked. Leaving, however it happens, marks the introduction as done.
/// </summary>
public sealed class IntroductionState : State
{
    public IntroductionUI? introductionUI;
    public IConfirmWidget? confirmWidget;

    /// <summary>How far above its resting place the car hangs.</summary>
    public float hangHeight = 3f;

    public VehicleParent? car;
    public Introduction? introduction;
    public bool introductionCompleted;

    private bool carShowedJump, carShowedScore;

    protected override void OnActivate()
    {
        introductionCompleted = false;
        // Until the menu car lands, the introduction borrows the car the level spawned for player 0.
        car = SceneObject.FindAllOfType<VehicleParent>().FirstOrDefault(v => v.PlayerID == 0);
        if (car is null)
        {
            Log.Warning("IntroductionState - no car to show; going on to the menu.");
            GoToNextState();
            return;
        }
        car.CanControl = true;
        if (car.StuntDetect is { } hub)
        {
            carShowedJump = hub.ShowJump;
            carShowedScore = hub.ShowScore;
            hub.ShowJump = false;
            hub.ShowScore = false;
        }

        // The car hangs turned to face back along its spawn, so its camera, in front of it, looks the way a run sets
        // off: into the level, with its far side lost in the haze, not at the boundary wall behind the spawn.
        var facing = car.tr.rotation * System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, MathF.PI);
        introduction = Introduction.Create(car.tr.position + System.Numerics.Vector3.UnitY * hangHeight, facing);
        introduction.Initialize(car, introductionUI);
        introduction.OnComplete += OnIntroductionComplete;
        if (introductionUI is not null) introductionUI.OnSkipClicked += OnSkipClicked;

        introductionUI?.SetActive(true);
        Audio.Instance?.StartTutorialAudio();
    }

    protected override void OnActiveUpdate()
    {
    }

    public void OnIntroductionComplete() => GoToNextState();

    public void OnSkipClicked() => GoToNextState();

    public void GoToNextState()
    {
        if (introductionCompleted) return;
        introductionCompleted = true;
        if (!EntryState.IsOnPhoneOrTablet || PlayerData.AskedForGDPRConsent)
        {
            GotoMenuWithFallingCar();
            return;
        }
        if (confirmWidget is null)
        {
            Log.Warning("IntroductionState - no popup to ask for consent; asking at the next start.");
            GotoMenuWithFallingCar();
            return;
        }
        confirmWidget.Show("confirm-gdpr-consent", true, OnConfirmGDPRConsent, OnBackGDPRConsent, Platform.UI.TextAnchor.UpperLeft, true, null);
    }

    public void GotoMenuWithFallingCar()
        => stateMachine.GotoState<Flow.MenuState, Flow.MenuState.Data>(new Flow.MenuState.Data { MenuCarSpawnPosition = Screens.MenuCar.SpawnPosition.Falling });

    public void OnConfirmGDPRConsent() => AnswerConsent(true);

    public void OnBackGDPRConsent() => AnswerConsent(false);

    private void AnswerConsent(bool consent)
    {
        GotoMenuWithFallingCar();
        PlayerData.AskedForGDPRConsent = true;
        PlayerData.GDPRConsent = consent;
        Advertisement.Instance?.Initialize();
        Analytics.LimitUserTracking(!consent);
    }

    protected override void OnDeactivate()
    {
        if (introduction.Exists())
        {
            introduction!.OnComplete -= OnIntroductionComplete;
            introduction.Deinitialize();
            SceneObject.Destroy(introduction.sceneObject);
        }
        introduction = null;
        if (introductionUI is not null)
        {
            introductionUI.OnSkipClicked -= OnSkipClicked;
            introductionUI.SetActive(false);
        }
        if (car.Exists() && car!.StuntDetect is { } hub)
        {
            hub.ShowJump = carShowedJump;
            hub.ShowScore = carShowedScore;
        }
        car = null;
        Audio.Instance?.StopTutorialAudio();
        // Saved at once: writes are held off until the menu is up, and a game ended before its next write would
        // otherwise show the introduction again at the next launch.
        PlayerData.HasCompletedIntroduction = true;
        PlayerData.Write();
    }
}
