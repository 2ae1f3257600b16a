using System.Numerics;
using System.Runtime.CompilerServices;
using Platform.Physics;
using Platform.Scenes;

namespace Game.Vehicle;

/// <summary>
/// Air control: turns the pitch, yaw and roll inputs into torque, brakes spin the driver does not ask for, damps
/// every spin while the driver holds stabilise and dives the nose along the flight path. It rests while the car
/// grinds a rail, and while it is crashing when <see cref="disableDuringCrash"/> is set. A car resting on anything,
/// with a wheel on the ground or only its body or tyres touching, is not in the air: only the rotation the driver
/// asks for acts then, so a car that comes down on its tail or its side falls the rest of the way onto its wheels.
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
    /// <summary>
    /// Degrees past <see cref="heldTurnLimit"/> a held input may go on while the car's stunt counter has a turn on
    /// that axis under way but not yet counted. The counter starts once the car is clear of its ramp, so off a kicker
    /// it has seen a few degrees less than the car turned; the held key carries the car on until the flip scores.
    /// </summary>
    public float heldTurnGrace = 20f;
    /// <summary>Seconds of flight after which coming down ends a held input's turn.</summary>
    public float heldTurnLandingAir = 0.1f;
    /// <summary>
    /// The car was on its wheels or touching something in the last step: a wheel on the ground, or a contact of one
    /// of its own colliders (body or tyres) reported by the physics step.
    /// </summary>
    public bool Resting { get; private set; }
    /// <summary>One of the car's own colliders (body or tyres) touched the level's fixed geometry in the last step.</summary>
    public bool Touching { get; private set; }
    private bool touched;
    private float airTime;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody>();
        vp = GetComponent<VehicleParent>();
    }

    // Vector math of every frame: fully optimised from its first call (see Transform.Refresh).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void FixedUpdate()
    {
        if (!rb.Exists() || !vp.Exists()) return;
        var car = vp!;
        Touching = touched;
        bool resting = car.groundedWheels != 0 || touched;
        touched = false;
        // Coming down after a flight ends a held turn: the key has to be let go and pressed again to turn the car
        // on the ground, so a key still held at touchdown does not prop the car up on its tail.
        if (resting && !Resting && airTime > heldTurnLandingAir) EndHeldTurns();
        airTime = resting ? 0f : airTime + Time.fixedDeltaTime;
        Resting = resting;
        if (car.Grinding || (car.Crashing && disableDuringCrash)) return;

        velDir = VectorMath.LookRotation(GlobalControl.worldUpDir, rb!.velocity);
        if (flipPower != Vector3.Zero)
        {
            var w = car.localAngularVel;
            bool grounded = resting;
            var torque = new Vector3(
                AxisTorque(HeldInput(0, car.pitchInput, flipPower.X, w.X), flipPower.X, w.X, grounded),
                AxisTorque(HeldInput(1, car.yawInput, flipPower.Y, w.Y), flipPower.Y, w.Y, grounded),
                AxisTorque(HeldInput(2, car.rollInput, flipPower.Z, w.Z), flipPower.Z, w.Z, grounded));
            rb.AddRelativeTorque(torque, ForceMode.Acceleration);
        }

        if (resting) return;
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
    // the last degrees before the limit, where the flip torque's damping catches the spin. While the stunt counter
    // has a turn on this axis under way and not yet whole, the limit moves on by up to the grace.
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
        float limit = heldTurnLimit;
        if (heldTurnGrace > 0f && turned > heldTurnLimit - heldTurnFade && TurnAwaitsCount(axis)) limit += heldTurnGrace;
        float left = limit - turned;
        return heldTurnFade > 0f ? input * Mathf.Clamp01(left / heldTurnFade) : left > 0f ? input : 0f;
    }

    // Whether the car's flip counter is counting a turn about this axis that has not yet come to a whole one.
    private bool TurnAwaitsCount(int axis)
    {
        var stunts = vp?.StuntDetect?.FlipDetector?.currentStunts;
        if (stunts is null) return false;
        bool pending = false;
        foreach (var stunt in stunts)
        {
            if (MathF.Abs(GetAxis(stunt.rotationAxis, axis)) < 0.8f) continue;
            if (stunt.amount > 0) return false;
            pending = true;
        }
        return pending;
    }

    private void EndHeldTurns()
    {
        if (heldTurnLimit <= 0f) return;
        for (int axis = 0; axis < 3; axis++)
            if (GetAxis(heldSign, axis) != 0f) SetAxis(ref heldTurn, axis, MathF.Max(GetAxis(heldTurn, axis), heldTurnLimit));
    }

    protected override void OnCollisionEnter(Collision collision) => NoteContact(collision);

    protected override void OnCollisionStay(Collision collision) => NoteContact(collision);

    // Only the level's fixed geometry counts: knocking crates or another car about in the air is still flying.
    private void NoteContact(Collision collision)
    {
        if (collision.contactCount == 0 || collision.rigidbody is { isKinematic: false }) return;
        if (!vp.Exists() || vp!.IsOwnCollider(collision.GetContact(0).thisCollider)) touched = true;
    }

    private static float GetAxis(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    private static void SetAxis(ref Vector3 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else if (axis == 1) v.Y = value;
        else v.Z = value;
    }

    // Resting on something, an axis the driver leaves alone gets nothing: the spin damping at full flip power would
    // take the whole yaw rate every step and leave the car unable to turn or drift, and it would hold a car that came
    // down on its tail or side at whatever angle it stopped. Rotation the driver asks for there (on two wheels, or
    // stuck on the tail) still gets the full torque.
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
