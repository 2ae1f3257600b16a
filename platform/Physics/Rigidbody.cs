using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Platform.Scenes;

namespace Platform.Physics;

/// <summary>
/// A simulated body. Its colliders are the enabled colliders on its object and on descendants that have no nearer
/// rigid body. The physics body sits at the centre of mass while the object keeps its own origin.
/// <para>Forces never act at once: each call turns its value into a velocity change, and the changes are added up and
/// applied by the next physics step. With dt the fixed step, m the mass and I⁻¹ the world inverse inertia at the time
/// of the call, r the arm from the centre of mass to the point of application (zero without a point):</para>
/// <list type="bullet">
/// <item><see cref="ForceMode.Force"/>: Δv = F·dt/m, Δω = I⁻¹·(r×F + τ)·dt (spread evenly over the substeps of the step).</item>
/// <item><see cref="ForceMode.Acceleration"/>: Δv = a·dt, Δω = (r×a + α)·dt, ignoring mass and inertia (spread like a force).</item>
/// <item><see cref="ForceMode.Impulse"/>: Δv = J/m, Δω = I⁻¹·(r×J + L) (before the step).</item>
/// <item><see cref="ForceMode.VelocityChange"/>: Δv = Δ, Δω = r×Δ + Δω, ignoring mass and inertia (before the step).</item>
/// </list>
/// <para>Gravity is applied the same way as an acceleration. Velocities read back the value after the last step, without pending changes.
/// Kinematic bodies ignore forces; they follow <see cref="MovePosition"/> and <see cref="MoveRotation"/> and push dynamic bodies.</para>
/// </summary>
public sealed class Rigidbody : Component
{
    private float bodyMass = 1f;
    private float linearDrag;
    private float rotationalDrag = 0.05f;
    private bool gravity = true;
    private bool kinematic;
    private RigidbodyConstraints frozen;
    private Vector3 com;
    private bool automaticCom = true;
    private float maxSpin = 7f;
    private bool sleepAllowed = true;
    private bool ccd;

    internal RigidBody? body;
    internal List<Collider> attached = new();
    // 0: shapes up to date; 1: rebuild shapes (only the colliders marked so, unless wholeBodyDirty); 2: rebuild all
    // shapes and work out mass, inertia and centre of mass again.
    internal int dirty;
    internal bool wholeBodyDirty;
    internal Vector3 linearMask = Vector3.One, angularMask = Vector3.One;
    internal int id;
    internal bool registered;
    internal Vector3 instantLinear, instantAngular, steadyLinear, steadyAngular;
    // Velocities the body brings into the current step, before the solver touches them: what a new contact reports.
    internal Vector3 stepStartLinear, stepStartAngular;
    internal Vector3? moveTarget;
    internal Quaternion? rotateTarget;
    internal JSymmetricMatrix unitInertia = JSymmetricMatrix.Identity * 0.1f;
    internal Vector3 syncedPosition;
    internal Quaternion syncedRotation = Quaternion.Identity;
    internal Vector3 previousPosition, currentPosition;
    internal Quaternion previousRotation = Quaternion.Identity, currentRotation = Quaternion.Identity;
    // What the kinematic trigger search last saw of the body (see PhysicsWorld.NoteStillWorld).
    internal MotionType seenMotion;
    internal bool seenActive;
    internal JVector seenPosition;
    internal JQuaternion seenOrientation;

    /// <summary>Mass in kilograms. Default 1. Values below 1e-4 kg are raised to it. Inertia scales with it.</summary>
    public float mass
    {
        get => bodyMass;
        set
        {
            bodyMass = float.IsFinite(value) ? MathF.Max(value, 1e-4f) : 1f;
            PhysicsWorld.Existing?.ApplyMass(this);
        }
    }

    /// <summary>Linear drag per second, 0 or more: each step velocity is divided by (1 + drag·dt). Default 0. A non-finite value is ignored.</summary>
    public float drag
    {
        get => linearDrag;
        set => linearDrag = float.IsFinite(value) ? MathF.Max(0f, value) : linearDrag;
    }

    /// <summary>Angular drag per second, 0 or more, applied like <see cref="drag"/>. Default 0.05. A non-finite value is ignored.</summary>
    public float angularDrag
    {
        get => rotationalDrag;
        set => rotationalDrag = float.IsFinite(value) ? MathF.Max(0f, value) : rotationalDrag;
    }

    /// <summary>Whether world gravity (<see cref="Physics.gravity"/>) acts on the body. Default true.</summary>
    public bool useGravity
    {
        get => gravity;
        set => gravity = value;
    }

    /// <summary>A kinematic body is moved by code, ignores forces and gravity, and pushes dynamic bodies. Default false.</summary>
    public bool isKinematic
    {
        get => kinematic;
        set
        {
            if (kinematic == value) return;
            kinematic = value;
            PhysicsWorld.Existing?.ApplyMotionType(this);
        }
    }

