using System.Numerics;
using Game.Core;
using Game.Vehicle;
using Platform.Scenes;

namespace Bench;

/// <summary>
/// A car's input source driven by a script instead of a player: the script sets the throttle and steering (and one held
/// button) each step, and the car reads them through the same input the keyboard feeds. The previous step's values are
/// kept for the car's "changed since last step" reads.
/// </summary>
public abstract class ScriptedCarInput : Component, ICarInputSource
{
    protected float move, steer, movePrev, steerPrev;

    /// <summary>The one button the script holds (boost, handbrake, ...), and whether it holds it now.</summary>
    protected abstract int HeldAction { get; }
    protected bool held;

    protected abstract string DescriptiveName { get; }

    string ICarInputSource.descriptiveName => DescriptiveName;
    string? ICarInputSource.lastActiveControllerName => null;
    event Action<string?>? ICarInputSource.LastActiveControllerChanged { add { } remove { } }

    float ICarInputSource.GetAxis(int actionId) => actionId == InputAction.Default_Move ? move : actionId == InputAction.Default_Steer ? steer : 0f;
    float ICarInputSource.GetAxisPrev(int actionId) => actionId == InputAction.Default_Move ? movePrev : actionId == InputAction.Default_Steer ? steerPrev : 0f;
    Vector2 ICarInputSource.GetAxis2D(int xActionId, int yActionId) => Vector2.Zero;
    Vector2 ICarInputSource.GetAxis2DPrev(int xActionId, int yActionId) => Vector2.Zero;
    float ICarInputSource.GetAxisTimeActive(int actionId) => actionId == InputAction.Default_Move && move != 0f ? 1f : 0f;
    bool ICarInputSource.GetButton(int actionId) => actionId == HeldAction && held;
    bool ICarInputSource.GetButtonDown(int actionId) => false;
}
