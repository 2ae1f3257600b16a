using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Platform.Scenes;

namespace Platform.Physics;

/// <summary>
/// Joins the <see cref="Rigidbody"/> on this object to <see cref="connectedBody"/> (or to the world when that is null).
/// The joint is made when both bodies are in the world, at the bodies' poses of that moment. Each step the load on it
/// is measured from the solver's impulse; past <see cref="breakForce"/> or <see cref="breakTorque"/> the joint breaks:
/// it is removed, every <see cref="IJointBreakListener"/> on the object hears it, <see cref="broken"/> is raised and the
/// component is destroyed at the end of the frame.
/// </summary>
public abstract class Joint : Component
{
    internal Rigidbody? connected;
    // A body to make a kept joint with ahead of the first connection (see FixedJoint.ReadyFor).
    internal Rigidbody? readyFor;
    internal Jitter2.Dynamics.Constraints.Joint? handle;
    internal RigidBody? body1, body2;
    internal bool registered;
    internal bool hasBroken;
    internal JVector axisInBody2;

    /// <summary>The other body, or null to hold this body to the world. Changing it remakes the joint.</summary>
    public Rigidbody? connectedBody
    {
        get => connected;
        set
        {
            connected = value;
            PhysicsWorld.Existing?.RemakeJoint(this);
        }
    }

    /// <summary>Joint point in this object's local space (metres). Default zero.</summary>
    public Vector3 anchor { get; set; }

    /// <summary>Hinge axis in this object's local space. Default (1, 0, 0).</summary>
    public Vector3 axis { get; set; } = Vector3.UnitX;

    /// <summary>When true (default) the connected side is joined where it is when the joint is made.</summary>
    public bool autoConfigureConnectedAnchor { get; set; } = true;

    /// <summary>
    /// The joint point in the connected body's local space. The joint always joins the bodies where they are when it is
    /// made, so this value is reported but does not pull the bodies together.
    /// </summary>
    public Vector3 connectedAnchor { get; set; }

    /// <summary>Force in newtons that breaks the joint. Default infinity (never).</summary>
    public float breakForce { get; set; } = float.PositiveInfinity;

    /// <summary>Torque in N·m that breaks the joint. Default infinity (never).</summary>
    public float breakTorque { get; set; } = float.PositiveInfinity;

    /// <summary>Whether the two joined bodies collide with each other. Default false.</summary>
    public bool enableCollision { get; set; }

    /// <summary>Force the joint applied to this body in the last step, world axes, N.</summary>
    public Vector3 currentForce { get; internal set; }

    /// <summary>Torque the joint applied in the last step, N·m (magnitude along the measured axes).</summary>
    public Vector3 currentTorque { get; internal set; }

    /// <summary>True once the joint is live in the world.</summary>
    public bool isConnected => handle is not null;

    /// <summary>Raised once when the joint breaks, with the load that broke it.</summary>
    public event Action<Joint, float>? broken;

    internal void RaiseBroken(float load) => broken?.Invoke(this, load);

    internal abstract Jitter2.Dynamics.Constraints.Joint Create(World world, RigidBody b1, RigidBody b2, JVector anchorWorld, JVector axisWorld);

    /// <summary>Linear and angular load of the last step from the last substep's impulses.</summary>
    internal abstract void ReadLoad(float substepDt, out Vector3 force, out Vector3 torque);

    /// <summary>Switches a joint that is let go off and keeps it for the next connection instead of removing it;
    /// false when this kind of joint is always removed.</summary>
    internal virtual bool Keep(Jitter2.Dynamics.Constraints.Joint live) => false;

    /// <summary>Takes a kept joint out of the world for good.</summary>
    internal virtual void DropKept() { }

    internal virtual void PreSubStep(float substepDt) { }

    internal virtual void BeforeStep() { }

    internal virtual void AfterStep() { }

    /// <summary>Joins the physics world.</summary>
    protected internal override void OnEnable() => PhysicsWorld.Current.Register(this);

    /// <summary>Leaves the physics world.</summary>
    protected internal override void OnDisable() => PhysicsWorld.Existing?.Unregister(this);

    /// <summary>A copy is made afresh in the world.</summary>
    protected internal override Component CloneForInstantiate()
    {
        var j = (Joint)base.CloneForInstantiate();
        j.handle = null;
        j.body1 = j.body2 = null;
        j.registered = false;
        j.hasBroken = false;
        j.readyFor = null;
        return j;
    }
}
