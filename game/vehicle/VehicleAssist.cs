using System.Numerics;
using Game.Core;
using Platform.Physics;
using Platform.Scenes;

namespace Game.Vehicle;

/// <summary>
/// The arcade helpers that keep a car fun to drive: drift spin and drift push while sliding, downforce, rolling back
/// onto the wheels, extra angular drag in the air for players who rotate by holding the stick, and a fall-speed
/// limit. Each acts in every physics step; every force is an acceleration.
/// </summary>
public sealed class VehicleAssist : Component
{
    public Transform? tr;
    public Rigidbody? rb;
    public VehicleParent? vp;

    /// <summary>Scale the ground assists by the grounded wheels (all or nothing).</summary>
    public bool basedOnWheelsGrounded;
    public float groundedFactor = 1f;

    public float driftSpinAssist;
    /// <summary>Target spin rate (rad/s) per unit of steering.</summary>
    public float driftSpinSpeed;
    public float driftSpinExponent = 1f;
    public bool autoSteerDrift;
    /// <summary>Degrees.</summary>
    public float maxDriftAngle = 70f;
    public float targetDriftAngle;
    /// <summary>Spin strength over sideways speed.</summary>
    public KeyframeCurve driftSpinCurve = KeyframeCurve.Linear(0f, 0f, 10f, 1f);
    public float driftPush;
    public bool straightenAssist;

    public float downforce = 1f;
    public bool invertDownforceInReverse;
    public bool applyDownforceInAir;
    /// <summary>Downforce over forward speed.</summary>
    public KeyframeCurve downforceCurve = KeyframeCurve.Linear(0f, 0f, 20f, 1f);

    public bool autoRollOver;
    public bool steerRollOver;
    /// <summary>The car lies on its side or roof in this step.</summary>
    public bool rolledOver;
    public float rollCheckDistance = 1f;
    public float rollOverForce = 1f;
    /// <summary>Roll-over help only below this speed (m/s).</summary>
    public float rollSpeedThreshold;

    public bool angularDragOnJump;
    public float angularDragInAir = 3.5f;
    public float initialAngularDrag;

    /// <summary>Vertical speed (m/s) above which the fall is braked.</summary>
    public float fallSpeedLimit = float.PositiveInfinity;
    public bool applyFallLimitUpwards;

    private readonly RaycastHit[] hits = new RaycastHit[8];

    protected override void Start()
    {
        tr = transform;
        rb = GetComponent<Rigidbody>();
        vp = GetComponent<VehicleParent>();
        if (rb.Exists()) initialAngularDrag = rb!.angularDrag;
        // Players who rotate by holding the stick get a steadier car in the air.
        angularDragOnJump = PlatformDependent.AllowHoldRotation && !PlayerData.FlickRotation;
    }

    protected override void FixedUpdate()
    {
        if (!rb.Exists() || !vp.Exists()) return;
        var car = vp!;
        if (car.groundedWheels > 0)
        {
            int wheels = car.Wheels.Length;
            groundedFactor = basedOnWheelsGrounded ? (wheels == 0 ? 0f : car.groundedWheels / wheels) : 1f;
            rb!.angularDrag = initialAngularDrag;
            if (driftSpinAssist > 0f) DriftSpin(car);
            if (driftPush > 0f) DriftPush(car);
        }
        else if (angularDragOnJump) rb!.angularDrag = angularDragInAir;

        if (downforce > 0f) Downforce(car);
        if (autoRollOver || steerRollOver) RollOver(car);

        float vy = car.localVelocity.Y;
        if (MathF.Abs(vy) > fallSpeedLimit && (vy < 0f || applyFallLimitUpwards))
            rb!.AddRelativeForce(new Vector3(0f, -vy, 0f), ForceMode.Acceleration);
    }

    /// <summary>
    /// The signed sideways speed raised to the drift exponent. A whole exponent is the plain power; a fractional one
    /// takes the power of the magnitude and keeps the speed's sign, since a negative base has no real fractional power.
    /// </summary>
    public static float SignedPower(float value, float exponent)
    {
        if (exponent == MathF.Floor(exponent)) return MathF.Pow(value, exponent);
        return MathF.Sign(value) * MathF.Pow(MathF.Abs(value), exponent);
    }

    /// <summary>How strongly the drift spin acts at a signed sideways speed (m/s).</summary>
    public float DriftSpinStrength(float sidewaysSpeed) => driftSpinCurve.Evaluate(MathF.Abs(SignedPower(sidewaysSpeed, driftSpinExponent)));

