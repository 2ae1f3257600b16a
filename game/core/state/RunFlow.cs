/*
 * Builds the objects of a single-player run in code and hands each state the services and screens
 * it works with. Build makes the shared parts first, then puts the timed states and their machine
 * on one child of the root and the free-roam ones on another, with the private helpers filling in
 * the states. Both machines share one timer, replay, HUD, set of touch controls, countdown and
 * pause menu, while each has its own briefing. The class keeps nothing between calls, so a second
 * call would build a second set.
 */
using Game.Flow;
using Game.Screens;
using Game.Stunts;
using Game.Vehicle;
using Game.World;
using Platform.Scenes;
using Platform.UI;

namespace Game.Core;

/// <summary>
/// The main scene's single-player run: the run clock, the recording service, the run's screens
/// and the timed and free-roam machines with their states, each machine on a child object of the root machine.
/// </summary>
public static class RunFlow
{
    public const float TimedRunSeconds = 90f;

    /// <summary>
    /// CameraManager.Instance is read once, during this call. A machine looks the manager up again
    /// when its reference is null or no longer alive; the states are handed whatever was found
    /// here, which may be null.
    /// </summary>
    public static void Build(Transform root, LoaderUI loader, Car cars, Announcer announcer, Score score, DetectInput detectInput)
    {
        var services = new SceneObject("Run Services");
        var timer = services.AddComponent<Flow.Timer>();
        var replay = services.AddComponent<Replay>();
        var cameras = CameraManager.Instance;

        // The number layers the canvases, higher over lower: HUD and controls at 20, briefings at
        // 25, run-end screens at 26, countdown at 30, pause menu at 40. A new run screen needs a
        // number below 40 to stay under the pause menu.
        var canvas = GuiKit.Canvas("RunCanvas", 20).transform;
        var hud = HudLayout.Build(canvas);
        var controls = ControlUI.Build(canvas);
        var countdown = CountdownUI.Build(GuiKit.Canvas("CountdownCanvas", 30).transform);
        var briefingCanvas = GuiKit.Canvas("BriefingCanvas", 25).transform;
        var timedBriefing = BaseBriefingUI.Build(briefingCanvas, "TimedBriefingUI", "briefing-timed-title", listChallenges: true);
        var freeBriefing = BaseBriefingUI.Build(briefingCanvas, "FreeroamBriefingUI", "briefing-free-title", listChallenges: false);
        // Over the run's screens, under the popup: the popup can still ask while the game is paused.
        var pauseMenu = GameSettingsUI.Build(GuiKit.Canvas("PauseCanvas", 40).transform);

        var timed = new SceneObject("Timed Gameplay");
        timed.transform.SetParent(root, false);
        AddReset(timed, loader, cars, announcer);
        var timedBriefingState = timed.AddComponent<TimedBriefingState>();
        timedBriefingState.briefingUI = timedBriefing;
        timedBriefingState.hudUI = hud;
        timed.AddComponent<BaseCountdownState>().countdownUI = countdown;
        var timedDrive = timed.AddComponent<TimedDriveState>();
        Wire(timedDrive, timer, score, cars, cameras, detectInput);
        timedDrive.runDuration = TimedRunSeconds;
        timedDrive.replay = replay;
        timedDrive.hudUI = hud;
        timedDrive.touchControlUI = controls;
        var timedPause = timed.AddComponent<PauseState>();
        timedPause.pauseUI = pauseMenu;
        timedPause.car = cars;
        timedPause.replay = replay;
        // The cast relies on BaseBriefingUI.Build returning a TimedBriefingUI for the timed
        // briefing. With any other type it throws here, before the timed machine is added and
        // before free roam is built.
        AddRunEnd(timed, (TimedBriefingUI)timedBriefing, loader, replay, cars, score, cameras);
        // Added after its states, so they are already on the object when the machine arrives.
        var timedMachine = timed.AddComponent<TimedGameplayStateMachine>();
        timedMachine.replay = replay;
        timedMachine.vehicleSpawner = cars;
        timedMachine.cameraManager = cameras;

        // Free roam gets no game over, debrief or score state, and its drive state is given
        // neither a run duration nor the replay.
        var free = new SceneObject("Freeroam Gameplay");
        free.transform.SetParent(root, false);
        AddReset(free, loader, cars, announcer);
        free.AddComponent<FreeroamBriefingState>().briefingUI = freeBriefing;
        free.AddComponent<BaseCountdownState>().countdownUI = countdown;
        var freeDrive = free.AddComponent<FreeroamDriveState>();
        Wire(freeDrive, timer, score, cars, cameras, detectInput);
        freeDrive.hudUI = hud;
        freeDrive.touchControlUI = controls;
        var freePause = free.AddComponent<PauseState>();
        freePause.pauseUI = pauseMenu;
        freePause.car = cars;
        freePause.replay = replay;
        var freeMachine = free.AddComponent<FreeroamGameplayStateMachine>();
        freeMachine.vehicleSpawner = cars;
        freeMachine.cameraManager = cameras;
    }

    // Game over, the debrief on the timed briefing screen, and the score screen.
    private static void AddRunEnd(SceneObject machine, TimedBriefingUI briefing, LoaderUI loader, Replay replay, Car cars, Score score, CameraManager? cameras)
    {
        var canvas = GuiKit.Canvas("RunEndCanvas", 26).transform;
        var gameOver = machine.AddComponent<GameOverState>();
        gameOver.gameoverUI = GameoverUI.Build(canvas);
        gameOver.loaderUI = loader;
        gameOver.replay = replay;
        gameOver.car = cars;
        gameOver.score = score;
        gameOver.cameraManager = cameras;
        machine.AddComponent<DebriefState>().briefingUI = briefing;
        var results = machine.AddComponent<ScoreState>();
        results.scoreUI = ScoreUI.Build(canvas);
        results.score = score;
        results.cameraManager = cameras;
    }

    /// <summary>
    /// Entering either machine goes straight to its BaseResetLevelState, so each machine's object
    /// needs one of its own.
    /// </summary>
    private static void AddReset(SceneObject machine, LoaderUI loader, Car cars, Announcer announcer)
    {
        var reset = machine.AddComponent<BaseResetLevelState>();
        reset.loaderUI = loader;
        reset.car = cars;
        reset.announcer = announcer;
    }

    /// <summary>
    /// Takes the base type so that both drive states get their common references here; Build sets
    /// what differs, such as the timed run's duration.
    /// </summary>
    private static void Wire(BaseDriveState drive, Flow.Timer timer, Score score, Car cars, CameraManager? cameras, DetectInput input)
    {
        drive.timer = timer;
        drive.score = score;
        drive.car = cars;
        drive.cameraManager = cameras;
        drive.detectInput = input;
    }
}
