namespace Platform.Input;

/// <summary>
/// One recorded rumble request: the frame and unscaled time it was made, the motor levels (0..1) after it and how long
/// they were asked to last (seconds of unscaled time; 0 means until changed).
/// </summary>
public readonly record struct RumbleRequest(int frame, double time, float left, float right, float duration);
