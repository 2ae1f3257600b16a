using Game.Core;
using Game.Flow;
using Game.Screens;
using Platform.Input;
using Platform.Scenes;

namespace Game.Sandbox;

/// <summary>
/// The game's own start with a player who plays at once: the menu's play choice, the briefing's play, then full
/// throttle through the countdown and the drive, a multiplier rise (and its time bonus) at 4 s and a car reset at 7 s.
/// With QUOLT_SHOT_DIR set, a windowed run saves the countdown, the bonus, the streak and the reset fade there.
/// </summary>
public static class RunSandbox
{
    public const string Name = "timed-run";

    [SandboxScene(Name)]
    public static void Build(Scene scene)
    {
        PlayerData.HasCompletedIntroduction = true;
        PlayerData.SelectedMode = (int)ModeName.Time;
        // The car drives itself, so the shots show a run on the move.
        PlayerData.AutoAcceleration = true;
        // On the touch profile (--android) the chosen touch scheme shows all its buttons.
        PlayerData.ShowControls = true;
        // The main scene comes in once this one stands, as the boot scene brings it in.
        new SceneObject("Auto Player").AddComponent<AutoPlayer>();
    }

    public sealed class AutoPlayer : Component
    {
        private float driving = -1f;
        private bool bonus, reset;
        private readonly string? shots = EnvironmentFolder.Get("QUOLT_SHOT_DIR");
        private readonly HashSet<string> taken = new();

        private void Shot(string name, bool when)
        {
            if (!when || shots is null || !Platform.Hosting.WindowHost.IsOpen || !taken.Add(name)) return;
            Platform.Hosting.WindowHost.RequestScreenshot(Path.Combine(shots, "run-" + name + ".png"));
        }

        protected override void Start() => SceneManager.LoadScene(nameof(Scenes.Main), LoadSceneMode.Additive);

        protected override void Update()
        {
            var root = SceneObject.FindFirstOfType<GameStateMachine>();
            if (root?.currentState is MenuState menu) menu.Play();
            if (root?.currentState is not StateMachine run) return;
            if (run.currentState is BaseBriefingState)
                SceneObject.FindAllOfType<BaseBriefingUI>().FirstOrDefault(b => b.IsActive)?.Play();
            if (run.currentState is BaseCountdownState countdown) Shot("countdown", countdown.timeInState > 1.3f);
            if (run.currentState is BaseCountdownState or BaseDriveState) InputSystem.scripted.PressKey("Up Arrow");
            if (run.currentState is not BaseDriveState) return;
            if (driving < 0f) driving = Time.time;
            float t = Time.time - driving;
            var car = Game.Vehicle.Car.Instance?.GetVehicleParent(0);
            Shot("bonus", t > 4.35f);
            Shot("streak", t > 5.6f);
            Shot("reset-fade", t > 7.12f);
            if (!bonus && t > 4f && car?.StuntDetect is { } hub)
            {
                bonus = true;
                hub.StreakScore = 1840f;
                hub.IncreaseMultiplier(3);
                Log.Info("RunSandbox - multiplier rise at frame " + Time.frameCount);
            }
            if (!reset && t > 7f)
            {
                reset = true;
                Game.Vehicle.Car.Instance?.RespawnCar(0);
                Log.Info("RunSandbox - car reset at frame " + Time.frameCount);
            }
        }
    }
}
