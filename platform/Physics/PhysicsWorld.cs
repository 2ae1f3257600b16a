using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Platform.Scenes;

namespace Platform.Physics;

/// <summary>
/// The simulation behind <see cref="Physics"/>: one Jitter world per runtime, registered as a frame system on first use.
/// Each fixed step, in this order: follow transforms moved by game code, rebuild changed colliders and make pending
/// joints, drive kinematic bodies towards their targets, apply queued impulses, step the world (gravity and continuous
/// forces spread over the substeps, hinge springs per substep), write poses back to transforms, break overloaded
/// joints, then collect contacts and trigger overlaps for <see cref="AfterPhysicsStep"/> to report.
/// </summary>
internal sealed partial class PhysicsWorld : IFrameSystem, IBroadPhaseFilter, INarrowPhaseFilter
{
    private static PhysicsWorld? current;

    internal readonly World world;
    private readonly INarrowPhaseFilter? edgeFilter;
    internal readonly List<Rigidbody> bodies = new();
    internal readonly List<Collider> colliders = new();
    internal readonly List<Joint> joints = new();
    private readonly ShapeOwners shapeOwners = new();
    private readonly uint[] layerMatrix = new uint[32];
    private readonly HashSet<long> ignoredPairs = new();
    private readonly HashSet<(ulong, ulong)> ignoredBodyPairs = new();
    private readonly List<RigidBodyShape> scratchShapes = new();
    private int nextColliderId, nextBodyId;
    private bool anyDirty;
    private float stepDt = Time.DefaultFixedDeltaTime;

    internal Vector3 gravity = new(0f, -9.81f, 0f);
    internal bool queriesHitTriggers = true;
    internal bool autoSyncTransforms = true;

    private PhysicsWorld()
    {
        world = new World { SubstepCount = 4, SolveMode = SolveMode.Deterministic, AllowDeactivation = true };
        world.Gravity = JVector.Zero;
        edgeFilter = world.NarrowPhaseFilter;
        world.BroadPhaseFilter = this;
        world.NarrowPhaseFilter = this;
        world.PreSubStep += OnPreSubStep;
        world.PostSubStep += _ => AddSubstepImpulses();
        Array.Fill(layerMatrix, uint.MaxValue);
        // The engine's working storage and our contact bookkeeping are made here, not when the cars first meet.
        EngineStorage.ReadyThread();
        EngineStorage.ReserveWorld(world);
        sweptQueries = EngineStorage.SweptQueriesOf(world);
        sweptQueriesReserved = sweptQueries?.Count ?? 0;
        ReserveContacts();
    }

    // The engine's swept-contact searches: made with the world, and given room for their hits should a step sweep more
    // shapes than that.
    private readonly System.Collections.IList? sweptQueries;
    private int sweptQueriesReserved;

    /// <summary>The world, made and registered on first use.</summary>
    internal static PhysicsWorld Current
    {
        get
        {
            if (current is null)
            {
                current = new PhysicsWorld();
                FrameSystems.Add(current);
            }
            return current;
        }
    }

    /// <summary>The world if one exists (components leaving never create one).</summary>
    internal static PhysicsWorld? Existing => current;

    public int Order => -100;

    internal int substepCount
    {
        get => world.SubstepCount;
        set => world.SubstepCount = Math.Clamp(value, 1, 16);
    }

    internal bool deterministic
    {
        get => world.SolveMode == SolveMode.Deterministic;
        set => world.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }

    // The one way back from physics objects to the components that own them: shapes map to colliders by id,
    // bodies carry their Rigidbody (or, for static geometry, their Collider) as the tag.
    internal Collider? ColliderOf(ulong shapeId) => shapeOwners.Find(shapeId);

    internal Collider? ColliderOf(IDynamicTreeProxy? proxy) => proxy is RigidBodyShape s ? ColliderOf(s.ShapeId) : null;

    internal static Rigidbody? RigidbodyOf(RigidBody? b) => b?.Tag as Rigidbody;

    internal static SceneObject? SceneObjectOf(RigidBody? b) => b?.Tag switch
    {
        Rigidbody r => r.sceneObject,
        Collider c => c.sceneObject,
        _ => null,
    };

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private static (ulong, ulong) BodyPair(RigidBody a, RigidBody b)
        => a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    public void PhysicsStep(float dt)
    {
        if (dt <= 0f || !float.IsFinite(dt)) return;
        stepDt = dt;
        SyncTransforms();
        long movesAfterSync = Transform.WatchedMoves;
        foreach (var rb in bodies) PrepareBody(rb, dt);
        NoteStepStartVelocities();
        foreach (var j in joints) if (j.handle is not null) j.BeforeStep();
        BeginContactStep();
        world.Step(dt, multiThread: false);
        if (sweptQueries is not null && sweptQueries.Count > sweptQueriesReserved)
        {
            EngineStorage.ReserveSweptQueries(sweptQueries, sweptQueriesReserved);
            sweptQueriesReserved = sweptQueries.Count;
        }
        foreach (var rb in bodies) FinishBody(rb);
        // The bodies' transforms were just written from the step, and their poses noted with them: when nothing else
        // moved since the pass above, the first query after the step has nothing to take over either.
        if (querySyncedAt == movesAfterSync) querySyncedAt = Transform.WatchedMoves;
        for (int i = 0; i < joints.Count; i++) if (joints[i].handle is not null) joints[i].AfterStep();
        CheckJointLoads(dt / world.SubstepCount);
        CollectContacts();
    }

