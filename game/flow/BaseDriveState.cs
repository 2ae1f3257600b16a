using System.Numerics;
using Game.Core;
using Game.Stunts;
using Game.Vehicle;
using Game.World;
using Platform.Physics;
using Platform.Scenes;
using Platform.UI;

namespace Game.Flow;

/// <summary>
/// Where a run is played. It sets gravity, starts the music and the level's run objects on a new run, turns the score
/// session and the cars' control on, and turns every way of pausing into the pause state.
/// </summary>
public abstract class BaseDriveState : StateWithData<BaseDriveState.Data>
{
    public const float Gravity = 9.81f;
    public const float MoonGravityFactor = 0.833f;

    public sealed class Data : StateData
    {
        public bool StartNewSession;
    }

    public Timer? timer;
    public Score? score;
    public Car? car;
    public CameraManager? cameraManager;
    public DetectInput? detectInput;

    protected bool pauseAllowed;
    public float pauseTimeOutForReplayPermissionPopup = 2f;
    protected int playerPausing = -1;
    protected int playerWantingToTakePhoto = -1;

    // The cars whose buttons this entry listens to; cleared at leave, so no late subscription can outlive it.
    private readonly List<CarInput> subscribedInputs = new();
    private int entryCount;

    protected bool NewSession => stateData?.StartNewSession ?? true;
    protected Car? Cars => car is { IsAlive: true } ? car : car = Car.Instance;
    protected Timer? Clock => timer is { IsAlive: true } ? timer : timer = SceneObject.FindFirstOfType<Timer>(includeInactive: true);
    protected VehicleParent? PlayerCar => Cars?.GetVehicleParent(0);

    /// <summary>Whether a pause would be taken now.</summary>
    public bool PauseAllowed => pauseAllowed;

    protected override void OnActivate()
    {
        pauseAllowed = true;
        Physics.gravity = new Vector3(0f, -Gravity * (Cheat.IsActive(CheatType.MoonGravity) ? MoonGravityFactor : 1f), 0f);
        if (NewSession)
        {
            Audio.Instance?.StartGameMusic();
            Level.Instance?.StartForRun();
        }
        (score ?? Score.Instance)?.StartSession();
        Cars?.SetControl(true);
        DetectInput.OnSwitchGameResumed += OnPauseClicked;
        // The buttons are heard from a moment after entry; a state left before then never subscribes.
        int entry = ++entryCount;
        DelayHelper.DelayUnscaled(() => SubscribeToCarButtons(entry), 0.1f);
        Cameras?.SetGameCameraEffectsEnabled(true);
        playerPausing = -1;
        DetectInput.EnableMenuControllerMaps(false, false, null);
        VibrationManager.Instance?.ResumeAllVibration();
        EventSystem.current?.SetSelectedGameObject(null);
    }

    protected override void OnDeactivate()
    {
        pauseAllowed = false;
        Cars?.SetControl(false);
        PlayerData.SessionsQuit += 1;
        PlayerData.SessionsSinceLastMessage += 1;
        DetectInput.OnSwitchGameResumed -= OnPauseClicked;
        Cameras?.SetGameCameraEffectsEnabled(false);
        DetectInput.EnableMenuControllerMaps(true, true, new[] { playerPausing == -1 ? 0 : playerPausing });
        foreach (var input in subscribedInputs)
        {
            if (!input.Exists()) continue;
            input.OnPlayerPressedStartButton -= OnPlayerPressedStart;
            input.OnPlayerPressedPhotoMode -= OnPlayerPressedPhotoMode;
        }
        subscribedInputs.Clear();
    }

    protected override void OnActiveUpdate()
    {
        if (AndroidBackButton.Down()) OnPauseClicked();
    }

    private void SubscribeToCarButtons(int entry)
    {
        if (!isActive || entry != entryCount || !IsAlive) return;
        var cars = Cars;
        if (cars is null) return;
        foreach (var c in cars.AllVehicles)
        {
            if (!c.Exists() || c.CarInput is not { } input || subscribedInputs.Contains(input)) continue;
            input.OnPlayerPressedStartButton += OnPlayerPressedStart;
            input.OnPlayerPressedPhotoMode += OnPlayerPressedPhotoMode;
            subscribedInputs.Add(input);
        }
    }

    private void OnPlayerPressedStart(int player)
    {
        playerPausing = player;
        OnPauseClicked();
    }

    private void OnPlayerPressedPhotoMode(int player)
    {
        // Photo mode is a developer tool; it joins with the pause menu's states.
        if (!QuoltBuildParameters.DEBUG_BUILD) return;
        playerWantingToTakePhoto = player;
    }

    /// <summary>The application went to the background (paused true) or came back.</summary>
    public void OnApplicationPause(bool paused)
    {
        if (PlayerData.UseReplayRecording && timeInState < pauseTimeOutForReplayPermissionPopup) return;
        if (paused && pauseAllowed) OnPauseClicked();
    }

    /// <summary>A pause request from any source; ignored while pausing is not allowed.</summary>
    public void OnPauseClicked()
    {
        if (!pauseAllowed) return;
        (score ?? Score.Instance)?.StopSession();
        stateMachine.GotoState<PauseState, PauseState.Data>(new PauseState.Data { PausedByPlayer = playerPausing });
    }

    /// <summary>Player 0's car struck an obstacle in the air: it crashes.</summary>
    protected void OnObstacleHit(int player) => PlayerCar?.SetCrashing(true, false);

    private CarCollisionHandler? obstacleSource;
    private CameraController? cinematicSource;

    /// <summary>The hub of the car the drive listens to, while it runs.</summary>
    protected StuntDetect? hub;

    // While a drive runs, its player's car reports obstacle hits and cinematic shots to it and detects stunts.
    protected void ListenToPlayerCar(VehicleParent? vehicle)
    {
        hub = vehicle?.StuntDetect;
        obstacleSource = vehicle?.CarCollisionHandler;
        if (obstacleSource is not null) obstacleSource.OnObstacleHit += OnObstacleHit;
        cinematicSource = vehicle?.CameraController;
        if (cinematicSource is not null) cinematicSource.OnCinematicStateChanged += OnCinematicStateChanged;
    }

    protected void StartDetectingStunts()
    {
        if (hub is null) return;
        hub.DetectStunts = true;
        hub.MakeStuntStrings(true);
    }

    protected void StopListeningToPlayerCar()
    {
        if (obstacleSource is not null) obstacleSource.OnObstacleHit -= OnObstacleHit;
        obstacleSource = null;
        if (cinematicSource is not null) cinematicSource.OnCinematicStateChanged -= OnCinematicStateChanged;
        cinematicSource = null;
        hub = null;
    }

    protected virtual void OnCinematicStateChanged(bool cinematic) { }

    private CameraManager? Cameras => cameraManager is { IsAlive: true } ? cameraManager : cameraManager = CameraManager.Instance;
}
