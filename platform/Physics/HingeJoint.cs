using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Platform.Physics;

/// <summary>
/// A hinge: this body turns about <see cref="Joint.axis"/> through <see cref="Joint.anchor"/> against the connected body
/// (or the world). The angle is 0 in the pose the joint was made in and grows for a right-handed turn of this body about the axis.
/// </summary>
public sealed class HingeJoint : Joint
{
    private Jitter2.Dynamics.Constraints.HingeJoint? hinge;
    private JointLimits limitValues;
    private bool limited;
    private float approachSpeed;

    /// <summary>Whether <see cref="limits"/> apply. Default false. Changing it remakes the joint.</summary>
    public bool useLimits
    {
        get => limited;
        set
        {
            limited = value;
            ApplyLimits();
        }
    }

    /// <summary>Angle limits in degrees, with bounciness.</summary>
    public JointLimits limits
    {
        get => limitValues;
        set
        {
            limitValues = value;
            ApplyLimits();
        }
    }

    /// <summary>Whether <see cref="spring"/> acts. Default false.</summary>
    public bool useSpring { get; set; }

    /// <summary>The torsion spring (stiffness, damper, rest angle).</summary>
    public JointSpring spring { get; set; }

    /// <summary>Current hinge angle in degrees (wraps at ±180), 0 before the joint is made.</summary>
    public float angle => hinge is null ? 0f : hinge.HingeAngle.Angle.Degree;

    /// <summary>Relative spin about the axis in degrees per second.</summary>
    public float velocity => hinge is null ? 0f : RelativeSpin() * (180f / MathF.PI);

    private AngularLimit LimitForSolver()
    {
        if (!limited) return AngularLimit.Full;
        float lo = Math.Clamp(MathF.Min(limitValues.min, limitValues.max), -179.9f, 179.9f);
        float hi = Math.Clamp(MathF.Max(limitValues.min, limitValues.max), -179.9f, 179.9f);
        return AngularLimit.FromDegree(lo, hi);
    }

    private void ApplyLimits()
    {
        if (hinge is not null) hinge.HingeAngle.Limit = LimitForSolver();
    }

    internal override Jitter2.Dynamics.Constraints.Joint Create(World world, RigidBody b1, RigidBody b2, JVector anchorWorld, JVector axisWorld)
    {
        hinge = new Jitter2.Dynamics.Constraints.HingeJoint(world, b1, b2, anchorWorld, axisWorld, LimitForSolver(), JointDrive.None);
        return hinge;
    }

    internal override void ReadLoad(float substepDt, out Vector3 force, out Vector3 torque)
    {
        if (hinge is null || substepDt <= 0f) { force = torque = Vector3.Zero; return; }
        force = (Vector3)hinge.BallSocket.Impulse / substepDt;
        // The hinge-angle rows report twice the bending torque.
        torque = (Vector3)hinge.HingeAngle.Impulse / (2f * substepDt);
    }

    private Vector3 AxisWorld() => body2 is null ? Vector3.UnitX : JVector.Transform(axisInBody2, body2.Orientation);

    private float RelativeSpin()
    {
        if (body1 is null || body2 is null) return 0f;
        return Vector3.Dot((Vector3)body2.AngularVelocity - (Vector3)body1.AngularVelocity, AxisWorld());
    }

    internal override void PreSubStep(float substepDt)
    {
        if (!useSpring || hinge is null || body1 is null || body2 is null) return;
        var s = spring;
        if (s.spring == 0f && s.damper == 0f) return;
        float error = (s.targetPosition - hinge.HingeAngle.Angle.Degree) * (MathF.PI / 180f);
        float torque = s.spring * error - s.damper * RelativeSpin();
        ApplyAxialImpulse(torque * substepDt, raw: true);
    }

    internal override void BeforeStep()
    {
        approachSpeed = 0f;
        if (!limited || limitValues.bounciness <= 0f || hinge is null) return;
        float a = hinge.HingeAngle.Angle.Degree, w = RelativeSpin();
        float lo = MathF.Min(limitValues.min, limitValues.max), hi = MathF.Max(limitValues.min, limitValues.max);
        // Heading into a limit it will reach within this step.
        float next = a + w * (180f / MathF.PI) * Scenes.Time.fixedDeltaTime;
        if (w > 0f && next >= hi) approachSpeed = w;
        else if (w < 0f && next <= lo) approachSpeed = w;
    }

    internal override void AfterStep()
    {
        if (approachSpeed == 0f || hinge is null) return;
        float now = RelativeSpin();
        float wanted = -limitValues.bounciness * approachSpeed;
        // Only bounce when the limit actually stopped the swing.
        if (MathF.Sign(now) == MathF.Sign(approachSpeed) && MathF.Abs(now) > MathF.Abs(approachSpeed) * 0.5f) return;
        float delta = wanted - now;
        float k = AxialInverseInertia();
        if (k > 0f) ApplyAxialImpulse(delta / k, raw: false);
        approachSpeed = 0f;
    }

    private float AxialInverseInertia()
    {
        if (body1 is null || body2 is null) return 0f;
        JVector ax = AxisWorld();
        float k = 0f;
        if (body2.MotionType == MotionType.Dynamic) k += JVector.Dot(ax, JVector.Transform(ax, body2.Data.InverseInertiaWorld));
        if (body1.MotionType == MotionType.Dynamic) k += JVector.Dot(ax, JVector.Transform(ax, body1.Data.InverseInertiaWorld));
        return k;
    }

    private void ApplyAxialImpulse(float impulse, bool raw)
    {
        if (body1 is null || body2 is null) return;
        JVector l = AxisWorld() * impulse;
        if (body2.MotionType == MotionType.Dynamic && body2.IsActive)
        {
            var dw = JVector.Transform(l, body2.Data.InverseInertiaWorld);
            if (raw) body2.Data.AngularVelocity += dw;
            else body2.AngularVelocity += dw;
        }
        if (body1.MotionType == MotionType.Dynamic && body1.IsActive)
        {
            var dw = JVector.Transform(l, body1.Data.InverseInertiaWorld);
            if (raw) body1.Data.AngularVelocity -= dw;
            else body1.AngularVelocity -= dw;
        }
    }
}
