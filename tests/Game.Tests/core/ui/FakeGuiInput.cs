/*
 * Stands in for the real input behind the GUI so that tests can script presses, held actions,
 * touches and input changes. A press is recorded in two sets, one per action and one per player,
 * and lasts until ClearPresses; the other properties keep their value until the test changes them.
 * Moves sent by the static EventSystem are passed on as AxisEventSent.
 */
using Game.Core;
using Platform.UI;

namespace Game.Tests.Core.Ui;

/// <summary>Scripted screen input: presses last one frame (see <see cref="GuiWorld.Frame"/>), held actions until released.</summary>
public sealed class FakeGuiInput : IGuiInput, IDisposable
{
    private readonly HashSet<(int player, int action)> down = new();
    private readonly HashSet<int> anyDown = new();

    /// <summary>
    /// The subscription is to a static event, so an instance that is not disposed keeps forwarding
    /// moves into later tests.
    /// </summary>
    public FakeGuiInput() => EventSystem.MoveSent += Forward;

    /// <summary>
    /// Null stands for an input system that is not ready yet, which is different from an empty
    /// list.
    /// </summary>
    public List<int>? PlayerList { get; set; } = new() { 0 };
    public HashSet<(int player, int action)> Held { get; } = new();
    public bool Pointer { get; set; }
    public bool Escape { get; set; }
    public bool ShowSelectedValue { get; set; } = true;
    public bool Touch { get; set; }
    public List<bool> EnableCalls { get; } = new();

    public event Action? InputDetected;
    public event Action<MoveDirection>? AxisEventSent;

    public IReadOnlyList<int>? Players => PlayerList;
    public bool GetButtonDown(int player, int actionId) => down.Contains((player, actionId));
    public bool GetButton(int player, int actionId) => Held.Contains((player, actionId));
    public bool GetAnyButtonDown(int player) => anyDown.Contains(player);
    public bool PrimaryPointerDown => Pointer;
    public bool EscapeKeyDown => Escape;
    public bool ShowSelected => ShowSelectedValue;
    public bool IsTouchInput => Touch;
    public void EnableInput(bool enable) => EnableCalls.Add(enable);

    /// <summary>The action goes down this frame (and counts as any button of the player).</summary>
    public void Press(int player, int action)
    {
        down.Add((player, action));
        anyDown.Add(player);
    }

    /// <summary>
    /// Clears only what lasts one frame, including the pointer and the back key; Held and the touch
    /// and selection switches survive.
    /// </summary>
    public void ClearPresses()
    {
        down.Clear();
        anyDown.Clear();
        Pointer = false;
        Escape = false;
    }

    public void RaiseInputDetected() => InputDetected?.Invoke();

    private void Forward(MoveDirection dir, Selectable? from) => AxisEventSent?.Invoke(dir);

    public void Dispose() => EventSystem.MoveSent -= Forward;
}
