using Game.Core;
using Game.Flow;
using Game.Screens;
using Game.Stunts.Challenges;
using Platform.Hosting;
using Platform.Scenes;

namespace Game.Sandbox;

/// <summary>
/// The end of a timed run in the real game, played by a script: from the menu a short timed run that finishes all
/// three challenges and banks a big score, game over with its overlay, the debrief collecting one card after another
/// into the wallet, and the score screen counting its rows up beside the progress bar to the next car. Steps follow
/// frames of a 60 Hz display, so a slow software renderer still shows each screen. With QUOLT_SHOT_DIR set, each
/// screen is saved once at a telling moment.
/// </summary>
public static class RunEndSandbox
{
    public const string Name = "run-end";

    [SandboxScene(Name)]
    public static void Build(Scene scene)
    {
        PlayerData.HasCompletedIntroduction = true;
        PlayerData.SelectedMode = (int)ModeName.Time;
        PlayerData.LeftOverPoints = 4000;
        StartScenes.BuildMain(scene, 60);
        new SceneObject("Run End Script").AddComponent<Script>();
    }

    public sealed class Script : Component
    {
        public float runSeconds = 2f;
        public float bankedScore = 23_450f;
        private GameStateMachine? root;
        private int frames;
        private int nextCollect;
        private bool played, finished;
        private readonly HashSet<string> shots = new();
        private readonly string? folder = EnvironmentFolder.Get("QUOLT_SHOT_DIR");

        private void Shot(string name)
        {
            if (folder is null || !WindowHost.IsOpen || !shots.Add(name)) return;
            WindowHost.RequestScreenshot(Path.Combine(folder, Name + "-" + name + ".png"));
        }

        private StateMachine? Run => root?.currentState as StateMachine;

        protected override void Update()
        {
            root ??= SceneObject.FindFirstOfType<GameStateMachine>();
            if (root is null) return;
            frames++;
            if (!played && root.currentState is MenuState menu && frames > 30)
            {
                played = true;
                if (SceneObject.FindFirstOfType<TimedDriveState>(includeInactive: true) is { } drive) drive.runDuration = runSeconds;
                if (Coins.Amount < 1200) Coins.Add(1200 - Coins.Amount);
                menu.Play();
                return;
            }
            switch (Run?.currentState)
            {
                case TimedBriefingState when SceneObject.FindFirstOfType<TimedBriefingUI>() is { IsActive: true, ActiveTime: > 1f } briefing:
                    briefing.Play();
                    break;
                case TimedDriveState when !finished && Game.Vehicle.Car.Instance?.GetVehicleParent(0)?.StuntDetect is { } hub:
                    finished = true;
                    ChallengeManager.Instance?.DebugFinishChallenges(3);
                    hub.TotalScore = bankedScore;
                    break;
                case GameOverState state when state.timeInState > 1.2f:
                    Shot("gameover");
                    break;
                case DebriefState when SceneObject.FindFirstOfType<TimedBriefingUI>() is { IsActive: true } debrief:
                    Collect(debrief);
                    break;
                case ScoreState state when state.timeInState > 0.5f:
                    Shot(state.timeInState > 4f ? "score" : "score-counting");
                    break;
            }
        }

        // One card every 70 frames once the cards are up, then next.
        private void Collect(TimedBriefingUI debrief)
        {
            if (nextCollect == 0) nextCollect = frames + 90;
            if (frames < nextCollect) return;
            nextCollect = frames + 70;
            // The second card's coins in flight, the first's already counted.
            if (debrief.activeItems.Count(i => i.CanCollect) == 1) Shot("debrief");
            if (debrief.activeItems.FirstOrDefault(i => i.CanCollect) is { } card) card.Collect();
            else if (debrief.NextShown) debrief.Next();
        }
    }
}
