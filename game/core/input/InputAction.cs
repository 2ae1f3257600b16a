/*
 * Numbers the input actions in three groups told apart by name prefix: Default, UI_Navigation and
 * PhotoMode. The groups share one number space, so a value must not occur twice even across them,
 * while gaps are allowed. Being constants, the ids are copied into the code that uses them at
 * compile time, so a changed value reaches an assembly only when that is rebuilt.
 */
namespace Game.Core;

/// <summary>
/// Ids of the game's input actions, as content/Input/bindings.json defines them. Code polls by these ids; texts name
/// an action by the part after its category ("[Boost]" for Default_Boost).
/// </summary>
public static class InputAction
{
    /// <summary>
    /// Zero is a real id, so an int action field left unset, such as FaceButtonWidget.action, means
    /// this action.
    /// </summary>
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
    /// <summary>
    /// Lies among the PhotoMode numbers (39 to 50) but belongs to Default: the prefix, not the
    /// number, tells the group.
    /// </summary>
    public const int Default_PhotoMode = 43;
    public const int Default_FlickRoll = 51;
    public const int Default_ToggleCamLookAt = 52;

    public const int UI_Navigation_UIHorizontal = 7;
    public const int UI_Navigation_UIVertical = 8;
    public const int UI_Navigation_UISubmit = 9;
    public const int UI_Navigation_UICancel = 10;
    public const int UI_Navigation_UIOption = 30;
    public const int UI_Navigation_UIShoulderLeft = 33;
    public const int UI_Navigation_UIShoulderRight = 34;
    public const int UI_Navigation_UIOptionAlt = 37;
    public const int UI_Navigation_UISelect = 38;

    public const int PhotoMode_MoveVertical = 39;
    public const int PhotoMode_MoveHorizontal = 40;
    public const int PhotoMode_RotateVertical = 41;
    public const int PhotoMode_RotateHorizontal = 42;
    public const int PhotoMode_Exit = 44;
    public const int PhotoMode_Zoom = 45;
    public const int PhotoMode_Roll = 46;
    public const int PhotoMode_Height = 47;
    public const int PhotoMode_NextColor = 48;
    public const int PhotoMode_PrevColor = 49;
    public const int PhotoMode_TimeScale = 50;
}