    /// <summary>World axes the body may not move along or turn about. Default none.</summary>
    public RigidbodyConstraints constraints
    {
        get => frozen;
        set
        {
            frozen = value;
            PhysicsWorld.Existing?.ApplySettings(this);
        }
    }

    /// <summary>
    /// Centre of mass in the object's local axes, in metres, relative to the object's origin. By default it is the volume
    /// centre of the body's solid colliders (triggers excluded); setting it fixes it there. It stays put when colliders are resized. A non-finite value is ignored.
    /// </summary>
    public Vector3 centerOfMass
    {
        get { PhysicsWorld.Existing?.Flush(); return com; }
        set
        {
            if (!value.IsFinite()) return;
            com = value;
            automaticCom = false;
            PhysicsWorld.Existing?.MarkBodyChanged(this, recomputeMass: true);
        }
    }

    /// <summary>Returns the centre of mass to the automatic volume centre of the colliders.</summary>
    public void ResetCenterOfMass()
    {
        automaticCom = true;
        PhysicsWorld.Existing?.MarkBodyChanged(this, recomputeMass: true);
    }

    internal bool automaticCenterOfMass => automaticCom;
    internal Vector3 comLocal { get => com; set => com = value; }

    /// <summary>Centre of mass in world space.</summary>
    public Vector3 worldCenterOfMass => transform.position + Vector3.Transform(centerOfMass, transform.rotation);

    /// <summary>Largest angular speed in rad/s; faster spins are cut back after each step. Default 7.</summary>
    public float maxAngularVelocity
    {
        get => maxSpin;
        set => maxSpin = MathF.Max(0f, value);
    }

    /// <summary>Whether the body may fall asleep when at rest. Default true; cars turn it off.</summary>
    public bool canSleep
    {
        get => sleepAllowed;
        set
        {
            sleepAllowed = value;
            PhysicsWorld.Existing?.ApplySettings(this);
        }
    }

    /// <summary>
    /// Continuous collision detection: contacts are found along the way a body will move in the step, so a body that
    /// covers more than its own size in one step still stops at thin walls and one-sided floors. Default false; cars turn it on.
    /// </summary>
    public bool continuousCollision
    {
        get => ccd;
        set
        {
            ccd = value;
            PhysicsWorld.Existing?.ApplySettings(this);
        }
    }

    /// <summary>Linear velocity of the centre of mass in world space, m/s. Setting it wakes the body; a kinematic body ignores it.</summary>
    public Vector3 velocity
    {
        get => body is null ? Vector3.Zero : (Vector3)body.Velocity;
        set
        {
            if (body is null || kinematic || !value.IsFinite()) return;
            PhysicsWorld.Existing?.Flush();
            body.Velocity = value;
            body.SetActivationState(true);
        }
    }

    /// <summary>Angular velocity in world space, rad/s (right-handed). Setting it wakes the body; a kinematic body ignores it.</summary>
    public Vector3 angularVelocity
    {
        get => body is null ? Vector3.Zero : (Vector3)body.AngularVelocity;
        set
        {
            if (body is null || kinematic || !value.IsFinite()) return;
            PhysicsWorld.Existing?.Flush();
            body.AngularVelocity = value;
            body.SetActivationState(true);
        }
    }

    /// <summary>The object's world position (same as its transform's).</summary>
    public Vector3 position
    {
        get => transform.position;
        set => transform.position = value;
    }

    /// <summary>The object's world rotation (same as its transform's).</summary>
    public Quaternion rotation
    {
        get => transform.rotation;
        set => transform.rotation = value;
    }

    /// <summary>
    /// Moves a kinematic body to a world position (of the object's origin) during the next step, with the velocity that
    /// takes it there, so it pushes what it meets. On a dynamic body this is a teleport.
    /// </summary>
    public void MovePosition(Vector3 target)
    {
        if (!target.IsFinite()) return;
        if (!kinematic) { transform.position = target; return; }
        moveTarget = target;
    }

    /// <summary>Turns a kinematic body to a world rotation during the next step (a teleport on a dynamic body).</summary>
    public void MoveRotation(Quaternion target)
    {
        if (!target.IsFinite()) return;
        if (!kinematic) { transform.rotation = target; return; }
        rotateTarget = Quaternion.Normalize(target);
    }

    /// <summary>Adds a force along world axes at the centre of mass (see the class notes for each mode).</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => Queue(force, Vector3.Zero, mode);

    /// <summary>Adds a force along world axes at the centre of mass.</summary>
    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => Queue(new Vector3(x, y, z), Vector3.Zero, mode);

    /// <summary>Adds a force given in the object's local axes at the centre of mass.</summary>
    // Vector math of every frame: fully optimised from its first call (see Transform.Refresh).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => Queue(transform.TransformDirection(force), Vector3.Zero, mode);

    /// <summary>Adds a torque about world axes (N·m for <see cref="ForceMode.Force"/>).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => Queue(Vector3.Zero, torque, mode);

