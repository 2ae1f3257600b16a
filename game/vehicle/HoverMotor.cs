using Platform.Scenes;

namespace Game.Vehicle;

/// <summary>
/// The engine of a hover car: throttle (less brake when the brake reverses) drives every hover wheel towards a share of
/// the top speed, with most push from standstill and none at the top; the boost of the engine base raises both.
/// </summary>
public sealed class HoverMotor : Motor
{
    public KeyframeCurve forceCurve = KeyframeCurve.EaseInOut(0f, 0f, 50f, 1f);
    public HoverWheel[] wheels = Array.Empty<HoverWheel>();

    internal override void Step()
    {
        MotorStep();
        if (!vp.Exists()) return;
        var v = vp!;
        float input = v.brakeIsReverse ? v.accelInput - v.brakeInput : v.accelInput;
        actualInput = inputCurve.Evaluate(MathF.Abs(input)) * MathF.Sign(input);
        float top = MathF.Max(1f, forceCurve.LastTime);
        float vz = v.localVelocity.Z;
        float boost = boosting ? 1f + boostPowerCurve.Evaluate(vz) : 1f;
        // Push is strongest far below the wanted speed and fades to nothing once it is reached.
        float wanted = actualInput * top;
        float share = Mathf.Clamp((wanted - vz) / top, -1f, 1f) * boost;
        float force = forceCurve.Evaluate(top - MathF.Abs(vz)) * power * health * boost;
        foreach (var w in wheels)
        {
            if (!w.Exists()) continue;
            w.targetSpeed = ignition ? share : 0f;
            w.targetForce = ignition ? force : 0f;
        }
    }
}
