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
    private const float LimitZone = 0.5f;
    internal JVector anchorInBody2;
    private float freeSpeed;
    private float pendingBounce;

    // The solver's hinge while it is in the world; a removed one (broken, disabled, its body gone) must not be touched.
    private Jitter2.Dynamics.Constraints.HingeJoint? Live => handle is null ? null : hinge;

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

    /// <summary>Current hinge angle in degrees (wraps at ±180), 0 while the joint is not in the world.</summary>
    public float angle => Live is { } h ? h.HingeAngle.Angle.Degree : 0f;

    /// <summary>Relative spin about the axis in degrees per second.</summary>
    public float velocity => Live is null ? 0f : RelativeSpin() * (180f / MathF.PI);

    private AngularLimit LimitForSolver()
    {
        if (!limited) return AngularLimit.Full;
        float lo = Math.Clamp(MathF.Min(limitValues.min, limitValues.max), -179.9f, 179.9f);
        float hi = Math.Clamp(MathF.Max(limitValues.min, limitValues.max), -179.9f, 179.9f);
        return AngularLimit.FromDegree(lo, hi);
    }

    private void ApplyLimits()
    {
        if (Live is { } h) h.HingeAngle.Limit = LimitForSolver();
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

    // The solver's limits are soft and never bounce. The swing speed just before a limit is remembered, and once the
    // limit has stopped the swing the body is sent back at that speed times the bounciness.
    internal override void BeforeStep()
    {
        if (!limited || limitValues.bounciness <= 0f || hinge is null) { freeSpeed = pendingBounce = 0f; return; }
        float a = hinge.HingeAngle.Angle.Degree;
        float lo = MathF.Min(limitValues.min, limitValues.max), hi = MathF.Max(limitValues.min, limitValues.max);
        if (a < hi - LimitZone && a > lo + LimitZone)
        {
            freeSpeed = RelativeSpin();
            pendingBounce = 0f;
        }
    }

    internal override void AfterStep()
    {
        if (!limited || limitValues.bounciness <= 0f || hinge is null) return;
        float a = hinge.HingeAngle.Angle.Degree, now = RelativeSpin();
        float lo = MathF.Min(limitValues.min, limitValues.max), hi = MathF.Max(limitValues.min, limitValues.max);
        if (pendingBounce == 0f && ((freeSpeed > 0f && a >= hi - LimitZone) || (freeSpeed < 0f && a <= lo + LimitZone)))
        {
            pendingBounce = freeSpeed;
            freeSpeed = 0f;
        }
        if (pendingBounce == 0f) return;
        if (MathF.Sign(now) == MathF.Sign(pendingBounce) && MathF.Abs(now) > MathF.Abs(pendingBounce) * 0.15f) return;
        float delta = -limitValues.bounciness * pendingBounce - now;
        pendingBounce = 0f;
        float k = AxialInverseInertia();
        if (k <= 0f || body1 is null || body2 is null) return;
        var ax = AxisWorld();
        var anchor = AnchorWorld();
        Pivot(body2, ax, anchor, delta / k);
        Pivot(body1, ax, anchor, -delta / k);
    }

    // Inverse inertia of a body for turning about the hinge line (the ball socket makes it pivot on the anchor).
    private static float PivotInverseInertia(RigidBody b, Vector3 axis, Vector3 anchor)
    {
        if (b.MotionType != MotionType.Dynamic) return 0f;
        JVector ax = axis;
        float k = JVector.Dot(ax, JVector.Transform(ax, b.Data.InverseInertiaWorld));
        if (k <= 0f) return 0f;
        var r = (Vector3)b.Position - anchor;
        r -= axis * Vector3.Dot(r, axis);
        return 1f / (1f / k + b.Mass * r.LengthSquared());
    }

    private float AxialInverseInertia()
    {
        if (body1 is null || body2 is null) return 0f;
        var ax = AxisWorld();
        var anchor = AnchorWorld();
        return PivotInverseInertia(body2, ax, anchor) + PivotInverseInertia(body1, ax, anchor);
    }

    private Vector3 AnchorWorld() => body2 is null ? Vector3.Zero : (Vector3)body2.Position + JVector.Transform(anchorInBody2, body2.Orientation);

    private static void Pivot(RigidBody b, Vector3 axis, Vector3 anchor, float angularImpulse)
    {
        float k = PivotInverseInertia(b, axis, anchor);
        if (k <= 0f) return;
        var dw = axis * (angularImpulse * k);
        b.AngularVelocity += dw;
        b.Velocity += Vector3.Cross(dw, (Vector3)b.Position - anchor);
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
