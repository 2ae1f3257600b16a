using Game.Core;
using Game.Screens;
using Platform.Rendering;
using Platform.Scenes;

namespace Game.Flow;

/// <summary>
/// The level's own stand-in car for the driving sandbox: the player drives it with its chase camera, read-out and
/// tutorial hints, the level's music and its run spawners, and the car's start button (or Esc) goes back to the menu.
/// The menu parks that car: it stands still, its camera and read-out off, while the menu car is shown.
/// </summary>
public sealed class DriveStandInState : State
{
    protected override void OnActivate()
    {
        var cameras = World.CameraManager.Instance;
        cameras?.menuCamera?.SetCameraEnabled(false);
        SetDriving(true);
        Audio.Instance?.StartGameMusic();
        World.Level.Instance?.StartForRun();
        if (Car?.CarInput is { } input) input.OnPlayerPressedStartButton += OnStartPressed;
        // As a run's drive does: what the drive earns (a challenge done, a stat) is kept and saved back at the menu or
        // on quitting, not written to disk several times over in the middle of play.
        PlayerData.AllowAutomaticWrite = false;
    }

    protected override void OnDeactivate()
    {
        if (Car?.CarInput is { } input) input.OnPlayerPressedStartButton -= OnStartPressed;
    }

    protected override void OnActiveUpdate()
    {
        // The keyboard's way back: the same key that leaves every other screen.
        if (GuiInput.Current.EscapeKeyDown) BackToMenu();
    }

    private void OnStartPressed(int player) => BackToMenu();

    private void BackToMenu()
    {
        // While the warm-up's loader still covers the level being handed over, the player has not seen the drive: a
        // press then is ignored, as the held car ignores its driver.
        if (!isActive || Platform.Hosting.PlayWarmUp.Holding) return;
        stateMachine.GotoState<MenuState, MenuState.Data>(new MenuState.Data { MenuCarSpawnPosition = MenuCar.SpawnPosition.Standing });
    }

    /// <summary>Stops the level's car and its camera while the menu is up.</summary>
    public static void ParkArenaCar() => SetDriving(false);

    private static Sandbox.PlayArena.StuntHud? Hud => SceneObject.FindFirstOfType<Sandbox.PlayArena.StuntHud>(includeInactive: true);

    private static Vehicle.VehicleParent? Car => Hud?.car;

    private static void SetDriving(bool driving)
    {
        var hud = Hud;
        if (hud is null) return;
        hud.sceneObject.SetActive(driving);
        SceneObject.Find("Challenge List")?.SetActive(driving);
        if (hud.car is { } car && car.Exists()) car.CanControl = driving;
        if (World.CameraManager.Instance?.PlayerCamera(0)?.cam is { } camera) camera.enabled = driving;
    }
}
