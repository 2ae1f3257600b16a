using Platform.Scenes;

namespace Game.Vehicle;

/// <summary>Holds touch driving input: throttle, brake and handbrake 0..1, steering -1..1 and the boost flag.</summary>
public sealed class MobileInput : Component
{
    public float accel, brake, steer, ebrake;
    public bool boost;

    public void SetAccel(float f) => accel = Mathf.Clamp01(f);
    public void SetBrake(float f) => brake = Mathf.Clamp01(f);
    public void SetSteer(float f) => steer = Mathf.Clamp(f, -1f, 1f);
    public void SetEbrake(float f) => ebrake = Mathf.Clamp01(f);
    public void SetBoost(bool b) => boost = b;

    public void ResetInput()
    {
        accel = brake = steer = ebrake = 0f;
        boost = false;
    }
}
