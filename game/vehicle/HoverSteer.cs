/*
 * Scales the steering input by a speed-dependent curve on each physics step and hands the result
 * to the steered hover wheels, which turn it into a sideways push; the frame update reuses that
 * amount to turn the visible wheel.
 */
using Platform.Scenes;

namespace Game.Vehicle;

/// <summary>Steers a hover car by pushing its steered wheels sideways, less as it goes faster; can turn a visible steering wheel.</summary>
public sealed class HoverSteer : Component
{
    public Transform tr = null!;
    public VehicleParent? vp;
    public float steerRate = 1f;
    public float steerAmount;
    public KeyframeCurve steerCurve = KeyframeCurve.Linear(0f, 1f, 30f, 0.1f);
    public float steerCurveStretch = 1f;
    public HoverWheel[] steeredWheels = Array.Empty<HoverWheel>();
    public bool rotate;
    public float maxDegreesRotation;
    public float rotationOffset;
    public float steerRot;

    protected override void Start()
    {
        tr = transform;
        vp = GetComponentInParent<VehicleParent>();
    }

    protected override void FixedUpdate()
    {
        if (!vp.Exists()) return;
        // With the default curve, full input at speed 15 gives 0.55; a stretch of 2 moves that
        // value to speed 30. Reversing reads the curve's first value, so steering stays full.
        steerAmount = steerCurve.Evaluate(vp!.localVelocity.Z / steerCurveStretch) * vp.steerInput;
        foreach (var w in steeredWheels) if (w.Exists()) w.steerRate = steerAmount * steerRate;
    }

    protected override void Update()
    {
        if (!rotate) return;
        steerRot = Mathf.Lerp(steerRot, steerAmount * maxDegreesRotation + rotationOffset, steerRate * 0.1f * Time.timeScale);
        tr.localRotation = VectorMath.Euler(0f, 0f, steerRot);
    }
}
