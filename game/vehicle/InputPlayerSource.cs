/*
 * Adapts an input player to the interface the car controls read, passing each query straight
 * through by action id. The constructor subscribes to the player's controller-change event and
 * Relay re-raises it with just the controller's name. Dispose ends that subscription.
 */
using System.Numerics;
using Platform.Input;

namespace Game.Vehicle;

/// <summary>The car controls' view of one input player of the input-mapping layer.</summary>
public sealed class InputPlayerSource : ICarInputSource, IDisposable
{
    private readonly InputPlayer player;

    public InputPlayerSource(InputPlayer player)
    {
        this.player = player;
        player.LastActiveControllerChanged += Relay;
    }

    public InputPlayer Player => player;

    public string descriptiveName => player.descriptiveName;

    public string? lastActiveControllerName => player.lastActiveController?.name;

    public event Action<string?>? LastActiveControllerChanged;

    /// <summary>
    /// Listeners receive null when the change reports no controller.
    /// </summary>
    private void Relay(InputPlayer p, Controller c) => LastActiveControllerChanged?.Invoke(c?.name);

    public float GetAxis(int actionId) => player.GetAxis(actionId);
    public float GetAxisPrev(int actionId) => player.GetAxisPrev(actionId);
    public Vector2 GetAxis2D(int xActionId, int yActionId) => player.GetAxis2D(xActionId, yActionId);
    public Vector2 GetAxis2DPrev(int xActionId, int yActionId) => player.GetAxis2DPrev(xActionId, yActionId);
    public float GetAxisTimeActive(int actionId) => player.GetAxisTimeActive(actionId);
    public bool GetButton(int actionId) => player.GetButton(actionId);
    public bool GetButtonDown(int actionId) => player.GetButtonDown(actionId);

    /// <summary>
    /// Until this runs, the player's event keeps a reference to this object and goes on relaying
    /// changes; queries still work afterwards.
    /// </summary>
    public void Dispose() => player.LastActiveControllerChanged -= Relay;
}
