using System.Numerics;
using Platform.Physics;
using Platform.Scenes;

namespace Game.Vehicle;

/// <summary>
/// Air control: turns the pitch, yaw and roll inputs into torque, brakes spin the driver does not ask for, damps
/// every spin while the driver holds stabilise and dives the nose along the flight path. It rests while the car
/// grinds a rail, and while it is crashing when <see cref="disableDuringCrash"/> is set.
/// </summary>
public sealed class FlipControl : Component
{
    public Rigidbody? rb;
    public VehicleParent? vp;
    public bool disableDuringCrash;
    /// <summary>Torque per unit of pitch, yaw and roll input (rad/s² per unit).</summary>
    public Vector3 flipPower;
    /// <summary>Plain input torque, without damping the spin.</summary>
    public bool freeSpinFlip;
    /// <summary>Brake spin on axes without input while in the air.</summary>
    public bool stopFlip;
    public Vector3 rotationCorrection;
    /// <summary>Look rotation with world up as forward and the velocity as up hint, refreshed each step.</summary>
    public Quaternion velDir = Quaternion.Identity;
    public float groundCheckDistance = 100f;
    public float groundSteepnessLimit = 0.5f;
    public float diveFactor;
    /// <summary>Factor the spin is multiplied by in each step while stabilising.</summary>
    public float angularDampFlipCorrection = 0.95f;
    /// <summary>Stabilise is held (written by the car controls).</summary>
    public bool StopRotation;
    /// <summary>
    /// How far one held input turns the car, in degrees; 0 for no limit. A key or stick held through a whole jump
    /// takes the car round once and then lets go by itself, so the car does not carry on over onto its roof; letting
    /// go and pressing again turns it round once more.
    /// </summary>
    public float heldTurnLimit;
    /// <summary>Over how many degrees before <see cref="heldTurnLimit"/> a held input fades out.</summary>
    public float heldTurnFade = 20f;
    /// <summary>Degrees turned on each axis (pitch, yaw, roll) since its input was pressed, in the input's direction.</summary>
    public Vector3 heldTurn;
    private Vector3 heldSign;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody>();
        vp = GetComponent<VehicleParent>();
    }

    protected override void FixedUpdate()
    {
        if (!rb.Exists() || !vp.Exists()) return;
        var car = vp!;
        if (car.Grinding || (car.Crashing && disableDuringCrash)) return;

        velDir = VectorMath.LookRotation(GlobalControl.worldUpDir, rb!.velocity);
        if (flipPower != Vector3.Zero)
        {
            var w = car.localAngularVel;
            bool grounded = car.groundedWheels != 0;
            var torque = new Vector3(
                AxisTorque(HeldInput(0, car.pitchInput, flipPower.X, w.X), flipPower.X, w.X, grounded),
                AxisTorque(HeldInput(1, car.yawInput, flipPower.Y, w.Y), flipPower.Y, w.Y, grounded),
                AxisTorque(HeldInput(2, car.rollInput, flipPower.Z, w.Z), flipPower.Z, w.Z, grounded));
            rb.AddRelativeTorque(torque, ForceMode.Acceleration);
        }

        if (car.groundedWheels != 0) return;
        if (stopFlip) SpinStop(car);
        if (StopRotation) rb.angularVelocity *= angularDampFlipCorrection;
        if (diveFactor > 0f)
        {
            var left = velDir.Rotate(-Vector3.UnitX);
            rb.AddTorque(left * Mathf.Clamp01(car.velMag * 0.01f) * Mathf.Clamp01(car.upDot) * diveFactor, ForceMode.Acceleration);
        }
    }

    // The input on one axis after the held-turn limit: it counts the turn made in the asked direction since the
    // input was pressed (a release or a change of direction starts the count again) and fades the input out over
    // the last degrees before the limit, where the flip torque's damping catches the spin.
    private float HeldInput(int axis, float input, float power, float spin)
    {
        float sign = MathF.Sign(input * power);
        if (heldTurnLimit <= 0f || sign == 0f)
        {
            SetAxis(ref heldTurn, axis, 0f);
            SetAxis(ref heldSign, axis, sign);
            return input;
        }
        float turned = GetAxis(heldTurn, axis);
        if (GetAxis(heldSign, axis) != sign) turned = 0f;
        turned += spin * sign * Time.fixedDeltaTime * Mathf.Rad2Deg;
        SetAxis(ref heldTurn, axis, turned);
        SetAxis(ref heldSign, axis, sign);
        float left = heldTurnLimit - turned;
        return heldTurnFade > 0f ? input * Mathf.Clamp01(left / heldTurnFade) : left > 0f ? input : 0f;
    }

    private static float GetAxis(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    private static void SetAxis(ref Vector3 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else if (axis == 1) v.Y = value;
        else v.Z = value;
    }

    // With a wheel on the ground an axis the driver leaves alone gets nothing: the spin damping at full flip power
    // would take the whole yaw rate every step and leave the car unable to turn or drift. Rotation the driver asks
    // for on the ground (on two wheels, or stuck on the tail) still gets the full torque.
    private float AxisTorque(float input, float power, float spin, bool grounded)
        => grounded && input == 0f ? 0f : FlipTorque(input, power, spin, input);

    /// <summary>
    /// Torque on one axis for input <paramref name="input"/>, power <paramref name="power"/> and spin
    /// <paramref name="spin"/>. Steering against a spin faster than 1 rad/s brakes it at full power; otherwise the
    /// spin is damped by the share of the input that is not given. <paramref name="driverInput"/> is the driver's own
    /// input on the axis, which decides whether the driver is steering at all.
    /// </summary>
    public float FlipTorque(float input, float power, float spin, float driverInput)
    {
        if (freeSpinFlip) return input * power;
        if (driverInput != 0f && MathF.Abs(spin) > 1f && F.Sign0(input * F.Sign1(power)) != F.Sign0(spin))
            return -spin * MathF.Abs(power);
        return input * power - spin * (1f - MathF.Abs(input)) * MathF.Abs(power);
    }

    private void SpinStop(VehicleParent car)
    {
        var w = car.localAngularVel;
        float up = Mathf.Clamp01(car.upDot);
        float fx = car.pitchInput * flipPower.X == 0f ? SpinStopFactor(up, w.X) : 0f;
        float fy = 0f;
        if (car.yawInput * flipPower.Y == 0f && car.sqrVelMag > 5f)
        {
            var flight = velDir.Rotate(Vector3.UnitY);
            fy = SpinStopFactor(Mathf.Clamp01(Vector3.Dot(car.forwardDir, flight)), w.Y);
        }
        float fz = car.rollInput * flipPower.Z == 0f ? SpinStopFactor(up, w.Z) : 0f;
        rb!.AddRelativeTorque(new Vector3(-w.X * fx, -w.Y * fy, -w.Z * fz), ForceMode.Acceleration);
    }

    // Strong when the car is already lined up and spinning slowly, weak while it tumbles fast.
    private static float SpinStopFactor(float alignment, float spin)
        => MathF.Pow(alignment, Mathf.Clamp(10f - MathF.Abs(spin), 2f, 10f)) * 10f;

    /// <summary>A one-off pitch kick: the flip torque with <paramref name="force"/> as input, applied as an impulse.</summary>
    public void ApplyFlipForceX(float force) => ApplyFlipForce(0, force);

    /// <summary>A one-off yaw kick, as <see cref="ApplyFlipForceX"/>.</summary>
    public void ApplyFlipForceY(float force) => ApplyFlipForce(1, force);

    /// <summary>A one-off roll kick, as <see cref="ApplyFlipForceX"/>.</summary>
    public void ApplyFlipForceZ(float force) => ApplyFlipForce(2, force);

    private void ApplyFlipForce(int axis, float force)
    {
        if (!rb.Exists() || !vp.Exists()) return;
        var car = vp!;
        var w = car.localAngularVel;
        float t = axis switch
        {
            0 => FlipTorque(force, flipPower.X, w.X, car.pitchInput),
            1 => FlipTorque(force, flipPower.Y, w.Y, car.yawInput),
            _ => FlipTorque(force, flipPower.Z, w.Z, car.rollInput),
        };
        var torque = axis switch { 0 => new Vector3(t, 0f, 0f), 1 => new Vector3(0f, t, 0f), _ => new Vector3(0f, 0f, t) };
        rb!.AddRelativeTorque(torque, ForceMode.Impulse);
    }
}
