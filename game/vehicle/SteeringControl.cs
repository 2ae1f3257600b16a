using Platform.Scenes;

namespace Game.Vehicle;

/// <summary>
/// Moves the steer angle of the steered suspensions toward the driver's steering, limited by forward speed so a fast
/// car cannot turn its wheels as far, and turns a visible steering wheel on its own object.
/// </summary>
public sealed class SteeringControl : Component
{
    public Transform? tr;
    public VehicleParent? vp;
    /// <summary>Share of the way the steer angles follow in each physics step (at time scale 1).</summary>
    public float steerRate = 0.1f;
    /// <summary>Steering after the speed limit.</summary>
    public float steerAmount;
    /// <summary>Steer limit over forward speed (m/s).</summary>
    public KeyframeCurve steerCurve = KeyframeCurve.Linear(0f, 1f, 30f, 0.1f);
    public bool limitSteer = true;
    /// <summary>Divides the speed before the curve is read.</summary>
    public float steerCurveStretch = 1f;
    /// <summary>The curve also limits when driving backwards.</summary>
    public bool applyInReverse = true;
    public Suspension[] steeredWheels = Array.Empty<Suspension>();
    public bool rotate;
    public float maxDegreesRotation;
    public float rotationOffset;
    public float steerRot;

    protected override void Start()
    {
        tr = transform;
        vp = GetComponentInParent<VehicleParent>();
        steerRot = rotationOffset;
    }

    /// <summary>The steer limit at a forward speed.</summary>
    public float SteerLimit(float forwardSpeed)
    {
        if (!limitSteer) return 1f;
        float s = steerCurveStretch == 0f ? forwardSpeed : forwardSpeed / steerCurveStretch;
        if (applyInReverse) s = MathF.Abs(s);
        return steerCurve.Evaluate(s);
    }

    protected override void FixedUpdate()
    {
        if (!vp.Exists()) return;
        steerAmount = SteerLimit(vp!.localVelocity.Z) * vp.steerInput;
        float rate = steerRate * Time.timeScale;
        foreach (var s in steeredWheels)
        {
            if (!s.Exists()) continue;
            float target = steerAmount * s.steerFactor * (s.steerEnabled ? 1f : 0f) * (s.steerInverted ? -1f : 1f);
            s.steerAngle = Mathf.Lerp(s.steerAngle, target, rate);
        }
    }

    protected override void Update()
    {
        if (!rotate || tr is null) return;
        steerRot = Mathf.Lerp(steerRot, steerAmount * maxDegreesRotation + rotationOffset, steerRate * Time.timeScale);
        var e = tr.localEulerAngles;
        tr.localEulerAngles = new System.Numerics.Vector3(e.X, e.Y, steerRot);
    }
}
