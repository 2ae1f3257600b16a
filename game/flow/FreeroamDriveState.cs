using Game.Screens;
using Game.Stunts;
using Game.Vehicle;
using Game.World;
using Platform.Scenes;

namespace Game.Flow;

/// <summary>Free roam: a one-day clock, the level's clocks counted on the HUD, and no end of its own.</summary>
public sealed class FreeroamDriveState : BaseDriveState
{
    public const float OneDay = 86400f;

    public HudUI? hudUI;
    public ControlUI? touchControlUI;

    private StuntDetect? hub;
    private CameraController? playerCamera;
    private CarCollisionHandler? collisions;

    protected override void OnActivate()
    {
        var clock = Clock;
        if (NewSession)
        {
            hudUI?.SetTotalClocks(CountClocks());
            clock?.Setup(OneDay);
            clock?.Set();
            if (clock is not null) hudUI?.SetTimerReference(clock);
            Announcer.Instance?.ReportRunStarted();
        }
        else clock?.Continue();

        var vehicle = PlayerCar;
        hub = vehicle?.StuntDetect;
        collisions = vehicle?.CarCollisionHandler;
        if (collisions is not null) collisions.OnObstacleHit += OnObstacleHit;
        playerCamera = vehicle?.CameraController;
        if (playerCamera is not null) playerCamera.OnCinematicStateChanged += OnCinematicStateChanged;
        if (hub is not null)
        {
            hub.DetectStunts = true;
            hub.MakeStuntStrings(true);
        }

        touchControlUI?.SetActive(true);
        if (touchControlUI is not null) touchControlUI.OnPauseTapped += OnPauseClicked;
        if (NewSession) hudUI?.StartGameSession();
        hudUI?.SetActive(true);
        base.OnActivate();
    }

    protected override void OnDeactivate()
    {
        base.OnDeactivate();
        hudUI?.SetActive(false);
        touchControlUI?.SetActive(false);
        if (touchControlUI is not null) touchControlUI.OnPauseTapped -= OnPauseClicked;
        Clock?.Pause();
        if (collisions is not null) collisions.OnObstacleHit -= OnObstacleHit;
        collisions = null;
        if (playerCamera is not null) playerCamera.OnCinematicStateChanged -= OnCinematicStateChanged;
        playerCamera = null;
        if (hub is not null) hub.DetectStunts = false;
        hub = null;
    }

    // The level's clock pick-ups.
    private static int CountClocks() => SceneObject.FindAllOfType<IClockPickup>().Count(c => c.IsClock);

    private void OnCinematicStateChanged(bool cinematic) => hudUI?.SetActive(!cinematic);
}
