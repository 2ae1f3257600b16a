using System.Numerics;
using Platform.Rendering;
using Platform.Scenes;

namespace Game.Vehicle;

/// <summary>
/// A glowing shell round the car that shows while the player steadies it in the air or while it rides another car's
/// slipstream. It faces against the car's motion, or towards a target when one is set.
/// </summary>
public sealed class StabilizeVisual : Component
{
    public const string PowerProperty = "_Power";

    public VehicleParent? vp;
    public MeshRenderer? myRenderer;
    public Transform? stabilizeVisualTransform;
    public Transform? stabilizeLookAt;
    public float fadeSpeed = 6f;
    public float targetPower;
    public float power;

    protected override void Awake()
    {
        stabilizeVisualTransform = transform;
        vp ??= GetComponentInParent<VehicleParent>();
    }

    public void SetStabilizeLookAtTarget(Transform? target) => stabilizeLookAt = target;

    protected override void Update()
    {
        if (!vp.Exists()) return;
        var car = vp!;
        bool holding = car.CarInput.Exists() && car.CarInput!.Stabilizing && car.StuntDetect.Exists() && car.StuntDetect!.IsJumping;
        targetPower = car.slipstream > 0f ? car.slipstream : holding ? 1f : 0f;
        power = Mathf.Lerp(power, targetPower, Time.deltaTime * fadeSpeed);
        if (myRenderer.Exists())
        {
            var m = myRenderer!.material;
            m.SetFloat(PowerProperty, power);
            m.color = m.color.WithAlpha(power * 0.45f);
            if (myRenderer.enabled != power > 0.01f) myRenderer.enabled = power > 0.01f;
        }
        var t = stabilizeVisualTransform ?? transform;
        if (stabilizeLookAt.Exists())
        {
            var d = stabilizeLookAt!.position - t.position;
            if (d.LengthSquared() > 1e-6f) t.rotation = VectorMath.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
        }
        else
        {
            var v = car.VelocityTracker;
            if (v.LengthSquared() > 10f) t.rotation = VectorMath.LookRotation(Vector3.Normalize(-v), Vector3.UnitY);
        }
    }
}
