/*
 * Names the numeric ids of the car's input actions as compile-time constants. The numbers have
 * gaps and are tied to the bindings file, so a new action needs its own id there and existing ones
 * must not be renumbered.
 */
namespace Game.Vehicle;

/// <summary>The input action ids the car controls poll, as the bindings file numbers them.</summary>
internal static class CarInputActions
{
    public const int Default_Steer = 0;
    public const int Default_eBrake = 1;
    public const int Default_Start = 2;
    public const int Default_Move = 3;
    public const int Default_SmartBrake = 4;
    public const int Default_FlickHorizontal = 11;
    public const int Default_FlickVertical = 12;
    public const int Default_Horn = 15;
    public const int Default_Stabilize = 16;
    public const int Default_Boost = 27;
    public const int Default_SteerLeft = 28;
    public const int Default_SteerRight = 29;
    public const int Default_ResetLeft = 35;
    public const int Default_ResetRight = 36;
    public const int Default_PhotoMode = 43;
    public const int Default_FlickRoll = 51;
}
