using System.Numerics;
using Platform.Input;
using Platform.Scenes;
using Platform.UI;

namespace Game.Core;

/// <summary>
/// Knows which device the player is using and looks after the input players for the game: the current controller
/// and its input type (read by screens for their highlight and by the texts for button names), the menu maps per
/// player, and which joysticks belong to which player in local multiplayer. Lives in the main scene; its static state
/// is shared by everyone and outlives it.
/// </summary>
public class DetectInput : Component
{
    public enum InputType
    {
        Touch = 0,
        Keyboard = 1,
        Gamepad = 2,
        AppleRemote = 3,
    }

    public enum InputContext
    {
        Singleplayer = 0,
        Multiplayer = 1,
    }

    public const string MenuMapCategory = "Menu";
    private const string LogPrefix = "DetectInput - ";

    /// <summary>Raised after the interface delivered a navigation move to the selected element, with its direction.</summary>
    public static event Action<MoveDirection>? OnAxisEventSent;

    public static bool UsingAppleTVRemote { get; private set; }

    /// <summary>Raised each time the current controller is set, also when it did not change.</summary>
    public static event Action<InputType>? OnInputDetected;

    /// <summary>The console's resume notice; nothing raises it on this platform.</summary>
#pragma warning disable CS0067, CS0414
    public static event Action? OnSwitchGameResumed;
#pragma warning restore CS0067, CS0414

    public static Controller? CurrentController { get; private set; }
    public static InputType CurrentInputType { get; private set; } = InputType.Touch;
    public static InputContext PlayerInputContext { get; private set; } = InputContext.Singleplayer;
    public static bool initialized { get; private set; }

    public bool showLogs;
    public string siriRemoteGuid = "bc043dba-df07-4135-929c-5b4398d29579";
    public string PIXEL_FINGERPRINT_SENSOR_NAME = "uinput-fpc";
    public bool controllerIsTouch;

    private bool subscribed;

    static DetectInput()
    {
        Runtime.ResetHooks += ResetStatics;
    }

    /// <summary>Screens show a selected element only while this is true.</summary>
    public static bool ShowSelected => !PlatformDependent.AllowTouchControls || CurrentInputType != InputType.Touch;

    /// <summary>Whether the controller is half of a split pair; no such controllers exist here.</summary>
    public static bool SingleJoystickController(Controller? controller)
    {
        controller ??= InputSystem.GetPlayer(0)?.lastActiveController;
        return false;
    }

    public void Initialize()
    {
        if (!QuoltBuildParameters.DEBUG_BUILD) showLogs = false;
        PlayerInputContext = InputContext.Singleplayer;

        var keyboard = InputSystem.keyboard;
        if (PlatformDependent.Editor || PlatformDependent.StandAlone)
            InputSystem.GetPlayer(0)?.AddController(keyboard);
        else
            keyboard.enabled = false;
        // On the desktop the keyboard is in use until another device says otherwise, so texts name keys from the
        // start rather than showing their action tokens; a pad player 0 already holds takes over below.
        if (KeyboardIsController) ControllerChanged(keyboard);

        Write("NintendoSwitchInputManager not found");
        // There is no UI input module to configure yet; it will read PlatformDependent.AllowTouchControls itself.

        // Connected joysticks are assigned here, so that the TV remote and fingerprint sensors can be left out.
        InputSystem.autoAssignJoysticks = false;
        foreach (var j in InputSystem.joysticks)
            if (IsIgnoredDevice(j)) TakeFromEveryone(j);

        Subscribe();

        var player0 = InputSystem.GetPlayer(0);
        if (player0 is not null)
            foreach (var joystick in player0.joysticks.ToList())
                ControllerChanged(joystick);

        initialized = true;
    }

    protected override void Update()
    {
        if (!initialized) return;
        var last = InputSystem.lastActiveController;
        if (last is not null && last != CurrentController && last.GetAnyButtonDown())
            ControllerChanged(last);
    }

    protected override void OnDestroy()
    {
        if (!subscribed) return;
        subscribed = false;
        InputSystem.ControllerConnected -= OnControllerConnected;
        InputSystem.ControllerDisconnected -= OnControllerDisconnected;
        InputSystem.ControllerPreDisconnect -= OnControllerPreDisconnect;
        InputSystem.LastActiveControllerChanged -= HandleActiveControllerChanged;
        EventSystem.MoveSent -= ForwardMove;
        // Nobody deals out new pads once this component is gone, so the input layer does it again.
        InputSystem.autoAssignJoysticks = true;
    }

