/*
 * Turns the pedal inputs into engine rpm and torque in targetDrive and copies both to the outputs.
 * Each Step uses the feedback rpm averaged from the outputs at the end of the Step before, so load
 * reaches the torque one step late. GetMaxRPM has to run first, because it finds targetDrive and
 * sets the rpm ceiling.
 */
using Platform.Scenes;

namespace Game.Vehicle;

/// <summary>
/// The engine every car carries: its rpm chases the throttle through the torque curve, and its drive is split over
/// its outputs (normally one gearbox).
/// </summary>
public sealed class GasMotor : Motor
{
    public KeyframeCurve torqueCurve = KeyframeCurve.EaseInOut(0f, 0f, 8f, 1f);
    public float inertia;
    public bool canReverse;
    public DriveForce? targetDrive;
    public float maxRPM;
    public DriveForce[] outputDrives = Array.Empty<DriveForce>();
    public float driveDividePower = 3f;
    public float actualAccel;
    public GearboxTransmission? transmission;
    public bool shifting;
    public bool pitchIncreaseBetweenShift;

    protected override void Start()
    {
        MotorStart();
        GetMaxRPM();
    }

    public void GetMaxRPM()
    {
        targetDrive ??= GetComponent<DriveForce>();
        // Curve time is rpm in thousands: a last key at 8 means 8000 rpm. This is a copy, so call
        // the method again after changing torqueCurve.
        maxRPM = torqueCurve.LastTime;
        foreach (var o in outputDrives)
        {
            if (!o.Exists()) continue;
            o.curve = targetDrive?.curve;
            o.GetComponent<Transmission>()?.ResetMaxRPM();
        }
    }

    internal override void Step()
    {
        MotorStep();
        if (!vp.Exists() || targetDrive is null) return;
        var v = vp!;

        float a = v.brakeIsReverse && v.reversing && v.accelInput <= 0f ? v.brakeInput : v.accelInput;
        // Burnout 0 leaves the pedal value; 0.5 with a pedal of 0.2 gives 0.35.
        actualAccel = Mathf.Lerp(a, MathF.Max(v.accelInput, v.burnout), v.burnout);
        float throttle = canReverse ? actualAccel : Mathf.Clamp01(actualAccel);
        actualInput = inputCurve.Evaluate(MathF.Abs(throttle)) * F.Sign1(throttle);

        if (!ignition)
        {
            targetDrive.rpm = 0f;
            targetDrive.torque = 0f;
            shifting = false;
            foreach (var o in outputDrives) if (o.Exists()) o.curve = targetDrive.curve;
            return;
        }

        float b = boosting ? 1f + boostPowerCurve.Evaluate(MathF.Abs(v.localVelocity.Z)) : 1f;
        // The share of the gap closed per step: inertia 0.9 at normal time gives 0.1, so a target
        // of 8000 is approached as 800, 1520 and so on.
        float f = (1f - inertia) * Time.timeScale;
        targetDrive.rpm = Mathf.Lerp(targetDrive.rpm, actualInput * maxRPM * 1000f * b, f);
        // Outputs turning faster than the target get no torque. Pedal travel acts through rpm;
        // here any non-zero input asks for full power.
        targetDrive.torque = targetDrive.feedbackRPM > targetDrive.rpm
            ? 0f
            : torqueCurve.Evaluate(targetDrive.feedbackRPM * 0.001f) * Mathf.Lerp(targetDrive.torque, power * MathF.Abs(F.Sign0(actualInput)), f) * b * health;

        targetDrive.curve = torqueCurve;
        int n = outputDrives.Length;
        if (n > 0)
        {
            // One output gets everything; with power 3, two get 0.125 each.
            float share = MathF.Pow(1f / n, driveDividePower);
            float feedback = 0f;
            foreach (var o in outputDrives)
            {
                o.SetDrive(targetDrive, share);
                feedback += o.feedbackRPM;
            }
            targetDrive.feedbackRPM = feedback / n;
        }
        shifting = transmission.Exists() && transmission!.shiftTime > 0f;
    }
}