    /// <summary>Adds a torque given in the object's local axes.</summary>
    // Vector math of every frame: fully optimised from its first call (see Transform.Refresh).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => Queue(Vector3.Zero, transform.TransformDirection(torque), mode);

    /// <summary>Adds a force along world axes at a world point; off the centre of mass it also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!position.IsFinite()) return;
        var r = position - worldCenterOfMass;
        Queue(force, Vector3.Cross(r, force), mode);
    }

    /// <summary>
    /// Pushes the body away from an explosion. The push comes from <paramref name="explosionPosition"/> lowered by
    /// <paramref name="upwardsModifier"/> metres (so bodies are thrown upwards), acts at the centre of mass, and falls
    /// off linearly from full <paramref name="explosionForce"/> at the centre to nothing at <paramref name="explosionRadius"/>
    /// (measured from the true explosion point). A radius of 0 or less gives full force at any distance.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var c = worldCenterOfMass;
        float dist = Vector3.Distance(c, explosionPosition);
        float falloff = 1f;
        if (explosionRadius > 0f)
        {
            if (dist > explosionRadius) return;
            falloff = 1f - dist / explosionRadius;
        }
        var dir = (c - (explosionPosition - Vector3.UnitY * upwardsModifier)).Normalized();
        if (dir == Vector3.Zero) dir = Vector3.UnitY;
        Queue(dir * (explosionForce * falloff), Vector3.Zero, mode);
    }

    /// <summary>Velocity of a world point moving with the body, m/s (v + ω × (p − centre of mass)).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (body is null) return Vector3.Zero;
        return (Vector3)body.Velocity + Vector3.Cross(body.AngularVelocity, worldPoint - (Vector3)body.Position);
    }

    /// <summary>Velocity of a point given in the object's local space, m/s.</summary>
    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(transform.TransformPoint(localPoint));

    /// <summary>True while the body is asleep (or not in the world).</summary>
    public bool IsSleeping() => body is null || !body.IsActive;

    /// <summary>Puts the body to sleep at the next step.</summary>
    public void Sleep() => body?.SetActivationState(false);

    /// <summary>Wakes the body at the next step.</summary>
    public void WakeUp() => body?.SetActivationState(true);

    /// <summary>
    /// The object's pose for drawing between physics steps: the last two step poses blended by
    /// <see cref="Time.fixedInterpolation"/>. Right after a teleport both poses are the new one, and an object moved by
    /// game code since the last step is reported where it is.
    /// </summary>
    // Vector math of every frame: fully optimised from its first call (see Transform.Refresh).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void GetInterpolatedPose(out Vector3 position, out Quaternion rotation)
    {
        position = transform.position;
        rotation = transform.rotation;
        // Moved by game code since the last step: draw it where it was put.
        if (body is null || position != syncedPosition || rotation != syncedRotation) return;
        float t = Time.fixedInterpolation;
        position = Vector3.Lerp(previousPosition, currentPosition, t);
        rotation = Quaternion.Slerp(previousRotation, currentRotation, t);
    }

    private void Queue(Vector3 linear, Vector3 angular, ForceMode mode)
    {
        if (body is null || kinematic || !linear.IsFinite() || !angular.IsFinite()) return;
        PhysicsWorld.Existing?.Flush();
        float dt = Time.fixedDeltaTime;
        switch (mode)
        {
            case ForceMode.Force:
                steadyLinear += linear * (dt / bodyMass);
                steadyAngular += InverseInertia(angular) * dt;
                break;
            case ForceMode.Acceleration:
                steadyLinear += linear * dt;
                steadyAngular += angular * dt;
                break;
            case ForceMode.Impulse:
                instantLinear += linear / bodyMass;
                instantAngular += InverseInertia(angular);
                break;
            default:
                instantLinear += linear;
                instantAngular += angular;
                break;
        }
        if (!body.IsActive) body.SetActivationState(true);
    }

    private Vector3 InverseInertia(Vector3 torque)
    {
        if (body is null || torque == Vector3.Zero) return Vector3.Zero;
        JVector t = torque;
        return JVector.Transform(t, body.Data.InverseInertiaWorld);
    }

    /// <summary>Joins the physics world.</summary>
    protected internal override void OnEnable() => PhysicsWorld.Current.Register(this);

    /// <summary>Leaves the physics world; its colliders fall back to a parent body or become static.</summary>
    protected internal override void OnDisable() => PhysicsWorld.Existing?.Unregister(this);

    /// <summary>A copy starts outside the physics world with no pending forces.</summary>
    protected internal override Component CloneForInstantiate()
    {
        var c = (Rigidbody)base.CloneForInstantiate();
        c.body = null;
        c.attached = new List<Collider>();
        c.dirty = 0;
        c.wholeBodyDirty = false;
        c.id = 0;
        c.registered = false;
        c.instantLinear = c.instantAngular = c.steadyLinear = c.steadyAngular = Vector3.Zero;
        c.stepStartLinear = c.stepStartAngular = Vector3.Zero;
        c.moveTarget = null;
        c.rotateTarget = null;
        return c;
    }
}
