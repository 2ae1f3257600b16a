using System.Numerics;
using Game.Core;
using Game.Flow;
using Game.Screens;
using Game.Tests.Core.Ui;
using Game.World;
using Platform.Scenes;

namespace Game.Tests.Screens;

/// <summary>
/// The main menu as start-up builds it, over a level with the three menu spots: the screen, the popup, the camera
/// manager and a root machine holding the menu state. The quit goes to a counter instead of the host.
/// </summary>
public sealed class MenuWorld : IDisposable
{
    public static readonly Vector3 FallingSpot = new(40, 12, -40);
    public static readonly Vector3 StandingSpot = new(40, 0.6f, -40);

    private readonly Action previousQuit = MenuState.QuitApplication;

    public MenuWorld(PlatformDependent.Platform platform = PlatformDependent.Platform.StandAlone)
    {
        Gui = new GuiWorld(platform);
        Spot("CarMenuFallingSpawn", FallingSpot);
        Spot("CarMenuStandingSpawn", StandingSpot);
        Spot("CameraMenuCar", new Vector3(36, 2.2f, -47));
        new SceneObject("Positions").AddComponent<Positions>().FindPositions();
        Cameras = new SceneObject("Cameras").AddComponent<CameraManager>();
        Ui = MenuUILayout.Create(Gui.Canvas.transform);
        Popup = ConfirmWidgetLayout.Create(Gui.Canvas.transform);
        var root = new SceneObject("Game State Machine");
        Menu = root.AddComponent<MenuState>();
        Menu.mainUI = Ui;
        Menu.cameraManager = Cameras;
        Menu.confirmWidget = Popup;
        root.AddComponent<DriveStandInState>();
        // A run that stops in its first state, so the menu's start can be followed without a level to play.
        var run = new SceneObject("Run");
        run.transform.SetParent(root.transform, false);
        run.AddComponent<ParkedReset>();
        Machine = root.AddComponent<RootMachine>();
        MenuState.QuitApplication = () => Quits++;
        PlayerData.AllowAutomaticWrite = false;
    }

    public GuiWorld Gui { get; }
    public CameraManager Cameras { get; }
    public MenuUI Ui { get; }
    public ConfirmWidgetUI Popup { get; }
    public MenuState Menu { get; }
    public StateMachine Machine { get; }

    private sealed class ParkedReset : BaseResetLevelState
    {
        protected override void OnActivate() { }
        protected override void OnDeactivate() { }
        protected override void OnActiveUpdate() { }
    }

    // A root that starts nowhere: the tests enter the menu themselves.
    private sealed class RootMachine : StateMachine { }
    public int Quits { get; private set; }

    public static Transform Spot(string name, Vector3 position)
    {
        var o = new SceneObject(name);
        o.transform.position = position;
        return o.transform;
    }

    public void Enter(MenuCar.SpawnPosition spawn = MenuCar.SpawnPosition.Falling)
        => Machine.GotoState<MenuState, MenuState.Data>(new MenuState.Data { MenuCarSpawnPosition = spawn });

    public void Dispose()
    {
        MenuState.QuitApplication = previousQuit;
        Gui.Dispose();
    }
}
