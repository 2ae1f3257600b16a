using Platform.Hosting;
using Platform.Input;
using Platform.Scenes;
using Platform.UI;

namespace Game.Core;

/// <summary>
/// Screen input from the interface kit's devices until the input-device service is wired in: one player, submit and
/// cancel from the keyboard or first pad, the mouse as the touch screen. Option, alternate option and select have no
/// keys here, so those hooks stay quiet. Reads nothing headless. Each frame is read once, however many screens ask.
/// </summary>
public sealed class UiKitGuiInput : IGuiInput
{
    private static readonly int[] OnePlayer = { 0 };
    private readonly IUiInput devices;
    private readonly bool givenDevices;
    private int readFrame = -1;
    private UiInputState now, before;
    private bool enabled = true;
    private bool controllerInUse;

    public UiKitGuiInput(IUiInput? devices = null)
    {
        givenDevices = devices is not null;
        this.devices = devices ?? new RaylibUiInput();
        EventSystem.MoveSent += (dir, _) => AxisEventSent?.Invoke(dir);
    }

    public event Action? InputDetected;
    public event Action<MoveDirection>? AxisEventSent;

    public IReadOnlyList<int>? Players => OnePlayer;

    private UiInputState State()
    {
        if (readFrame == Time.frameCount) return now;
        readFrame = Time.frameCount;
        before = now;
        now = WindowHost.IsOpen || givenDevices ? devices.Read() : default;
        bool controller = now.submit || now.cancel || EventSystem.DirectionOf(now.navigate) != MoveDirection.None;
        bool pointer = now.pointerDown && !before.pointerDown;
        if (controller && !controllerInUse) { controllerInUse = true; InputDetected?.Invoke(); }
        else if (pointer && controllerInUse) { controllerInUse = false; InputDetected?.Invoke(); }
        return now;
    }

    public bool GetButtonDown(int player, int actionId)
    {
        var s = State();
        if (!enabled || player != 0) return false;
        return actionId switch { 9 => s.submit, 10 => s.cancel, _ => false };
    }

    public bool GetButton(int player, int actionId) => false;

    public bool GetAnyButtonDown(int player)
    {
        var s = State();
        if (!enabled || player != 0) return false;
        bool newDirection = EventSystem.DirectionOf(s.navigate) != MoveDirection.None
            && EventSystem.DirectionOf(before.navigate) == MoveDirection.None;
        return s.submit || s.cancel || newDirection;
    }

    public bool PrimaryPointerDown
    {
        get { var s = State(); return s.pointerDown && !before.pointerDown; }
    }

    // Escape also arrives as cancel from these devices; the phone's back key (the same key code) is read on its own.
    public bool EscapeKeyDown => InputSystem.keyPresses.Contains("Escape");

    public bool ShowSelected { get { State(); return !PlatformDependent.AllowTouchControls || controllerInUse; } }

    public bool IsTouchInput { get { State(); return PlatformDependent.AllowTouchControls && !controllerInUse; } }

    // Controllers also stop moving the selection of the screens under the overlay.
    public void EnableInput(bool enable)
    {
        enabled = enable;
        if (EventSystem.current is { } events) events.sendNavigationEvents = enable;
    }
}