    // Vector math of every frame: fully optimised from its first call (see Transform.Refresh).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PrepareBody(Rigidbody rb, float dt)
    {
        var b = rb.body;
        if (b is null) return;
        if (rb.isKinematic)
        {
            Vector3 v = Vector3.Zero, w = Vector3.Zero;
            Quaternion targetRot = rb.rotateTarget ?? (Quaternion)b.Orientation;
            if (rb.moveTarget is { } target)
                v = (target + Vector3.Transform(rb.comLocal, targetRot) - (Vector3)b.Position) / dt;
            else if (rb.rotateTarget is not null && rb.comLocal != Vector3.Zero)
                v = (rb.syncedPosition + Vector3.Transform(rb.comLocal, targetRot) - (Vector3)b.Position) / dt;
            if (rb.rotateTarget is { } rot)
            {
                var dq = Quaternion.Normalize(rot * Quaternion.Conjugate(b.Orientation));
                if (dq.W < 0f) dq = Quaternion.Negate(dq);
                float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
                var axis = new Vector3(dq.X, dq.Y, dq.Z);
                float len = axis.Length();
                if (len > 1e-9f) w = axis / len * (angle / dt);
            }
            if (v != Vector3.Zero || w != Vector3.Zero || b.Velocity != JVector.Zero || b.AngularVelocity != JVector.Zero)
            {
                b.Velocity = v;
                b.AngularVelocity = w;
            }
            return;
        }
        b.Damping = (DragFactor(rb.drag, dt), DragFactor(rb.angularDrag, dt));
        if (rb.instantLinear != Vector3.Zero || rb.instantAngular != Vector3.Zero)
        {
            b.Velocity += rb.instantLinear * rb.linearMask;
            b.AngularVelocity += rb.instantAngular * rb.angularMask;
            rb.instantLinear = rb.instantAngular = Vector3.Zero;
        }
        if (!b.IsActive && (rb.steadyLinear != Vector3.Zero || rb.steadyAngular != Vector3.Zero))
        {
            // A sleeping body takes its continuous push in one go, which also wakes it.
            b.Velocity += rb.steadyLinear * rb.linearMask;
            b.AngularVelocity += rb.steadyAngular * rb.angularMask;
            rb.steadyLinear = rb.steadyAngular = Vector3.Zero;
        }
    }

    private static float DragFactor(float drag, float dt) => drag <= 0f ? 0f : Math.Clamp(drag * dt / (1f + drag * dt), 0f, 1f);

    private void OnPreSubStep(TimeStep ts)
    {
        float sub = ts.SubstepDt;
        float share = 1f / ts.SubstepCount;
        foreach (var rb in bodies)
        {
            var b = rb.body;
            if (b is null || rb.isKinematic || !b.IsActive) continue;
            ref var d = ref b.Data;
            var dv = rb.steadyLinear * share;
            if (rb.useGravity) dv += gravity * sub;
            if (dv != Vector3.Zero) d.Velocity += dv * rb.linearMask;
            if (rb.steadyAngular != Vector3.Zero) d.AngularVelocity += rb.steadyAngular * (share) * rb.angularMask;
        }
        foreach (var j in joints) if (j.handle is not null) j.PreSubStep(sub);
    }

    // Vector math of every frame: fully optimised from its first call (see Transform.Refresh).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void FinishBody(Rigidbody rb)
    {
        var b = rb.body;
        if (b is null) return;
        rb.steadyLinear = rb.steadyAngular = Vector3.Zero;
        var t = rb.transform;
        if (rb.isKinematic)
        {
            if (rb.moveTarget is not null || rb.rotateTarget is not null)
            {
                var p = rb.moveTarget ?? rb.syncedPosition;
                var r = rb.rotateTarget ?? rb.syncedRotation;
                rb.moveTarget = null;
                rb.rotateTarget = null;
                t.SetPositionAndRotation(p, r);
                rb.syncedPosition = t.position;
                rb.syncedRotation = t.rotation;
            }
        }
        else if (b.IsActive)
        {
            var w = (Vector3)b.AngularVelocity;
            float max = rb.maxAngularVelocity;
            if (w.LengthSquared() > max * max) b.AngularVelocity = w * (max / w.Length());
            Quaternion r = b.Orientation;
            var p = (Vector3)b.Position - Vector3.Transform(rb.comLocal, r);
            t.SetPositionAndRotation(p, r);
            rb.syncedPosition = t.position;
            rb.syncedRotation = t.rotation;
        }
        rb.previousPosition = rb.currentPosition;
        rb.previousRotation = rb.currentRotation;
        rb.currentPosition = rb.syncedPosition;
        rb.currentRotation = rb.syncedRotation;
    }

    private void CheckJointLoads(float substepDt)
    {
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (j.handle is null) continue;
            j.ReadLoad(substepDt, out var force, out var torque);
            j.currentForce = force;
            j.currentTorque = torque;
            float f = force.Length(), tq = torque.Length();
            bool overForce = f > j.breakForce, overTorque = tq > j.breakTorque;
            if (!overForce && !overTorque) continue;
            float load = overForce ? f : tq;
            j.hasBroken = true;
            DropJointHandle(j, removeFromWorld: true);
            pendingBreaks.Add((j, load));
        }
    }

    public void Reset()
    {
        foreach (var rb in bodies) { rb.body = null; rb.registered = false; rb.attached.Clear(); }
        foreach (var c in colliders) { c.owner = null; c.staticBody = null; c.shapes.Clear(); c.registered = false; }
        foreach (var j in joints) { j.handle = null; j.body1 = j.body2 = null; j.registered = false; }
        bodies.Clear();
        colliders.Clear();
        joints.Clear();
        shapeOwners.Clear();
        ResetContacts();
        world.Dispose();
        if (current == this) current = null;
    }
}
