using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Platform.Physics;

/// <summary>Welds this body to the connected body (or the world) in their relative pose when the joint is made.</summary>
public sealed class FixedJoint : Joint
{
    private WeldJoint? weld;

    internal override Jitter2.Dynamics.Constraints.Joint Create(World world, RigidBody b1, RigidBody b2, JVector anchorWorld, JVector axisWorld)
    {
        weld = new WeldJoint(world, b1, b2, anchorWorld);
        return weld;
    }

    internal override void ReadLoad(float substepDt, out Vector3 force, out Vector3 torque)
    {
        if (weld is null || substepDt <= 0f) { force = torque = Vector3.Zero; return; }
        force = (Vector3)weld.BallSocket.Impulse / substepDt;
        torque = (Vector3)weld.FixedAngle.Impulse / substepDt;
    }
}
