using Game.Core;
using Game.Flow;
using Game.Tests.Core;
using Game.World;
using Platform.Scenes;

namespace Game.Tests.Core.State;

public sealed class BaseGameplayStateMachineTests : IDisposable
{
    private static readonly List<string> Journal = new();
    private readonly CoreWorld world = new();

    public BaseGameplayStateMachineTests() => Journal.Clear();

    public void Dispose() => world.Dispose();

    private sealed class RunMachine : BaseGameplayStateMachine { }

    private sealed class ArenaReset : BaseResetLevelState
    {
        protected override void OnActivate() => Journal.Add("reset+ camera " + (CameraManager.Instance!.menuCamera!.CameraEnabled ? "on" : "off"));
        protected override void OnDeactivate() => Journal.Add("reset- camera " + (CameraManager.Instance!.menuCamera!.CameraEnabled ? "on" : "off"));
        protected override void OnActiveUpdate() { }
    }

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
}