    private void Subscribe()
    {
        if (subscribed) return;
        subscribed = true;
        InputSystem.ControllerConnected += OnControllerConnected;
        InputSystem.ControllerDisconnected += OnControllerDisconnected;
        InputSystem.ControllerPreDisconnect += OnControllerPreDisconnect;
        InputSystem.LastActiveControllerChanged += HandleActiveControllerChanged;
        EventSystem.MoveSent += ForwardMove;
    }

    /// <summary>The one place that sets the current controller.</summary>
    private void ControllerChanged(Controller? controller)
    {
        if (controller is not null)
        {
            if (controller.type == ControllerType.Mouse) return;
            // The keyboard is a controller of its own only where it is one of the game's inputs.
            if (controller.type == ControllerType.Keyboard && !KeyboardIsController) return;
            // A fingerprint sensor posing as a joystick must never steal the prompts from the real device.
            if (controller.type == ControllerType.Joystick && IsFingerprintSensor(controller)) return;
        }

        CurrentController = controller;
        CurrentInputType = GetInputType(controller);

        if (PlatformDependent.AppleTV && controller is not null)
        {
            if (controller.type == ControllerType.Joystick && IsAppleRemote(controller))
            {
                UsingAppleTVRemote = true;
                InputSystem.GetPlayer(0)?.AddController(controller);
            }
            else
            {
                UsingAppleTVRemote = false;
            }
        }

        var handlers = OnInputDetected;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<InputType>)d)(CurrentInputType); }
            catch (Exception e) { Log.Exception(e, "DetectInput - OnInputDetected listener"); }
        }
    }

    private static bool KeyboardIsController => PlatformDependent.Editor || PlatformDependent.StandAlone;

    public InputType GetInputType(Controller? controller)
    {
        if (controller is null) return InputType.Touch;
        return controller.type switch
        {
            ControllerType.Joystick => InputType.Gamepad,
            ControllerType.Keyboard when KeyboardIsController => InputType.Keyboard,
            _ => InputType.Touch,
        };
    }

    private void HandleActiveControllerChanged(Controller controller)
    {
        Write("HandleActiveControllerChangedDelegate " + controller.name + " " + controller.type);
        ControllerChanged(controller);
    }

    private void OnControllerConnected(Controller controller)
    {
        Write("OnControllerConnected " + controller.name + " " + controller.type);
        if (controller.type != ControllerType.Joystick) return;
        var joystick = InputSystem.GetController(ControllerType.Joystick, controller.id);
        if (joystick is null) return;
        if (IsIgnoredDevice(joystick))
        {
            TakeFromEveryone(joystick);
            return;
        }
        if (InputSystem.GetPlayerOf(joystick) is null) InputSystem.AutoAssignJoystick(joystick);
        ControllerChanged(joystick);
    }

    private void OnControllerDisconnected(Controller controller) => Write("OnControllerDisconnected " + controller.name + " " + controller.type);

    private void OnControllerPreDisconnect(Controller controller) => Write("OnControllerPreDisconnect " + controller.name + " " + controller.type);

    private bool IsAppleRemote(Controller c) => Guid.TryParse(siriRemoteGuid, out var g) && c.hardwareTypeGuid == g;

    private bool IsFingerprintSensor(Controller c)
        => !string.IsNullOrEmpty(PIXEL_FINGERPRINT_SENSOR_NAME)
           && c.hardwareName.Contains(PIXEL_FINGERPRINT_SENSOR_NAME, StringComparison.Ordinal);

    private bool IsIgnoredDevice(Controller c) => IsAppleRemote(c) || IsFingerprintSensor(c);

    private static void TakeFromEveryone(Controller c)
    {
        foreach (var p in InputSystem.GetPlayers(includeSystem: true)) p.RemoveController(c);
    }

    public void SetPlayerInputContext(InputContext context)
    {
        if (context == PlayerInputContext) return;
        Write("SetPlayerInputContext " + PlayerInputContext + " > " + context);
        PlayerInputContext = context;
    }

    public void SetActivePlayerCount(int playerCount)
    {
        Write("SetActivePlayerCount playerCount " + playerCount);
        var players = InputSystem.players;
        for (int k = 0; k < players.Count; k++) players[k].isPlaying = k < playerCount;
        InputSystem.maxJoysticksPerPlayer = playerCount == 1 ? 10 : 1;
        AutoAssignAllJoysticks();
    }

    public void AutoAssignAllJoysticks()
    {
        ClearAllControllersFromAllPlayers();
        foreach (var j in InputSystem.joysticks.ToList())
        {
            if (IsIgnoredDevice(j) || InputSystem.GetPlayerOf(j) is not null) continue;
            InputSystem.AutoAssignJoystick(j);
        }
    }

    public void AssignAllJoysticks()
    {
        Write("AssignAllJoysticks");
        foreach (var j in InputSystem.joysticks.ToList())
        {
            if (IsIgnoredDevice(j) || InputSystem.GetPlayerOf(j) is not null) continue;
            AssignJoystickToNextOpenPlayer(j);
        }
    }

    public void AssignJoystickToNextOpenPlayer(Controller joystick)
    {
        Write("AssignJoystickToNextOpenPlayer " + joystick.name);
        foreach (var p in InputSystem.players)
        {
            if (p.joystickCount > 0) continue;
            Write("Adding joystick (" + joystick.name + ") to player: " + p.id);
            p.AddController(joystick);
            return;
        }
    }

    /// <summary>
    /// Every player holding a joystick gives up its joysticks. The keyboard and mouse stay where they are, so the
    /// keyboard player keeps the keyboard when the pads are dealt out again.
    /// </summary>
    public void ClearAllControllersFromAllPlayers()
    {
        Write("ClearAllControllersFromAllPlayers");
        foreach (var p in InputSystem.players)
        {
            if (p.joystickCount == 0) continue;
            foreach (var j in p.joysticks.ToList()) p.RemoveController(j);
        }
    }

    public void ShowControllerApplet(int playerCount)
    {
        int playersWithJoystick = InputSystem.players.Count(p => p.joystickCount > 0);
        Write("ShowControllerApplet playersWithJoystick " + playersWithJoystick + " playerCount " + playerCount);
    }

    /// <summary>
    /// Switches every controller of every player on or off (the loading overlay): the joysticks, and on the desktop the
    /// keyboard, which is a controller there. Nothing before start-up.
    /// </summary>
    public static void EnableInput(bool enable)
    {
        if (!initialized) return;
        foreach (var p in InputSystem.GetPlayers(includeSystem: true))
            foreach (var j in p.joysticks)
                j.enabled = enable;
        if (KeyboardIsController) InputSystem.keyboard.enabled = enable;
    }

    /// <summary>Switches the "Menu" maps: of everyone when <paramref name="players"/> is null, else of the players listed.</summary>
    public static void EnableMenuControllerMaps(bool enable, bool disableOthers, int[]? players)
    {
        if (players is null)
        {
            foreach (var p in InputSystem.GetPlayers(includeSystem: true)) p.SetMapsEnabled(enable, MenuMapCategory);
            return;
        }
        if (disableOthers)
            foreach (var p in InputSystem.GetPlayers(includeSystem: true)) p.SetMapsEnabled(false, MenuMapCategory);
        foreach (int id in players)
            InputSystem.GetPlayer(id)?.SetMapsEnabled(enable, MenuMapCategory);
    }

    private static void ForwardMove(MoveDirection direction, Selectable? from) => RaiseAxisEventSent(direction);

    /// <summary>Announces a navigation move the interface has just delivered.</summary>
    public static void RaiseAxisEventSent(MoveDirection direction)
    {
        var handlers = OnAxisEventSent;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<MoveDirection>)d)(direction); }
            catch (Exception e) { Log.Exception(e, "DetectInput - OnAxisEventSent listener"); }
        }
    }

    private void Write(string message)
    {
        if (showLogs) Log.Info(LogPrefix + message);
    }

    private static void ResetStatics()
    {
        OnAxisEventSent = null;
        OnInputDetected = null;
        OnSwitchGameResumed = null;
        UsingAppleTVRemote = false;
        CurrentController = null;
        CurrentInputType = InputType.Touch;
        PlayerInputContext = InputContext.Singleplayer;
        initialized = false;
    }
}