    /// <summary>The spin rate (rad/s) the drift spin steers the car toward.</summary>
    public float TargetSpin(VehicleParent car)
    {
        float vx = car.localVelocity.X, vz = car.localVelocity.Z, wy = car.localAngularVel.Y, steer = car.steerInput;
        if (autoSteerDrift)
        {
            int k = steer == 0f ? 0 : (int)F.Sign1(steer);
            float angleInput = F.Sign1(vx) == k ? k : steer;
            targetDriftAngle = -angleInput * maxDriftAngle;
            var a = new Vector3(vx, 0f, vz).Normalized();
            float rad = targetDriftAngle * (MathF.PI / 180f);
            var b = new Vector3(MathF.Sin(rad), 0f, MathF.Cos(rad)).Normalized();
            var diff = a - b;
            return driftSpinSpeed * diff.Length() * F.Sign1(diff.Z) * k - 2f * wy * Mathf.Clamp01(Vector3.Dot(a, b));
        }
        float d = 1f;
        if (vz < 0f) d = car.accelAxisIsBrake ? F.Sign1(car.accelInput) : F.Sign1(F.MaxAbs(car.accelInput, -car.brakeInput));
        return steer * driftSpinSpeed * d;
    }

    private void DriftSpin(VehicleParent car)
    {
        float s = TargetSpin(car);
        float vx = car.localVelocity.X, vz = car.localVelocity.Z, wy = car.localAngularVel.Y;
        float strength = DriftSpinStrength(vx);
        rb!.AddRelativeTorque(new Vector3(0f, (s - wy) * driftSpinAssist * strength * groundedFactor, 0f), ForceMode.Acceleration);

        float r = Vector3.Dot(tr!.right, rb.velocity.Normalized());
        if (straightenAssist && car.steerInput == 0f && MathF.Abs(r) < 0.1f && car.sqrVelMag > 5f)
            rb.AddRelativeTorque(new Vector3(0f, r * 100f * F.Sign1(vz) * driftSpinAssist, 0f), ForceMode.Acceleration);
    }

    private void DriftPush(VehicleParent car)
    {
        float vx = car.localVelocity.X, vz = car.localVelocity.Z;
        float throttle = car.accelAxisIsBrake ? car.accelInput : car.accelInput - car.brakeInput;
        float p = MathF.Abs(throttle * MathF.Abs(vx) * driftPush * groundedFactor
                            * (1f - MathF.Abs(Vector3.Dot(car.forwardDir, rb!.velocity.Normalized()))));
        var local = new Vector3(p * F.Sign1(vx), p * F.Sign1(vz), 0f);
        var frame = car.NormalOrientation;
        var world = frame is not null ? frame.TransformDirection(local) : tr!.TransformDirection(new Vector3(local.X, 0f, local.Y));
        rb.AddForce(world, ForceMode.Acceleration);
    }

    private void Downforce(VehicleParent car)
    {
        if (car.groundedWheels == 0 && !applyDownforceInAir) return;
        float vz = car.localVelocity.Z;
        float f = downforceCurve.Evaluate(MathF.Abs(vz)) * downforce * (applyDownforceInAir ? 1f : groundedFactor);
        rb!.AddRelativeForce(new Vector3(0f, -f * (invertDownforceInReverse ? F.Sign1(vz) : 1f), 0f), ForceMode.Acceleration);
        if (invertDownforceInReverse && vz < 0f) rb.AddRelativeTorque(new Vector3(f, 0f, 0f), ForceMode.Acceleration);
    }

    private void RollOver(VehicleParent car)
    {
        bool considered = car.groundedWheels == 0 && car.velMag < rollSpeedThreshold && car.upDot < 0.8f && rollCheckDistance > 0f;
        if (!considered || !GroundNear(car))
        {
            rolledOver = false;
            return;
        }
        rolledOver = true;
        float t = 0f;
        if (steerRollOver && car.steerInput != 0f) t = car.steerInput;
        else if (autoRollOver) t = F.Sign1(car.rightDot);
        if (t != 0f) rb!.AddRelativeTorque(new Vector3(0f, 0f, -t * rollOverForce), ForceMode.Acceleration);
    }

    // Ground over the roof or at either side; the car's own body does not count.
    private bool GroundNear(VehicleParent car)
    {
        var origin = tr!.position;
        return Hits(origin, car.upDir, car) || Hits(origin, car.rightDir, car) || Hits(origin, -car.rightDir, car);
    }

    private bool Hits(Vector3 origin, Vector3 direction, VehicleParent car)
    {
        int n = Physics.RaycastNonAlloc(origin, direction, hits, rollCheckDistance, GlobalControl.groundMaskStatic, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < n; i++)
            if (!car.IsOwnCollider(hits[i].collider)) return true;
        return false;
    }
}
