/*
 * Checks what starting and leaving a gameplay run does to the menu camera, automatic saving and
 * the level. The small states and the reset object below write a line to Journal when they are
 * called, and the tests compare the whole list, so the order of steps is checked as well as the
 * steps. A CameraManager has to exist before a run starts, because the states look up its menu
 * camera.
 */
using Game.Core;
using Game.Flow;
using Game.Tests.Core;
using Game.World;
using Platform.Scenes;

namespace Game.Tests.Core.State;

public sealed class BaseGameplayStateMachineTests : IDisposable
{
    /// <summary>
    /// Static because the states are created as components and hold no reference to the test. It
    /// outlives a test instance, so the constructor empties it.
    /// </summary>
    private static readonly List<string> Journal = new();
    private readonly CoreWorld world = new();

    public BaseGameplayStateMachineTests() => Journal.Clear();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Adds nothing, so what the tests see is the behaviour of the base class.
    /// </summary>
    private sealed class RunMachine : BaseGameplayStateMachine { }

    /// <summary>
    /// Notes the camera at the moment of each call: it must already be off when the run's state
    /// starts and still be off when that state ends.
    /// </summary>
    private sealed class ArenaReset : BaseResetLevelState
    {
        protected override void OnActivate() => Journal.Add("reset+ camera " + (CameraManager.Instance!.menuCamera!.CameraEnabled ? "on" : "off"));
        protected override void OnDeactivate() => Journal.Add("reset- camera " + (CameraManager.Instance!.menuCamera!.CameraEnabled ? "on" : "off"));
        protected override void OnActiveUpdate() { }
    }

    private sealed class CountingReset : Game.World.ResetObject
    {
        public int loads;
        public override void Save() { }
        /// <summary>
        /// The running number would reveal a level that is reset more than once.
        /// </summary>
        public override void Load() => Journal.Add("level reset " + ++loads);
    }

    /// <summary>
    /// The test never adds this state to the root; GotoState&lt;Menu&gt; still brings it up, as its
    /// journal line shows.
    /// </summary>
    private sealed class Menu : Game.Core.State
    {
        protected override void OnActivate() => Journal.Add("menu+ camera " + (CameraManager.Instance!.menuCamera!.CameraEnabled ? "on" : "off"));
        protected override void OnDeactivate() { }
        protected override void OnActiveUpdate() { }
    }

    [Fact]
    public void A_run_starts_in_its_reset_state_without_the_menu_camera_and_ends_with_it_back()
    {
        var cameras = new SceneObject("Cameras").AddComponent<CameraManager>();
        var root = new SceneObject("Root").AddComponent<GameStateMachine>();
        var run = new SceneObject("Run");
        run.transform.SetParent(root.transform, false);
        run.AddComponent<ArenaReset>();
        run.AddComponent<RunMachine>();
        // Set to true so that the run can be seen to turn it off. Leaving the run does not turn it
        // on again.
        PlayerData.AllowAutomaticWrite = true;
        Assert.Null(cameras.menuCamera);

        root.GotoState<RunMachine>();
        Assert.NotNull(cameras.menuCamera); // made when there was none
        Assert.False(cameras.menuCamera!.CameraEnabled);
        Assert.False(PlayerData.AllowAutomaticWrite);
        Assert.IsType<ArenaReset>(run.GetComponent<RunMachine>()!.currentState);

        root.GotoState<Menu>();
        // The run's state is left first, then the menu camera returns, all before the next state starts.
        Assert.Equal(new[] { "reset+ camera off", "reset- camera off", "menu+ camera on" }, Journal);
        Assert.False(PlayerData.AllowAutomaticWrite);
    }

    [Fact]
    public void Leaving_a_run_resets_the_level_and_puts_the_menu_camera_at_the_menu_car_anchor()
    {
        var cameras = new SceneObject("Cameras").AddComponent<CameraManager>();
        var level = new SceneObject("Level");
        level.AddComponent<CountingReset>();
        level.AddComponent<Game.World.Level>();
        var anchor = new SceneObject("CameraMenuCar");
        anchor.transform.position = new System.Numerics.Vector3(3, 4, 5);
        // The anchor has to exist and be in place before FindPositions looks for it.
        new SceneObject("Positions").AddComponent<Game.World.Positions>().FindPositions();
        var root = new SceneObject("Root").AddComponent<RunMachine>();
        new SceneObject("Reset").transform.SetParent(root.transform, false);
        // The state sits on a child here and on the machine's own object in the other test; the
        // machine finds it either way.
        root.transform.GetChild(0).sceneObject.AddComponent<ArenaReset>();

        root.Activate();
        // Starting the run does not reset the level. That happens on leaving, after the run's own
        // state has ended.
        Assert.Equal(new[] { "reset+ camera off" }, Journal);
        root.Deactivate();

        Assert.Equal(new[] { "reset+ camera off", "reset- camera off", "level reset 1" }, Journal);
        Assert.True(cameras.menuCamera!.CameraEnabled);
        Assert.Equal(anchor.transform.position, cameras.menuCamera.transform.position);
    }
}
