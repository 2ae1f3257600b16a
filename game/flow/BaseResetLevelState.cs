using Game.Core;
using Game.Stunts;
using Game.Vehicle;
using Game.World;
using Platform.Scenes;

namespace Game.Flow;

/// <summary>
/// The first state of every gameplay machine. Behind the opaque loading overlay it restores the level, replaces any
/// live car by a fresh car for player 0 at the game spawn and readies the announcer; after a while, or when the player
/// taps the overlay, the machine's briefing follows.
/// </summary>
public class BaseResetLevelState : State
{
    public float defaultLoadDuration = 1.5f;
    public LoaderUI? loaderUI;
    public Car? car;
    public Announcer? announcer;

    protected Car? Cars => car is { IsAlive: true } ? car : car = Car.Instance;

    protected override void OnActivate()
    {
        var loader = Loader;
        if (loader is not null) loader.OnSkipLoading += OnSkipLoading;
        loader?.Show();
        // The overlay hides the level while memory is reclaimed (the runtime keeps no unused assets to unload).
        Platform.Hosting.FrameLoop.CollectBehindLoad();
        Level.Instance?.ResetLevel();
        var cars = Cars;
        if (cars is not null && cars.ActiveCarCount > 0) cars.RemoveVehicles();
        InstantiateCar();
        var voice = announcer ?? Announcer.Instance;
        if (voice is not null && cars is not null)
        {
            voice.ResetAnnouncer();
            voice.Setup(cars.AllVehicles.Where(c => c.Exists()).ToArray());
        }
        // The briefing that follows readies its own part while the overlay still covers the level (a timed run deals
        // its challenges), so the frame it comes up in only shows it.
        stateMachine?.FindState<BaseBriefingState>()?.ReadyBehindLoader();
        stateMachine?.FindState<BaseCountdownState>()?.ReadyBehindLoader();
    }

    protected override void OnDeactivate()
    {
        var loader = Loader;
        if (loader is null) return;
        loader.Hide(0f);
        loader.OnSkipLoading -= OnSkipLoading;
    }

    protected override void OnActiveUpdate()
    {
        if (timeInState > defaultLoadDuration) GoToNextState();
    }

    /// <summary>Spawns the run's cars: player 0's, with stunt detection off until the drive starts.</summary>
    protected virtual void InstantiateCar()
    {
        var spawned = Cars?.SpawnCar(0);
        if (spawned?.StuntDetect is { } hub) hub.DetectStunts = false;
    }

    protected virtual void GoToNextState() => stateMachine.GotoState<BaseBriefingState>();

    private void OnSkipLoading()
    {
        if (!isActive || timeInState <= 0.1f) return;
        Score.Instance?.GameServices?.UnlockAchievement(Achievement.Impatient);
        GoToNextState();
    }

    private LoaderUI? Loader => loaderUI is { IsAlive: true } ? loaderUI : loaderUI = SceneObject.FindFirstOfType<LoaderUI>(includeInactive: true);
}
