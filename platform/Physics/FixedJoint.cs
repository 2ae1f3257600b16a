using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Platform.Physics;

/// <summary>
/// Welds this body to the connected body (or the world) in their relative pose when the joint is made.
/// <para>A weld let go by a change of <see cref="Joint.connectedBody"/> is switched off and kept: joined again to the
/// same body, it is set up afresh in place, as a new weld would be (cleared, the same ids drawn from the engine in the
/// same order, the same set-up), so a helper that takes a body up and lets it go again and again (a grind point)
/// makes nothing each time.</para>
/// </summary>
public sealed class FixedJoint : Joint
{
    private WeldJoint? weld;
    private bool kept;

    internal override Jitter2.Dynamics.Constraints.Joint Create(World world, RigidBody b1, RigidBody b2, JVector anchorWorld, JVector axisWorld)
    {
        if (weld is not null && kept)
        {
            kept = false;
            if (CanTakeUp(weld, b1, b2))
            {
                // A new weld makes its angle part first, then its point part.
                Clear(weld.FixedAngle, Unsafe.SizeOf<FixedAngle.FixedAngleData>());
                weld.FixedAngle.Initialize();
                Clear(weld.BallSocket, Unsafe.SizeOf<BallSocket.BallSocketData>());
                weld.BallSocket.Initialize(anchorWorld);
                return weld;
            }
            DropKept();
        }
        weld = new WeldJoint(world, b1, b2, anchorWorld);
        return weld;
    }

    private static bool CanTakeUp(WeldJoint w, RigidBody b1, RigidBody b2)
        => w.FixedAngle.IsValid && w.BallSocket.IsValid && w.FixedAngle.Body1 == b1 && w.FixedAngle.Body2 == b2
           && w.BallSocket.Body1 == b1 && w.BallSocket.Body2 == b2;

    // As the engine leaves a new constraint's data before its set-up: all zero but its place in the engine (kept as
    // it is, since the constraint has stayed in the world), its bodies, and a new id, then switched on.
    private static void Clear(Constraint c, int size)
    {
        ref var data = ref c.Handle.Data;
        // The engine keeps every kind of constraint in one buffer of one size: only the common head is kept.
        int internalPlace = Unsafe.As<ConstraintData, int>(ref data);
        var (body1, body2) = (data.Body1, data.Body2);
        Unsafe.InitBlockUnaligned(ref Unsafe.As<ConstraintData, byte>(ref data), 0, (uint)size);
        Unsafe.As<ConstraintData, int>(ref data) = internalPlace;
        data.Body1 = body1;
        data.Body2 = body2;
        data.ConstraintId = World.RequestId();
        c.IsEnabled = true;
    }

    /// <summary>
    /// Makes the weld to <paramref name="body"/> ahead, at the world's next rebuild, and keeps it switched off as a weld
    /// let go is kept, so that the first connection to that body in play takes it up instead of making one. Nothing
    /// while the joint is connected; a weld that can't be made then is made by the first connection, as before.
    /// </summary>
    public void ReadyFor(Rigidbody body)
    {
        if (connectedBody is not null || weld is not null) return;
        readyFor = body;
        PhysicsWorld.Existing?.MarkJointReady(this);
    }

    /// <summary>Switches the weld off and keeps it for the next connection; false when there is no live weld to keep.</summary>
    internal override bool Keep(Jitter2.Dynamics.Constraints.Joint live)
    {
        if (!ReferenceEquals(live, weld) || weld is null) return false;
        weld.FixedAngle.IsEnabled = false;
        weld.BallSocket.IsEnabled = false;
        kept = true;
        return true;
    }

    /// <summary>Takes a kept weld out of the world.</summary>
    internal override void DropKept()
    {
        if (weld is not null && kept)
        {
            try { weld.Remove(); }
            catch (InvalidOperationException) { }
        }
        kept = false;
        weld = null;
    }

    internal override void ReadLoad(float substepDt, out Vector3 force, out Vector3 torque)
    {
        if (weld is null || kept || substepDt <= 0f) { force = torque = Vector3.Zero; return; }
        force = (Vector3)weld.BallSocket.Impulse / substepDt;
        torque = (Vector3)weld.FixedAngle.Impulse / substepDt;
    }
}
