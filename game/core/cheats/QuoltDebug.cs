using Platform.Input;
using Platform.Scenes;

namespace Game.Core;

/// <summary>
/// Opens and closes the debug console in debug builds: horn held with a double press of boost, or a three-finger drag
/// of more than 100 pixels down. While the console is open it also takes player 0's menu navigation.
/// </summary>
public sealed class QuoltDebug : Component
{
    public float distanceDown;
    public float distanceToOpen = -100f;
    public InputPlayer? player;

    private int lastVertical, lastHorizontal;

    protected override void Start()
    {
        player = InputSystem.GetPlayer(0);
        // The drag needs touches reported even where no touch controls asked for them.
        if (QuoltBuildParameters.DEBUG_BUILD) Gestures.enabled = true;
    }

    protected override void Update()
    {
        if (!QuoltBuildParameters.DEBUG_BUILD) return;
        player ??= InputSystem.GetPlayer(0);
        bool combo = player is not null && player.GetButton(InputAction.Default_Horn) && player.GetButtonDoublePressDown(InputAction.Default_Boost);
        var fingers = Gestures.fingers;
        if (fingers.Count != 3 || DebugConsole.IsOpen)
        {
            distanceDown = 0f;
            if (combo) DebugConsole.Toggle();
        }
        else
        {
            // Screen y grows downwards here; the drag is counted upwards-positive, so a pull down is negative.
            distanceDown -= fingers.First().deltaScreenPosition.Y;
            if (distanceDown < distanceToOpen)
            {
                distanceDown = 0f;
                DebugConsole.Toggle();
            }
            else if (combo) DebugConsole.Toggle();
        }
        if (DebugConsole.IsOpen) Navigate();
    }

    private void Navigate()
    {
        if (player is null) return;
        int v = Step(player.GetAxis(InputAction.UI_Navigation_UIVertical));
        int h = Step(player.GetAxis(InputAction.UI_Navigation_UIHorizontal));
        // Up on the stick is positive; the list runs downwards.
        if (v != 0 && v != lastVertical) DebugConsole.Move(-v);
        if (h != 0 && h != lastHorizontal) DebugConsole.Change(h);
        lastVertical = v;
        lastHorizontal = h;
        if (player.GetButtonDown(InputAction.UI_Navigation_UISubmit)) DebugConsole.Submit();
        DebugConsole.Refresh();
    }

    private static int Step(float axis) => axis > 0.5f ? 1 : axis < -0.5f ? -1 : 0;
}
