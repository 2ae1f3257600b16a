/*
 * Builds a free drive on the base drive state. A new session sets up and starts the clock, while a
 * resumed one continues the clock that leaving paused. Entry hooks the car and touch pause button
 * before the base entry allows pausing, and leaving unhooks both.
 */
using Game.Screens;
using Game.Stunts;
using Game.Vehicle;
using Game.World;
using Platform.Scenes;

namespace Game.Flow;

/// <summary>Free roam: a one-day clock, the level's clocks counted on the HUD, and no end of its own.</summary>
public sealed class FreeroamDriveState : BaseDriveState
{
    /// <summary>
    /// In seconds: 24 * 60 * 60.
    /// </summary>
    public const float OneDay = 86400f;

    public HudUI? hudUI;
    public ControlUI? touchControlUI;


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

        // Fills hub, without which StartDetectingStunts returns at once.
        ListenToPlayerCar(PlayerCar);
        StartDetectingStunts();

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
        // Has to precede StopListeningToPlayerCar, which clears hub; afterwards detection would
        // stay on.
        if (hub is not null) hub.DetectStunts = false;
        StopListeningToPlayerCar();
    }

    // The level's clock pick-ups.
    private static int CountClocks() => SceneObject.FindAllOfType<IClockPickup>().Count(c => c.IsClock);

    /// <summary>
    /// Hides the HUD during a cinematic shot and shows it again afterwards.
    /// </summary>
    protected override void OnCinematicStateChanged(bool cinematic) => hudUI?.SetActive(!cinematic);
}
